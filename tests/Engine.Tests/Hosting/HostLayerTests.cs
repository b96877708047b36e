/*
 * Sends scripted input through a headless host and works out from the side effects which layer
 * took it. The game shows it by counters in its scene, the host by a return to the title scene or
 * a change of its help box, and the inspector by neither of these happening. HostFixture builds
 * the stack and brings it into the wanted state. Input is only queued when a test asks for it and
 * takes effect as frames run, so frames must be run between an action and its check.
 */
using Engine.Tests.Inspection;

namespace Engine.Tests.Hosting;

/// <summary>
/// Which layer of the host's frame takes a press, the pointer, the wheel or a key, in each state of
/// the inspector and the host overlay: the inspector (top), the host overlay (its back button and
/// keys), or the game (bottom). A layer that takes something leaves nothing of it to the ones below.
/// </summary>
public sealed class HostLayerTests
{
    /// <summary>
    /// States that HostFixture.Set can reach: inspector shut, open and picking in the view, open
    /// with picking off, and the last of these with the search field focused.
    /// </summary>
    public enum Inspecting { Closed, Picking, Playing, Typing }

    public enum Taker { Game, Host, Inspector }

    /// <summary>
    /// View is the middle of the 1280 by 720 window, and Panel is a point that the open inspector
    /// covers.
    /// </summary>
    private static readonly Vector2 View = new(640, 360), Panel = new(100, 300);
    /// <summary>
    /// The centre of the back button in the top right corner. The origin is bottom left, so margin
    /// and half the size are taken off both the width and the height.
    /// </summary>
    private static readonly Vector2 Back = new(1280 - HostOverlay.Margin - HostOverlay.BackButtonWidth / 2, 720 - HostOverlay.Margin - HostOverlay.BackButtonHeight / 2);

    /// <summary>
    /// Columns are the inspector's state, whether the help box is shown, the action as "verb
    /// target", and the layer that must take it. Escape shows why the second column exists: with
    /// the inspector closed it goes to the game, but to the host while help is shown. A focused
    /// text field comes before both, even for F1.
    /// </summary>
    public static TheoryData<Inspecting, bool, string, Taker> Table() => new()
    {
        { Inspecting.Closed, false, "press view", Taker.Game },
        { Inspecting.Closed, false, "press back", Taker.Host },
        { Inspecting.Closed, false, "wheel view", Taker.Game },
        { Inspecting.Closed, false, "key A", Taker.Game },
        { Inspecting.Closed, false, "key Escape", Taker.Game },
        { Inspecting.Closed, true, "key Escape", Taker.Host },
        { Inspecting.Closed, false, "key F1", Taker.Host },
        { Inspecting.Closed, false, "key Home", Taker.Host },
        { Inspecting.Picking, false, "press view", Taker.Inspector },
        { Inspecting.Picking, false, "press back", Taker.Inspector },
        { Inspecting.Picking, false, "wheel view", Taker.Inspector },
        { Inspecting.Playing, false, "press view", Taker.Game },
        { Inspecting.Playing, false, "press back", Taker.Host },
        { Inspecting.Playing, false, "press panel", Taker.Inspector },
        { Inspecting.Playing, false, "wheel panel", Taker.Inspector },
        { Inspecting.Playing, false, "wheel view", Taker.Game },
        { Inspecting.Playing, false, "key A", Taker.Game },
        { Inspecting.Playing, true, "key Escape", Taker.Host },
        { Inspecting.Playing, false, "key F4", Taker.Inspector },
        { Inspecting.Typing, false, "key A", Taker.Inspector },
        { Inspecting.Typing, false, "key F1", Taker.Inspector },
        { Inspecting.Typing, true, "key Escape", Taker.Inspector },
        { Inspecting.Typing, false, "press view", Taker.Game },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void One_layer_takes_each_input(Inspecting inspecting, bool helpShown, string action, Taker taker)
    {
        using var f = new HostFixture();
        // Set runs frames and may click, so the counters are read only after it and later compared
        // as differences.
        f.Set(inspecting, helpShown);
        (int presses, int keys, int scrolls) = (f.Counter.presses, f.Counter.keys, f.Counter.scrolls);
        bool help = f.Overlay.ShowHelp;
        string[] words = action.Split(' ');
        switch (words[0])
        {
            case "press":
                Vector2 at = words[1] switch { "view" => View, "back" => Back, _ => Panel };
                f.Input.Click(at.X, at.Y);
                break;
            case "wheel":
                Vector2 over = words[1] == "view" ? View : Panel;
                // The pointer move gets a frame of its own, so it already rests over the target
                // when the wheel turns.
                f.Input.MovePointer(over);
                f.Host.RunFrame();
                f.Input.Scroll(-1);
                break;
            default:
                f.Input.TapKey(Enum.Parse<Key>(words[1]));
                break;
        }
        // A click needs two frames, one for the press and one for the release; the third lets a
        // late reaction show.
        f.Run(3);

        bool gameSaw = f.Counter.presses > presses || f.Counter.keys > keys || f.Counter.scrolls > scrolls;
        // The fixture starts in scene 1, so index 0 means that the host went back to the title.
        bool hostActed = f.Game.Scenes.ActiveScene.BuildIndex == 0 || f.Overlay.ShowHelp != help;
        // Both flags are checked in every row. For an Inspector row both must be false, and for
        // the others exactly one is true, so an input taken twice fails as well.
        Assert.Equal(taker == Taker.Game, gameSaw);
        Assert.Equal(taker == Taker.Host, hostActed);
    }

    [Fact]
    public void A_taken_key_held_down_stays_taken_until_it_is_released()
    {
        // Escape closes the F1 box; held on for frames, it must not reach the scene as a new press
        // once the frame it went down in is over.
        using var f = new HostFixture();
        f.Set(Inspecting.Closed, helpShown: true);
        int keys = f.Counter.keys;
        // Held for 6 frames and run for 8, so the release is over before the next tap.
        f.Input.HoldKey(Key.Escape, 6);
        f.Run(8);
        Assert.False(f.Overlay.ShowHelp);
        Assert.Equal(keys, f.Counter.keys);
        f.Input.TapKey(Key.Escape);
        f.Run(1);
        Assert.Equal(keys + 1, f.Counter.keys); // the next press is the scene's
    }

    /// <summary>A title and a room with a counter, in a headless host: inspector over host overlay over game.</summary>
    private sealed class HostFixture : IDisposable
    {
        public HostFixture()
        {
            // Build indexes follow the order of these calls: Title is 0 and Room is 1. The load
            // below and the check for a return to the title depend on it.
            var registry = new SceneRegistry();
            registry.Add("Title", "", _ => SceneObject.Create("title"));
            registry.Add("Room", "", _ =>
            {
                SceneObject cam = SceneObject.Create("Main Camera");
                cam.Tag = Camera.MainCameraTag;
                cam.AddComponent<Camera>().Transform.Position = new Vector3(0, 0, -10);
                Counter = SceneObject.Create("Counter").AddComponent<InputCounter>();
            });
            // The world reads the source that the host hands to this callback, not the scripted
            // one, so it gets only what the layers above let through.
            Host = GameHost.Headless(Input, game => new World(new WorldOptions { InputSource = game, Registry = registry, MultithreadedPhysics = false }));
            Inspector = new Inspector(Game, Host.Input);
            // The layer pushed last lies on top, so the overlay has to go in before the inspector.
            Host.Push(Overlay);
            Host.Push(Inspector);
            // Runs the Room builder, which sets Counter; until then it is null despite its type.
            Game.Scenes.LoadSceneNow(1);
            Run(1);
        }

        public ScriptedInputSource Input { get; } = new(1280, 720);
        public GameHost Host { get; }
        public World Game => Host.Game;
        public Inspector Inspector { get; }
        public HostOverlay Overlay { get; } = new();
        public InputCounter Counter { get; private set; } = null!;

        public void Run(int frames)
        {
            for (int i = 0; i < frames; i++) Host.RunFrame();
        }

        public void Set(Inspecting inspecting, bool helpShown)
        {
            Overlay.ShowHelp = helpShown;
            if (inspecting == Inspecting.Closed) return;
            Inspector.SetOpen(true);
            // Gives the inspector frames to build its window before View and Tool are used below.
            Run(2);
            // Opening leaves picking on, so the other two open states have to switch it off.
            if (inspecting != Inspecting.Picking) Inspector.View!.SetPickInView(false);
            if (inspecting == Inspecting.Typing)
            {
                Vector2 search = InspectorFixture.Centre(Inspector.Tool!.Find("Search")!.GetComponent<RectTransform>()!);
                Input.Click(search.X, search.Y);
                Run(3);
                // Guards the setup: if the click missed the field, the Typing rows would be
                // testing the Playing state.
                Assert.NotNull(TextField.Focused(Inspector.Tool!));
            }
        }

        public void Dispose()
        {
            // The inspector goes first, while the world it was made for still exists.
            Inspector.Dispose();
            Game.Dispose();
        }
    }
}

using Engine;
using Game.Tests.Framework;

namespace Game.Tests.Gui;

/// <summary>
/// A headless 1280 × 720 world with the standard GUI: an event system with the input lock, the
/// panel system and director, and one panel per id (Settings is a popup), each holding one button.
/// Static GUI state (the bus, singleton caches, the two static instances, the configuration) starts
/// fresh; the configuration is a new asset (0.7 s everywhere).
/// </summary>
public sealed class GuiRig : IDisposable
{
    public const float Dt = 1 / 60f;

    public readonly ScriptedInputSource input;
    public readonly World world;
    public readonly CaptureLogSink log = new();
    public readonly GUIConfiguration config = new();
    public readonly Dictionary<PanelNameID, GUIPanel> panels = [];
    public readonly Dictionary<PanelNameID, Button> buttons = [];
    public readonly List<string> events = [];
    public GUISystem system = null!;

    // The player's settings are read from the stored preferences: each rig has its own, empty.
    private readonly string _userFolder = Path.Combine(Path.GetTempPath(), "gui-rig-" + Guid.NewGuid().ToString("N"));

    public GuiRig(Action<GuiRig>? configure = null, Action<GuiRig, Transform>? extra = null, int width = 1280, int height = 720,
        bool withPanels = true)
    {
        ResetStatics();
        Preferences.Reload();
        UserData.Folder = _userFolder;
        GUIConfiguration.instance = config;
        configure?.Invoke(this);
        Log.AddSink(log);
        input = new ScriptedInputSource(width, height);
        world = new World(new WorldOptions { InputSource = input, MultithreadedPhysics = false });
        world.Scenes.LoadAdHoc("gui", _ =>
        {
            system = GuiBuilder.CreateGui();
            if (withPanels)
            {
                foreach (PanelNameID id in Enum.GetValues<PanelNameID>())
                {
                    GUIPanel p = GuiBuilder.CreatePanel(system.Transform, id.ToString(), id,
                        id == PanelNameID.Settings ? PanelType.Popup : PanelType.Screen);
                    Wire(p);
                    panels[id] = p;
                    buttons[id] = Ui.CreateButton(id + " Button", GuiBuilder.View(p).Transform, Vector2.Zero, new Vector2(200, 80), id.ToString(), Color.Blue);
                }
            }
            extra?.Invoke(this, system.Transform);
        });
    }

    public GUIPanel this[PanelNameID id] => panels[id];

    public CanvasGroup View(PanelNameID id) => panels[id].View!;

    public void Wire(GUIPanel p)
    {
        string n = p.nameID.ToString();
        p.PreShowEvent.AddEntry(() => events.Add(n + ".PreShow"));
        p.PostShowEvent.AddEntry(() => events.Add(n + ".PostShow"));
        p.PreHideEvent.AddEntry(() => events.Add(n + ".PreHide"));
        p.PostHideEvent.AddEntry(() => events.Add(n + ".PostHide"));
    }

    public void Step(int frames = 1) => world.RunFrames(frames, Dt);

    public void Seconds(float seconds) => world.RunSeconds(seconds, Dt);

    /// <summary>Lets every running fade finish.</summary>
    public void Settle() => Seconds(1f);

    public void TapKey(Key key)
    {
        input.TapKey(key);
        Step();
    }

    /// <summary>A tap (down and up in one frame) at the screen centre, where every panel's button sits.</summary>
    public void Tap()
    {
        input.TapPointer(640, 360);
        Step();
    }

    public List<PanelNameID> History => system.panelHistory;

    public List<string> Lines(string prefix) => log.Entries.Select(e => e.Text).Where(t => t.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    public static void ResetStatics()
    {
        MessengerInternal.ResetForTests();
        SingletonCaches.ResetForTests();
        GUISystem.instance = null;
        GUIEventSystemLock.instance = null;
        GUIConfiguration.instance = null;
        GuiConfig.ResetForTests();
    }

    public void Dispose()
    {
        world.Dispose();
        Log.RemoveSink(log);
        ResetStatics();
        Preferences.Reload();
        UserData.Folder = null!;
        if (Directory.Exists(_userFolder))
        {
            Directory.Delete(_userFolder, recursive: true);
        }
    }
}

/// <summary>GUI tests share the process-wide state collection.</summary>
[Collection(StaticStateCollection.Name)]
public abstract class GuiTest
{
}

/*
 * Drives real scenes through the host without a window: scripted input goes in, RunFrame advances
 * the game and its overlays, and the tests read the active scene or the commands the headless
 * renderer drew. TitleHost builds the common setup, and its caller must dispose host.Game. Input
 * is queued first and takes effect only when frames are run, so each tap or click is followed by
 * Run. The statistics and batching tests skip the host and call the overlay or StaticBatch
 * directly.
 */
using System.Numerics;
using Engine;
using Engine.Desktop;

namespace Desktop.Tests;

/// <summary>The title scene, the way back to it, and static batching, run headless with scripted input.</summary>
public sealed class HeadlessSceneTests
{
    /// <summary>The title scene and two more in the host the window runs, headless (the inspector over the host overlay over the game).</summary>
    private static (GameHost Host, ScriptedInputSource Input) TitleHost()
    {
        // The order of registration fixes the scene indexes used throughout: Title 0, First 1,
        // Second 2.
        var registry = new SceneRegistry();
        registry.Add("Title", "the list", TitleScene.Build);
        registry.Add("First", "one", _ => SceneObject.Create("first"), ("X", "does nothing"));
        registry.Add("Second", "two", _ => SceneObject.Create("second"));
        var input = new ScriptedInputSource(1280, 720);
        // The world reads the input source handed over by the host, not the scripted one directly,
        // which lets the layers pushed above the game see input before it does.
        GameHost host = GameHost.Headless(input, game => new World(new WorldOptions { InputSource = game, Registry = registry }));
        host.Push(new HostOverlay());
        host.Push(new Inspector(host.Game, host.Input));
        host.Game.Scenes.LoadSceneNow(0);
        // One frame runs here so that tests start with a title scene that has already been updated
        // and drawn.
        host.RunFrame();
        return (host, input);
    }

    private static void Run(GameHost host, int frames)
    {
        // RunFrame must return true each time, so a host that stops early fails here and not in a
        // later, less clear assertion.
        for (int i = 0; i < frames; i++) Assert.True(host.RunFrame());
    }

    [Fact]
    public void Arrow_keys_move_the_highlight_within_the_list_and_Enter_starts_it()
    {
        (GameHost host, ScriptedInputSource input) = TitleHost();
        using (host.Game)
        {
            // Selected holds a scene index, not a row number: the first row is 1. Up therefore
            // leaves it at 1, the first Down moves it to 2 and the second has nowhere to go.
            var menu = host.Game.FindFirst<TitleMenu>()!;
            input.TapKey(Key.UpArrow);
            Run(host, 1);
            Assert.Equal(1, menu.Selected); // the title itself is never offered
            // Each tap gets a frame of its own, so the two Down presses count as two separate
            // moves.
            input.TapKey(Key.DownArrow);
            Run(host, 1);
            input.TapKey(Key.DownArrow);
            Run(host, 1);
            Assert.Equal(2, menu.Selected); // stops at the last entry
            input.TapKey(Key.Enter);
            Run(host, 2);
            Assert.Equal("Second", host.Game.Scenes.ActiveScene.Name);
        }
    }

    [Fact]
    public void A_click_on_an_entry_starts_it_and_a_click_elsewhere_does_nothing()
    {
        (GameHost host, ScriptedInputSource input) = TitleHost();
        using (host.Game)
        {
            // Pointer positions are bottom-left based; rows are laid out from the top.
            input.Click(400, 720 - 60);
            // The click lies 60 pixels from the top, outside the entries. The same number of
            // frames is run as for the click that works, so the scene has had equal time to
            // change.
            Run(host, 3);
            Assert.Equal("Title", host.Game.Scenes.ActiveScene.Name);
            // The title is not listed, so the second row is Second. Its middle is one row and one
            // gap below the top of the list, plus half a row.
            float secondRowMiddle = TitleMenu.Top + TitleMenu.RowHeight + TitleMenu.RowGap + TitleMenu.RowHeight / 2;
            input.Click(400, 720 - secondRowMiddle);
            Run(host, 3);
            Assert.Equal("Second", host.Game.Scenes.ActiveScene.Name);
        }
    }

    [Fact]
    public void Home_and_the_back_button_return_to_the_title_but_not_from_it()
    {
        (GameHost host, ScriptedInputSource input) = TitleHost();
        using (host.Game)
        {
            World world = host.Game;
            // The scene name alone could not tell a reloaded title from an untouched one, so loads
            // are counted, from after the title's own first load.
            int loads = 0;
            world.Scenes.SceneLoaded += _ => loads++;
            input.TapKey(Key.Home);
            Run(host, 2);
            Assert.Equal(0, loads); // on the title, Home does nothing

            world.Scenes.LoadSceneNow(1);
            input.TapKey(Key.Home);
            Run(host, 2);
            Assert.Equal("Title", world.Scenes.ActiveScene.Name);

            world.Scenes.LoadSceneNow(2);
            // The button sits in the top right corner, so its centre is a margin and half its size
            // in from both edges; y is then turned round because pointer positions count from the
            // bottom.
            float x = 1280 - HostOverlay.Margin - HostOverlay.BackButtonWidth / 2;
            input.Click(x, 720 - HostOverlay.Margin - HostOverlay.BackButtonHeight / 2);
            Run(host, 2);
            Assert.Equal("Title", world.Scenes.ActiveScene.Name);
        }
    }

    [Fact]
    public void The_help_overlay_lists_the_scene_controls()
    {
        (GameHost host, ScriptedInputSource input) = TitleHost();
        using (host.Game)
        {
            host.Game.Scenes.LoadSceneNow(1);
            input.TapKey(Key.F1);
            Run(host, 1);
            // Drawn holds the commands of the latest frame, which is why the help text can be gone
            // again one frame after Escape. The list mixes the scene's own controls with lines the
            // host adds.
            List<string?> texts = ((HeadlessRenderer)host.Renderer).Drawn.Where(c => c.Text != null).Select(c => c.Text).ToList();
            Assert.Contains("First: controls", texts);
            Assert.Contains("X", texts);
            Assert.Contains("does nothing", texts);
            Assert.Contains("back to the title scene", texts);
            input.TapKey(Key.Escape);
            Run(host, 1);
            Assert.DoesNotContain("First: controls", ((HeadlessRenderer)host.Renderer).Drawn.Select(c => c.Text));
        }
    }

    [Fact]
    public void The_statistics_box_shows_the_split_and_the_worst_frame_and_with_the_help_keeps_off_the_hint_lines()
    {
        (GameHost host, ScriptedInputSource _) = TitleHost();
        using (host.Game)
        {
            host.Game.Scenes.LoadSceneNow(1);
            var overlay = new HostOverlay { ShowHelp = true, ShowStats = true };
            // A separate canvas receives only the overlay's widgets, so the position checks below
            // are not disturbed by what the game or the inspector draws.
            var canvas = new ScreenCanvas { PixelWidth = 1280, PixelHeight = 720 };
            var stats = new FrameStats();
            // The first split adds up to 2 + 5 + 9.7 = 16.7 ms, shown as 60 fps (1000 / 16.7
            // rounded), and the second to 3 + 6 + 30 = 39 ms.
            stats.Set(new FrameSplit(2, 5, 9.7), new FrameSplit(3, 6, 30), 3, 1200);
            overlay.DrawWidgets(host.Game, canvas, stats);
            List<string?> texts = canvas.Commands.Where(c => c.Text != null).Select(c => c.Text).ToList();
            Assert.Contains("frame 16.7 ms (60 fps)", texts);
            Assert.Contains("update 2.0  draw 5.0  wait 9.7 ms", texts);
            Assert.Contains("worst of 1 s 39.0 ms (3.0 / 6.0 / 30.0)", texts);
            Assert.Contains("3 draw calls, 1,200 triangles", texts);
            // Scenes put their hint lines along the top (all but the back button's corner) and the bottom.
            Assert.All(canvas.Commands, c => Assert.True(c.Y >= 64 || c.X >= canvas.Width - 160, $"{c.Kind} '{c.Text}' at {c.X}, {c.Y}"));
            // Canvas y grows downwards from the top. At 720 high, widgets must end above 640, and
            // by the check before this one start at 64 or lower unless they lie in the rightmost
            // 160 units.
            Assert.All(canvas.Commands, c => Assert.True(c.Y + c.H < canvas.Height - 80, $"{c.Kind} '{c.Text}' reaches y {c.Y + c.H}"));
        }
    }

    [Fact]
    public void The_loading_indicator_names_a_load_only_once_it_took_more_than_a_few_frames()
    {
        (GameHost host, ScriptedInputSource _) = TitleHost();
        using (host.Game)
        {
            World world = host.Game;
            world.Scenes.LoadSceneNow(1);
            // The gate keeps the load unfinished for as long as the test needs, so the result does
            // not depend on the machine's speed. The 5,000 ms limit and the token stop the worker
            // from waiting forever.
            using var gate = new ManualResetEventSlim();
            BackgroundLoad load = world.Loading.Start("the cave", l => gate.Wait(5000, l.Token), _ => { });
            List<string?> Texts() => ((HeadlessRenderer)host.Renderer).Drawn.Where(c => c.Text != null && c.Text.StartsWith("Loading")).Select(c => c.Text).ToList();
            // The threshold is counted in frames, and exactly that many must still show nothing;
            // the label is expected within the next two.
            Run(host, LoadingIndicator.ShowAfterFrames);
            Assert.Empty(Texts());
            Run(host, 2);
            Assert.Equal(["Loading the cave..."], Texts());
            gate.Set();
            // The load ends on another thread, so the test waits for it before running the frame
            // that has to draw without the label.
            Assert.True(SpinWait.SpinUntil(() => load.IsFinished, 5000));
            Run(host, 1);
            Assert.Empty(Texts());
        }
    }

    [Fact]
    public void Static_batching_merges_meshes_per_material_in_the_root_space()
    {
        using var world = new World();
        world.Scenes.LoadAdHoc("batch", _ => { });
        var red = new Material(name: "red");
        var blue = new Material(name: "blue");
        SceneObject root = SceneObject.Create("root");
        // Moving the root away from the origin makes world space and root space differ, so
        // vertices merged in the wrong space would be noticed.
        root.Transform.Position = new Vector3(10, 0, 0);
        Mesh quad = PrimitiveMeshes.Quad();
        SceneObject a = SceneKit.Shape("a", quad, red, new Vector3(11, 0, 0), root.Transform);
        SceneObject b = SceneKit.Shape("b", quad, red, new Vector3(10, 2, 0), root.Transform);
        b.Transform.EulerAngles = new Vector3(0, 90, 0);
        SceneKit.Shape("c", quad, blue, new Vector3(10, 0, 5), root.Transform);

        List<SceneObject> batches = StaticBatch.Combine(root.Transform);

        Assert.Equal(2, batches.Count);
        Mesh merged = batches.Single(o => o.GetComponent<MeshRenderer>()!.SharedMaterial == red).GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.Equal(2 * quad.VertexCount, merged.VertexCount);
        // The vertices of b follow those of a in the merged mesh, so its triangle indexes must be
        // raised by a's vertex count or they would draw a again.
        Assert.Equal(quad.Triangles.Select(i => i + quad.VertexCount), merged.Triangles.Skip(quad.Triangles.Length));
        // In the root's space: a sits one unit right of it, b two up and turned a quarter about y.
        Assert.Equal(quad.Vertices[0] + new Vector3(1, 0, 0), merged.Vertices[0]);
        // The first normal of b lies right after a's vertices. It is compared with a tolerance
        // because the quarter turn goes through rounded sines and cosines.
        AssertNear(Vector3.Transform(quad.Normals![0], Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2)), merged.Normals![quad.VertexCount]);
        // The source object stays in the scene with its renderer switched off; left on, it would
        // be drawn twice.
        Assert.False(a.GetComponent<MeshRenderer>()!.Enabled);
    }

    /// <summary>
    /// A lone &lt; is ordinary text and must survive, and &lt;br&gt; is the exception to dropping:
    /// it turns into a line break.
    /// </summary>
    [Theory]
    [InlineData("<b>bold</b> text", "bold text")]
    [InlineData("<color=#FF0000>red</color>", "red")]
    [InlineData("a < b", "a < b")]
    [InlineData("plain", "plain")]
    [InlineData("JO<br>B", "JO\nB")]
    public void Rich_text_tags_are_dropped_from_world_labels(string text, string shown) =>
        Assert.Equal(shown, WorldLabelCache.StripTags(text));

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}

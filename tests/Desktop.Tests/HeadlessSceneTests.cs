/*
 * Drives the engine in-process: most tests build a small world through TitleWorld, put taps or
 * clicks into the scripted input, then advance frames by hand and look at the state that results.
 * The order matters, since input must be set before the step that is to see it. Overlay and
 * indicator tests draw into a ScreenCanvas and check its recorded commands rather than pixels. The
 * batching test makes its own world with an ad hoc scene, and the tag test calls a static method
 * with no world at all.
 */
using System.Numerics;
using Engine;
using Engine.Desktop;

namespace Desktop.Tests;

/// <summary>The title scene, the way back to it, and static batching, run headless with scripted input.</summary>
public sealed class HeadlessSceneTests
{
    /// <summary>
    /// Registers three scenes, so build indices are 0 for Title, 1 for First and 2 for Second; the
    /// tests load by these numbers. The one step after the load lets the title run a frame before a
    /// test sends it input. The caller owns the returned world and must dispose it.
    /// </summary>
    private static (World World, ScriptedInputSource Input) TitleWorld()
    {
        var registry = new SceneRegistry();
        registry.Add("Title", "the list", TitleScene.Build);
        // First is the only scene with a control listed, which the help overlay test looks for by
        // its key and its text.
        registry.Add("First", "one", _ => SceneObject.Create("first"), ("X", "does nothing"));
        registry.Add("Second", "two", _ => SceneObject.Create("second"));
        var input = new ScriptedInputSource(1280, 720);
        var world = new World(new WorldOptions { InputSource = input, Registry = registry });
        world.Scenes.LoadSceneNow(0);
        world.Step(1 / 60f);
        return (world, input);
    }

    [Fact]
    public void Arrow_keys_move_the_highlight_within_the_list_and_Enter_starts_it()
    {
        (World world, ScriptedInputSource input) = TitleWorld();
        using (world)
        {
            var menu = world.FindFirst<TitleMenu>()!;
            // The highlight starts on entry 1, so Up has nowhere to go: index 0 is the title
            // itself.
            input.TapKey(Key.UpArrow);
            world.Step(1 / 60f);
            Assert.Equal(1, menu.Selected); // the title itself is never offered
            input.TapKey(Key.DownArrow);
            world.Step(1 / 60f);
            // The second Down is sent while the highlight is already on 2, the last index, so it
            // must neither wrap to 1 nor run past the end.
            input.TapKey(Key.DownArrow);
            world.Step(1 / 60f);
            Assert.Equal(2, menu.Selected); // stops at the last entry
            input.TapKey(Key.Enter);
            world.RunFrames(2);
            Assert.Equal("Second", world.Scenes.ActiveScene.Name);
        }
    }

    /// <summary>
    /// The miss comes first, while the title is still up, so that a wrongly started scene would
    /// show in the name check before the real click is made.
    /// </summary>
    [Fact]
    public void A_click_on_an_entry_starts_it_and_a_click_elsewhere_does_nothing()
    {
        (World world, ScriptedInputSource input) = TitleWorld();
        using (world)
        {
            // Pointer positions are bottom-left based; rows are laid out from the top.
            input.Click(400, 720 - 60);
            world.RunFrames(3);
            Assert.Equal("Title", world.Scenes.ActiveScene.Name);
            // Skips the whole first row and the gap below it, then goes half a row further, which
            // gives a distance from the top; subtracting it from 720 turns it into a pointer
            // position.
            float secondRowMiddle = TitleMenu.Top + TitleMenu.RowHeight + TitleMenu.RowGap + TitleMenu.RowHeight / 2;
            input.Click(400, 720 - secondRowMiddle);
            world.RunFrames(3);
            Assert.Equal("Second", world.Scenes.ActiveScene.Name);
        }
    }

    /// <summary>
    /// Home and the back button are tested through the overlay's Update, so the world step alone is
    /// not enough and each frame must run both.
    /// </summary>
    [Fact]
    public void Home_and_the_back_button_return_to_the_title_but_not_from_it()
    {
        (World world, ScriptedInputSource input) = TitleWorld();
        using (world)
        {
            var overlay = new DebugOverlay();
            var canvas = new ScreenCanvas { PixelWidth = 1280, PixelHeight = 720 };
            void Frame()
            {
                // The step goes first, so that the overlay reads the input of the frame just run.
                world.Step(1 / 60f);
                overlay.Update(world, canvas);
            }
            int loads = 0;
            // Subscribed after TitleWorld has made its own load, so the count starts at zero and
            // any load caused by Home on the title would raise it.
            world.Scenes.SceneLoaded += _ => loads++;
            input.TapKey(Key.Home);
            Frame();
            Frame();
            Assert.Equal(0, loads); // on the title, Home does nothing

            world.Scenes.LoadSceneNow(1);
            input.TapKey(Key.Home);
            Frame();
            Frame();
            Assert.Equal("Title", world.Scenes.ActiveScene.Name);

            world.Scenes.LoadSceneNow(2);
            // The button sits in the top right corner, one margin in from both edges; half its
            // width and height further in is its centre. Here x is measured from the left, and the
            // y on the next line is flipped to count from the bottom.
            float x = 1280 - DebugOverlay.Margin - DebugOverlay.BackButtonWidth / 2;
            input.Click(x, 720 - DebugOverlay.Margin - DebugOverlay.BackButtonHeight / 2);
            Frame();
            Frame();
            Assert.Equal("Title", world.Scenes.ActiveScene.Name);
        }
    }

    [Fact]
    public void The_help_overlay_lists_the_scene_controls()
    {
        (ScreenCanvas _, List<string?> texts) = DrawOverlayAfter(Key.F1);
        Assert.Contains("First: controls", texts);
        Assert.Contains("X", texts);
        Assert.Contains("does nothing", texts);
        Assert.Contains("back to the title scene", texts);
    }

    /// <summary>The host overlay drawn over the first scene after the keys were tapped, with fixed frame statistics.</summary>
    private static (ScreenCanvas Canvas, List<string?> Texts) DrawOverlayAfter(params Key[] keys)
    {
        (World world, ScriptedInputSource input) = TitleWorld();
        // The canvas and the texts are returned after the world is disposed, so callers may only
        // look at what was recorded.
        using (world)
        {
            world.Scenes.LoadSceneNow(1);
            var overlay = new DebugOverlay();
            var canvas = new ScreenCanvas { PixelWidth = 1280, PixelHeight = 720 };
            // All keys are tapped before the single step, so F1 and F3 together arrive in the same
            // frame and both boxes are drawn at once.
            foreach (Key key in keys) input.TapKey(key);
            world.Step(1 / 60f);
            overlay.Update(world, canvas);
            var stats = new FrameStats();
            // The first split adds up to 2 + 5 + 9.7 = 16.7 ms, or about 60 frames a second; the
            // worst one to 3 + 6 + 30 = 39 ms. The statistics test expects exactly these sums in
            // its texts.
            stats.Set(new FrameSplit(2, 5, 9.7), new FrameSplit(3, 6, 30), 3, 1200);
            overlay.Draw(world, canvas, stats);
            return (canvas, canvas.Commands.Where(c => c.Text != null).Select(c => c.Text).ToList());
        }
    }

    [Fact]
    public void The_statistics_box_shows_the_split_and_the_worst_frame_and_with_the_help_keeps_off_the_hint_lines()
    {
        (ScreenCanvas canvas, List<string?> texts) = DrawOverlayAfter(Key.F1, Key.F3);
        Assert.Contains("frame 16.7 ms (60 fps)", texts);
        Assert.Contains("update 2.0  draw 5.0  wait 9.7 ms", texts);
        Assert.Contains("worst of 1 s 39.0 ms (3.0 / 6.0 / 30.0)", texts);
        Assert.Contains("3 draw calls, 1,200 triangles", texts);
        // Scenes put their hint lines along the top (all but the back button's corner) and the bottom.
        Assert.All(canvas.Commands, c => Assert.True(c.Y >= 64 || c.X >= canvas.Width - 160, $"{c.Kind} '{c.Text}' at {c.X}, {c.Y}"));
        // Y grows downward on the canvas, so Y + H is the lower edge of a command and must stay
        // more than 80 units above the bottom.
        Assert.All(canvas.Commands, c => Assert.True(c.Y + c.H < canvas.Height - 80, $"{c.Kind} '{c.Text}' reaches y {c.Y + c.H}"));
    }

    [Fact]
    public void The_loading_indicator_names_a_load_only_once_it_took_more_than_a_few_frames()
    {
        (World world, ScriptedInputSource _) = TitleWorld();
        using (world)
        {
            world.Scenes.LoadSceneNow(1);
            using var gate = new ManualResetEventSlim();
            // The work blocks on the gate, so the load stays unfinished for as long as the test
            // wants. The token and the 5 s limit keep the worker from waiting for ever if the test
            // ends early.
            BackgroundLoad load = world.Loading.Start("the cave", l => gate.Wait(5000, l.Token), _ => { });
            var indicator = new LoadingIndicator();
            var canvas = new ScreenCanvas { PixelWidth = 1280, PixelHeight = 720 };
            List<string?> Texts()
            {
                // Clearing first means the returned texts come from this draw alone, not from an
                // earlier one.
                canvas.Clear();
                indicator.Draw(world, canvas);
                return canvas.Commands.Where(c => c.Text != null).Select(c => c.Text).ToList();
            }
            world.RunFrames(LoadingIndicator.ShowAfterFrames);
            Assert.Empty(Texts());
            world.RunFrames(2);
            Assert.Equal(["Loading the cave..."], Texts());
            gate.Set();
            // The work ends on another thread at a time of its own, so the test waits for that
            // before it steps; the step then lets the world take note of the finished load.
            Assert.True(SpinWait.SpinUntil(() => load.IsFinished, 5000));
            world.Step(1 / 60f);
            Assert.Empty(Texts());
            Assert.False(indicator.Showing);
        }
    }

    /// <summary>
    /// Three quads under one root, two red and one blue, must give two batches. The root stands
    /// away from the origin so that merging in world space by mistake would shift the vertices and
    /// fail.
    /// </summary>
    [Fact]
    public void Static_batching_merges_meshes_per_material_in_the_root_space()
    {
        using var world = new World();
        world.Scenes.LoadAdHoc("batch", _ => { });
        var red = new Material(name: "red");
        var blue = new Material(name: "blue");
        SceneObject root = SceneObject.Create("root");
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
        // The second copy's indices must be raised by the vertices already in the mesh: with n
        // vertices in a quad, its index i becomes i + n. Otherwise both sets of triangles would
        // use the first quad's corners.
        Assert.Equal(quad.Triangles.Select(i => i + quad.VertexCount), merged.Triangles.Skip(quad.Triangles.Length));
        // In the root's space: a sits one unit right of it, b two up and turned a quarter about y.
        Assert.Equal(quad.Vertices[0] + new Vector3(1, 0, 0), merged.Vertices[0]);
        // Vertices of b start at quad.VertexCount, after those of a, so this is its first normal,
        // which must turn with the object.
        AssertNear(Vector3.Transform(quad.Normals![0], Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2)), merged.Normals![quad.VertexCount]);
        // The source renderer has to be off, or the shape would be drawn both by itself and in the
        // batch.
        Assert.False(a.GetComponent<MeshRenderer>()!.Enabled);
    }

    /// <summary>
    /// A lone "&lt;" with no closing bracket is text and stays, while a br tag becomes a line break
    /// instead of vanishing.
    /// </summary>
    [Theory]
    [InlineData("<b>bold</b> text", "bold text")]
    [InlineData("<color=#FF0000>red</color>", "red")]
    [InlineData("a < b", "a < b")]
    [InlineData("plain", "plain")]
    [InlineData("JO<br>B", "JO\nB")]
    public void Rich_text_tags_are_dropped_from_world_labels(string text, string shown) =>
        Assert.Equal(shown, WorldLabelCache.StripTags(text));

    /// <summary>
    /// Turning a normal goes through sines and cosines, so the result is compared within 0.0001
    /// instead of exactly.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}

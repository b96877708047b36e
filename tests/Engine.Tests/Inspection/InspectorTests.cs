using Engine;

namespace Engine.Tests.Inspection;

/// <summary>Counts what the game saw of the pointer and the keyboard.</summary>
public sealed class InputCounter : Behaviour
{
    public int presses;
    public int keys;
    public int scrolls;
    public float speed = 1f;
    public Vector3 offset;
    public bool lit = true;

    protected internal override void OnFrame()
    {
        if (Input.PointerDown) presses++;
        if (Input.AnyKeyDown) keys++;
        if (Input.ScrollDelta != Vector2.Zero) scrolls++;
    }
}

/// <summary>Puts its own value back every frame, as a component that drives another's member does.</summary>
public sealed class Rewriter : Behaviour
{
    public float level = 5f;

    protected internal override void OnFrame() => level = 5f;
}

/// <summary>A game world with a camera, a cube and a counter, shown through an inspector over shared input.</summary>
public sealed class InspectorFixture : IDisposable
{
    public InspectorFixture()
    {
        Input = new ScriptedInputSource();
        Host = GameHost.Headless(Input, game => new World(new WorldOptions { InputSource = game, MultithreadedPhysics = false }));
        Game.Scenes.LoadAdHoc("Room", _ =>
        {
            SceneObject cam = SceneObject.Create("Main Camera");
            cam.Tag = Camera.MainCameraTag;
            cam.AddComponent<Camera>();
            cam.Transform.Position = new Vector3(0, 0, -10);
            Cube = PrimitiveMeshes.CreateObject(PrimitiveShape.Box, "Crate");
            SceneObject parent = SceneObject.Create("Shelf");
            SceneObject.Create("Jar", parent.Transform);
            Counter = SceneObject.Create("Counter").AddComponent<InputCounter>();
        });
        Inspector = new Inspector(Game, Host.Input);
        Host.Push(new HostOverlay());
        Host.Push(Inspector);
        Log.AddSink(Capture);
    }

    public ScriptedInputSource Input { get; }
    /// <summary>The frame the window runs, headless: the inspector over the host overlay over the game.</summary>
    public GameHost Host { get; }
    public World Game => Host.Game;
    public Inspector Inspector { get; }
    public SceneObject Cube { get; private set; } = null!;
    public InputCounter Counter { get; private set; } = null!;
    public CaptureLogSink Capture { get; } = new();

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.RunFrame();
        }
    }

    public void Open()
    {
        Input.TapKey(Key.F4);
        Step(2);
        Assert.True(Inspector.IsOpen);
    }

    public void Click(Vector2 at)
    {
        Input.Click(at.X, at.Y);
        Step(3);
    }

    /// <summary>The screen centre of the first widget of type T in the row whose label reads <paramref name="text"/>.</summary>
    public Vector2 InRow<T>(string text) where T : Component =>
        Centre(Row(text).SceneObject.GetComponentInChildren<T>()!.SceneObject.GetComponent<RectTransform>()!);

    /// <summary>The member-list row whose label reads <paramref name="text"/>.</summary>
    public Transform Row(string text)
    {
        Label label = Inspector.Tool!.FindAll<Label>().First(l => l.Text == text);
        for (Transform? t = label.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.Name.StartsWith("Row ", StringComparison.Ordinal)) return t;
        }
        throw new InvalidOperationException($"no row shows '{text}'");
    }

    public static Vector2 Centre(RectTransform rect)
    {
        UiQuad q = rect.ScreenQuad;
        return (q.BottomLeft + q.TopRight) / 2;
    }

    public void Dispose()
    {
        Log.RemoveSink(Capture);
        Inspector.Dispose();
        Game.Dispose();
    }
}

[Collection("World")]
public class InspectorTests
{
    [Fact]
    public void F4_toggles_the_tree_of_the_loaded_scenes_with_fold_out()
    {
        using var f = new InspectorFixture();
        f.Step();
        Assert.False(f.Inspector.IsOpen);
        f.Open();
        HierarchyModel tree = f.Inspector.View!.Tree;
        Assert.Equal(["Room", "Main Camera", "Crate", "Shelf", "Counter"],
            tree.Rows.Select(r => r.Scene?.Name ?? r.Object!.Name));
        // The fold arrow of Shelf shows its child.
        Label arrow = f.Inspector.Tool!.FindAll<Label>().First(l => l.Text == "+");
        f.Click(InspectorFixture.Centre(arrow.RectTransform));
        Assert.Contains(tree.Rows, r => r.Object?.Name == "Jar" && r.Depth == 2);
        f.Input.TapKey(Key.F4);
        f.Step(2);
        Assert.False(f.Inspector.IsOpen);
    }

    [Fact]
    public void Inactive_objects_are_told_apart_and_search_lists_matches_flat()
    {
        using var f = new InspectorFixture();
        f.Open();
        int keysBefore = f.Counter.keys;
        f.Cube.SetActive(false);
        f.Step();
        HierarchyRow crate = f.Inspector.View!.Tree.Rows.Single(r => r.Object == f.Cube);
        Assert.False(crate.Active);
        Label crateLabel = f.Inspector.Tool!.FindAll<Label>().First(l => l.Text == "Crate");
        Assert.True(crateLabel.Color.a < 1f);

        Vector2 search = InspectorFixture.Centre(f.Inspector.Tool!.Find("Search")!.GetComponent<RectTransform>()!);
        f.Click(search);
        f.Input.TypeText("ja");
        f.Step(2);
        Assert.Equal(["Room", "Jar"], f.Inspector.View.Tree.Rows.Select(r => r.Scene?.Name ?? r.Object!.Name));
        Assert.Equal(keysBefore, f.Counter.keys); // the game got none of the typing
    }

    [Fact]
    public void The_game_gets_no_pointer_over_the_panels_and_picking_selects_what_is_drawn()
    {
        using var f = new InspectorFixture();
        f.Open();
        f.Click(f.InRow<Button>("Counter"));
        Assert.Same(f.Counter.SceneObject, f.Inspector.Selected);
        // A click in the view picks the crate under it instead of reaching the game.
        f.Click(new Vector2(640, 360));
        Assert.Same(f.Cube, f.Inspector.Selected);
        f.Click(new Vector2(640, 650));
        Assert.Null(f.Inspector.Selected);
        Assert.Equal(0, f.Counter.presses);

        // With picking off, the view plays again; the panels still keep the pointer.
        f.Click(InspectorFixture.Centre(f.Inspector.Tool!.Find("Pick")!.GetComponent<RectTransform>()!));
        Assert.False(f.Inspector.View!.PickInView);
        f.Click(new Vector2(640, 360));
        Assert.Equal(1, f.Counter.presses);
        f.Click(new Vector2(100, 300));
        Assert.Equal(1, f.Counter.presses);
        // Closed, the game has everything.
        f.Input.TapKey(Key.F4);
        f.Step(2);
        f.Click(new Vector2(100, 300));
        Assert.Equal(2, f.Counter.presses);
    }

    [Fact]
    public void Typed_values_are_applied_live_and_bad_input_is_refused_with_the_value_kept()
    {
        using var f = new InspectorFixture();
        f.Open();
        f.Inspector.Select(f.Counter.SceneObject);
        f.Step();
        int keysBefore = f.Counter.keys;
        Vector2 speed = f.InRow<TextField>("speed");

        void Type(string text, Key end)
        {
            f.Click(speed);
            f.Input.TypeText(text);
            f.Step();
            f.Input.TapKey(end);
            f.Step(2);
        }

        Type("2.5", Key.Enter);
        Assert.Equal(2.5f, f.Counter.speed);
        Assert.Equal("", f.Inspector.Status);

        foreach (string bad in new[] { "fast", "NaN", "1e39" })
        {
            Type(bad, Key.Enter);
            Assert.Equal(2.5f, f.Counter.speed);
            Assert.NotEqual("", f.Inspector.Status);
            Assert.Equal("2.5", f.Inspector.Tool!.FindAll<TextField>().First(t => t.Text == "2.5").Text);
        }
        Assert.Equal(keysBefore, f.Counter.keys);

        // Escape drops an edit.
        Type("9", Key.Escape);
        Assert.Equal(2.5f, f.Counter.speed);
    }

    [Fact]
    public void An_edit_the_game_undoes_every_frame_says_so_and_the_same_value_again_logs_nothing()
    {
        using var f = new InspectorFixture();
        Rewriter rewriter = f.Counter.SceneObject.AddComponent<Rewriter>();
        f.Open();
        f.Inspector.Select(f.Counter.SceneObject);
        f.Step();
        void Type(string row, string text)
        {
            f.Click(f.InRow<TextField>(row));
            f.Input.TypeText(text);
            f.Step();
            f.Input.TapKey(Key.Enter);
            f.Step(3);
        }

        Type("level", "7");
        Assert.Equal(5f, rewriter.level);
        Assert.Contains("set again every frame", f.Inspector.Status);
        Assert.DoesNotContain(f.Capture.Entries, e => e.Text.StartsWith("Inspector changed", StringComparison.Ordinal));

        Type("speed", "2");
        Assert.Single(f.Capture.Entries, e => e.Text == "Inspector changed Counter InputCounter.speed to 2");
        Type("speed", "2");
        Assert.Single(f.Capture.Entries, e => e.Text.StartsWith("Inspector changed", StringComparison.Ordinal));
        Assert.Equal("", f.Inspector.Status);
    }

    [Fact]
    public void Huge_numbers_long_searches_generic_types_and_stale_status_read_right()
    {
        using var f = new InspectorFixture();
        f.Open();
        f.Inspector.Select(f.Counter.SceneObject);
        f.Step();
        // 1e30 typed in: shown as a power of ten that fits the field, not thirty-one digits.
        f.Click(f.InRow<TextField>("speed"));
        f.Input.TypeText("1e30");
        f.Step();
        f.Input.TapKey(Key.Enter);
        f.Step(2);
        Assert.Equal(1e30f, f.Counter.speed);
        TextField speed = f.Inspector.Tool!.FindAll<TextField>().First(t => t.Text.StartsWith("1E", StringComparison.Ordinal));
        Assert.Equal("1E+30", speed.Text);

        // 3,000 characters in the search box: what is drawn stays inside the box.
        TextField search = f.Inspector.Tool!.FindAll<TextField>().First(t => t.Name.Contains("Search", StringComparison.Ordinal));
        f.Click(InspectorFixture.Centre(search.GetComponent<RectTransform>()!));
        f.Input.TypeText(new string('a', 3000));
        f.Step(2);
        Assert.True(search.EditText.Length > 100); // as much as the box takes, far more than fits its width
        Label shown = search.Display!;
        float drawn = TextMeasure.Current.Width(shown.Text, shown.FontSize, shown.Bold);
        Assert.True(drawn <= shown.GetComponent<RectTransform>()!.Size.X + 0.5f, $"{drawn} wide in a box of {shown.GetComponent<RectTransform>()!.Size.X}");
        f.Input.TapKey(Key.Escape);
        f.Step(2);

        Assert.Equal("List<Vector3>", ReferenceCodec<object>.TypeName(typeof(List<Vector3>)));
        Assert.Equal("Dictionary<String, Int32[]>", ReferenceCodec<object>.TypeName(typeof(Dictionary<string, int[]>)));

        // A status about an object of the last scene goes when the scene does.
        f.Inspector.Select(f.Cube);
        f.Step();
        Vector2 destroy = InspectorFixture.Centre(f.Inspector.Tool!.Find("Destroy")!.GetComponent<RectTransform>()!);
        f.Click(destroy);
        f.Click(destroy);
        Assert.Equal("Destroyed Crate", f.Inspector.Status);
        f.Game.Scenes.LoadAdHoc("Other", _ => SceneObject.Create("Thing"));
        f.Step(2);
        Assert.Equal("", f.Inspector.Status);
    }

    [Fact]
    public void Dragging_a_name_changes_the_number_and_toggles_and_values_follow_the_game()
    {
        using var f = new InspectorFixture();
        f.Open();
        f.Inspector.Select(f.Counter.SceneObject);
        f.Step();
        Vector2 name = f.InRow<DragHandle>("speed");
        f.Input.Drag(name, name + new Vector2(40, 0), 4);
        f.Step(7);
        Assert.True(f.Counter.speed > 1.3f, $"speed {f.Counter.speed}");
        // The row shows the value the drag left in force, not the one it started from.
        string shown = FieldOfRow(f, "speed").Text;
        Assert.Equal(f.Counter.speed, float.Parse(shown, System.Globalization.CultureInfo.InvariantCulture), 3);

        // A caption (x) dragged: the same.
        TextField[] offsetFields = FieldsOfRow(f, "offset");
        Vector2 x = InspectorFixture.Centre(offsetFields[0].Transform.Parent!.GetChild(0).SceneObject.GetComponent<RectTransform>()!);
        f.Input.Drag(x, x + new Vector2(40, 0), 4);
        f.Step(7);
        Assert.NotEqual(0f, f.Counter.offset.X);
        Assert.Equal(f.Counter.offset.X, float.Parse(offsetFields[0].Text, System.Globalization.CultureInfo.InvariantCulture), 3);

        f.Click(f.InRow<Button>("lit"));
        Assert.False(f.Counter.lit);

        // A value the game changes shows in its field.
        f.Counter.offset = new Vector3(4, 5, 6);
        f.Step();
        Assert.Contains(f.Inspector.Tool!.FindAll<TextField>(), t => t.Text == "5");
    }

    private static TextField FieldOfRow(InspectorFixture f, string name) => FieldsOfRow(f, name)[0];

    private static TextField[] FieldsOfRow(InspectorFixture f, string name) => [.. f.Row(name).SceneObject.GetComponentsInChildren<TextField>()];

    [Fact]
    public void Active_switch_and_destroy_act_on_the_game()
    {
        using var f = new InspectorFixture();
        f.Open();
        f.Inspector.Select(f.Cube);
        f.Step();
        Vector2 active = InspectorFixture.Centre(f.Inspector.Tool!.Find("Active")!.GetComponent<RectTransform>()!);
        f.Click(active);
        Assert.False(f.Cube.ActiveSelf);
        f.Click(active);
        Assert.True(f.Cube.ActiveSelf);

        // A wall filling the view behind the panels: the click that destroys (and so closes the
        // selection panel) must not also pick what was behind the button.
        SceneObject wall = PrimitiveMeshes.CreateObject(PrimitiveShape.Box, "Wall");
        wall.Transform.Position = new Vector3(0, 0, 5);
        wall.Transform.LocalScale = new Vector3(100, 100, 1);
        Assert.True(f.Inspector.PickInView);
        Vector2 destroy = InspectorFixture.Centre(f.Inspector.Tool!.Find("Destroy")!.GetComponent<RectTransform>()!);
        f.Click(destroy);
        Assert.True(f.Cube.IsAlive); // the first click asks
        // A tap, down and up in one frame as real clicks often are: the button acts in the same frame as the press.
        f.Input.TapPointer(destroy.X, destroy.Y);
        f.Step(3);
        Assert.False(f.Cube.IsAlive);
        Assert.Null(f.Inspector.Selected);
        Assert.Same(wall, f.Inspector.View!.PickAt(destroy)); // the wall is what a press in the view there would select
        Assert.DoesNotContain(f.Inspector.View!.Tree.Rows, r => r.Object?.Name == "Crate");
        Assert.DoesNotContain(f.Capture.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_still_inspector_allocates_nothing_per_frame()
    {
        using var f = new InspectorFixture();
        f.Open();
        f.Inspector.Select(f.Counter.SceneObject);
        f.Input.MovePointer(900, 400);
        f.Step(30);
        Assert.Equal(0, AllocationWindow.Measure(() => f.Step(120)));
    }
}

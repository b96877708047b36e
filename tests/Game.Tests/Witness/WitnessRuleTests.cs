/*
 * Pins down details of the witness components that depend on when or in which direction something
 * happens. Each test builds a few objects in a new headless world, drives them by direct calls or
 * by scripted presses aimed through the main camera, and steps the world so the components can
 * react. Messenger, the singleton caches and the Facebook manager are static, so they are reset
 * before the world is built and again after it is disposed.
 */
using Engine;
using Game.Tests.ConfigurationAssets;

namespace Game.Tests.Witness;

/// <summary>
/// Rules of the witness scene's parts that only show in their details: where the card's brush
/// size write falls, the keyboard re-arming on a new field, the strands' direction, a picked item
/// leaving its parent, and an app-events service that stays uninitialised.
/// </summary>
[Collection(ConfigurationStateCollection.Name)]
public sealed class WitnessRuleTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly ConfigurationSandbox _sandbox = new();
    private readonly ScriptedInputSource _input = new(1280, 720);
    private readonly World _world;

    public WitnessRuleTests()
    {
        MessengerInternal.ResetForTests();
        SingletonCaches.ResetForTests();
        FacebookManager.instance = null;
        _world = new World(new WorldOptions { InputSource = _input, MultithreadedPhysics = false });
    }

    public void Dispose()
    {
        // The world is disposed while the sandbox still exists, and the static state is cleared
        // only afterwards, so nothing from this world carries over to the next test.
        _world.Dispose();
        FacebookManager.instance = null;
        MessengerInternal.ResetForTests();
        SingletonCaches.ResetForTests();
        _sandbox.Dispose();
    }

    /// <summary>The main camera at the origin looking along +z.</summary>
    private static Camera MainCamera()
    {
        Camera camera = SceneObject.Create("Main Camera").AddComponent<Camera>();
        camera.SceneObject.Tag = "MainCamera";
        return camera;
    }

    /// <summary>
    /// A box on a chosen layer that a press can hit. The layer matters as much as the place, since
    /// fields, scalp and items are each put on a different one.
    /// </summary>
    private static BoxCollider Wall(string name, int layer, Vec3 centre, Vec3 size)
    {
        SceneObject o = SceneObject.Create(name);
        o.Layer = layer;
        o.Transform.Position = centre;
        BoxCollider box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    private Vector2 ScreenOf(Vec3 world)
    {
        Vec3 s = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Move, press and release each get their own step, so the components see them in order and not
    /// merged into one frame.
    /// </summary>
    private void TapAt(Vector2 screen)
    {
        PressAt(screen);
        _input.ReleasePointer();
        _world.Step(Dt);
    }

    /// <summary>
    /// Leaves the button held, for tests that look at what the press alone has done.
    /// </summary>
    private void PressAt(Vector2 screen)
    {
        _input.MovePointer(screen);
        _world.Step(Dt);
        _input.PressPointer();
        _world.Step(Dt);
    }

    [Fact]
    public void Zooming_in_writes_the_fine_brush_at_once_without_pushing_it_to_the_spheres()
    {
        SceneObject pad = SceneObject.Create("Notepad");
        NotepadController notepad = pad.AddComponent<NotepadController>();
        notepad.brushSphere = SceneObject.Create("Brush").AddComponent<PaintSphere>();
        notepad.rubberSphere = SceneObject.Create("Rubber").AddComponent<PaintSphere>();
        // The stage's controllers are other objects, so nothing but the card touches the notepad.
        StageManager stages = SceneObject.Create("Stages").AddComponent<StageManager>();
        var stage = new Stage();
        stage.controllerHolders.Add(SceneObject.Create("Drawing"));
        stage.controllerHolders.Add(SceneObject.Create("Idle"));
        stages.stages.Add(stage);
        CardController card = SceneObject.Create("Card").AddComponent<CardController>();
        card.cameraTR = SceneObject.Create("Camera").Transform;
        card.Transform.Position = new Vec3(0, 0, 20);
        _world.Step(Dt);
        // Puts 0.3 on both spheres first, so a fine size of 0.05 reaching either of them would
        // show up in the radius checks.
        notepad.SetBrushSize(0.3f);

        card.ZoomCardIO();
        Assert.Equal(0.05f, notepad.currentBrushSize); // written in the call, while the move has not begun
        Assert.Equal(new Vec3(0, 0, 20), card.Transform.Position);
        Assert.Equal(0.3f, notepad.brushSphere.Radius);
        Assert.Equal(0.3f, notepad.rubberSphere.Radius);
        // 70 frames are about 1.17 s, enough for the whole move from z = 20 to 6. The radii must
        // still be 0.3 then, so the end of the move does not push the size either.
        _world.RunFrames(70, Dt);
        Assert.Equal(0.3f, notepad.brushSphere.Radius);
        Assert.Equal(new Vec3(0, 0, 6), card.Transform.Position);
    }

    /// <summary>
    /// Records its enable and disable callbacks in order. As a child of the keyboard object it
    /// shows when that object is switched off and on, which a check of ActiveSelf afterwards would
    /// miss.
    /// </summary>
    private sealed class EnableProbe : Behaviour
    {
        public readonly List<string> Steps = [];

        protected override void OnEnabled() => Steps.Add("on");

        protected override void OnDisabled() => Steps.Add("off");
    }

    [Fact]
    public void Each_newly_picked_field_runs_the_keys_disable_and_enable_steps_again()
    {
        MainCamera();
        int text = Layers.NameToLayer("Text");
        // The fields are 1.5 wide with centres at x = -2 and 2, so they do not overlap and a tap
        // at one centre cannot hit the other.
        BoxCollider name = Wall("Name field", text, new Vec3(-2, 0, 10), new Vec3(1.5f, 1, 0.2f));
        BoxCollider age = Wall("Age field", text, new Vec3(2, 0, 10), new Vec3(1.5f, 1, 0.2f));
        name.SceneObject.AddComponent<WorldText>();
        age.SceneObject.AddComponent<WorldText>();
        SceneObject keyboard = SceneObject.Create("Keyboard");
        EnableProbe key = SceneObject.Create("Key", keyboard.Transform).AddComponent<EnableProbe>();
        InputFieldSelection selection = SceneObject.Create("Fields").AddComponent<InputFieldSelection>();
        selection.virtualKeyBoard = keyboard;
        _world.Step(Dt);
        // Drops what was recorded while the scene was set up, leaving only the steps caused by
        // taps.
        key.Steps.Clear();

        // A line is picked when a tap is released on it.
        TapAt(ScreenOf(name.Transform.Position));
        // The keyboard was already active, so switching it on alone would run no callback. The
        // "off" first is what makes the keys go through their enable step again.
        Assert.Equal(["off", "on"], key.Steps);
        TapAt(ScreenOf(age.Transform.Position));
        Assert.Equal(["off", "on", "off", "on"], key.Steps);
        Assert.True(keyboard.ActiveSelf);
    }

    [Fact]
    public void Strands_point_along_the_normal_minus_the_hit_point()
    {
        MainCamera();
        // A scalp face to the side of the view: its normal (0, 0, -1) and normal − point differ.
        Wall("Scalp", 12, new Vec3(0, 0, 10), new Vec3(12, 8, 1));
        Transform head = SceneObject.Create("Head").Transform;
        HairDrawingController hair = SceneObject.Create("Hair tool").AddComponent<HairDrawingController>();
        hair.drawingTemplate = SceneObject.Create("Strand template");
        hair.targetTR = head;
        _world.Step(Dt);

        // The wall is centred at z = 10 and is 1 deep, so its near face is at 9.5. The point is
        // off centre so that the two candidate directions differ.
        var hit = new Vec3(3, 2, 9.5f);
        PressAt(ScreenOf(hit));
        Transform strand = Assert.Single(head.Children);
        Assert.True(Vec3.Distance(hit, strand.Position) < 1e-3f, $"strand at {strand.Position}");
        Vec3 forward = Vec3.Transform(Vec3.UnitZ, strand.Rotation);
        // This gives (-3, -2, -10.5) before normalising. Its dot product with the plain normal is
        // about 0.946, well under the 0.9999 required, so a strand laid along the normal would
        // fail.
        Vec3 expected = Vec3.Normalize(new Vec3(0, 0, -1) - hit);
        Assert.True(Vec3.Dot(forward, expected) > 0.9999f, $"forward {forward}, expected {expected}");
    }

    [Fact]
    public void A_picked_item_leaves_its_parent_for_the_scene_root_where_it_was()
    {
        MainCamera();
        Transform shelf = SceneObject.Create("Shelf").Transform;
        // The shelf is shifted and turned, so an item that kept its local values on leaving it
        // would land somewhere else.
        shelf.Position = new Vec3(1, -1, 2);
        shelf.EulerAngles = new Vec3(0, 40, 0);
        BoxCollider box = Wall("Hat", Layers.NameToLayer("Item"), new Vec3(1, 1, 8), Vec3.One);
        box.Transform.SetParent(shelf, true);
        DragableItem item = box.SceneObject.AddComponent<DragableItem>();
        // The place stays at the origin, about 1.41 units from the item in x and y, so the item is
        // out of snapping range when it is picked.
        item.targetTR = SceneObject.Create("Place").Transform;
        SceneObject.Create("Drag").AddComponent<DragAndDropItem>();
        _world.Step(Dt);

        // Only a press: the item is still held when the checks run, so it is current, has no
        // parent and has kept its world position.
        PressAt(ScreenOf(new Vec3(1, 1, 8)));
        Assert.Same(item, DragAndDropItem.instance.currentItem);
        Assert.Null(item.Transform.Parent);
        Assert.True(Vec3.Distance(new Vec3(1, 1, 8), item.Transform.Position) < 1e-4f);
    }

    /// <summary>
    /// Reports that initialisation has completed, inside the Initialize call itself, while
    /// IsInitialized stays false. The counters show how often the manager called it.
    /// </summary>
    private sealed class NeverReadyService : IAppEventsService
    {
        public int Initializations;
        public int Activations;

        public bool IsInitialized => false;

        public void Initialize(Action onInitComplete, Action<bool> onHideGame)
        {
            Initializations++;
            onInitComplete();
        }

        public void ActivateApp() => Activations++;

        public void LogAppEvent(string eventName, float? valueToSum = null, IReadOnlyDictionary<string, object>? parameters = null)
        {
        }
    }

    [Fact]
    public void A_service_that_stays_uninitialised_is_reported_once_and_neither_activated_nor_retried()
    {
        var service = new NeverReadyService();
        AppEvents.Service = service;
        SceneObject.Create("Facebook").AddComponent<FacebookManager>();
        // Half a second of frames gives the manager time to try again, so the counts of 1 and 0
        // also rule out a later retry or activation.
        _world.RunFrames(30, Dt);
        Assert.Equal(["FACEBOOK: OnInitComplete --> FALSE"], _sandbox.Capture.Lines(LogLevel.Info).Where(l => l.StartsWith("FACEBOOK", StringComparison.Ordinal)));
        Assert.Equal(1, service.Initializations);
        Assert.Equal(0, service.Activations);
    }
}

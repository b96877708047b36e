using Engine;
using Game.Tests.ConfigurationAssets;

namespace Game.Tests.Witness;

/// <summary>
/// The real witness scene in a headless world with a scripted mouse: helpers to press interface
/// buttons through the event system, tap and drag at points of the 3D scene, and wait.
/// </summary>
public sealed class WitnessRig : IDisposable
{
    public const float Dt = 1f / 60f;

    public readonly ConfigurationSandbox Sandbox = new(shippedResources: true);
    public readonly ScriptedInputSource Input = new(1280, 720);
    public readonly LocalAppEventsService Events = new();
    public readonly World World;

    public WitnessRig()
    {
        MessengerInternal.ResetForTests();
        SingletonCaches.ResetForTests();
        FacebookManager.instance = null;
        GUISystem.instance = null;
        VirtualKayboardController.instance = null;
        AppEvents.Service = Events;
        World = new World(new WorldOptions { InputSource = Input, Registry = GameScenes.CreateRegistry(), MultithreadedPhysics = false });
        World.Scenes.LoadSceneNow(World.Registry.Find(WitnessScene.SceneName)!.BuildIndex);
        Frames(3);
    }

    public CaptureLogSink Log => Sandbox.Capture;
    public WitnessSceneFlow Flow => World.FindFirst<WitnessSceneFlow>()!;
    public CardController Card => World.FindFirst<CardController>()!;
    public NotepadController Notepad => NotepadController.instance;
    public Camera Camera => Camera.Main!;

    public T Find<T>(string objectName) where T : Component =>
        World.FindAll<T>().FirstOrDefault(c => c.Name == objectName) ?? throw new InvalidOperationException($"no {typeof(T).Name} on '{objectName}'");

    public WorldText Field(string caption) => Find<WorldText>(caption + " field");

    public void Frames(int n) => World.RunFrames(n, Dt);

    public void Seconds(float s) => Frames((int)MathF.Ceiling(s / Dt));

    /// <summary>Press and release over the centre of a running interface object, as a mouse would.</summary>
    public void Press(string objectName)
    {
        RectTransform rt = World.FindAll<RectTransform>().FirstOrDefault(r => r.Name == objectName && r.SceneObject.ActiveInHierarchy)
            ?? throw new InvalidOperationException($"no active interface object '{objectName}'");
        UiQuad q = rt.ScreenQuad;
        Tap((q.BottomLeft + q.TopRight) * 0.5f);
    }

    public void Tap(Vector2 screen)
    {
        Input.MovePointer(screen);
        Frames(1);
        Input.PressPointer();
        Frames(1);
        Input.ReleasePointer();
        Frames(1);
    }

    public void TapAt(Vec3 world) => Tap(ScreenOf(world));

    public Vector2 ScreenOf(Vec3 world)
    {
        Vec3 s = Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Holds the button for <paramref name="frames"/> frames while moving from one screen point to another.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames)
    {
        Input.MovePointer(from);
        Frames(1);
        Input.PressPointer();
        Frames(1);
        for (int i = 1; i <= frames; i++)
        {
            Input.MovePointer(Vector2.Lerp(from, to, i / (float)frames));
            Frames(1);
        }
        Input.ReleasePointer();
        Frames(1);
    }

    public void Hold(Vector2 at, int frames) => Drag(at, at, frames);

    public void TapKey(Key key)
    {
        Input.TapKey(key);
        Frames(1);
    }

    /// <summary>Types on the physical keyboard: each character's key goes down and up, and the character arrives as typed text.</summary>
    public void Type(string text)
    {
        foreach (char c in text)
        {
            Key key = char.IsAsciiLetter(c) ? Key.A + (char.ToUpperInvariant(c) - 'A') : char.IsAsciiDigit(c) ? Key.Digit0 + (c - '0') : c == ' ' ? Key.Space : Key.None;
            if (key != Key.None) Input.TapKey(key);
            Input.TypeText(c.ToString());
            Frames(1);
        }
    }

    /// <summary>A point on a report line, inside the box that takes its taps.</summary>
    public Vec3 FieldPoint(string caption) => Field(caption).Transform.TransformPoint(new Vec3(0.9f, 0, 0));

    public int ControllerIndex
    {
        get
        {
            Stage stage = StageManager.instance.currentStage!;
            return stage.controllers!.IndexOf(stage.currentController!);
        }
    }

    public int CameraIndex => CameraManager.instance.allCams.IndexOf(CameraManager.instance.currentCam!);

    public GUIPanel Panel(PanelNameID id) => GUISystem.instance!.allGuiPanels.Single(p => p.nameID == id);

    /// <summary>Types <paramref name="keys"/> into a line on the on-screen keyboard and closes it with OK.</summary>
    public void FillLine(string caption, params string[] keys)
    {
        TapAt(FieldPoint(caption));
        Seconds(0.8f);
        foreach (string key in keys) Press("Key " + key);
        Press("OK");
        Seconds(0.8f);
    }

    /// <summary>Drags an item from its shelf until it snaps (the mannequin's item tool must be active).</summary>
    public void DragUntilSnapped(DragableItem item)
    {
        Vector2 grab = ScreenOf(item.Transform.Position + item.GetComponent<BoxCollider>()!.Center);
        Vector2 place = ScreenOf(item.targetTR!.Position);
        Input.MovePointer(grab);
        Frames(1);
        Input.PressPointer();
        Frames(1);
        Assert.Same(item, DragAndDropItem.instance.currentItem);
        Input.MovePointer(place);
        int frames = 0;
        while (item.SceneObject.Layer != 0 && frames++ < 120) Frames(1);
        Input.ReleasePointer();
        Frames(1);
        Assert.True(frames < 120, item.Name + " never snapped");
    }

    /// <summary>Picks up the card and draws a stroke across the middle of the sketch frame.</summary>
    public void SketchFace()
    {
        Press("Magnifier");
        Seconds(1.1f);
        Transform pad = Card.Transform;
        Drag(ScreenOf(pad.TransformPoint(new Vec3(0.5f, 0.4f, 0))), ScreenOf(pad.TransformPoint(new Vec3(1.5f, -0.6f, 0))), 20);
    }

    /// <summary>Grows the nose to full size (the hair tool must be active).</summary>
    public void GrowNose()
    {
        SkinnedMeshRenderer nose = Find<SkinnedMeshRenderer>("Nose");
        Hold(ScreenOf(nose.Transform.Position + new Vec3(0, 0, -0.12f)), 12);
    }

    /// <summary>
    /// Everything the witness remembers: a face sketched, a name and an age written, hair drawn,
    /// the nose grown and all three items worn; left in the item tool.
    /// </summary>
    public void DoTheWork()
    {
        SketchFace();
        FillLine("NAME", "A", "N", "N");
        FillLine("AGE", "4", "0");
        Press("Mannequin");
        Seconds(1f);
        Press("Hair tool");
        Hold(ScreenOf(new Vec3(0.1f, 0.6f, -0.38f)), 20);
        GrowNose();
        Press("Item tool");
        foreach (DragableItem item in Flow.items) DragUntilSnapped(item);
    }

    public void Dispose()
    {
        World.Dispose();
        MessengerInternal.ResetForTests();
        SingletonCaches.ResetForTests();
        Sandbox.Dispose();
    }
}

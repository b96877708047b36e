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

    public void Dispose()
    {
        World.Dispose();
        MessengerInternal.ResetForTests();
        SingletonCaches.ResetForTests();
        Sandbox.Dispose();
    }
}

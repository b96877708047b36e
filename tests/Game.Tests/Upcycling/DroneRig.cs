using Engine;
using Game.Tests.Framework;
using Game.Tests.Gui;
using Upcycling;

namespace Game.Tests.Upcycling;

/// <summary>
/// The real drone scene in a headless 1280 × 720 world at build index 1 (a blank title scene at 0),
/// with scripted input and fixed settings: spin 540°/s, rise 0.6/s, drag speed 6, green and red marker.
/// </summary>
public sealed class DroneRig : IDisposable
{
    public const float Dt = 1 / 60f;
    public const int Width = 1280, Height = 720;
    public static readonly Color Bind = new(0.2f, 0.85f, 0.35f, 0.9f);
    public static readonly Color UnBind = new(0.95f, 0.33f, 0.22f, 0.9f);

    public readonly ScriptedInputSource input = new(Width, Height);
    public readonly World world;
    public readonly CaptureLogSink log = new();
    public readonly List<string> events = [];

    public DroneRig()
    {
        GuiRig.ResetStatics();
        // The configurations are in place before the scene loads, so code that reads them during
        // the build finds these values.
        GUIConfiguration.instance = new GUIConfiguration();
        GameplayConfiguration.instance = new GameplayConfiguration { screwDriverAngleVel = 540, screwDriverVertVel = 0.6f, itemMoveSpeed = 6 };
        AssetsConfiguration.instance = new AssetsConfiguration { bindColor = Bind, unBindColor = UnBind };
        Log.AddSink(log);
        var registry = new SceneRegistry();
        registry.Add("Title", "blank", _ => SceneObject.Create("Title marker"));
        registry.Add(DroneScene.Name, DroneScene.Description, DroneScene.Build);
        world = new World(new WorldOptions { InputSource = input, Registry = registry, MultithreadedPhysics = false });
        world.Scenes.LoadSceneNow(1);
        // Listening starts after the load, so events records what is broadcast from the first Step
        // on, not during LoadSceneNow.
        Messenger.AddListener("PlayTutorial", OnPlayTutorial);
        Messenger.AddListener("ToolPartDone", OnToolPartDone);
        Step();
    }

    private void OnPlayTutorial() => events.Add("PlayTutorial");
    private void OnToolPartDone() => events.Add("ToolPartDone");

    public ToolManager Tools => ToolManager.instance;
    /// <summary>
    /// The tools are found by position: the hammer must be first in toolsList and the screwdriver
    /// second, or the casts throw.
    /// </summary>
    public Hammer Hammer => (Hammer)Tools.toolsList[0];
    public Screw Screwdriver => (Screw)Tools.toolsList[1];
    public MovableManager Parts => MovableManager.instance;
    public UpcyclingState Phase => MoveObjectsManager.instance.currentState;
    public SpriteRenderer AimSprite => Tools.aimTR!.SceneObject.GetComponentInChildren<SpriteRenderer>(true)!;
    public int Count(string e) => events.Count(x => x == e);

    public void Step(int frames = 1) => world.RunFrames(frames, Dt);

    public void Seconds(float seconds) => world.RunSeconds(seconds, Dt);

    /// <summary>
    /// The cast drops a part frame: 0.04 s is 2.4 frames and gives a limit of 2.
    /// </summary>
    public void RunUntil(Func<bool> condition, float maxSeconds) => world.RunUntil(condition, (int)(maxSeconds / Dt), Dt);

    public void Key(Key key)
    {
        input.TapKey(key);
        Step();
    }

    /// <summary>Puts the pointer down at a screen point (bottom-left origin) and runs that frame.</summary>
    public void Press(float x, float y)
    {
        input.MovePointer(x, y).PressPointer();
        Step();
    }

    /// <summary>
    /// Runs no frame, unlike Press and Release, so the caller must step before the move takes
    /// effect.
    /// </summary>
    public void MovePointer(float x, float y) => input.MovePointer(x, y);

    public void Release()
    {
        input.ReleasePointer();
        Step();
    }

    /// <summary>The pointer position that steers a tool at (vx, vz) units per second.</summary>
    public static (float X, float Y) ToolJoystick(float vx, float vz) => (Width / 2 - vx * Width / 10f, Height / 2 - vz * Height / 20f);

    /// <summary>
    /// Steers the held part as a player does: each frame the pointer goes to where
    /// <paramref name="target"/> shows on the screen, at the height the steering ring marks.
    /// </summary>
    public void SteerPartToward(Vector3 target, Func<bool> done, float maxSeconds) => RunUntil(() =>
    {
        Vector3 t = Camera.Main!.WorldToScreenPoint(target with { Y = DroneScene.PlaceHeight });
        MovePointer(t.X, t.Y);
        return done();
    }, maxSeconds);

    /// <summary>Presses on the part where it shows and steers it toward <paramref name="target"/> until <paramref name="done"/>.</summary>
    public void PickAndSteer(MovingObject part, Vector3 target, Func<bool> done, float maxSeconds = 5f)
    {
        Vector3 s = Camera.Main!.WorldToScreenPoint(part.objectTR!.Position);
        Press(s.X, s.Y);
        Assert.Same(part, Parts.currentMoving);
        SteerPartToward(target, done, maxSeconds);
    }

    /// <summary>
    /// Searches the active scene only, depth first, and returns the first match when names repeat.
    /// It throws instead of returning null, so a wrong name fails at the lookup.
    /// </summary>
    public SceneObject Find(string name)
    {
        foreach (SceneObject root in world.Scenes.ActiveScene.RootObjects)
            if (Search(root.Transform, name) is { } found) return found.SceneObject;
        throw new InvalidOperationException($"No object named {name}");
    }

    private static Transform? Search(Transform t, string name)
    {
        if (t.SceneObject.Name == name) return t;
        for (int i = 0; i < t.ChildCount; i++)
            if (Search(t.GetChild(i), name) is { } f) return f;
        return null;
    }

    public void Dispose()
    {
        // The world goes first, while the configurations are still set for any teardown code that
        // reads them.
        world.Dispose();
        Log.RemoveSink(log);
        GuiRig.ResetStatics();
        GameplayConfiguration.instance = null;
        AssetsConfiguration.instance = null;
    }
}

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which the static instances used by the rig
/// require.
/// </summary>
[Collection(StaticStateCollection.Name)]
public abstract class DroneTest : IDisposable
{
    protected readonly DroneRig rig = new();

    public void Dispose()
    {
        rig.Dispose();
        GC.SuppressFinalize(this);
    }
}

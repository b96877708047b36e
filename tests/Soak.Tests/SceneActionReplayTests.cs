using Engine;
using Upcycling;

namespace Soak.Tests;

/// <summary>
/// Sessions that reach each scene's main actions (the hammer's smashes, the drone's finale, both
/// sculpting guns, the ragdolls), recorded once through the game's recorder and replayed ten
/// times: every replay must pass through the recorded world frame for frame. Random play rarely
/// gets that far, and what follows those actions (loose bodies under physics, pushed by seeded
/// random forces, meshes rebuilt) is where a stray clock, thread or unordered set would show.
/// </summary>
public sealed class SceneActionReplayTests : IDisposable
{
    private const int Replays = 10, Seed = 4242;

    private readonly SoakSandbox _sandbox = new("action-replay");

    public void Dispose() => _sandbox.Dispose();

    /// <summary>
    /// A session: keys and presses at fixed frames, and a driver that may steer by what it sees
    /// (only while recording: the replay gets what the recorder wrote). <see cref="Reached"/> says
    /// what the recorded run failed to do, or none.
    /// </summary>
    public sealed record Session(string Name, string Scene, int Frames, Action<FrameScript> Script, Func<World, string?> Reached,
        Func<World, Action<int, ScriptedInputSource>>? Driver = null)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<Session> Sessions() =>
    [
        new("drone hammer", "Drone", 780, DroneHammer, w => Count<FractureChunk>(w, c => c.IsFree) >= 3 ? null : "fewer than three chunks knocked loose"),
        new("drone finale", "Drone", 1500, s => s.Tap(20, Key.Space), FinaleReached, DroneRebuild),
        new("sculpting guns", "SculptingDungeon", 600, SculptingGuns,
            w => Count<IncrementalModeling>(w, c => c._brushHistory.Count >= 6) > 0 ? null : "fewer than six strokes in the cave"),
        new("ragdolls", "Showcase", 600, Ragdolls, w => Count<RagDollController>(w, r => r.ragdollSetupComplete) > 0 ? null : "no ragdoll set up"),
    ];

    [Theory]
    [MemberData(nameof(Sessions))]
    public void A_session_of_the_main_actions_replays_exactly_every_time(Session session)
    {
        var text = new StringWriter();
        var script = new FrameScript();
        session.Script(script);
        var recorder = new InputRecorder(script, text, Seed, session.Scene, null);
        // Uneven frame times, as a real run has; the recording keeps them.
        var frameTimes = new Random(Seed);
        string? missed = null;
        List<ulong> recorded = Play(session, recorder, _ =>
        {
            float dt = 1 / 60f * (0.7f + 0.6f * frameTimes.NextSingle());
            recorder.BeginFrame(dt);
            return dt;
        }, world => script.Driver = session.Driver?.Invoke(world), world => missed = session.Reached(world));
        Assert.True(_sandbox.Errors.Count == 0, $"{session.Name}: error while recording: {(_sandbox.Errors.Count > 0 ? _sandbox.Errors[0] : "")}");
        Assert.True(missed is null, $"{session.Name}: the session did not reach its action: {missed}");

        string[] lines = text.ToString().Split('\n');
        var departures = new List<string>();
        for (int run = 1; run <= Replays; run++)
        {
            InputReplay replay = InputReplay.Parse(lines);
            List<ulong> replayed = Play(session, replay, replay.DeltaTime);
            int first = Enumerable.Range(0, recorded.Count).FirstOrDefault(i => recorded[i] != replayed[i], -1);
            if (first >= 0) departures.Add($"replay {run} left the recording at frame {first + 1}");
        }
        Assert.True(departures.Count == 0, $"{session.Name}: {string.Join("; ", departures)}");
    }

    /// <summary>Plays the session's frames in a new deterministic world and returns its hash after every frame.</summary>
    private static List<ulong> Play(Session session, IInputSource input, Func<int, float> frameTime, Action<World>? started = null, Action<World>? atEnd = null)
    {
        SceneRegistry registry = GameScenes.CreateRegistry();
        var hashes = new List<ulong>(session.Frames);
        using var world = new World(new WorldOptions { InputSource = input, Registry = registry, Deterministic = true, RandomSeed = Seed });
        world.Scenes.LoadSceneNow(registry.Find(session.Scene)!.BuildIndex);
        started?.Invoke(world);
        for (int frame = 1; frame <= session.Frames; frame++)
        {
            world.Step(frameTime(frame));
            hashes.Add(WorldHash.Compute(world));
        }
        atEnd?.Invoke(world);
        return hashes;
    }

    private static int Count<T>(World world, Func<T, bool> which) where T : Component => world.FindAll<T>().Count(which);

    // Game pixels, origin bottom-left; the pointer steers a held tool like a joystick around the centre.
    private static Vector2 Joystick(float vx, float vz) => new(640 - vx * 128f, 360 - vz * 36f);

    /// <summary>The hammer taken up and swung four times over the burnt parts, then the screwdriver back.</summary>
    private static void DroneHammer(FrameScript s)
    {
        s.Tap(30, Key.Q);
        s.Hold(80, 60, Joystick(-1.55f, 0f));
        s.Hold(230, 60, Joystick(3.1f, 0f));
        s.Hold(380, 60, Joystick(-1.55f, 3.05f));
        s.Hold(530, 45, Joystick(0f, 0f));
        s.Tap(650, Key.W);
        s.Hold(680, 60, Joystick(0.5f, 0.5f));
    }

    // Found, not reached through its instance, which would keep it across scene loads and so change the world.
    private static MovableManager? Parts(World world) => world.FindAll<MovableManager>().FirstOrDefault();

    // Rebuilt and wired right, the drone flies off and the title scene comes back.
    private static string? FinaleReached(World world) =>
        world.Scenes.ActiveScene.Name == "Title" ? null : "the drone did not fly off to the title scene";

    /// <summary>
    /// After Space skips to the rebuild: each part and lead in turn is pressed, steered toward its
    /// place (the held part moves the way the pointer lies from the centre) until it snaps, and let go.
    /// </summary>
    private static Action<int, ScriptedInputSource> DroneRebuild(World world)
    {
        int step = 0, wait = 90;
        bool holding = false;
        return (frame, input) =>
        {
            if (wait > 0 || Parts(world) is not { } parts)
            {
                wait--;
                return;
            }
            List<MovingObject> order = [.. parts.droneParts, .. parts.connectors];
            if (step >= order.Count) return;
            MovingObject part = order[step];
            Transform target = part is MovingConnector c ? c.correctSnapElement! : ((DronePart)part).targetTR!;
            if (!holding)
            {
                Vector3 at = world.Scenes.ActiveScene is not null && Camera.Main is { } cam ? cam.WorldToScreenPoint(part.objectTR!.Position) : default;
                input.MovePointer(at.X, at.Y).PressPointer();
                holding = true;
                return;
            }
            if (part.hasSnapped)
            {
                input.ReleasePointer();
                holding = false;
                step++;
                wait = 40;
                return;
            }
            Vector3 d = target.Position - part.objectTR!.Position;
            float scale = 2f / MathF.Max(0.05f, MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Z)));
            input.MovePointer(640 - d.X * scale * 1280 / 6f, 360 - d.Z * scale * 720 / 6f);
        };
    }

    /// <summary>Lumps and tunnels fired from where the player stands and after a few steps, with Shift between the guns.</summary>
    private static void SculptingGuns(FrameScript s)
    {
        s.Tap(60, Key.Space).Tap(100, Key.Space);
        s.Tap(140, Key.LeftShift).Tap(200, Key.Space).Tap(240, Key.Space);
        s.At(280, i => i.HoldKey(Key.W, 40)).Move(280, new Vector2(700, 360));
        s.Tap(340, Key.Space).Tap(380, Key.LeftShift).Tap(430, Key.Space).Tap(480, Key.Space);
    }

    /// <summary>Both dolls fall, the pose is saved, they get up, in slow motion once, then the T-pose.</summary>
    private static void Ragdolls(FrameScript s)
    {
        s.Tap(30, Key.R).Tap(150, Key.G).Tap(170, Key.U).Tap(260, Key.M).Tap(270, Key.R).Tap(380, Key.U).Tap(470, Key.M).Tap(520, Key.Y);
    }
}

/// <summary>Input given by frame number: at each frame, its actions are put to a scripted source, and then the driver's, if any.</summary>
public sealed class FrameScript : IInputSource
{
    private readonly ScriptedInputSource _source = new(1280, 720);
    private readonly Dictionary<int, List<Action<ScriptedInputSource>>> _at = [];
    private int _frame;

    public Action<int, ScriptedInputSource>? Driver { get; set; }

    public FrameScript At(int frame, Action<ScriptedInputSource> action)
    {
        if (!_at.TryGetValue(frame, out List<Action<ScriptedInputSource>>? list)) _at[frame] = list = [];
        list.Add(action);
        return this;
    }

    public FrameScript Tap(int frame, Key key) => At(frame, s => s.TapKey(key));

    public FrameScript Move(int frame, Vector2 to) => At(frame, s => s.MovePointer(to));

    /// <summary>The pointer down at a point for some frames, then up.</summary>
    public FrameScript Hold(int frame, int frames, Vector2 at) => At(frame, s => s.MovePointer(at).PressPointer()).At(frame + frames, s => s.ReleasePointer());

    public void Poll(InputFrame frame)
    {
        _frame++;
        if (_at.TryGetValue(_frame, out List<Action<ScriptedInputSource>>? list)) list.ForEach(a => a(_source));
        Driver?.Invoke(_frame, _source);
        _source.Poll(frame);
    }

    public void SetPointerCaptured(bool captured) => _source.SetPointerCaptured(captured);
}

using System.Diagnostics;

namespace Engine;

/// <summary>
/// The frame, the same for the window, the headless tests and the soak. Each frame, in order:
/// the clock gives the time step (measured, fixed, or a recording's); edited configuration is
/// reloaded; the input is pumped and offered to the layers top-down (<see cref="Layers"/>, the
/// game's own layer always last); the game's world steps; the layers update; the renderer begins
/// a frame, the layers draw bottom-up and the frame ends; the layers see the finished frame
/// (<see cref="IHostLayer.Drawn"/>); the frame is shown. What differs between the window and a
/// test is only the renderer (<see cref="HeadlessRenderer"/>), the clock and the input source.
/// </summary>
/// <remarks>
/// The view is drawn as the world stands after its step, not interpolated between the last two
/// physics states. The window paces itself at 60 frames a second and physics steps at 1/60 s, so a
/// frame on pace takes one step and shows no judder; what would be interpolated is only the rest a
/// late frame leaves (<see cref="Time.FixedRemainder"/>). And only rigid bodies move in fixed
/// steps: what holds or follows them moves in the frame (a dragged drone part and the hand on it,
/// the cameras, tweens), so drawing bodies a fraction of a step behind would part a held body from
/// its holder; the inspector's picking and the scenes' hit tests read the stepped transforms too,
/// and would no longer find a body where it is drawn.
/// </remarks>
public sealed class GameHost
{
    /// <summary>From this frame on the run counts as warm: the loop should allocate nothing.</summary>
    public const int WarmFrames = 60;

    private const double FirstStepMs = 1000.0 / 60.0, LongestStep = 0.1;

    private readonly List<IHostLayer> _layers = [];
    private readonly HostFrame _frame;
    private readonly Func<double> _clock;
    private double _lastStart;
    private long _allocatedWhenWarm;
    private bool _ended;

    /// <param name="clock">Milliseconds since any fixed moment; the real clock when none.</param>
    public GameHost(World game, HostInput input, IFrameRenderer renderer, Func<double>? clock = null)
    {
        Game = game;
        Input = input;
        Renderer = renderer;
        if (clock == null)
        {
            var watch = Stopwatch.StartNew();
            clock = () => watch.Elapsed.TotalMilliseconds;
        }
        _clock = clock;
        _frame = new HostFrame(this);
        _layers.Add(new GameLayer());
        game.MakeCurrent(); // it may have been built on another thread

    }

    /// <summary>
    /// A host without a window over <paramref name="source"/>: <paramref name="makeWorld"/> builds
    /// the game's world on the source it is given (what the layers leave of the input). Its clock
    /// stands still, so every step is 1/60 s unless <see cref="FrameTime"/> says otherwise.
    /// </summary>
    public static GameHost Headless(IInputSource source, Func<IInputSource, World> makeWorld, Func<int, float, float>? frameTime = null,
        bool endsOnQuit = true)
    {
        var input = new HostInput(source);
        return new GameHost(makeWorld(input.Game), input, new HeadlessRenderer(), () => 0)
        {
            FixedStep = true, FrameTime = frameTime, EndsOnQuit = endsOnQuit,
        };
    }

    public World Game { get; }
    public HostInput Input { get; }
    public IFrameRenderer Renderer { get; }

    /// <summary>The layers, top first; the game's layer is the last.</summary>
    public IReadOnlyList<IHostLayer> Layers => _layers;

    /// <summary>Advance by 1/60 s every frame whatever the clock says.</summary>
    public bool FixedStep { get; init; }

    /// <summary>Run this many frames, then end.</summary>
    public int? Frames { get; init; }

    /// <summary>The frame's time step from the measured one (a recording writes it down, a replay replaces it).</summary>
    public Func<int, float, float>? FrameTime { get; init; }

    /// <summary>Whether the run ends after the given frame (a replay's last).</summary>
    public Func<int, bool>? EndsAfter { get; init; }

    /// <summary>Whether the run must stop before the next frame (the window closed, a signal).</summary>
    public Func<bool>? StopRequested { get; init; }

    /// <summary>Whether the game's quit request (the title's Quit) ends the run; the soak plays on past it.</summary>
    public bool EndsOnQuit { get; init; } = true;

    public AssetReloader? Reloader { get; init; }

    /// <summary>Called once the frame is shown, with its number.</summary>
    public Action<int>? FrameShown { get; init; }

    /// <summary>The frames run so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>The clock's reading when the current frame began.</summary>
    public double FrameStartMs { get; private set; }

    public FrameTimes Times { get; } = new();
    public RecentFrames Recent { get; } = new();

    /// <summary>The exit code of the run; a layer sets a failure (a screenshot that could not be written).</summary>
    public int ExitCode { get; set; }

    /// <summary>Managed bytes the loop's thread allocated per frame once warm; none before.</summary>
    public double? AllocatedPerWarmFrame =>
        FrameCount > WarmFrames ? (GC.GetAllocatedBytesForCurrentThread() - _allocatedWhenWarm) / (double)(FrameCount - WarmFrames) : null;

    /// <summary>Adds a layer above the ones added before it (and so above the game).</summary>
    public void Push(IHostLayer layer) => _layers.Insert(0, layer);

    /// <summary>Runs frames until the run ends; returns the exit code.</summary>
    public int Run()
    {
        while (RunFrame()) { }
        return ExitCode;
    }

    /// <summary>Runs one frame; false when the run has ended (before or after this frame).</summary>
    public bool RunFrame()
    {
        if (_ended || StopRequested?.Invoke() == true) return false;
        HostFrame f = BeginFrame();
        for (int i = 0; i < _layers.Count; i++) _layers[i].TakeInput(f);
        Game.Step(f.DeltaTime);
        for (int i = 0; i < _layers.Count; i++) _layers[i].Update(f);
        // The one hand-over of the frame: a tool layer's world stepped last; drawing and the next
        // frame's layers work with the game's as the current world.
        Game.MakeCurrent();
        double updated = _clock();
        Renderer.BeginFrame();
        for (int i = _layers.Count - 1; i >= 0; i--) _layers[i].Draw(f);
        Renderer.EndFrame();
        for (int i = 0; i < _layers.Count; i++) _layers[i].Drawn(f);
        double submitted = _clock();
        Renderer.Present();
        double end = _clock();
        var split = new FrameSplit(updated - FrameStartMs, submitted - updated, end - submitted);
        if (!f.Untimed) Times.Add(split);
        Recent.Add(end, split);
        FrameShown?.Invoke(f.Number);
        _ended = f.IsLast || (EndsOnQuit && Game.QuitRequested);
        return !_ended;
    }

    private HostFrame BeginFrame()
    {
        int n = ++FrameCount;
        if (n == WarmFrames) _allocatedWhenWarm = GC.GetAllocatedBytesForCurrentThread();
        double start = _clock();
        double frameMs = n == 1 || FixedStep ? FirstStepMs : start - _lastStart;
        float measured = (float)Math.Min(frameMs / 1000.0, LongestStep);
        _lastStart = FrameStartMs = start;
        HostFrame f = _frame;
        f.Number = n;
        f.DeltaTime = FrameTime?.Invoke(n, measured) ?? measured;
        f.IsLast = (Frames is int last && n >= last) || EndsAfter?.Invoke(n) == true;
        f.Untimed = false;
        f.Highlighted = null;
        Reloader?.Update();
        (int width, int height) = Renderer.PixelSize;
        Renderer.Canvas.PixelWidth = width;
        Renderer.Canvas.PixelHeight = height;
        Input.Pump();
        return f;
    }

    /// <summary>The bottom layer: the game's world, which reads its input itself while it steps.</summary>
    private sealed class GameLayer : IHostLayer
    {
        public void Draw(HostFrame frame) => frame.Renderer.DrawWorld(frame.Game, frame.Highlighted, frame.ShowGizmos);
    }
}

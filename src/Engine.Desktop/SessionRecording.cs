namespace Engine.Desktop;

/// <summary>
/// The host's side of <c>--record</c> and <c>--replay</c>. Recording writes what the window
/// reports (under the scripted input, if any) with each frame's time step, the world's seed, the
/// first scene and the stored preferences as they were at the start. Replaying takes the input
/// and the frame times from the file instead of the window and the clock, starts in the recorded
/// scene with the recorded seed and preferences (in a data folder of its own unless one is given,
/// so the player's settings are neither used nor changed), and stops after the last recorded
/// frame. Both run the world deterministically and print the world's hash at exit; equal hashes
/// mean the replay reproduced the session.
/// </summary>
public sealed class SessionRecording : IDisposable
{
    private readonly InputRecorder? _recorder;
    private readonly InputReplay? _replay;

    private SessionRecording(InputRecorder? recorder, InputReplay? replay, int seed)
    {
        _recorder = recorder;
        _replay = replay;
        Seed = seed;
    }

    public bool Active => _recorder != null || _replay != null;

    public int Seed { get; }

    /// <summary>A recording's size limit: about an hour of busy input, and a stop for an endless source.</summary>
    public const long MaxRecordingBytes = 256L << 20;

    /// <summary>Reads the replay file before anything else starts; none when the run is neither.</summary>
    public static InputReplay? LoadReplay(HostOptions options)
    {
        if (options.ReplayPath == null) return null;
        if (!File.Exists(options.ReplayPath)) throw new DesktopStartException($"the recording '{options.ReplayPath}' does not exist");
        try
        {
            InputReplay replay = InputReplay.Parse(InputScript.ReadLines(options.ReplayPath, "recording", MaxRecordingBytes), options.ReplayPath);
            return replay.Frames > 0 ? replay : throw new DesktopStartException($"the recording '{options.ReplayPath}' holds no frames");
        }
        catch (Exception e) when (e is FormatException or InputScriptException or IOException or UnauthorizedAccessException)
        {
            throw new DesktopStartException(e.Message);
        }
    }

    /// <summary>The build index of the scene the recording starts in.</summary>
    public static int FirstScene(InputReplay replay, SceneRegistry registry) =>
        registry.Find(replay.Scene)?.BuildIndex
        ?? throw new DesktopStartException($"the recording starts in '{replay.Scene}', which is not a scene of this build");

    /// <summary>A data folder for a replay: a new one holding the recorded preferences.</summary>
    public static string PrepareReplayFolder(InputReplay replay, string? requested)
    {
        string folder = requested ?? Path.Combine(Path.GetTempPath(), "tinkerbox-replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string prefs = Path.Combine(folder, Preferences.FileName);
        if (replay.Preferences.Length > 0) File.WriteAllBytes(prefs, replay.Preferences);
        else File.Delete(prefs);
        return folder;
    }

    /// <summary>Wraps the window's input for the run; <paramref name="input"/> comes back as the source the world reads.</summary>
    public static SessionRecording Start(HostOptions options, InputReplay? replay, string firstScene, ref IInputSource input)
    {
        if (replay != null)
        {
            input = replay;
            return new SessionRecording(null, replay, replay.Seed);
        }
        if (options.RecordPath == null) return new SessionRecording(null, null, Environment.TickCount);
        int seed = Environment.TickCount;
        byte[]? preferences = File.Exists(Preferences.FilePath) ? File.ReadAllBytes(Preferences.FilePath) : null;
        StreamWriter writer;
        try
        {
            writer = new StreamWriter(options.RecordPath, append: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DesktopStartException($"the recording '{options.RecordPath}' could not be written: {e.Message}");
        }
        var recorder = new InputRecorder(input, writer, seed, firstScene, preferences);
        input = recorder;
        Log.Info($"Recording the session to {options.RecordPath}");
        return new SessionRecording(recorder, null, seed);
    }

    /// <summary>The frame's time step: the recorded one when replaying, else the measured one (recorded when recording).</summary>
    public float FrameTime(int frame, float measured)
    {
        if (_replay != null) return _replay.DeltaTime(frame);
        _recorder?.BeginFrame(measured);
        return measured;
    }

    /// <summary>Whether the replay has played its last frame.</summary>
    public bool Finished(int frame) => _replay != null && frame >= _replay.Frames;

    /// <summary>Prints the world's hash (the line both runs end with).</summary>
    public void End(World world, int frames)
    {
        if (!Active) return;
        Log.Info($"World hash {WorldHash.Format(WorldHash.Compute(world))} after {frames} frames in {world.Scenes.ActiveScene.Name}");
    }

    public void Dispose() => _recorder?.Dispose();
}

namespace Engine.Desktop;

/// <summary>
/// The host's side of <c>--record</c> and <c>--replay</c>. Recording writes what the window
/// reports (under the scripted input, if any) with each frame's time step, the world's seed, the
/// first scene and the stored preferences as they were at the start. Replaying takes the input
/// and the frame times from the file instead of the window and the clock, starts in the recorded
/// scene with the recorded seed and preferences (in a data folder of its own, so the player's
/// settings are neither used nor changed), and stops after the last recorded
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

    /// <summary>Reads the replay file before anything else starts; none when the run is neither.
    /// A recording cut by a kill or a full disk plays up to its last whole frame, after one warning.</summary>
    public static InputReplay? LoadReplay(HostOptions options)
    {
        if (options.ReplayPath is not string path) return null;
        try
        {
            (int Number, string Text)? cut = null;
            IEnumerable<string> lines = InputScript.ReadLines(GameFile.OpenRead(path, MaxRecordingBytes), path, "recording", MaxRecordingBytes,
                (number, text) => cut = (number, text));
            InputReplay replay = InputReplay.Parse(lines, path);
            if (cut is var (line, text))
            {
                int frames = replay.DropCutLine(text);
                Log.Warning($"The recording '{path}' ends in a line cut short (line {line}, '{ScriptLines.Shown(text)}'); "
                    + $"it is left out, and the replay plays the {frames} whole frames before it");
            }
            return replay.Frames > 0 ? replay : throw new DesktopStartException($"the recording '{path}' holds no frames");
        }
        catch (GameFileException e)
        {
            throw new DesktopStartException($"the recording {e.Message}");
        }
        catch (Exception e) when (e is FormatException or InputScriptException)
        {
            throw new DesktopStartException(e.Message);
        }
    }

    /// <summary>The build index of the scene the recording starts in.</summary>
    public static int FirstScene(InputReplay replay, SceneRegistry registry) =>
        registry.Find(replay.Scene)?.BuildIndex
        ?? throw new DesktopStartException($"the recording starts in '{replay.Scene}', which is not a scene of this build");

    /// <summary>A new, empty data folder for a replay, in the system's temporary folder; the replay's
    /// data folder is removed when the run ends (see <see cref="DataFolder"/>).</summary>
    public static string NewReplayFolder() => Directory.CreateTempSubdirectory("tinkerbox-replay-").FullName;

    /// <summary>Puts the recorded preferences in the replay's own folder, once that folder is held.</summary>
    public static void PutPreferences(InputReplay replay, string folder)
    {
        if (replay.Preferences.Length > 0) GameFile.Write(Path.Combine(folder, Preferences.FileName), replay.Preferences);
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
        byte[]? preferences = StoredPreferences();
        StreamWriter writer;
        try
        {
            // Whole frames are flushed at once: the buffer holds the longest frame.
            writer = new StreamWriter(GameFile.OpenNew(options.RecordPath), new System.Text.UTF8Encoding(false), 1 << 16);
        }
        catch (GameFileException e)
        {
            throw new DesktopStartException($"the recording {e.Message}");
        }
        var recorder = new InputRecorder(input, writer, seed, firstScene, preferences, options.RecordPath);
        input = recorder;
        Log.Info($"Recording the session to {options.RecordPath}");
        return new SessionRecording(recorder, null, seed);
    }

    /// <summary>The stored preferences file as it is, for the recording; none when there is none (or it is no file to read:
    /// the game reads it later and says what is wrong with it).</summary>
    private static byte[]? StoredPreferences()
    {
        try
        {
            return GameFile.ReadAll(Preferences.FilePath, Preferences.MaxFileBytes);
        }
        catch (GameFileException)
        {
            return null;
        }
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

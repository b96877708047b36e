namespace Engine.Desktop;

/// <summary>
/// Runs the game in the window: the options, the data folder, the window, its renderer and real
/// clock around one <see cref="GameHost"/>, and the exit codes. Start-up failures (window, GL,
/// font, input script, data folder) print one error line and give exit code 1; bad options give
/// 2, and a screenshot that could not be written gives 1. A stop from outside (a signal, the
/// window or the display lost) saves the settings, logs one line and gives 0. A fault that
/// escapes the frame loop (hooks are guarded by the engine, drawing is not) is written to the log
/// in full and reported as one line with exit code 3.
/// </summary>
public static class DesktopHost
{
    public const string LogFileName = RunFolder.LogFileName;
    private const string FirstFrameShown = "first frame shown";

    /// <param name="started">Runs once the log is set up, on a worker while the window opens, and is
    /// waited for once the first frame is shown (the game checks its configuration there).</param>
    public static int Run(string[] args, string gameName, SceneRegistry registry, Action? started = null)
    {
        GameFile.Prepare();
        if (HostOptions.Start(args, registry, out int first, out int exitCode) is not { } options) return exitCode;
        RunFolder? folder = null;
        try
        {
            InputReplay? replay = SessionRecording.LoadReplay(options);
            if (replay != null) first = SessionRecording.FirstScene(replay, registry);
            folder = RunFolder.Take(options, replay);
            return RunWindow(options, gameName, registry, first, replay, started);
        }
        catch (Exception e) when (e is DesktopStartException or InputScriptException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
        catch (Exception e)
        {
            folder?.Log?.Write(new LogEntry(LogLevel.Error, "The game stopped: " + e, DateTime.Now));
            Console.Error.WriteLine($"error: the game stopped: {e.Message} (details in {folder?.Log?.Path ?? LogFileName})");
            return 3;
        }
        finally
        {
            StopRequests.Stop();
            folder?.Dispose();
        }
    }

    private static int RunWindow(HostOptions options, string gameName, SceneRegistry registry, int firstScene, InputReplay? replay, Action? started)
    {
        InputScript? script = options.InputScript != null ? InputScript.Load(options.InputScript) : null;
        PictureFile.Decoder = RaylibPictures.Decode; // before the first scene is built, on a worker
        (string font, string bold) = TextRenderer.GameFonts();
        IInputSource source = script != null ? new InputDevices(new RaylibInputSource(), script) : new RaylibInputSource();
        using SessionRecording session = SessionRecording.Start(options, replay, registry[firstScene].Name, ref source);
        var input = new HostInput(source);
        var worldOptions = new WorldOptions { InputSource = input.Game, Registry = registry, Deterministic = session.Active, RandomSeed = session.Seed };
        // Building the first scene touches no GL (meshes and textures upload when first drawn), and
        // labels lay out again once the real font measures: it is built while the window opens.
        using StartupWork work = StartupWork.Begin(worldOptions, firstScene, font, bold, watchAssets: !session.Active, started);
        DesktopWindow window = DesktopWindow.Open(options.Width, options.Height, gameName);
        StartupTimeline.Mark("window open");
        StopRequests.WatchDisplay();
        SceneRenderer renderer = work.OpenRenderer(window);
        StartupTimeline.Mark("renderer ready");
        using (window)
        using (renderer)
        using (RaylibAudio audio = work.TakeAudio())
        using (World world = work.TakeWorld())
        using (AssetReloader? reloader = work.TakeReloader())
        using (var inspector = new Inspector(world, input))
        {
            var host = new GameHost(world, input, renderer)
            {
                FixedStep = options.FixedStep, Frames = options.Frames, FrameTime = session.FrameTime, EndsAfter = session.Finished, Reloader = reloader,
                StopRequested = () => DesktopWindow.CloseRequested || StopRequests.Reason != null,
                FrameShown = n => FirstFrame(n, work.Checks),
            };
            host.Push(new PauseLayer(onFocusLoss: Environment.GetEnvironmentVariable(PauseLayer.FocusVariable) != "0"));
            host.Push(new HostOverlay());
            host.Push(inspector);
            DesktopLayers.Push(host, options, audio, renderer.TextMeasurer);
            Log.Info($"Window ready: {DesktopWindow.Width}x{DesktopWindow.Height}");
            host.Run();
            return End(host, options, session);
        }
    }

    private static void FirstFrame(int frame, Task checks)
    {
        if (frame != 1) return;
        StartupTimeline.Mark(FirstFrameShown);
        // What the checks report comes before anything the second frame logs.
        checks.GetAwaiter().GetResult();
    }

    /// <summary>The stop reason logged when the window manager asked the window to close (WM_DELETE_WINDOW).</summary>
    public const string WindowClosedReason = "the window was closed";

    private static int End(GameHost host, HostOptions options, SessionRecording session)
    {
        session.End(host.Game, host.FrameCount);
        AudioOutput.Device = new SilentAudioDevice(); // before the real one closes
        bool saved = Preferences.Save();
        // The window manager's close button is a stop like a signal: it says so too.
        if ((StopRequests.Reason ?? (DesktopWindow.CloseRequested ? WindowClosedReason : null)) is string reason) Log.Info(StopRequests.ShutdownLine(reason, saved));
        TextMeasure.Current = new MonospaceTextMeasurer();
        if (!options.FrameReport) return host.ExitCode;
        double firstFrameSeconds = StartupTimeline.SecondsAt(FirstFrameShown) ?? 0;
        string report = host.Times.Report() + FormattableString.Invariant($"; first frame shown {firstFrameSeconds:0.000} s after the process started")
            + " (start: " + StartupTimeline.Report() + ")";
        // Managed allocation on the loop's thread once warm: the frame loop should make none.
        if (host.AllocatedPerWarmFrame is double perFrame) report += FormattableString.Invariant($"; {perFrame:0} bytes allocated per warm frame");
        Log.Info(report); // the console sink prints it too
        return host.ExitCode;
    }
}

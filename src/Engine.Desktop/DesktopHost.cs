using System.Diagnostics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Runs the game in the window: each frame steps the world with the measured frame time, then
/// draws it, the scenes' screen overlays and the host's debug overlay. Start-up failures (window,
/// GL, font, input script, data folder) print one error line and give exit code 1; bad options
/// give 2, and a screenshot that could not be written gives 1. A stop from outside (a signal, the
/// window or the display lost) saves the settings, logs one line and gives 0. A fault
/// that escapes the frame loop (hooks are guarded by the engine, drawing is not) is written to the
/// log in full and reported as one line with exit code 3.
/// </summary>
public static class DesktopHost
{
    public const string LogFileName = "game.log";
    public const string StartupProfileFileName = "startup.jit";
    private const string FirstFrameShown = "first frame shown";

    /// <param name="started">Runs once the log is set up, on a worker while the window opens, and is
    /// waited for once the first frame is shown (the game checks its configuration there).</param>
    public static int Run(string[] args, string gameName, SceneRegistry registry, Action? started = null)
    {
        HostOptions? options = HostOptions.Parse(args, out string? error);
        if (options == null)
        {
            Console.Error.WriteLine("error: " + error);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(HostOptions.Usage);
            return 0;
        }
        if (options.ListScenes)
        {
            foreach (SceneEntry e in registry.Entries) Console.WriteLine($"{e.BuildIndex,2}  {e.Name,-14} {e.Description}");
            return 0;
        }
        int first = 0;
        if (options.Scene != null)
        {
            SceneEntry? entry = registry.Find(options.Scene);
            if (entry == null)
            {
                Console.Error.WriteLine($"error: no scene named '{options.Scene}' (see --list-scenes)");
                return 2;
            }
            first = entry.BuildIndex;
        }
        if (registry.Count == 0)
        {
            Console.Error.WriteLine("error: the build list has no scenes");
            return 2;
        }

        FileLogSink? logFile = null;
        DataFolder? folder = null;
        try
        {
            InputReplay? replay = SessionRecording.LoadReplay(options);
            if (replay != null)
            {
                first = registry.Find(replay.Scene)?.BuildIndex
                    ?? throw new DesktopStartException($"the recording starts in '{replay.Scene}', which is not a scene of this build");
                UserData.Folder = SessionRecording.PrepareReplayFolder(replay, options.DataDir);
            }
            else if (options.DataDir != null)
            {
                UserData.Folder = options.DataDir;
            }
            folder = DataFolder.Take(UserData.Folder);
            // The runtime notes which methods it compiled during the start and, on later starts,
            // compiles them on spare cores ahead of the game's thread.
            System.Runtime.ProfileOptimization.SetProfileRoot(folder.Path);
            System.Runtime.ProfileOptimization.StartProfile(StartupProfileFileName);
            string logPath = Path.Combine(folder.Path, LogFileName);
            logFile = FileLogSink.TryOpen(logPath, out string? logProblem);
            if (logFile != null) Log.AddSink(logFile);
            else Log.Warning($"The log file '{logPath}' could not be opened ({logProblem}); logging to the console only");
            return RunWindow(options, gameName, registry, first, replay, started);
        }
        catch (Exception e) when (e is DesktopStartException or InputScriptException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
        catch (Exception e)
        {
            logFile?.Write(new LogEntry(LogLevel.Error, "The game stopped: " + e, DateTime.Now));
            Console.Error.WriteLine($"error: the game stopped: {e.Message} (details in {logFile?.Path ?? LogFileName})");
            return 3;
        }
        finally
        {
            StopRequests.Stop();
            if (logFile != null)
            {
                Log.RemoveSink(logFile);
                logFile.Dispose();
            }
            folder?.Dispose();
        }
    }

    private static int RunWindow(HostOptions options, string gameName, SceneRegistry registry, int firstScene, InputReplay? replay, Action? started)
    {
        InputScript? script = options.InputScript != null ? InputScript.Load(options.InputScript) : null;
        string fonts = Path.Combine(AppContext.BaseDirectory, "Resources", "Fonts");
        string fontPath = Path.Combine(fonts, "DejaVuSans.ttf"), boldPath = Path.Combine(fonts, "DejaVuSans-Bold.ttf");
        foreach (string f in (string[])[fontPath, boldPath])
        {
            if (!File.Exists(f)) throw new DesktopStartException($"the font {f} is missing");
        }

        IInputSource input = new RaylibInputSource();
        if (script != null) input = new ScriptedOverlaySource(input, script);
        using SessionRecording session = SessionRecording.Start(options, replay, registry[firstScene].Name, ref input);
        // The examiner (F4) shares the window's input with the game.
        var splitter = new InputSplitter(input);
        var worldOptions = new WorldOptions
        {
            InputSource = splitter.Game,
            Registry = registry,
            Deterministic = session.Active,
            RandomSeed = session.Seed,
        };
        // Building the first scene touches no GL (meshes and textures upload when first drawn), and
        // labels lay out again once the real font measures: it is built while the window opens.
        using StartupWork work = StartupWork.Begin(worldOptions, firstScene, fontPath, boldPath, watchAssets: !session.Active, started);
        DesktopWindow window = DesktopWindow.Open(options.Width, options.Height, gameName);
        StartupTimeline.Mark("window open");
        StopRequests.WatchDisplay();
        SceneRenderer renderer = OpenRenderer(window, work);
        StartupTimeline.Mark("renderer ready");
        using (window)
        using (renderer)
        using (RaylibAudio audio = work.TakeAudio())
        using (World world = work.TakeWorld())
        using (AssetReloader? reloader = work.TakeReloader())
        {
            world.MakeCurrent();
            using var examiner = new Examiner(world, splitter);
            return RunFrames(options, world, renderer, audio, examiner, splitter, session, reloader, work.Checks);
        }
    }

    private static SceneRenderer OpenRenderer(DesktopWindow window, StartupWork work)
    {
        try
        {
            (FontAtlas font, FontAtlas bold) = work.TakeFonts();
            using (font)
            using (bold)
            {
                var renderer = new SceneRenderer(font, bold);
                TextMeasure.Current = renderer.TextMeasurer;
                return renderer;
            }
        }
        catch
        {
            window.Dispose();
            throw;
        }
    }

    /// <summary>The stop reason logged when the window manager asked the window to close.</summary>
    public const string WindowClosedReason = "the window was closed";

    private static int RunFrames(HostOptions options, World world, SceneRenderer renderer, RaylibAudio audio, Examiner examiner,
        InputSplitter splitter, SessionRecording session, AssetReloader? reloader, Task checks)
    {
        var overlay = new DebugOverlay();
        var loading = new LoadingIndicator();
        var times = new FrameTimes();
        var recent = new RecentFrames();
        var stats = new FrameStats();
        stats.Set(default, default, 0, 0);
        int statsWindowFrames = 0;

        Log.Info($"Window ready: {DesktopWindow.Width}x{DesktopWindow.Height}");

        const int WarmFrames = 60;
        bool glErrorLogged = false;
        long allocatedWhenWarm = 0;
        int lastFrameNumber = 0;
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalMilliseconds;
        int exitCode = 0;
        bool closedByWindow = false;
        for (int frame = 1; StopRequests.Reason == null; frame++)
        {
            // The window manager's close button (WM_DELETE_WINDOW) is a stop like a signal.
            if (DesktopWindow.CloseRequested)
            {
                closedByWindow = true;
                break;
            }
            if (frame == WarmFrames) allocatedWhenWarm = GC.GetAllocatedBytesForCurrentThread();
            lastFrameNumber = frame;
            double start = clock.Elapsed.TotalMilliseconds;
            double frameMs = frame == 1 || options.FixedStep ? 1000.0 / 60.0 : start - last;
            last = start;
            if (++statsWindowFrames == 30)
            {
                if (overlay.ShowStats) stats.Set(recent.Mean(30), recent.Worst(start), renderer.DrawCalls, renderer.Triangles);
                statsWindowFrames = 0;
            }

            float dt = session.FrameTime(frame, (float)Math.Min(frameMs / 1000.0, 0.1));
            reloader?.Update();
            examiner.BeginFrame();
            overlay.TakeEscape(splitter);
            world.Step(dt);
            examiner.Step(dt);
            if (audio.IsReady) audio.Update();
            renderer.Canvas.PixelWidth = DesktopWindow.Width;
            renderer.Canvas.PixelHeight = DesktopWindow.Height;
            overlay.Update(world, renderer.Canvas);
            renderer.ShowGizmos = overlay.ShowGizmos;
            double updated = clock.Elapsed.TotalMilliseconds;

            bool lastFrame = (options.Frames is int n && frame >= n) || session.Finished(frame);
            if (lastFrame && UiReport.Path != null)
            {
                renderer.Canvas.Clear(); // last frame's host overlay, drawn already
                renderer.Canvas.Kept = [];
            }
            Raylib.BeginDrawing();
            renderer.Highlighted = examiner.IsOpen ? examiner.Selected : null;
            renderer.Draw(world);
            loading.Draw(world, renderer.Canvas);
            if (examiner.IsOpen) renderer.DrawInterfaceLayer(examiner.Tool!);
            overlay.Draw(world, renderer.Canvas, stats);
            ReloadNotice.Draw(renderer.Canvas, reloader?.Problem ?? "");
            renderer.DrawCanvas();
            Rlgl.DrawRenderBatchActive();
            int glError = Gl.GetError();
            if (lastFrame && UiReport.Path != null)
            {
                renderer.Canvas.Clear();
                UiReport.Write(UiReport.Path, world, renderer.Canvas, renderer.Canvas.Kept!, renderer.TextMeasurer);
            }
            if (lastFrame && options.ScreenshotPath != null)
            {
                if (DesktopWindow.SaveScreenshot(options.ScreenshotPath) is string failure)
                {
                    Console.Error.WriteLine($"error: the screenshot could not be written to {options.ScreenshotPath}: {failure}");
                    exitCode = 1;
                }
                else
                {
                    Log.Info($"Screenshot written: {options.ScreenshotPath}");
                }
            }
            if (StopRequests.TakeOtherXError() is int xError and not 0)
            {
                Log.Warning($"The display reported X error {xError}; carrying on");
            }
            FrameStall.Wait();
            double submitted = clock.Elapsed.TotalMilliseconds;
            Raylib.EndDrawing();
            double end = clock.Elapsed.TotalMilliseconds;
            var split = new FrameSplit(updated - start, submitted - updated, end - submitted);
            // The screenshot's read-back and PNG encoding are no part of the scene's frame.
            if (!(lastFrame && options.ScreenshotPath != null)) times.Add(split);
            recent.Add(end, split);
            if (frame == 1)
            {
                StartupTimeline.Mark(FirstFrameShown);
                // What the checks report comes before anything the second frame logs.
                checks.GetAwaiter().GetResult();
            }
            // Reported after the frame is shown: a window destroyed under the game fails its
            // drawing too, and the display's error for that arrives only with the swap.
            if (glError != 0 && !glErrorLogged && StopRequests.Reason == null)
            {
                // Once per run: a fault in the drawing code repeats every frame.
                glErrorLogged = true;
                Log.Error($"OpenGL error 0x{glError:X} while drawing frame {frame} of {world.Scenes.ActiveScene.Name}");
            }
            if (lastFrame || world.QuitRequested) break;
        }
        session.End(world, lastFrameNumber);
        AudioOutput.Device = new SilentAudioDevice(); // before the real one closes
        bool saved = Preferences.Save();
        if ((StopRequests.Reason ?? (closedByWindow ? WindowClosedReason : null)) is string reason) Log.Info(StopRequests.ShutdownLine(reason, saved));
        TextMeasure.Current = new MonospaceTextMeasurer();
        if (options.FrameReport)
        {
            double firstFrameSeconds = StartupTimeline.SecondsAt(FirstFrameShown) ?? 0;
            string report = times.Report() + FormattableString.Invariant($"; first frame shown {firstFrameSeconds:0.000} s after the process started")
                + " (start: " + StartupTimeline.Report() + ")";
            if (lastFrameNumber > WarmFrames)
            {
                // Managed allocation on the loop's thread once warm: the frame loop should make none.
                double perFrame = (GC.GetAllocatedBytesForCurrentThread() - allocatedWhenWarm) / (double)(lastFrameNumber - WarmFrames);
                report += FormattableString.Invariant($"; {perFrame:0} bytes allocated per warm frame");
            }
            Log.Info(report); // the console sink prints it too
        }
        return exitCode;
    }
}

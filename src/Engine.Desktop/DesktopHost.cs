using System.Diagnostics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Runs the game in the window: each frame steps the world with the measured frame time, then
/// draws it, the scenes' screen overlays and the host's debug overlay. Start-up failures (window,
/// GL, font, input script) print one error line and give exit code 1; bad options give 2. A fault
/// that escapes the frame loop (hooks are guarded by the engine, drawing is not) is written to the
/// log in full and reported as one line with exit code 3.
/// </summary>
public static class DesktopHost
{
    public const string LogFileName = "game.log";

    public static int Run(string[] args, string gameName, SceneRegistry registry)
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
        try
        {
            if (options.DataDir != null) UserData.Folder = options.DataDir;
            string dataDir = UserData.Folder;
            Directory.CreateDirectory(dataDir);
            logFile = new FileLogSink(Path.Combine(dataDir, LogFileName));
            Log.AddSink(logFile);
            return RunWindow(options, gameName, registry, first);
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
            if (logFile != null)
            {
                Log.RemoveSink(logFile);
                logFile.Dispose();
            }
        }
    }

    private static int RunWindow(HostOptions options, string gameName, SceneRegistry registry, int firstScene)
    {
        InputScript? script = options.InputScript != null ? InputScript.Load(options.InputScript) : null;
        string fonts = Path.Combine(AppContext.BaseDirectory, "Resources", "Fonts");
        string fontPath = Path.Combine(fonts, "DejaVuSans.ttf"), boldPath = Path.Combine(fonts, "DejaVuSans-Bold.ttf");
        foreach (string f in (string[])[fontPath, boldPath])
        {
            if (!File.Exists(f)) throw new DesktopStartException($"the font {f} is missing");
        }

        using RaylibAudio audio = RaylibAudio.Open();
        if (audio.IsReady) AudioOutput.Device = audio;
        IInputSource input = new RaylibInputSource();
        if (script != null) input = new ScriptedOverlaySource(input, script);
        // The first scene is built while the window opens: building touches no GL (meshes and
        // textures upload when first drawn), and labels lay out again once the real font measures.
        // The inspector (F4) shares the window's input with the game.
        var splitter = new InputSplitter(input);
        Task<World> building = Task.Run(() => BuildWorld(splitter.Game, registry, firstScene));
        World world;
        DesktopWindow window;
        SceneRenderer renderer;
        try
        {
            window = DesktopWindow.Open(options.Width, options.Height, gameName);
            renderer = OpenRenderer(window, fontPath, boldPath);
        }
        catch
        {
            DisposeWhenBuilt(building);
            throw;
        }
        using (window)
        using (renderer)
        using (world = building.GetAwaiter().GetResult())
        {
            world.MakeCurrent();
            using var inspector = new Inspector(world, splitter);
            return RunFrames(options, world, renderer, audio, inspector);
        }
    }

    private static World BuildWorld(IInputSource input, SceneRegistry registry, int firstScene)
    {
        var world = new World(new WorldOptions { InputSource = input, Registry = registry });
        world.Scenes.SceneLoaded += scene => Log.Info($"Scene loaded: {scene.Name}");
        world.Scenes.LoadSceneNow(firstScene);
        return world;
    }

    private static SceneRenderer OpenRenderer(DesktopWindow window, string fontPath, string boldPath)
    {
        try
        {
            var renderer = new SceneRenderer(fontPath, boldPath);
            TextMeasure.Current = renderer.TextMeasurer;
            return renderer;
        }
        catch
        {
            window.Dispose();
            throw;
        }
    }

    private static void DisposeWhenBuilt(Task<World> building)
    {
        try
        {
            building.GetAwaiter().GetResult().Dispose();
        }
        catch (Exception e)
        {
            Log.Error($"The first scene failed to build: {e.Message}");
        }
    }

    private static int RunFrames(HostOptions options, World world, SceneRenderer renderer, RaylibAudio audio, Inspector inspector)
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
        double firstFrameSeconds = 0;
        var clock = Stopwatch.StartNew();
        double last = clock.Elapsed.TotalMilliseconds;
        for (int frame = 1; !DesktopWindow.CloseRequested; frame++)
        {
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

            float dt = (float)Math.Min(frameMs / 1000.0, 0.1);
            inspector.BeginFrame();
            world.Step(dt);
            inspector.Step(dt);
            if (audio.IsReady) audio.Update();
            renderer.Canvas.Width = DesktopWindow.Width;
            renderer.Canvas.Height = DesktopWindow.Height;
            overlay.Update(world, renderer.Canvas);
            renderer.ShowGizmos = overlay.ShowGizmos;
            double updated = clock.Elapsed.TotalMilliseconds;

            Raylib.BeginDrawing();
            renderer.Highlighted = inspector.IsOpen ? inspector.Selected : null;
            renderer.Draw(world);
            loading.Draw(world, renderer.Canvas);
            if (inspector.IsOpen) renderer.DrawInterface(inspector.Tool!);
            overlay.Draw(world, renderer.Canvas, stats);
            renderer.DrawCanvas();
            Rlgl.DrawRenderBatchActive();
            int glError = Gl.GetError();
            if (glError != 0 && !glErrorLogged)
            {
                // Once per run: a fault in the drawing code repeats every frame.
                glErrorLogged = true;
                Log.Error($"OpenGL error 0x{glError:X} while drawing frame {frame} of {world.Scenes.ActiveScene.Name}");
            }
            bool lastFrame = options.Frames is int n && frame >= n;
            if (lastFrame && options.ScreenshotPath != null)
            {
                DesktopWindow.SaveScreenshot(options.ScreenshotPath);
                Log.Info($"Screenshot written: {options.ScreenshotPath}");
            }
            double submitted = clock.Elapsed.TotalMilliseconds;
            Raylib.EndDrawing();
            double end = clock.Elapsed.TotalMilliseconds;
            var split = new FrameSplit(updated - start, submitted - updated, end - submitted);
            // The screenshot's read-back and PNG encoding are no part of the scene's frame.
            if (!(lastFrame && options.ScreenshotPath != null)) times.Add(split);
            recent.Add(end, split);
            if (frame == 1)
            {
                using var self = Process.GetCurrentProcess();
                firstFrameSeconds = (DateTime.Now - self.StartTime).TotalSeconds;
            }
            if (lastFrame) break;
        }
        AudioOutput.Device = new SilentAudioDevice(); // before the real one closes
        Preferences.Save();
        TextMeasure.Current = new MonospaceTextMeasurer();
        if (options.FrameReport)
        {
            string report = times.Report() + FormattableString.Invariant($"; first frame shown {firstFrameSeconds:0.000} s after the process started");
            if (lastFrameNumber > WarmFrames)
            {
                // Managed allocation on the loop's thread once warm: the frame loop should make none.
                double perFrame = (GC.GetAllocatedBytesForCurrentThread() - allocatedWhenWarm) / (double)(lastFrameNumber - WarmFrames);
                report += FormattableString.Invariant($"; {perFrame:0} bytes allocated per warm frame");
            }
            Log.Info(report); // the console sink prints it too
        }
        return 0;
    }
}

namespace Engine.Desktop;

/// <summary>
/// What the first frame needs that touches no GL, started on workers before the window opens (which
/// takes most of the start on the game's thread): the sound device and then the first scene, the
/// fonts' glyphs, the host's watchers, and the game's checks. Each is taken once on the game's thread; what is never
/// taken (the window failed) is waited for and freed by <see cref="Dispose"/>.
/// </summary>
internal sealed class StartupWork : IDisposable
{
    private readonly Task<RaylibAudio> _audio;
    private readonly Task<World> _world;
    private readonly Task<FontAtlas> _font, _boldFont;
    private readonly Task<AssetReloader?> _services;
    private bool _audioTaken, _worldTaken, _fontsTaken, _reloaderTaken;

    private StartupWork(WorldOptions options, int firstScene, string fontPath, string boldFontPath, bool watchAssets, Action? checks)
    {
        _audio = Task.Run(() =>
        {
            RaylibAudio audio = RaylibAudio.Open();
            StartupTimeline.Mark("sound device open");
            return audio;
        });
        _world = _audio.ContinueWith(opened =>
        {
            // Sounds the first scene starts while it is built go to the device that plays them.
            if (opened.Result.IsReady) AudioOutput.Device = opened.Result;
            World world = BuildWorld(options, firstScene);
            StartupTimeline.Mark("first scene built");
            return world;
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        Checks = Task.Run(() =>
        {
            checks?.Invoke();
            StartupTimeline.Mark("configuration checked");
        });
        _font = Task.Run(() => TextRenderer.Rasterise(fontPath));
        _boldFont = Task.Run(() =>
        {
            FontAtlas bold = TextRenderer.Rasterise(boldFontPath);
            StartupTimeline.Mark("fonts rasterised");
            return bold;
        });
        _services = Task.Run(() =>
        {
            StopRequests.WatchSignals();
            PhysicsWorld.StartWorkers();
            WindowEvents.FindCallbackSetters();
            // Edits of the shipped configuration apply while the game runs; a recorded or replayed run keeps its files as they were.
            return watchAssets ? new AssetReloader() : null;
        });
    }

    /// <summary>The game's start-up checks (they report in the log); waited for once the first frame is shown.</summary>
    public Task Checks { get; }

    public static StartupWork Begin(WorldOptions options, int firstScene, string fontPath, string boldFontPath, bool watchAssets, Action? checks) =>
        new(options, firstScene, fontPath, boldFontPath, watchAssets, checks);

    /// <summary>The renderer on the rasterised fonts; the window is closed when that fails.</summary>
    public SceneRenderer OpenRenderer(DesktopWindow window)
    {
        try
        {
            (FontAtlas font, FontAtlas bold) = TakeFonts();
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

    public RaylibAudio TakeAudio()
    {
        _audioTaken = true;
        return _audio.GetAwaiter().GetResult();
    }

    public World TakeWorld()
    {
        _worldTaken = true;
        return _world.GetAwaiter().GetResult();
    }

    private (FontAtlas Regular, FontAtlas Bold) TakeFonts()
    {
        _fontsTaken = true;
        try
        {
            return (_font.GetAwaiter().GetResult(), _boldFont.GetAwaiter().GetResult());
        }
        catch
        {
            if (_font.IsCompletedSuccessfully) _font.Result.Dispose();
            if (_boldFont.IsCompletedSuccessfully) _boldFont.Result.Dispose();
            throw;
        }
    }

    public AssetReloader? TakeReloader()
    {
        _reloaderTaken = true;
        return _services.GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        if (!_worldTaken) DisposeWhenDone(_world);
        if (!_audioTaken) DisposeWhenDone(_audio);
        if (!_fontsTaken)
        {
            DisposeWhenDone(_font);
            DisposeWhenDone(_boldFont);
        }
        if (!_reloaderTaken) DisposeWhenDone(_services);
        WaitQuietly(Checks);
    }

    private static void WaitQuietly(Task task)
    {
        try
        {
            task.GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            Log.Error($"Start-up work failed: {e.Message}");
        }
    }

    private static World BuildWorld(WorldOptions options, int firstScene)
    {
        var world = new World(options);
        world.Scenes.SceneLoaded += scene => Log.Info($"Scene loaded: {scene.Name}");
        world.Scenes.LoadSceneNow(firstScene);
        return world;
    }

    private static void DisposeWhenDone<T>(Task<T> task) where T : class?, IDisposable?
    {
        try
        {
            task.GetAwaiter().GetResult()?.Dispose();
        }
        catch (Exception e)
        {
            // The start failed already for another reason; this one is only logged.
            Log.Error($"Start-up work failed: {e.Message}");
        }
    }
}

namespace Engine;

/// <summary>
/// The loaded scenes of a world. A load by build index replaces the loaded scenes at the end of
/// the frame; roots kept across loads live in a scene of their own and survive. Every load starts
/// at time scale 1: a slow motion left running by one scene must not carry into the next.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly List<Scene> _loaded = [];
    private int _requestedIndex = -1;

    internal SceneManager(World world)
    {
        _world = world;
        Kept = new Scene("KeptAcrossLoads", -1);
        ActiveScene = new Scene("Untitled", -1);
        _loaded.Add(ActiveScene);
    }

    /// <summary>Where objects kept across loads live.</summary>
    public Scene Kept { get; }

    /// <summary>The scene new root objects go into.</summary>
    public Scene ActiveScene { get; private set; }

    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    /// <summary>The build index of the scene the last load replaced (-1 before any, or after an ad-hoc scene).</summary>
    public int PreviousBuildIndex { get; private set; } = -1;

    /// <summary>A scene whose builder is running, if any; objects created now go there.</summary>
    internal Scene? Building { get; private set; }

    internal Scene CreationTarget => Building ?? ActiveScene;

    /// <summary>Raised after a scene was built and its objects' creation hooks ran.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Whether a load is waiting for the end of the frame.</summary>
    public bool LoadPending => _requestedIndex >= 0;

    /// <summary>Asks for the scene with this build index at the end of the frame (the last request wins).</summary>
    public void LoadScene(int buildIndex)
    {
        if (!_world.Registry.Contains(buildIndex))
        {
            Log.Error($"Cannot load scene {buildIndex}: there are {_world.Registry.Count} scenes in the build list.");
            return;
        }
        _requestedIndex = buildIndex;
    }

    public void LoadScene(string name)
    {
        if (_world.Registry.Find(name) is { } entry)
        {
            LoadScene(entry.BuildIndex);
        }
        else
        {
            Log.Error($"Cannot load scene '{name}': it is not in the build list.");
        }
    }

    /// <summary>Replaces the loaded scenes now (for start-up and tests).</summary>
    public Scene LoadSceneNow(int buildIndex)
    {
        _requestedIndex = -1;
        SceneEntry entry = _world.Registry[buildIndex];
        PreviousBuildIndex = ActiveScene.BuildIndex;
        UnloadAll();
        _world.Time.TimeScale = 1f;
        var scene = new Scene(entry.Name, entry.BuildIndex) { Controls = entry.Controls };
        _loaded.Add(scene);
        ActiveScene = scene;
        Build(scene, entry.Build);
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    /// <summary>Builds an ad-hoc scene (not in the registry) beside nothing: replaces the loaded scenes.</summary>
    public Scene LoadAdHoc(string name, Action<Scene> build)
    {
        _requestedIndex = -1;
        PreviousBuildIndex = ActiveScene.BuildIndex;
        UnloadAll();
        _world.Time.TimeScale = 1f;
        var scene = new Scene(name, -1);
        _loaded.Add(scene);
        ActiveScene = scene;
        Build(scene, build);
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    internal void ProcessRequest()
    {
        if (_requestedIndex >= 0)
        {
            LoadSceneNow(_requestedIndex);
        }
    }

    internal void MakeKept(SceneObject root)
    {
        Scene? from = root._scene;
        if (from == Kept || from is null)
        {
            return;
        }
        from._roots.Remove(root);
        root._scene = Kept;
        Kept._roots.Add(root);
    }

    /// <summary>Every scene whose objects take part: loaded scenes in load order, then the kept scene.</summary>
    internal IEnumerable<Scene> AllScenes()
    {
        foreach (Scene s in _loaded)
        {
            yield return s;
        }
        yield return Kept;
    }

    internal void ForEachScene(Action<Scene> action)
    {
        for (int i = 0; i < _loaded.Count; i++)
        {
            action(_loaded[i]);
        }
        action(Kept);
    }

    private void Build(Scene scene, Action<Scene> build)
    {
        scene._building = true;
        Building = scene;
        try
        {
            build(scene);
        }
        catch (Exception e)
        {
            Log.Error($"Building scene '{scene.Name}' failed: {e.GetType().Name}: {e.Message}{Environment.NewLine}{e.StackTrace}");
        }
        finally
        {
            scene._building = false;
            Building = null;
        }
        _world.Lifecycle.StartScene(scene);
    }

    private void UnloadAll()
    {
        foreach (Scene s in _loaded)
        {
            foreach (SceneObject root in s._roots.ToArray())
            {
                SceneObject.DestroyNow(root);
            }
            s.IsLoaded = false;
        }
        _loaded.Clear();
    }
}

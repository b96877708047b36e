namespace Engine;

/// <summary>A set of root objects loaded together. Build index -1 marks scenes that are not in the registry.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> _roots = [];
    internal bool _building;

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    /// <summary>Controls the scene declares for the help overlay, as (keys, what they do).</summary>
    public IReadOnlyList<(string Keys, string Action)> Controls { get; internal set; } = [];

    internal int IndexOfRoot(SceneObject obj) => _roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        if (_roots.Remove(obj))
        {
            _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
        }
    }

    public override string ToString() => $"{Name} (#{BuildIndex})";
}

/// <summary>One entry of the build list.</summary>
public sealed record SceneEntry(
    int BuildIndex,
    string Name,
    string Description,
    Action<Scene> Build,
    IReadOnlyList<(string Keys, string Action)> Controls);

/// <summary>The scenes the game can load, by build index in the order they were added (index 0 first).</summary>
public sealed class SceneRegistry
{
    private readonly List<SceneEntry> _entries = [];

    public IReadOnlyList<SceneEntry> Entries => _entries;

    public int Count => _entries.Count;

    public SceneEntry this[int buildIndex] => _entries[buildIndex];

    /// <summary>Adds a scene; returns its build index.</summary>
    public int Add(string name, string description, Action<Scene> build, params (string Keys, string Action)[] controls)
    {
        if (_entries.Any(e => string.Equals(e.Name, name, StringComparison.OrdinalIgnoreCase)))
        {
            throw new ArgumentException($"A scene named '{name}' is already registered.", nameof(name));
        }
        _entries.Add(new SceneEntry(_entries.Count, name, description, build, controls));
        return _entries.Count - 1;
    }

    public SceneEntry? Find(string name) =>
        _entries.FirstOrDefault(e => string.Equals(e.Name, name, StringComparison.OrdinalIgnoreCase));

    public bool Contains(int buildIndex) => buildIndex >= 0 && buildIndex < _entries.Count;
}

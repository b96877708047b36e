namespace Engine;

/// <summary>One line of the hierarchy view: a scene's heading or an object at a depth.</summary>
public readonly record struct HierarchyRow(Scene? Scene, SceneObject? Object, int Depth, bool HasChildren, bool Expanded, bool Active);

/// <summary>
/// The hierarchy of a world as the lines a tree view shows: each loaded scene (the kept objects
/// last) as a heading followed by its root objects, children under an object only while it is
/// expanded. With a filter, every object whose name contains it (any case) is listed flat under
/// its scene instead. Rebuilding walks the objects without allocating once the list has grown.
/// </summary>
public sealed class HierarchyModel
{
    private readonly List<HierarchyRow> _rows = new(256);
    private readonly HashSet<SceneObject> _expanded = new(ReferenceEqualityComparer.Instance);

    public IReadOnlyList<HierarchyRow> Rows => _rows;

    public string Filter { get; set; } = "";

    public bool IsExpanded(SceneObject obj) => _expanded.Contains(obj);

    public void SetExpanded(SceneObject obj, bool expanded)
    {
        if (expanded) _expanded.Add(obj);
        else _expanded.Remove(obj);
    }

    /// <summary>Expands every ancestor of <paramref name="obj"/> so that its line shows.</summary>
    public void Reveal(SceneObject obj)
    {
        for (Transform? t = obj.Transform.Parent; t is not null; t = t.Parent) _expanded.Add(t.SceneObject);
    }

    /// <summary>The line of an object, or -1 when it is not shown.</summary>
    public int IndexOf(SceneObject obj)
    {
        for (int i = 0; i < _rows.Count; i++)
        {
            if (ReferenceEquals(_rows[i].Object, obj)) return i;
        }
        return -1;
    }

    /// <summary>Builds the lines again; true when they differ from the last build.</summary>
    public bool Rebuild(World world)
    {
        _expanded.RemoveWhere(o => !o.IsAlive);
        int before = _rows.Count;
        _changed = false;
        _count = 0;
        IReadOnlyList<Scene> scenes = world.Scenes.LoadedScenes;
        for (int s = 0; s < scenes.Count; s++) AddScene(scenes[s]);
        AddScene(world.Scenes.Kept);
        if (_count < _rows.Count) _rows.RemoveRange(_count, _rows.Count - _count);
        return _changed || before != _rows.Count;
    }

    private int _count;
    private bool _changed;

    private void AddScene(Scene scene)
    {
        IReadOnlyList<SceneObject> roots = scene.RootObjects;
        if (roots.Count == 0) return;
        Put(new HierarchyRow(scene, null, 0, true, true, true));
        for (int i = 0; i < roots.Count; i++)
        {
            if (Filter.Length > 0) AddMatches(roots[i]);
            else AddTree(roots[i], 1);
        }
    }

    private void AddTree(SceneObject obj, int depth)
    {
        if (!obj.IsAlive) return;
        IReadOnlyList<Transform> children = obj.Transform.Children;
        bool expanded = children.Count > 0 && _expanded.Contains(obj);
        Put(new HierarchyRow(null, obj, depth, children.Count > 0, expanded, obj.ActiveInHierarchy));
        if (!expanded) return;
        for (int i = 0; i < children.Count; i++) AddTree(children[i].SceneObject, depth + 1);
    }

    private void AddMatches(SceneObject obj)
    {
        if (!obj.IsAlive) return;
        IReadOnlyList<Transform> children = obj.Transform.Children;
        if (obj.Name.Contains(Filter, StringComparison.OrdinalIgnoreCase))
        {
            Put(new HierarchyRow(null, obj, 1, children.Count > 0, false, obj.ActiveInHierarchy));
        }
        for (int i = 0; i < children.Count; i++) AddMatches(children[i].SceneObject);
    }

    private void Put(in HierarchyRow row)
    {
        if (_count < _rows.Count)
        {
            if (!_rows[_count].Equals(row))
            {
                _rows[_count] = row;
                _changed = true;
            }
        }
        else
        {
            _rows.Add(row);
            _changed = true;
        }
        _count++;
    }
}

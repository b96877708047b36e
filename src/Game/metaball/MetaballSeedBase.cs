using Engine;

/// <summary>
/// Owns one metaball model: reads the nodes under <see cref="sourceRoot"/>, builds the mesh, keeps
/// the cell objects under <see cref="boneRoot"/> and shows the builder's error text.
/// </summary>
public abstract class MetaballSeedBase : ImplicitSurfaceMeshCreaterBase
{
    public const string ErrorPrefix = "MetaballError : ";

    public Transform? boneRoot;
    public MetaballNode? sourceRoot;
    public MetaballCellObject? cellObjTemplate;
    public float baseRadius = 1f;
    public bool bUseFixedBounds;
    public bool bUseColor = true;

    /// <summary>The last build's error text; none after a success.</summary>
    public string? _errorMsg;

    /// <summary>Every object under the bone root after the last successful build; the next build destroys them.</summary>
    public SceneObject[] _boneNodes = [];

    public abstract bool IsTreeShape { get; }

    // The label text, made once per failed build rather than every frame.
    [NonSerialized] private string? _errorLabel;

    /// <summary>
    /// Stores the build's outcome; a failure is logged and the renderer keeps its mesh. A mesh cut at
    /// the vertex limit (<paramref name="built"/> is not empty) is taken, and its text shown and
    /// logged as a warning.
    /// </summary>
    protected bool TakeResult(string? error, Mesh? built = null)
    {
        _errorMsg = error;
        if (string.IsNullOrEmpty(error))
        {
            _errorLabel = null;
            return true;
        }
        _errorLabel = ErrorPrefix + error;
        if (built is { VertexCount: > 0 })
        {
            Log.Warning(_errorLabel);
            return true;
        }
        Log.Error(_errorLabel);
        return false;
    }

    /// <summary>Destroys the previous build's objects, detaching their children first so later additions survive.</summary>
    public void CleanupBoneRoot()
    {
        _boneNodes ??= [];
        foreach (SceneObject node in _boneNodes)
        {
            if (node == null || !node.IsAlive)
            {
                continue;
            }
            Transform t = node.Transform;
            while (t.ChildCount > 0)
            {
                t.GetChild(t.ChildCount - 1).SetParent(null, true);
            }
            SceneObject.DestroyNow(node);
        }
        _boneNodes = [];
    }

    public void EnumBoneNodes()
    {
        var list = new List<SceneObject>();
        if (boneRoot != null)
        {
            Collect(boneRoot, list);
        }
        _boneNodes = [.. list];
    }

    private static void Collect(Transform t, List<SceneObject> into)
    {
        foreach (Transform child in t.Children)
        {
            into.Add(child.SceneObject);
            Collect(child, into);
        }
    }

    protected override void OnFrame()
    {
        if (!string.IsNullOrEmpty(_errorMsg))
        {
            int w = Input.ScreenWidth, h = Input.ScreenHeight;
            _errorLabel ??= ErrorPrefix + _errorMsg;
            ScreenLabels.DrawCurrent(new ViewportRect(10, h - 115, w - 20, 60), _errorLabel, Color.Red);
        }
    }

    protected override void OnDrawSelected(Gizmos gizmos)
    {
        if (bUseFixedBounds)
        {
            DrawFixedBounds(gizmos);
        }
    }
}

namespace Engine;

/// <summary>
/// Triangle mesh data. Arrays are taken over as given (no copy), so producers such as the
/// meshers hand their results over without another pass; call <see cref="MarkChanged"/>
/// after editing an array in place so the renderer uploads it again.
/// Triangles are 32-bit indices; a triangle whose (B − A) × (C − A) points toward the
/// viewer is a front face (left-handed world).
/// </summary>
public sealed class Mesh
{
    public const int UvChannelCount = 4;

    private Vector3[] _vertices = [];
    private Vector3[]? _normals;
    private readonly Vector2[]?[] _uvs = new Vector2[]?[UvChannelCount];
    private readonly Vector3[]?[] _uvs3 = new Vector3[]?[UvChannelCount];
    private Color[]? _colors;
    private int[] _triangles = [];
    private BoneWeight[]? _boneWeights;
    private Matrix4x4[]? _bindPoses;
    private readonly List<BlendShape> _blendShapes = [];

    public Mesh(string name = "Mesh")
    {
        Name = name;
    }

    public string Name { get; set; }

    /// <summary>Grows on every change; renderers compare it with the version they uploaded.</summary>
    public int Version { get; private set; }

    public Bounds Bounds { get; set; }

    public int VertexCount => _vertices.Length;

    public Vector3[] Vertices
    {
        get => _vertices;
        set { _vertices = value ?? []; MarkChanged(); }
    }

    public Vector3[]? Normals
    {
        get => _normals;
        set { _normals = value; MarkChanged(); }
    }

    /// <summary>Texture coordinates of channel 0.</summary>
    public Vector2[]? Uv
    {
        get => _uvs[0];
        set => SetUvs(0, value);
    }

    public Color[]? Colors
    {
        get => _colors;
        set { _colors = value; MarkChanged(); }
    }

    /// <summary>Three indices per triangle.</summary>
    public int[] Triangles
    {
        get => _triangles;
        set { _triangles = value ?? []; MarkChanged(); }
    }

    public BoneWeight[]? BoneWeights
    {
        get => _boneWeights;
        set { _boneWeights = value; MarkChanged(); }
    }

    /// <summary>For each bone, the inverse of its world matrix at bind time (relative to the mesh's root).</summary>
    public Matrix4x4[]? BindPoses
    {
        get => _bindPoses;
        set { _bindPoses = value; MarkChanged(); }
    }

    /// <summary>Coarser stand-ins, finest first (see <see cref="MeshLod"/>); none draws the mesh itself at every distance.</summary>
    public MeshLod[]? Lods { get; set; }

    public IReadOnlyList<BlendShape> BlendShapes => _blendShapes;

    public int BlendShapeCount => _blendShapes.Count;

    public Vector2[]? GetUvs(int channel) => _uvs[CheckChannel(channel)];

    /// <summary>Sets two-component coordinates; a channel holds either two or three components.</summary>
    public void SetUvs(int channel, Vector2[]? uvs)
    {
        _uvs[CheckChannel(channel)] = uvs;
        _uvs3[channel] = null;
        MarkChanged();
    }

    /// <summary>Three-component data of a channel (for example smoothed normals), or none.</summary>
    public Vector3[]? GetUvs3(int channel) => _uvs3[CheckChannel(channel)];

    /// <summary>Sets three-component coordinates; the channel's two-component data is dropped.</summary>
    public void SetUvs3(int channel, Vector3[]? uvs)
    {
        _uvs3[CheckChannel(channel)] = uvs;
        _uvs[channel] = null;
        MarkChanged();
    }

    public void AddBlendShape(BlendShape shape)
    {
        if (shape.DeltaVertices.Length != _vertices.Length)
        {
            throw new ArgumentException($"Blend shape '{shape.Name}' has {shape.DeltaVertices.Length} deltas for {_vertices.Length} vertices.");
        }
        _blendShapes.Add(shape);
        MarkChanged();
    }

    public void ClearBlendShapes()
    {
        _blendShapes.Clear();
        MarkChanged();
    }

    /// <summary>Drops every array; the mesh is empty afterwards.</summary>
    public void Clear()
    {
        _vertices = [];
        _normals = null;
        Array.Clear(_uvs);
        Array.Clear(_uvs3);
        _colors = null;
        _triangles = [];
        _boneWeights = null;
        _bindPoses = null;
        _blendShapes.Clear();
        Lods = null;
        Bounds = default;
        MarkChanged();
    }

    public void MarkChanged() => Version++;

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        Vector3 min = _vertices[0];
        Vector3 max = min;
        foreach (Vector3 v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Area-weighted vertex normals from the triangles (front faces as in the class summary).</summary>
    public void RecalculateNormals()
    {
        var normals = _normals is { Length: var n } && n == _vertices.Length ? _normals : new Vector3[_vertices.Length];
        Array.Clear(normals);
        int[] t = _triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            Vector3 a = _vertices[t[i]], b = _vertices[t[i + 1]], c = _vertices[t[i + 2]];
            Vector3 face = Vector3.Cross(b - a, c - a);
            normals[t[i]] += face;
            normals[t[i + 1]] += face;
            normals[t[i + 2]] += face;
        }
        for (int i = 0; i < normals.Length; i++)
        {
            float len = normals[i].Length();
            normals[i] = len > 1e-12f ? normals[i] / len : Vector3.UnitY;
        }
        Normals = normals;
    }

    /// <summary>A deep copy; the copy has its own arrays.</summary>
    public Mesh Copy(string? name = null)
    {
        var m = new Mesh(name ?? Name)
        {
            _vertices = (Vector3[])_vertices.Clone(),
            _normals = (Vector3[]?)_normals?.Clone(),
            _colors = (Color[]?)_colors?.Clone(),
            _triangles = (int[])_triangles.Clone(),
            _boneWeights = (BoneWeight[]?)_boneWeights?.Clone(),
            _bindPoses = (Matrix4x4[]?)_bindPoses?.Clone(),
            Bounds = Bounds,
        };
        for (int i = 0; i < UvChannelCount; i++)
        {
            m._uvs[i] = (Vector2[]?)_uvs[i]?.Clone();
            m._uvs3[i] = (Vector3[]?)_uvs3[i]?.Clone();
        }
        m._blendShapes.AddRange(_blendShapes);
        return m;
    }

    private static int CheckChannel(int channel) =>
        (uint)channel < UvChannelCount ? channel : throw new ArgumentOutOfRangeException(nameof(channel), channel, "uv channel must be 0..3");
}

namespace Engine;

/// <summary>
/// Computes a skinned, blend-shaped copy of a source mesh into a draw mesh that it owns.
/// The draw mesh shares the source's triangles and uvs and reuses its vertex and normal
/// arrays from frame to frame, so a warm <see cref="Skin"/> allocates nothing. Large meshes
/// are split over all cores.
/// </summary>
public sealed partial class CpuSkinner
{
    /// <summary>Below this many vertices one thread is quicker than waking the workers.</summary>
    public const int ParallelThreshold = 4096;
    private const int Grain = 1024;

    private readonly SkinJob _job = new();
    private Vector3[] _vertices = [];
    private Vector3[]? _normals;
    private int _sourceVersion = -1;
    private Mesh? _source;

    public Mesh DrawMesh { get; } = new("Skinned");

    /// <summary>
    /// Skins <paramref name="source"/>: vertex' = (vertex + Σ weight/100 · delta) · Σ w_b · boneMatrices[b].
    /// boneMatrices[b] maps the source's bind space to the output space (bind pose · bone world ·
    /// renderer world-to-local). A mesh without bone weights only gets its blend shapes.
    /// blendWeights holds one weight (0..100) per blend shape; missing entries count as 0.
    /// </summary>
    public Mesh Skin(Mesh source, ReadOnlySpan<Matrix4x4> boneMatrices, ReadOnlySpan<float> blendWeights)
    {
        Prepare(source);
        SkinJob job = _job;
        job.Source = source.Vertices;
        job.SourceNormals = _normals is null ? null : source.Normals;
        job.Weights = source.BoneWeights is { } w && w.Length == source.VertexCount ? w : null;
        job.SetBones(boneMatrices);
        job.SetBlendShapes(source, blendWeights);
        job.Target = _vertices;
        job.TargetNormals = _normals;

        int n = _vertices.Length;
        int chunks = n >= ParallelThreshold ? (n + Grain - 1) / Grain : 1;
        job.PrepareBounds(chunks);
        if (chunks > 1)
        {
            ParallelRanges.For(n, Grain, job);
        }
        else
        {
            job.Execute(0, n);
        }
        DrawMesh.Bounds = job.CombinedBounds(n);
        DrawMesh.MarkChanged();
        return DrawMesh;
    }

    private void Prepare(Mesh source)
    {
        if (ReferenceEquals(source, _source) && source.Version == _sourceVersion && _vertices.Length == source.VertexCount)
        {
            return;
        }
        _source = source;
        _sourceVersion = source.Version;
        int n = source.VertexCount;
        if (_vertices.Length != n)
        {
            _vertices = new Vector3[n];
        }
        bool hasNormals = source.Normals is { } sn && sn.Length == n;
        _normals = hasNormals ? (_normals is { } cur && cur.Length == n ? cur : new Vector3[n]) : null;
        DrawMesh.Name = source.Name + " (Skinned)";
        DrawMesh.Vertices = _vertices;
        DrawMesh.Normals = _normals;
        for (int c = 0; c < Mesh.UvChannelCount; c++)
        {
            DrawMesh.SetUvs(c, source.GetUvs(c));
        }
        DrawMesh.Colors = source.Colors;
        DrawMesh.Triangles = source.Triangles;
    }
}

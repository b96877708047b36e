namespace Engine;

/// <summary>
/// Draws a mesh deformed by bones and blend shapes, computed on the CPU into a draw mesh that is
/// reused every frame. The draw mesh is in this renderer's local space (its transform is the
/// model frame): bone b moves a vertex by bindPose[b] · bone world matrix · renderer world-to-local.
/// Blend shape weights run from 0 to 100 for the authored shape; they are not clamped, so larger
/// values push further along the shape.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Mesh? _sharedMesh;
    private Transform?[] _bones = [];
    private float[] _blendWeights = [];
    [NonSerialized] private CpuSkinner? _skinner;
    [NonSerialized] private Matrix4x4[] _boneMatrices = [];
    [NonSerialized] private int _skinnedFrame = -1;

    public Mesh? SharedMesh
    {
        get => _sharedMesh;
        set
        {
            _sharedMesh = value;
            _skinnedFrame = -1;
        }
    }

    /// <summary>One transform per bind pose of the mesh; a missing bone leaves its vertices at the bind pose.</summary>
    public Transform?[] Bones
    {
        get => _bones;
        set
        {
            _bones = value ?? [];
            _skinnedFrame = -1;
        }
    }

    /// <summary>The top of the skeleton; informational, the bones carry the motion.</summary>
    public Transform? RootBone { get; set; }

    /// <summary>Authored bounds in the renderer's space; when empty, the skinned vertices' bounds are used.</summary>
    public Bounds LocalBounds { get; set; }

    public float GetBlendShapeWeight(int index) => (uint)index < (uint)_blendWeights.Length ? _blendWeights[index] : 0f;

    public void SetBlendShapeWeight(int index, float weight)
    {
        int count = _sharedMesh?.BlendShapeCount ?? 0;
        if ((uint)index >= (uint)count)
        {
            Log.Warning($"SkinnedMeshRenderer on '{Name}': no blend shape {index} (mesh has {count})");
            return;
        }
        if (_blendWeights.Length < count)
        {
            Array.Resize(ref _blendWeights, count);
        }
        _blendWeights[index] = weight;
        _skinnedFrame = -1;
    }

    /// <summary>The deformed mesh for this frame, skinned at most once per frame.</summary>
    public Mesh? DrawMesh
    {
        get
        {
            if (_sharedMesh is null)
            {
                return null;
            }
            int frame = World.Time.FrameCount;
            if (_skinner is null || _skinnedFrame != frame)
            {
                Skin();
                _skinnedFrame = frame;
            }
            return _skinner!.DrawMesh;
        }
    }

    public Bounds WorldBounds
    {
        get
        {
            Bounds local = LocalBounds.extents != Vector3.Zero ? LocalBounds : DrawMesh?.Bounds ?? default;
            return RenderMaths.TransformBounds(local, Transform.LocalToWorld);
        }
    }

    /// <summary>Writes the current deformed vertices into <paramref name="target"/> (e.g. for a mesh collider).</summary>
    public void BakeMesh(Mesh target)
    {
        if (DrawMesh is not { } m)
        {
            return;
        }
        target.Vertices = (Vector3[])m.Vertices.Clone();
        target.Normals = (Vector3[]?)m.Normals?.Clone();
        target.Uv = m.Uv;
        target.Triangles = m.Triangles;
        target.Bounds = m.Bounds;
    }

    private void Skin()
    {
        Mesh mesh = _sharedMesh!;
        _skinner ??= new CpuSkinner();
        Matrix4x4[]? bind = mesh.BindPoses;
        int boneCount = bind is null || mesh.BoneWeights is null ? 0 : bind.Length;
        if (_boneMatrices.Length != boneCount)
        {
            _boneMatrices = new Matrix4x4[boneCount];
        }
        Matrix4x4 toLocal = Transform.WorldToLocal;
        for (int b = 0; b < boneCount; b++)
        {
            Transform? bone = b < _bones.Length ? _bones[b] : null;
            _boneMatrices[b] = bone is { IsAlive: true } ? bind![b] * bone.LocalToWorld * toLocal : Matrix4x4.Identity;
        }
        _skinner.Skin(mesh, _boneMatrices, _blendWeights);
    }
}

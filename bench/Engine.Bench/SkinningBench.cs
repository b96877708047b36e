using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace EngineBench;

/// <summary>One frame of CPU skinning: a 20,000-vertex tube bent by a chain of 30 bones.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class SkinningBench
{
    private const int Bones = 30;
    private readonly Matrix4x4[] _bindPoses = new Matrix4x4[Bones];
    private readonly Matrix4x4[] _boneWorld = new Matrix4x4[Bones];
    private readonly Matrix4x4[] _skin = new Matrix4x4[Bones];
    private readonly float[] _noShapes = [];
    private readonly float[] _shapes = [40f];
    private CpuSkinner _skinner = null!;
    private Mesh _mesh = null!;
    private float _t;

    [Params(20_000)]
    public int Vertices { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // A tube of rings along y, one bone per 1/30 of its height, each vertex split over two bones.
        int perRing = 50;
        int rings = Vertices / perRing;
        var v = new Vector3[rings * perRing];
        var n = new Vector3[v.Length];
        var w = new BoneWeight[v.Length];
        var delta = new Vector3[v.Length];
        for (int r = 0; r < rings; r++)
        {
            float y = r / (float)(rings - 1) * Bones;
            int b0 = Math.Min(Bones - 1, (int)y);
            int b1 = Math.Min(Bones - 1, b0 + 1);
            float f = y - b0;
            for (int j = 0; j < perRing; j++)
            {
                float a = MathF.Tau * j / perRing;
                int i = r * perRing + j;
                n[i] = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                v[i] = n[i] * 0.3f + new Vector3(0, y, 0);
                delta[i] = n[i] * 0.1f;
                w[i] = new BoneWeight { boneIndex0 = b0, weight0 = 1 - f, boneIndex1 = b1, weight1 = f };
            }
        }
        _mesh = new Mesh("tube") { Vertices = v, Normals = n, BoneWeights = w };
        _mesh.AddBlendShape(new BlendShape("bulge", delta));
        for (int b = 0; b < Bones; b++)
        {
            _bindPoses[b] = Matrix4x4.CreateTranslation(0, -b, 0);
        }
        _mesh.BindPoses = _bindPoses;
        _skinner = new CpuSkinner();
        Frame(_noShapes); // warm: the draw mesh arrays exist from here on
    }

    [Benchmark(Baseline = true)]
    public Mesh SkinFrame() => Frame(_noShapes);

    [Benchmark]
    public Mesh SkinFrameWithBlendShape() => Frame(_shapes);

    private Mesh Frame(float[] weights)
    {
        _t += 1f / 60f;
        // The chain: each bone one unit above its parent, bent a little more each frame.
        Matrix4x4 parent = Matrix4x4.Identity;
        Quaternion bend = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.05f * MathF.Sin(_t));
        for (int b = 0; b < Bones; b++)
        {
            Matrix4x4 local = Matrix4x4.CreateFromQuaternion(bend) * Matrix4x4.CreateTranslation(0, b == 0 ? 0 : 1, 0);
            parent = local * parent;
            _boneWorld[b] = parent;
            _skin[b] = _bindPoses[b] * _boneWorld[b];
        }
        return _skinner.Skin(_mesh, _skin, weights);
    }
}

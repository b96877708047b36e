/*
 * Deforms a mesh one range of vertices at a time, so that Skin can hand the same object to several
 * threads. Skin first sets the arrays, bones, blend shapes and bounds slots; Execute then reads
 * them and writes its own slice of the targets plus one bounds slot, and CombinedBounds merges the
 * slots once the ranges are done. The ranges share this state without a lock, so setup must be
 * finished before the first Execute and nothing may change until the last one returns.
 */
namespace Engine;

public sealed partial class CpuSkinner
{
    /// <summary>The per-vertex work; its buffers grow once and are reused.</summary>
    private sealed class SkinJob : IRangeJob
    {
        public Vector3[] Source = [];
        public Vector3[]? SourceNormals;
        public BoneWeight[]? Weights;
        public Vector3[] Target = [];
        public Vector3[]? TargetNormals;

        private Matrix4x4[] _bones = [];
        /// <summary>
        /// Bones in use this frame. The array may be longer and hold matrices left from a mesh with
        /// more bones, so index checks go by this count.
        /// </summary>
        private int _boneCount;
        private BlendShape?[] _shapes = [];
        private float[] _shapeFactors = [];
        private int _shapeCount;
        private Vector3[] _chunkMin = [];
        private Vector3[] _chunkMax = [];

        public void SetBones(ReadOnlySpan<Matrix4x4> bones)
        {
            if (_bones.Length < bones.Length)
            {
                _bones = new Matrix4x4[bones.Length];
            }
            bones.CopyTo(_bones);
            _boneCount = bones.Length;
        }

        public void SetBlendShapes(Mesh mesh, ReadOnlySpan<float> weights)
        {
            int total = mesh.BlendShapeCount;
            if (_shapes.Length < total)
            {
                _shapes = new BlendShape?[total];
                _shapeFactors = new float[total];
            }
            _shapeCount = 0;
            for (int i = 0; i < total && i < weights.Length; i++)
            {
                // Packs the active shapes to the front so the vertex loop skips idle ones: weights
                // 0, 50, 0, 100 give two entries with factors 0.5 and 1.
                if (weights[i] != 0f)
                {
                    _shapes[_shapeCount] = mesh.BlendShapes[i];
                    _shapeFactors[_shapeCount++] = weights[i] / 100f;
                }
            }
        }

        public void PrepareBounds(int chunks)
        {
            if (_chunkMin.Length < chunks)
            {
                _chunkMin = new Vector3[chunks];
                _chunkMax = new Vector3[chunks];
            }
            // Infinities leave Min and Max unchanged, so a slot that no range writes does no harm.
            // That happens when ParallelRanges runs the whole job as one call: slot 0 then holds
            // the full bounds.
            Array.Fill(_chunkMin, new Vector3(float.PositiveInfinity), 0, chunks);
            Array.Fill(_chunkMax, new Vector3(float.NegativeInfinity), 0, chunks);
        }

        public Bounds CombinedBounds(int count)
        {
            if (count == 0)
            {
                return default;
            }
            // Must match the chunk count Skin passed to PrepareBounds; 5000 vertices give (5000 +
            // 1023) / 1024 = 5.
            int chunks = count >= ParallelThreshold ? (count + Grain - 1) / Grain : 1;
            Vector3 min = _chunkMin[0], max = _chunkMax[0];
            for (int i = 1; i < chunks; i++)
            {
                min = Vector3.Min(min, _chunkMin[i]);
                max = Vector3.Max(max, _chunkMax[i]);
            }
            return Bounds.FromMinMax(min, max);
        }

        public void Execute(int start, int end)
        {
            Vector3 min = new(float.PositiveInfinity), max = new(float.NegativeInfinity);
            Vector3[] src = Source, dst = Target;
            Vector3[]? srcN = SourceNormals, dstN = TargetNormals;
            BoneWeight[]? weights = Weights;
            Matrix4x4[] bones = _bones;
            int boneCount = _boneCount;
            for (int i = start; i < end; i++)
            {
                Vector3 p = src[i];
                Vector3 n = srcN is null ? default : srcN[i];
                for (int s = 0; s < _shapeCount; s++)
                {
                    BlendShape shape = _shapes[s]!;
                    float f = _shapeFactors[s];
                    // Deltas are added in bind space, before the bones move the vertex.
                    p += shape.DeltaVertices[i] * f;
                    if (shape.DeltaNormals is { } dn)
                    {
                        n += dn[i] * f;
                    }
                }
                if (weights is not null && boneCount > 0)
                {
                    Matrix4x4 m = Blend(weights[i], bones, boneCount);
                    p = Vector3.Transform(p, m);
                    n = Vector3.TransformNormal(n, m);
                }
                dst[i] = p;
                if (dstN is not null)
                {
                    float len = n.Length();
                    // A normal that has cancelled out to nearly zero would divide into NaN or
                    // infinity, so it points up instead.
                    dstN[i] = len > 1e-12f ? n / len : Vector3.UnitY;
                }
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            // Ranges start at multiples of Grain, so each gets a slot of its own: start 4096 goes
            // to slot 4.
            int chunk = start / Grain;
            _chunkMin[chunk] = min;
            _chunkMax[chunk] = max;
        }

        /// <summary>The weighted sum of up to four bone matrices; out-of-range bones are ignored.</summary>
        private static Matrix4x4 Blend(in BoneWeight w, Matrix4x4[] bones, int boneCount)
        {
            Matrix4x4 m = default;
            Accumulate(ref m, bones, boneCount, w.boneIndex0, w.weight0);
            Accumulate(ref m, bones, boneCount, w.boneIndex1, w.weight1);
            Accumulate(ref m, bones, boneCount, w.boneIndex2, w.weight2);
            Accumulate(ref m, bones, boneCount, w.boneIndex3, w.weight3);
            m.M44 = 1f;
            return m;
        }

        private static void Accumulate(ref Matrix4x4 m, Matrix4x4[] bones, int boneCount, int index, float weight)
        {
            // The unsigned cast turns a negative index into a huge one, so a single comparison
            // rejects both ends.
            if (weight == 0f || (uint)index >= (uint)boneCount)
            {
                return;
            }
            m += bones[index] * weight;
        }
    }
}

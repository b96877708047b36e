using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;

namespace Engine;

internal sealed partial class TriangleBvh
{
    // Each wide node pops one entry and pushes at most four, and the wide tree is no deeper than
    // the binary one (whose splits keep a quarter on each side), so this covers any real mesh.
    private const int RayStackSize = 256;

    /// <summary>
    /// Nearest two-sided hit within <paramref name="maxDistance"/>; the normal faces the ray. Of hits
    /// at the same distance (a ray through a shared edge) the lower triangle wins, whatever the
    /// visiting order.
    /// </summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, out float distance, out int triangle, out Vector3 normal)
    {
        distance = maxDistance;
        triangle = -1;
        normal = default;
        if (_packCount == 0)
        {
            return false;
        }
        var ray = new WideRay(origin, direction);
        float best = maxDistance;
        int bestTri = -1, bestLeaf = -1, bestLane = 0;
        Span<int> stackNode = stackalloc int[RayStackSize];
        Span<float> stackNear = stackalloc float[RayStackSize];
        Span<int> hitChild = stackalloc int[4];
        Span<float> hitNear = stackalloc float[4];
        int top = 0;
        stackNode[top] = 0;
        stackNear[top++] = 0f;
        while (top > 0)
        {
            top--;
            int index = stackNode[top];
            if (stackNear[top] > best + Slack(best))
            {
                continue;
            }
            if (index < 0)
            {
                int leaf = -index - 2;
                if (ray.HitPack(ref _packs[leaf], best, out float t, out int lane))
                {
                    int tri = (_packStart[leaf] >> 3) + lane;
                    if (t < best || (t == best && tri < bestTri))
                    {
                        best = t;
                        bestTri = tri;
                        bestLeaf = leaf;
                        bestLane = lane;
                    }
                }
                continue;
            }
            ref WideNode node = ref _wide[index];
            uint bits = ray.HitBoxes(ref node, best, out Vector128<float> near);
            if (bits == 0)
            {
                continue;
            }
            if ((bits & (bits - 1)) == 0)
            {
                int lane = BitOperations.TrailingZeroCount(bits);
                stackNode[top] = node.Child.GetElement(lane);
                stackNear[top++] = near.GetElement(lane);
                continue;
            }
            // Several boxes: pushed farthest first so the nearest is visited first and its hit
            // prunes the rest.
            int k = 0;
            while (bits != 0)
            {
                int lane = BitOperations.TrailingZeroCount(bits);
                bits &= bits - 1;
                float d = near.GetElement(lane);
                int c = node.Child.GetElement(lane);
                int j = k++;
                while (j > 0 && hitNear[j - 1] < d)
                {
                    hitNear[j] = hitNear[j - 1];
                    hitChild[j] = hitChild[j - 1];
                    j--;
                }
                hitNear[j] = d;
                hitChild[j] = c;
            }
            if (top + k > RayStackSize)
            {
                throw new InvalidOperationException("Triangle tree deeper than its ray stack.");
            }
            for (int j = 0; j < k; j++)
            {
                stackNode[top] = hitChild[j];
                stackNear[top++] = hitNear[j];
            }
        }
        if (bestTri < 0)
        {
            return false;
        }
        distance = best;
        triangle = bestTri;
        // The edges from the pack just tested (the same differences the triangle's corners give),
        // so the hit reads no further memory.
        ref TriPack p = ref _packs[bestLeaf];
        var e1 = new Vector3(p.E1x.GetElement(bestLane), p.E1y.GetElement(bestLane), p.E1z.GetElement(bestLane));
        var e2 = new Vector3(p.E2x.GetElement(bestLane), p.E2y.GetElement(bestLane), p.E2z.GetElement(bestLane));
        Vector3 n = Vector3.Normalize(Vector3.Cross(e1, e2));
        normal = Vector3.Dot(n, direction) > 0f ? -n : n;
        return true;
    }

    // A little slack so rays grazing a box face are not lost to rounding.
    private static float Slack(float t) => 1e-5f * (1f + MathF.Abs(t));

    /// <summary>A ray splatted across four lanes.</summary>
    private readonly struct WideRay
    {
        private readonly Vector128<float> _ox, _oy, _oz, _dx, _dy, _dz, _ix, _iy, _iz;

        public WideRay(Vector3 o, Vector3 d)
        {
            _ox = Vector128.Create(o.X);
            _oy = Vector128.Create(o.Y);
            _oz = Vector128.Create(o.Z);
            _dx = Vector128.Create(d.X);
            _dy = Vector128.Create(d.Y);
            _dz = Vector128.Create(d.Z);
            // No exact zeros: 0 · ∞ would make the slab test NaN for rays along an axis.
            _ix = Vector128.Create(1f / NonZero(d.X));
            _iy = Vector128.Create(1f / NonZero(d.Y));
            _iz = Vector128.Create(1f / NonZero(d.Z));
        }

        /// <summary>Lanes whose box the ray enters before <paramref name="maxT"/>, and where it enters each.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public uint HitBoxes(ref WideNode n, float maxT, out Vector128<float> near)
        {
            Vector128<float> x0 = (n.MinX - _ox) * _ix, x1 = (n.MaxX - _ox) * _ix;
            Vector128<float> y0 = (n.MinY - _oy) * _iy, y1 = (n.MaxY - _oy) * _iy;
            Vector128<float> z0 = (n.MinZ - _oz) * _iz, z1 = (n.MaxZ - _oz) * _iz;
            near = Vector128.MaxNative(
                Vector128.MaxNative(Vector128.MinNative(x0, x1), Vector128.MinNative(y0, y1)),
                Vector128.MaxNative(Vector128.MinNative(z0, z1), Vector128<float>.Zero));
            Vector128<float> far = Vector128.MinNative(
                Vector128.MinNative(Vector128.MaxNative(x0, x1), Vector128.MaxNative(y0, y1)),
                Vector128.MinNative(Vector128.MaxNative(z0, z1), Vector128.Create(maxT)));
            Vector128<float> slack = Vector128.Create(1e-5f) * (Vector128<float>.One + Vector128.Abs(far));
            Vector128<int> hit = Vector128.LessThanOrEqual(near, far + slack).AsInt32()
                & ~Vector128.Equals(n.Child, Vector128.Create(EmptyChild));
            return hit.ExtractMostSignificantBits();
        }

        /// <summary>
        /// Two-sided Möller–Trumbore on four triangles at once, with the same edge tolerance as
        /// <see cref="RayTriangle"/>; the nearest lane hit within <paramref name="maxT"/>.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool HitPack(ref TriPack p, float maxT, out float t, out int lane)
        {
            Vector128<float> px = _dy * p.E2z - _dz * p.E2y;
            Vector128<float> py = _dz * p.E2x - _dx * p.E2z;
            Vector128<float> pz = _dx * p.E2y - _dy * p.E2x;
            Vector128<float> det = p.E1x * px + p.E1y * py + p.E1z * pz;
            Vector128<float> inv = Vector128<float>.One / det;
            Vector128<float> sx = _ox - p.Ax, sy = _oy - p.Ay, sz = _oz - p.Az;
            Vector128<float> u = (sx * px + sy * py + sz * pz) * inv;
            Vector128<float> qx = sy * p.E1z - sz * p.E1y;
            Vector128<float> qy = sz * p.E1x - sx * p.E1z;
            Vector128<float> qz = sx * p.E1y - sy * p.E1x;
            Vector128<float> v = (_dx * qx + _dy * qy + _dz * qz) * inv;
            Vector128<float> tt = (p.E2x * qx + p.E2y * qy + p.E2z * qz) * inv;
            Vector128<float> lo = Vector128.Create(-EdgeTolerance), hi = Vector128.Create(1f + EdgeTolerance);
            Vector128<float> ok = Vector128.GreaterThanOrEqual(Vector128.Abs(det), Vector128.Create(1e-12f))
                & Vector128.GreaterThanOrEqual(u, lo) & Vector128.LessThanOrEqual(u, hi)
                & Vector128.GreaterThanOrEqual(v, lo) & Vector128.LessThanOrEqual(u + v, hi)
                & Vector128.GreaterThanOrEqual(tt, Vector128<float>.Zero) & Vector128.LessThanOrEqual(tt, Vector128.Create(maxT));
            uint bits = ok.ExtractMostSignificantBits();
            t = maxT;
            lane = -1;
            while (bits != 0)
            {
                int i = BitOperations.TrailingZeroCount(bits);
                bits &= bits - 1;
                float ti = tt.GetElement(i);
                if (lane < 0 || ti < t)
                {
                    t = ti;
                    lane = i;
                }
            }
            return lane >= 0;
        }
    }
}

using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

internal sealed partial class IsoSurfaceExtractor
{
    private MetaballPointInfo[] _balls = [];
    private Vector3 _gridCenter;
    private int _mx, _my, _mz;
    private float[] _ballPower = [];
    private Vector4[] _ballColour = [];
    private SkinRecord[] _ballSkin = [];

    /// <summary>
    /// Sums the balls' powers on a regular grid of nx·ny·nz points at origin + (x, y, z)·cellSize and
    /// meshes the result. (mx, my, mz) is the grid index of the box centre's cell offset.
    /// </summary>
    public IsoSurfaceResult ExtractFromBalls(int nx, int ny, int nz, int mx, int my, int mz, Vector3 center, float cellSize,
        MetaballPointInfo[] balls, float threshold, bool reverse, Vector3 uDir, Vector3 vDir, Vector3 uvOffset,
        bool withSkin, bool withColor, int parallelism)
    {
        int points = nx * ny * nz;
        Grow(ref _ballPower, points);
        SetLattice(nx, ny, nz, _ballPower, threshold, reverse, uDir, vDir, uvOffset, parallelism);
        _gridCenter = center;
        _mx = mx;
        _my = my;
        _mz = mz;
        _cellSize = cellSize;
        _origin = center - new Vector3(mx, my, mz) * cellSize;
        _balls = balls;
        if (withColor)
        {
            Grow(ref _ballColour, points);
            _colour = _ballColour;
        }
        if (withSkin)
        {
            Grow(ref _ballSkin, points);
            _skin = _ballSkin;
        }
        try
        {
            return Extract(BallHint, _accumulate);
        }
        finally
        {
            _balls = [];
        }
    }

    /// <summary>Adds every ball's power, in list order, to the points of one slab that its box covers.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AccumulateSlab(int slab)
    {
        int nx = _nx, ny = _ny;
        int plane = nx * ny;
        int z0 = _slabZ[slab], z1 = _slabZ[slab + 1];
        int from = z0 * plane, length = (z1 - z0) * plane;
        Array.Clear(_power, from, length);
        if (_colour != null)
        {
            Array.Clear(_colour, from, length);
        }
        if (_skin != null)
        {
            Array.Clear(_skin, from, length);
        }
        float cs = _cellSize;
        for (int j = 0; j < _balls.Length; j++)
        {
            MetaballPointInfo ball = _balls[j];
            float r = ball.radius;
            Vector3 c = ball.center;
            if (!(r > 0f) || !float.IsFinite(c.X) || !float.IsFinite(c.Y) || !float.IsFinite(c.Z))
            {
                continue; // no extent, or nowhere on the grid
            }
            if (!BoxRange(c.X - _gridCenter.X, r, cs, _mx, nx, out int xLo, out int xHi)
                || !BoxRange(c.Y - _gridCenter.Y, r, cs, _my, ny, out int yLo, out int yHi)
                || !BoxRange(c.Z - _gridCenter.Z, r, cs, _mz, _nz, out int zLo, out int zHi))
            {
                continue;
            }
            zLo = Math.Max(zLo, z0);
            zHi = Math.Min(zHi, z1 - 1);
            for (int z = zLo; z <= zHi; z++)
            {
                float dz = _origin.Z + z * cs - c.Z;
                for (int y = yLo; y <= yHi; y++)
                {
                    float dy = _origin.Y + y * cs - c.Y;
                    // Every point of the row is at least this far out, so it would add exact zeros.
                    if (MathF.Sqrt(dy * dy + dz * dz) / r > 1f)
                    {
                        continue;
                    }
                    AccumulateRow(j, ball, (y + ny * z) * nx, xLo, xHi, dy, dz);
                }
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void AccumulateRow(int ballIndex, MetaballPointInfo ball, int rowBase, int xLo, int xHi, float dy, float dz)
    {
        float cs = _cellSize, ox = _origin.X, cx = ball.center.X;
        float r = ball.radius, density = ball.density;
        float[] power = _power;
        int x = xLo;
        if (Vector256.IsHardwareAccelerated)
        {
            x = AccumulateRowVector(ballIndex, ball, rowBase, xLo, xHi, dy, dz);
        }
        for (; x <= xHi; x++)
        {
            float dx = ox + x * cs - cx;
            float t = FieldMath.Length(dx, dy, dz) / r;
            if (t > 1f)
            {
                continue;
            }
            float u = 1f - t;
            float p = MathF.Max(u * u, 0f) * density;
            int i = rowBase + x;
            power[i] += p;
            if (p > 0f)
            {
                AddContribution(i, ballIndex, p, ball);
            }
        }
    }

    /// <summary>
    /// Eight points at a time with the scalar path's exact operation order; lanes outside the
    /// radius add +0, which leaves a sum unchanged (the sums are never -0).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int AccumulateRowVector(int ballIndex, MetaballPointInfo ball, int rowBase, int xLo, int xHi, float dy, float dz)
    {
        ref float power = ref MemoryMarshal.GetArrayDataReference(_power);
        var cs = Vector256.Create(_cellSize);
        var ox = Vector256.Create(_origin.X);
        var cx = Vector256.Create(ball.center.X);
        var r = Vector256.Create(ball.radius);
        var density = Vector256.Create(ball.density);
        var dyz = (Vector256.Create(dy * dy), Vector256.Create(dz * dz));
        var lane = Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7);
        // Colour goes eight wide too when it is finite (a zero weight times a NaN colour would not be zero).
        Vector3 col = ball.baseColor;
        bool wideColour = _colour != null && Avx2.IsSupported && float.IsFinite(col.X) && float.IsFinite(col.Y) && float.IsFinite(col.Z);
        var colour = Vector256.Create(col.X, col.Y, col.Z, 1f, col.X, col.Y, col.Z, 1f);
        bool extras = _skin != null || (_colour != null && !wideColour);
        Span<float> lanes = stackalloc float[8];
        int x = xLo;
        for (; x <= xHi; x += 8)
        {
            Vector256<int> inBox = Vector256<int>.AllBitsSet;
            if (x + 7 > xHi)
            {
                // A short tail still goes eight wide when it stays inside the row (so inside this
                // slab); its lanes past the box add +0.
                if (x + 8 > _nx)
                {
                    break;
                }
                inBox = Vector256.LessThanOrEqual(lane, Vector256.Create(xHi - x));
            }
            Vector256<float> xf = Vector256.ConvertToSingle(Vector256.Create(x) + lane);
            Vector256<float> dx = ox + xf * cs - cx;
            Vector256<float> t = Vector256.Sqrt(dx * dx + dyz.Item1 + dyz.Item2) / r;
            Vector256<float> u = Vector256<float>.One - t;
            Vector256<float> p = Vector256.ConditionalSelect(Vector256.GreaterThan(t, Vector256<float>.One), Vector256<float>.Zero, u * u * density)
                & inBox.AsSingle();
            int i = rowBase + x;
            (Vector256.LoadUnsafe(ref power, (nuint)i) + p).StoreUnsafe(ref power, (nuint)i);
            if (wideColour)
            {
                AddColours(i, Vector256.ConditionalSelect(Vector256.GreaterThan(p, Vector256<float>.Zero), p, Vector256<float>.Zero), colour);
            }
            if (extras)
            {
                uint positive = Vector256.GreaterThan(p, Vector256<float>.Zero).ExtractMostSignificantBits();
                if (positive != 0)
                {
                    p.CopyTo(lanes);
                    for (; positive != 0; positive &= positive - 1)
                    {
                        int k = System.Numerics.BitOperations.TrailingZeroCount(positive);
                        AddContribution(i + k, ballIndex, lanes[k], ball, !wideColour);
                    }
                }
            }
        }
        return x;
    }

    /// <summary>Index range of a ball's box on one axis, widened to whole cells and clipped to the grid.</summary>
    private static bool BoxRange(float offset, float r, float cs, int m, int n, out int lo, out int hi)
    {
        float fLo = m + MathF.Floor((offset - r) / cs);
        float fHi = m + MathF.Ceiling((offset + r) / cs);
        fLo = MathF.Max(fLo, 0f);
        fHi = MathF.Min(fHi, n - 1);
        lo = 0;
        hi = -1;
        if (!(fLo <= fHi))
        {
            return false;
        }
        lo = (int)fLo;
        hi = (int)fHi;
        return true;
    }
}

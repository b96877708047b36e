using System.Globalization;
using System.Numerics;
using Engine;

public partial class MetaballBuilder
{
    /// <summary>
    /// Hard cap on the cells of the grid actually sampled. The estimate check can be passed by a box
    /// with a zero-size axis (the product is 0) while another axis is huge; every box with at least
    /// one whole cell per axis that passes the estimate stays far below this.
    /// </summary>
    internal const double MaxSampledCellCount = 32.0 * 1000000;

    internal static string TooManyCellsText(float cellCount) =>
        "Too many grid cells for building mesh (" + cellCount.ToString("G7", CultureInfo.InvariantCulture)
        + " > " + MaxGridCellCount.ToString(CultureInfo.InvariantCulture) + " )."
        + "\n" + "Make the area smaller or set larger (MetaballSeedBase.gridSize)";

    internal static string InvalidCellSizeText(float cellSize) =>
        "Invalid grid cell size for building mesh (" + cellSize.ToString("G7", CultureInfo.InvariantCulture) + " )."
        + "\n" + "Make the area larger or set a positive grid size (MetaballSeedBase.gridSize)";

    /// <summary>
    /// Box of the balls as the cell analysis grows it: it starts at the root's origin with size 0
    /// and each axis widens to the ball's centre ± radius (comparisons with NaN never widen it).
    /// </summary>
    internal static void BallBounds(MetaballPointInfo[] balls, out Vector3 min, out Vector3 max)
    {
        min = max = Vector3.Zero;
        foreach (MetaballPointInfo b in balls)
        {
            Encapsulate(ref min, ref max, b.center, b.radius);
        }
    }

    internal static void Encapsulate(ref Vector3 min, ref Vector3 max, Vector3 position, float radius)
    {
        for (int i = 0; i < 3; i++)
        {
            if (min[i] > position[i] - radius)
            {
                min[i] = position[i] - radius;
            }
            if (max[i] < position[i] + radius)
            {
                max[i] = position[i] + radius;
            }
        }
    }

    internal static string InvalidAreaText(Vector3 size) =>
        "Invalid area for building mesh (" + size.X.ToString("G7", CultureInfo.InvariantCulture) + " x "
        + size.Y.ToString("G7", CultureInfo.InvariantCulture) + " x " + size.Z.ToString("G7", CultureInfo.InvariantCulture) + " )."
        + "\n" + "Give the bounds a size of zero or more on every axis";

    /// <summary>The cell size that aims the box at a fraction of the cell limit.</summary>
    internal static float AutoGridCellSize(Vector3 size, float autoGridQuarity)
    {
        float target = MathF.Truncate(Math.Clamp(autoGridQuarity, 0f, 1f) * 1000000f);
        return MathF.Pow(size.X * size.Y * size.Z / target, 0.33333334f);
    }

    /// <summary>Estimated cell count of a box: whole cells per axis, multiplied in single precision.</summary>
    internal static float EstimateCellCount(Vector3 size, float cellSize) =>
        MathF.Truncate(size.X / cellSize) * MathF.Truncate(size.Y / cellSize) * MathF.Truncate(size.Z / cellSize);

    /// <summary>Refuses a cell size or box that cannot be meshed; none when the build may go on.</summary>
    internal static string? CheckGrid(Vector3 size, float cellSize)
    {
        if (!(cellSize > 0f) || !float.IsFinite(cellSize))
        {
            return InvalidCellSizeText(cellSize);
        }
        // A negative (or NaN) size from authored fixed bounds would give a grid without points.
        if (!(size.X >= 0f && size.Y >= 0f && size.Z >= 0f))
        {
            return InvalidAreaText(size);
        }
        float estimate = EstimateCellCount(size, cellSize);
        if (estimate > MaxGridCellCount)
        {
            return TooManyCellsText(estimate);
        }
        GridShape(size * 0.5f, cellSize, out double nx, out double ny, out double nz);
        double sampled = (nx - 1) * (ny - 1) * (nz - 1);
        if (!(sampled <= MaxSampledCellCount))
        {
            return TooManyCellsText((float)sampled);
        }
        return null;
    }

    /// <summary>Points per axis of the grid around a box: 2·(⌈extent / cellSize⌉ + 1).</summary>
    private static void GridShape(Vector3 extent, float cellSize, out double nx, out double ny, out double nz)
    {
        nx = 2 * (Math.Ceiling(extent.X / cellSize) + 1);
        ny = 2 * (Math.Ceiling(extent.Y / cellSize) + 1);
        nz = 2 * (Math.Ceiling(extent.Z / cellSize) + 1);
    }

    /// <summary>
    /// Samples the balls on a grid around the box and writes the surface into <paramref name="mesh"/>.
    /// The caller has checked the grid with <see cref="CheckGrid"/>; a parallelism of 0 means
    /// <see cref="MaxDegreeOfParallelism"/>. A ball whose density is not finite adds nothing, and a
    /// colour component that is not finite counts as 0. Returns none, or the error text when the summed
    /// field or the vertices are not all finite (the mesh is then left empty), or the text of a cut at the
    /// vertex limit (the mesh then holds the cut surface);
    /// <paramref name="invalidBoneWeights"/> is the number of vertices without bone weight (each is also logged).
    /// </summary>
    internal static string? BuildMetaballMesh(Mesh mesh, Vector3 center, Vector3 extent, float cellSize, MetaballPointInfo[] points,
        float powerThreshold, bool bReverse, Vector3 uDir, Vector3 vDir, Vector3 uvOffset, bool withSkin, bool withColor,
        out int invalidBoneWeights, int parallelism = 0)
    {
        EnsureCubePatterns();
        points = FiniteBalls(points);
        invalidBoneWeights = 0;
        int mx = (int)MathF.Ceiling(extent.X / cellSize) + 1;
        int my = (int)MathF.Ceiling(extent.Y / cellSize) + 1;
        int mz = (int)MathF.Ceiling(extent.Z / cellSize) + 1;
        IsoSurfaceExtractor extractor = IsoSurfaceExtractor.Rent();
        try
        {
            IsoSurfaceResult r = extractor.ExtractFromBalls(2 * mx, 2 * my, 2 * mz, mx, my, mz, center, cellSize, points,
                powerThreshold, bReverse, uDir, vDir, uvOffset, withSkin, withColor, parallelism > 0 ? parallelism : MaxDegreeOfParallelism);
            if (r.Error != null)
            {
                return r.Error;
            }
            for (int i = 0; i < r.InvalidBoneWeightCount; i++)
            {
                Log.Error("invalid boneweight");
            }
            mesh.Vertices = r.Vertices;
            mesh.Uv = r.Uvs;
            if (withColor)
            {
                mesh.Colors = r.Colors;
            }
            mesh.Normals = r.Normals;
            mesh.Triangles = r.Triangles;
            if (withSkin)
            {
                mesh.BoneWeights = r.BoneWeights;
            }
            invalidBoneWeights = r.InvalidBoneWeightCount;
            return r.Cut;
        }
        finally
        {
            extractor.Return();
        }
    }

    /// <summary>The balls with non-finite densities and colour components made inert; the list itself when all are finite.</summary>
    private static MetaballPointInfo[] FiniteBalls(MetaballPointInfo[] balls)
    {
        static bool Finite(MetaballPointInfo b) =>
            float.IsFinite(b.density) && float.IsFinite(b.baseColor.X) && float.IsFinite(b.baseColor.Y) && float.IsFinite(b.baseColor.Z);
        if (Array.TrueForAll(balls, Finite))
        {
            return balls;
        }
        static float Or0(float v) => float.IsFinite(v) ? v : 0f;
        return Array.ConvertAll(balls, b => Finite(b) ? b : new MetaballPointInfo
        {
            center = b.center,
            radius = b.radius,
            density = Or0(b.density),
            baseColor = new Vector3(Or0(b.baseColor.X), Or0(b.baseColor.Y), Or0(b.baseColor.Z)),
        });
    }
}

using System.Globalization;
using System.Numerics;
using Engine;

public partial class MetaballBuilder
{
    /// <summary>
    /// Meshes a caller-held lattice of countX·countY·countZ samples (index x + countX·y + countX·countY·z).
    /// Inside samples of <paramref name="powerMap"/> closer than 0.001 to the threshold are moved to
    /// threshold + 0.001 in place. A lattice that cannot be meshed (among others one holding a sample that is not a
    /// finite number, or positions that give a non-finite vertex or uv) is logged and gives an empty mesh;
    /// <see cref="TryCreateImplicitSurfaceMesh"/> returns the reason instead. A mesh cut at the vertex
    /// limit is kept, with a warning.
    /// </summary>
    public Mesh CreateImplicitSurfaceMesh(int countX, int countY, int countZ, Vector3[] positionMap, float[] powerMap,
        bool bReverse, float threshold, Vector3 uDir, Vector3 vDir, Vector3 uvOffset)
    {
        string? error = TryCreateImplicitSurfaceMesh(countX, countY, countZ, positionMap, powerMap, bReverse, threshold,
            uDir, vDir, uvOffset, out Mesh mesh);
        if (error != null && mesh.VertexCount > 0)
        {
            Log.Warning(error);
        }
        else if (error != null)
        {
            Log.Error(error);
        }
        return mesh;
    }

    /// <summary>
    /// As <see cref="CreateImplicitSurfaceMesh"/>; returns none on success, else the error text (the
    /// mesh is then empty) or the text of a cut at the vertex limit (the mesh then holds the cut surface).
    /// </summary>
    public string? TryCreateImplicitSurfaceMesh(int countX, int countY, int countZ, Vector3[] positionMap, float[] powerMap,
        bool bReverse, float threshold, Vector3 uDir, Vector3 vDir, Vector3 uvOffset, out Mesh mesh) =>
        TryCreateImplicitSurfaceMesh(countX, countY, countZ, positionMap, powerMap, bReverse, threshold, uDir, vDir, uvOffset,
            LatticeThreads(countX, countY, countZ), out mesh);

    /// <summary>A lattice build takes one more thread per this many samples.</summary>
    internal const int SamplesPerThread = 32 * 1024;

    /// <summary>
    /// Threads for a lattice build: waking a thread costs more than it takes over from a small
    /// lattice (a sculpt's blocks of a few ten thousand samples mesh fastest on one or two).
    /// </summary>
    internal static int LatticeThreads(int countX, int countY, int countZ)
    {
        long samples = (long)Math.Max(countX, 0) * Math.Max(countY, 0) * Math.Max(countZ, 0);
        return (int)Math.Clamp(samples / SamplesPerThread, 1, Math.Max(1, MaxDegreeOfParallelism));
    }

    /// <summary>As the public call, on <paramref name="parallelism"/> threads and cut past <paramref name="vertexLimit"/> vertices.</summary>
    internal string? TryCreateImplicitSurfaceMesh(int countX, int countY, int countZ, Vector3[] positionMap, float[] powerMap,
        bool bReverse, float threshold, Vector3 uDir, Vector3 vDir, Vector3 uvOffset, int parallelism, out Mesh mesh,
        int vertexLimit = MaxVertexCount)
    {
        mesh = new Mesh();
        return Extract(countX, countY, countZ, positionMap, powerMap, bReverse, threshold, uDir, vDir, uvOffset, parallelism,
            vertexLimit, mesh, null);
    }

    /// <summary>
    /// As <see cref="TryCreateImplicitSurfaceMesh"/>, into buffers the caller keeps (their counts say
    /// what this build wrote; on an error they are 0). Uses <paramref name="parallelism"/> threads, or
    /// the lattice's share of <see cref="MaxDegreeOfParallelism"/> for 0.
    /// </summary>
    public string? TryCreateImplicitSurfaceInto(int countX, int countY, int countZ, Vector3[] positionMap, float[] powerMap,
        bool bReverse, float threshold, Vector3 uDir, Vector3 vDir, Vector3 uvOffset, IsoSurfaceBuffers into, int parallelism = 0,
        int vertexLimit = MaxVertexCount)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.VertexCount = into.TriangleIndexCount = 0;
        return Extract(countX, countY, countZ, positionMap, powerMap, bReverse, threshold, uDir, vDir, uvOffset,
            parallelism > 0 ? parallelism : LatticeThreads(countX, countY, countZ), vertexLimit, null, into);
    }

    /// <summary>One lattice build; the result goes into <paramref name="mesh"/> (fresh arrays) or <paramref name="into"/>.</summary>
    private static string? Extract(int countX, int countY, int countZ, Vector3[] positionMap, float[] powerMap, bool bReverse,
        float threshold, Vector3 uDir, Vector3 vDir, Vector3 uvOffset, int parallelism, int vertexLimit, Mesh? mesh, IsoSurfaceBuffers? into)
    {
        string? error = CheckLattice(countX, countY, countZ, positionMap, powerMap);
        if (error != null)
        {
            return error;
        }
        EnsureCubePatterns();
        IsoSurfaceExtractor extractor = IsoSurfaceExtractor.Rent();
        try
        {
            IsoSurfaceResult r = extractor.ExtractFromMaps(countX, countY, countZ, positionMap, powerMap, threshold, bReverse,
                uDir, vDir, uvOffset, parallelism, vertexLimit, into);
            if (r.Error != null)
            {
                return r.Error;
            }
            if (mesh != null)
            {
                mesh.Vertices = r.Vertices;
                mesh.Uv = r.Uvs;
                mesh.Normals = r.Normals;
                mesh.Triangles = r.Triangles;
            }
            if (into != null)
            {
                into.VertexCount = r.VertexCount;
                into.TriangleIndexCount = r.TriangleIndexCount;
            }
            return r.Cut;
        }
        finally
        {
            extractor.Return();
        }
    }

    private static string? CheckLattice(int countX, int countY, int countZ, Vector3[]? positionMap, float[]? powerMap)
    {
        string Size() => countX.ToString(CultureInfo.InvariantCulture) + " x " + countY.ToString(CultureInfo.InvariantCulture)
            + " x " + countZ.ToString(CultureInfo.InvariantCulture);
        if (countX < 0 || countY < 0 || countZ < 0)
        {
            return "Invalid lattice size for building mesh (" + Size() + " ).";
        }
        long count = (long)countX * countY * countZ;
        // Three edges per sample must stay addressable with 32-bit indices.
        if (count * 3 > Array.MaxLength)
        {
            return "Too many lattice samples for building mesh (" + Size() + " ).";
        }
        if (positionMap == null || powerMap == null)
        {
            return "Missing " + (positionMap == null ? "positionMap" : "powerMap") + " for building mesh.";
        }
        if (positionMap.Length < count || powerMap.Length < count)
        {
            return "Lattice maps too short for building mesh (" + Size() + " needs "
                + count.ToString(CultureInfo.InvariantCulture) + " samples; positionMap has "
                + positionMap.Length.ToString(CultureInfo.InvariantCulture) + ", powerMap has "
                + powerMap.Length.ToString(CultureInfo.InvariantCulture) + " ).";
        }
        return null;
    }
}

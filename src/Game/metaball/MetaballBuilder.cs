using System.Numerics;

/// <summary>
/// Turns metaball cells, or a sampled field, into triangle meshes of an iso-surface. Stateless apart
/// from the cube tables, which are built once per process.
/// </summary>
public partial class MetaballBuilder
{
    private static MetaballBuilder? _instance;

    /// <summary>Grids estimated above this many cells are refused.</summary>
    public static int MaxGridCellCount => 1000000;

    /// <summary>
    /// Vertex generation stops once this many vertices exist (meshes are drawn with 32-bit indices,
    /// but callers size their buffers by it). A surface that needs more is cut, and the build says so.
    /// </summary>
    public const int MaxVertexCount = 299999;

    /// <summary>The text of a build cut at the vertex limit (its mesh is kept).</summary>
    internal static string VertexLimitText(int limit, int needed) =>
        "The mesh was cut at " + limit.ToString(System.Globalization.CultureInfo.InvariantCulture)
        + " vertices, so it has holes: the surface needs " + needed.ToString(System.Globalization.CultureInfo.InvariantCulture)
        + ". Use a coarser grid or a smaller model";

    public static MetaballBuilder Instance => _instance ??= new MetaballBuilder();

    /// <summary>
    /// Upper bound on the threads one build uses; 1 gives the serial path. Output does not depend on it.
    /// </summary>
    public static int MaxDegreeOfParallelism { get; set; } = Environment.ProcessorCount;

    /// <summary>Power of one ball at an offset from its centre: (1 − t)² × density inside the radius, else 0.</summary>
    public static float CalcPower(Vector3 relativePos, float radius, float density)
    {
        // A ball without extent has no influence (instead of dividing by zero).
        if (!(radius > 0f))
        {
            return 0f;
        }
        float t = FieldMath.Length(relativePos.X, relativePos.Y, relativePos.Z) / radius;
        if (t > 1f)
        {
            return 0f;
        }
        float u = 1f - t;
        return MathF.Max(u * u, 0f) * density;
    }
}

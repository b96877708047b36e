// Member names mirror the kit's authored data.
#pragma warning disable IDE1006

public partial class MetaballBuilder
{
    /// <summary>
    /// Held for a whole table build. The lock is re-entrant, so EnsureCubePatterns can call
    /// __InitCubePatterns while already holding it.
    /// </summary>
    private static readonly object PatternGate = new();

    public static bool __bCubePatternsInitialized;
    /// <summary>
    /// Replaced as a whole by each build, so a reference taken earlier keeps the older set.
    /// </summary>
    public static MB3DCubePattern[] __cubePatterns = new MB3DCubePattern[256];

    /// <summary>The 15 primitives; their order is the search's tie-break.</summary>
    public static MB3DCubePrimitivePattern[] __primitivePatterns =
    [
        Primitive([], []),
        Primitive([0], [0, 4, 8]),
        Primitive([0, 2], [1, 10, 0, 8, 0, 10]),
        Primitive([0, 6], [0, 4, 8, 3, 5, 10], [0, 3, 8, 5, 8, 3, 0, 4, 3, 10, 3, 4]),
        Primitive([0, 7], [0, 4, 8, 3, 11, 7]),
        Primitive([1, 2, 3], [10, 4, 0, 10, 0, 9, 10, 9, 11]),
        Primitive([0, 2, 7], [1, 10, 0, 8, 0, 10, 3, 11, 7], [3, 10, 7, 10, 8, 7, 8, 0, 7, 0, 1, 7, 1, 11, 7]),
        Primitive([2, 4, 7], [10, 4, 1, 2, 8, 5, 3, 11, 7]),
        Primitive([0, 1, 2, 3], [10, 8, 11, 9, 11, 8]),
        Primitive([0, 1, 3, 5], [2, 7, 8, 8, 7, 4, 4, 7, 11, 4, 11, 1]),
        Primitive([0, 3, 4, 7], [2, 0, 5, 4, 5, 0, 3, 1, 7, 6, 7, 1]),
        Primitive([0, 1, 3, 7], [8, 9, 4, 4, 9, 3, 7, 3, 9, 1, 4, 3]),
        Primitive([1, 2, 3, 4], [2, 8, 5, 10, 4, 0, 10, 0, 9, 10, 9, 11]),
        Primitive([0, 3, 5, 6], [0, 4, 8, 3, 5, 10, 2, 7, 9, 11, 1, 6]),
        Primitive([1, 2, 3, 5], [2, 4, 0, 2, 11, 4, 7, 11, 2, 10, 4, 11]),
    ];

    /// <summary>
    /// Runs after the static field initialisers, so the primitives and the lock exist by then.
    /// CubeCaseTable cannot fill itself; its counts read 0 until this class is first used.
    /// </summary>
    static MetaballBuilder()
    {
        __InitCubePatterns();
    }

    /// <summary>Derives the 256 cube patterns from the primitives, and the flat table the meshers read.</summary>
    public static void __InitCubePatterns()
    {
        lock (PatternGate)
        {
            // Lowered during a rebuild so that EnsureCubePatterns waits on the lock instead of
            // returning early.
            __bCubePatternsInitialized = false;
            var patterns = new MB3DCubePattern[256];
            for (int p = 0; p < 256; p++)
            {
                patterns[p] = new MB3DCubePattern();
                patterns[p].Init(p);
            }
            // Must come before Build, which copies the edge ids; later changes to the patterns
            // would not reach the flat table.
            AmbiguousFaces.Apply(patterns);
            __cubePatterns = patterns;
            CubeCaseTable.Build(patterns);
            // Raised last, because a true value lets callers skip the lock and go straight to the
            // tables.
            __bCubePatternsInitialized = true;
        }
    }

    internal static void EnsureCubePatterns()
    {
        if (__bCubePatternsInitialized)
        {
            return;
        }
        lock (PatternGate)
        {
            // Another build may have finished the tables while this one waited.
            if (!__bCubePatternsInitialized)
            {
                __InitCubePatterns();
            }
        }
    }

    /// <summary>
    /// Turns a corner list into eight 0/1 flags: [0, 2] sets the first and third. The alternative
    /// list replaces the normal one only for complemented matches, those with more than four
    /// corners inside.
    /// </summary>
    private static MB3DCubePrimitivePattern Primitive(int[] insideCorners, int[] indexBuf, int[]? indexBufAlter = null)
    {
        Span<sbyte> a = stackalloc sbyte[8];
        foreach (int c in insideCorners)
        {
            a[c] = 1;
        }
        return new MB3DCubePrimitivePattern(new MB3DCubeInOut(a[0], a[1], a[2], a[3], a[4], a[5], a[6], a[7]), indexBuf, indexBufAlter);
    }
}

/// <summary>
/// The derived patterns flattened for the meshers: per configuration the number of used edge ids
/// and the ids themselves.
/// </summary>
internal static class CubeCaseTable
{
    /// <summary>
    /// Row p starts at p * 16, so configuration 3 begins at 48; a pattern's 15-slot buffer fits
    /// with one to spare.
    /// </summary>
    public const int Stride = 16;

    public static readonly byte[] Counts = new byte[256];
    public static readonly byte[] Edges = new byte[256 * Stride];

    public static void Build(MetaballBuilder.MB3DCubePattern[] patterns)
    {
        for (int p = 0; p < 256; p++)
        {
            int n = patterns[p].IndexCount;
            Counts[p] = (byte)n;
            for (int i = 0; i < n; i++)
            {
                // Ids are a1 + 2 * a2 + 4 * axis, at most 11, so a byte holds them. Slots past
                // Counts[p] are not cleared, so readers must stop at the count.
                Edges[p * Stride + i] = (byte)patterns[p].IndexBuf[i];
            }
        }
    }
}

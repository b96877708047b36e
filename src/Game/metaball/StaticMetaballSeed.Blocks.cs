using System.Numerics;
using Engine;

public partial class StaticMetaballSeed
{
    /// <summary>
    /// When set, the model is shown in the blocks of this lattice surface instead of one mesh: each
    /// cell is one ball stroke on it. A build that only appends cells, or drops the last one,
    /// remeshes just the blocks those balls reach; any other change rebuilds the lattice. The
    /// blocks carry the renderers and colliders, so the seed makes no per-cell objects.
    /// </summary>
    public ChunkedModeling? blocks;

    /// <summary>Strokes laid on the blocks' lattice before the cells, such as a floor the balls blend into.</summary>
    public List<IncrementalModeling.Brush> groundStrokes = [];

    [NonSerialized] private ChunkedModeling? _paintedBlocks;
    [NonSerialized] private readonly List<MetaballCell> _nearCells = [];

    private void BuildBlocks(ChunkedModeling surface)
    {
        // The worker may still be painting the last lump's blocks from the cells it was given.
        surface.FinishRemesh();
        if (_paintedBlocks != surface)
        {
            surface.meshBuilt += PaintFromCells;
            _paintedBlocks = surface;
        }
        var cluster = new MetaballCellCluster();
        ConstructCellCluster(cluster, sourceRoot!.Transform, meshFilter!.Transform.WorldToLocal);
        _cellCluster = cluster;
        TakeResult(null);
        List<MetaballCell> cells = cluster._cells;
        List<IncrementalModeling.Brush> strokes = surface._brushHistory;
        int ground = groundStrokes.Count, same = 0;
        bool grounded = strokes.Count >= ground;
        for (int i = 0; grounded && i < ground; i++)
        {
            grounded = ReferenceEquals(strokes[i], groundStrokes[i]);
        }
        while (grounded && same < cells.Count && ground + same < strokes.Count && IsStrokeOf(strokes[ground + same], cells[same]))
        {
            same++;
        }
        if (grounded && ground + same == strokes.Count && surface.ChunkCount > 0)
        {
            for (int i = same; i < cells.Count; i++)
            {
                surface.AddBall(cells[i].modelPosition, cells[i].radius, cells[i].density);
            }
            return;
        }
        if (grounded && same == cells.Count && strokes.Count == ground + same + 1 && surface.UndoLastStroke())
        {
            return;
        }
        strokes.Clear();
        strokes.AddRange(groundStrokes);
        foreach (MetaballCell c in cells)
        {
            strokes.Add(BallStroke(c));
        }
        surface.Rebuild();
    }

    private static IncrementalModeling.Brush BallStroke(MetaballCell c) => new()
    {
        shape = IncrementalModeling.Brush.Shape.ball,
        sphereRadius = c.radius,
        powerScale = c.density,
        invTransform = Matrix4x4.CreateTranslation(-c.modelPosition),
    };

    private static bool IsStrokeOf(IncrementalModeling.Brush b, MetaballCell c) =>
        b.shape == IncrementalModeling.Brush.Shape.ball && b.sphereRadius == c.radius && b.powerScale == c.density
        && b.invTransform.Translation == -c.modelPosition;

    /// <summary>
    /// Fills a block's vertex colours as the ball builder does: the cells' colours weighted by their
    /// power at the vertex (carving cells add none), with white for the ground strokes' share. Runs on the
    /// blocks' worker (one build at a time), reading only the cells, which no one changes meanwhile.
    /// </summary>
    private void PaintFromCells(Mesh mesh)
    {
        if (_cellCluster is not { } cluster || !bUseColor)
        {
            return;
        }
        Bounds box = mesh.Bounds;
        _nearCells.Clear();
        foreach (MetaballCell c in cluster._cells)
        {
            if (c.density > 0f && c.radius > 0f && Vector3.DistanceSquared(Vector3.Clamp(c.modelPosition, box.Min, box.Max), c.modelPosition) < c.radius * c.radius)
            {
                _nearCells.Add(c);
            }
        }
        Vector3[] v = mesh.Vertices;
        var colors = new Color[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            Vector4 sum = Vector4.Zero;
            foreach (MetaballCell c in _nearCells)
            {
                float p = MetaballBuilder.CalcPower(v[i] - c.modelPosition, c.radius, c.density);
                if (p > 0f)
                {
                    sum += new Vector4(c.baseColor * p, p);
                }
            }
            // Where the cells' power falls short of the threshold, the ground strokes make up the
            // surface: that share is white, so a ball's colour fades into theirs instead of
            // stopping in steps along the lattice where its reach ends.
            float ground = MathF.Max(powerThreshold - sum.W, 0f);
            sum += new Vector4(ground, ground, ground, ground);
            colors[i] = sum.W > 0f ? new Color(sum.X / sum.W, sum.Y / sum.W, sum.Z / sum.W, 1f) : Color.White;
        }
        mesh.Colors = colors;
    }
}

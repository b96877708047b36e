/*
 * Shows StaticMetaballSeed models through a ChunkedModeling lattice and checks what a repeated
 * CreateMesh does after the cells change. BlockSeed and Node build equal models at different
 * places, and Picture reduces the blocks to values that can be compared between them. A seed
 * changed in place must match a twin built from scratch, while the identity of its block meshes
 * tells which blocks were built again.
 */
using Engine;

namespace MetaballTests;

/// <summary>A static seed shown in the blocks of a lattice surface, changed one cell at a time.</summary>
[Collection("SculptWorld")]
public sealed class BlockSeedTests : IDisposable
{
    private readonly SculptWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Eight cells of 0.25 make a block 2 units wide, so a single cell touches only part of the 12
    /// by 5 by 12 volume. The seed's threshold is copied to the lattice so both place the surface
    /// at the same level.
    /// </summary>
    private static StaticMetaballSeed BlockSeed(string name, Vector3 at)
    {
        SceneObject o = SceneObject.Create(name);
        o.Transform.Position = at;
        StaticMetaballSeed seed = o.AddComponent<StaticMetaballSeed>();
        seed.meshFilter = o.AddComponent<MeshFilter>();
        seed.boneRoot = SceneObject.Create("Bones", o.Transform).Transform;
        seed.sourceRoot = SceneObject.Create("Source", o.Transform).AddComponent<MetaballRootNode>();
        seed.powerThreshold = 0.15f;
        ChunkedModeling blocks = SceneObject.Create("Rock", o.Transform).AddComponent<ChunkedModeling>();
        blocks.fixedBounds = new Bounds(Vector3.Zero, new Vector3(12, 5, 12));
        blocks.gridSize = 0.25f;
        blocks.chunkCells = 8;
        blocks.powerThreshold = seed.powerThreshold;
        blocks.bSmoothNormals = true;
        seed.blocks = blocks;
        return seed;
    }

    /// <summary>
    /// The position is in world space, so callers add the seed's own. A new node becomes the last
    /// child of the source root, which the removal in the test relies on.
    /// </summary>
    private static void Node(StaticMetaballSeed seed, Vector3 at, float radius, Color color, bool subtract = false)
    {
        SceneObject o = SceneObject.Create("Node", seed.sourceRoot!.Transform);
        o.Transform.Position = at;
        MetaballNode n = o.AddComponent<MetaballNode>();
        n.baseRadius = radius;
        n.baseColor = color;
        n.bSubtract = subtract;
    }

    private static readonly (Vector3 At, float Radius, Color Color, bool Subtract)[] Authored =
    [
        (new(-3, 0, 0), 2.5f, new Color(0.8f, 0.2f, 0.2f), false),
        (new(-1, 0.5f, 1), 2.2f, new Color(0.2f, 0.8f, 0.2f), false),
        (new(-2, 0.5f, 0.5f), 1.4f, Color.White, true),
    ];

    /// <summary>
    /// Reaches x = 5 with its radius of 2, well beyond the authored cells, so part of its surface
    /// takes its own blue unmixed.
    /// </summary>
    private static readonly (Vector3 At, float Radius, Color Color, bool Subtract) Lump = (new(3, 0, -2), 2f, new Color(0.2f, 0.2f, 0.9f), false);

    /// <summary>Per block: vertex count and a hash of the positions and colours.</summary>
    private static (int, int)[] Picture(StaticMetaballSeed seed) =>
        [.. seed.blocks!.ChunkMeshes.Select(m =>
        {
            var h = new HashCode();
            foreach (Vector3 v in m.Vertices)
            {
                h.Add(v);
            }
            foreach (Color c in m.Colors ?? [])
            {
                h.Add(c);
            }
            return (m.Vertices.Length, h.ToHashCode());
        })];

    [Fact]
    public void A_cell_added_or_taken_back_remeshes_only_its_blocks_and_matches_a_build_from_scratch()
    {
        StaticMetaballSeed? seed = null, fresh = null, original = null;
        _w.Load(_ =>
        {
            // The same model three times, side by side: changed in place, built with the lump, built without it.
            seed = BlockSeed("Seed", new Vector3(0, 0, 0));
            fresh = BlockSeed("Fresh", new Vector3(40, 0, 0));
            original = BlockSeed("Original", new Vector3(-40, 0, 0));
            foreach (var n in Authored)
            {
                Node(seed, seed.Transform.Position + n.At, n.Radius, n.Color, n.Subtract);
                Node(fresh, fresh.Transform.Position + n.At, n.Radius, n.Color, n.Subtract);
                Node(original, original.Transform.Position + n.At, n.Radius, n.Color, n.Subtract);
            }
            Node(fresh, fresh.Transform.Position + Lump.At, Lump.Radius, Lump.Color);
            seed.CreateMesh();
            fresh.CreateMesh();
            original.CreateMesh();
        });
        _w.Frames(1);
        // Copies the references now, as the next CreateMesh replaces the meshes of the blocks it
        // changes.
        Mesh[] before = [.. seed!.blocks!.ChunkMeshes];
        Assert.Contains(before, m => m.Triangles.Length > 0);
        Assert.Equal(Picture(original!), Picture(seed));

        Node(seed, Lump.At, Lump.Radius, Lump.Color);
        seed.CreateMesh();
        Mesh[] after = [.. seed.blocks.ChunkMeshes];
        // A block counts as remeshed when its mesh is a different object. At least one must be,
        // and at most half, or the update was not local.
        int remeshed = after.Where((m, i) => !ReferenceEquals(m, before[i])).Count();
        Assert.InRange(remeshed, 1, after.Length / 2);
        Assert.Equal(Picture(fresh!), Picture(seed));
        // The lump's own colour shows where it stands alone.
        Assert.Contains(after.SelectMany(m => m.Colors!), c => c.b > 0.85f && c.r < 0.25f);

        // Dropping the last cell takes its stroke back, exactly.
        SceneObject.DestroyNow(seed.sourceRoot!.Transform.GetChild(seed.sourceRoot.Transform.ChildCount - 1).SceneObject);
        // The node was destroyed at once, not at the end of the frame, so this call already sees
        // the shorter list of children.
        seed.CreateMesh();
        Assert.Equal(Picture(original!), Picture(seed));

        // Any other change (here a cell moved) rebuilds the lattice from the cells.
        Transform first = seed.sourceRoot.Transform.GetChild(0);
        first.Position += new Vector3(0.5f, 0, 0);
        seed.CreateMesh();
        // One brush per authored cell shows that the history was started afresh and not extended
        // by the move.
        Assert.Equal(Authored.Length, seed.blocks._brushHistory.Count);
        Assert.NotEqual(Picture(original!), Picture(seed));
        // Moving the cell back must give the original picture again, with nothing left over from
        // the detour.
        first.Position -= new Vector3(0.5f, 0, 0);
        seed.CreateMesh();
        Assert.Equal(Picture(original!), Picture(seed));
        Assert.Empty(_w.Capture.Errors);
    }
}

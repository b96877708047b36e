using Engine;

namespace MetaballTests;

/// <summary>What a warm lump leaves to the collector: its new block meshes, and little else.</summary>
[Collection("SculptWorld")]
public sealed class LumpAllocationTests : IDisposable
{
    private readonly SculptWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void A_warm_dungeon_lump_allocates_its_new_block_meshes_and_not_their_colliders()
    {
        _w.Play("Dungeon", DungeonScene.Build);
        ChunkedModeling blocks = _w.World.FindFirst<StaticMetaballSeed>()!.blocks!;
        _w.Frames(10);
        // Lumps along the wall ahead, each on fresh rock, so none is refused.
        _w.Input.MovePointerRelative(-200f, 0f);
        _w.Frames(3);
        for (int lump = 0; lump < 6; lump++)
        {
            Lump();
        }
        long least = long.MaxValue / 2, meshBytes = 0;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            Mesh[] before = [.. blocks.ChunkMeshes];
            long start = GC.GetTotalAllocatedBytes(precise: true);
            Lump();
            long bytes = GC.GetTotalAllocatedBytes(precise: true) - start;
            Mesh[] made = [.. blocks.ChunkMeshes.Where(m => !before.Contains(m))];
            Assert.NotEmpty(made);
            // The least left over besides the meshes: now and then a block outgrows the collider
            // buffers kept for it, and they grow (with room, so not again soon).
            long meshes = made.Sum(MeshBytes);
            if (bytes - meshes < least - meshBytes)
            {
                least = bytes;
                meshBytes = meshes;
            }
        }
        // The colliders' triangles and trees (about three times the meshes' bytes) reuse the
        // buffers of the ones they replace; what is left (some 35 KB) is the lump's node, the cell
        // list it is read into, the dust and the meshes' own objects.
        Assert.True(least < meshBytes + 64 * 1024, $"a lump allocated {least:N0} bytes for {meshBytes:N0} bytes of new meshes");
        Assert.Empty(_w.Capture.Errors);
    }

    private void Lump()
    {
        _w.Input.MovePointerRelative(40f, 0f);
        _w.Frames(2);
        _w.Input.TapKey(Key.Space);
        _w.Frames(3);
    }

    private static long MeshBytes(Mesh m) =>
        m.Vertices.Length * 12L + (m.Normals?.Length ?? 0) * 12L + (m.Uv?.Length ?? 0) * 8L + (m.Colors?.Length ?? 0) * 16L + m.Triangles.Length * 4L;
}

using Engine;

namespace MetaballTests;

/// <summary>The cave's vertex normals follow the surface they shade, so the lighting shows no cells.</summary>
[Collection("SculptWorld")]
public sealed class ShadingTests : IDisposable
{
    private readonly SculptWorld _w = new();

    public void Dispose() => _w.Dispose();

    private static float Angle(Vector3 a, Vector3 b) => MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f)) * 180f / MathF.PI;

    [Fact]
    public void Cave_normals_turn_smoothly_where_the_surface_does()
    {
        _w.Play("SculptingDungeon", SculptingDungeonScene.Build);
        Mesh cave = SculptExport.Combine(_w.World.FindFirst<ChunkedModeling>()!.ChunkMeshes);
        Vector3[] v = cave.Vertices, n = cave.Normals!;
        int[] t = cave.Triangles;
        var faces = new Vector3[v.Length];
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 f = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            faces[t[i]] += f;
            faces[t[i + 1]] += f;
            faces[t[i + 2]] += f;
        }
        // Along every edge inside the mesh, how far the two ends' normals turn, against how far
        // the faces turn there: blotches are normals that jump where the surface does not.
        int edges = 0, jumps = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            for (int k = 0; k < 3; k++)
            {
                int a = t[i + k], b = t[i + (k + 1) % 3];
                if (a < b && faces[a].LengthSquared() > 0f && faces[b].LengthSquared() > 0f)
                {
                    edges++;
                    float turn = Angle(n[a], n[b]), surface = Angle(Vector3.Normalize(faces[a]), Vector3.Normalize(faces[b]));
                    if (turn > surface + 15f)
                    {
                        jumps++;
                    }
                }
            }
        }
        // Narrow soft edges with per-edge normals gave about one edge in six.
        Assert.True(jumps < edges / 16, $"{jumps} of {edges} edges turn their normals 15 degrees more than their faces");
    }

    [Fact]
    public void The_dungeon_walls_round_into_the_floor_all_the_way_around_the_hall()
    {
        _w.Play("Dungeon", DungeonScene.Build);
        StaticMetaballSeed seed = _w.World.FindFirst<StaticMetaballSeed>()!;
        // The floor is rock of the same surface, not a plane of its own that the walls cut into.
        Assert.DoesNotContain(_w.World.FindAll<MeshFilter>(), f => f.SharedMesh != null && f.Transform.Parent == seed.Transform);
        // Around the hall, the foot of the wall turns from floor to wall: vertices low down whose
        // normals lean between the two, in every eighth of the ring.
        var sectors = new int[8];
        foreach (Mesh m in seed.blocks!.ChunkMeshes)
        {
            for (int i = 0; i < m.Vertices.Length; i++)
            {
                Vector3 p = m.Vertices[i], n = m.Normals![i];
                float ring = new Vector2(p.X / DungeonScene.RingX, p.Z / DungeonScene.RingZ).Length();
                if (p.Y > 0.02f && p.Y < 0.6f && n.Y > 0.35f && n.Y < 0.9f && ring > 0.55f && ring < 1f)
                {
                    float a = MathF.Atan2(p.Z / DungeonScene.RingZ, p.X / DungeonScene.RingX);
                    sectors[(int)((a + MathF.PI) / (MathF.Tau / 8f)) % 8]++;
                }
            }
        }
        Assert.All(sectors, c => Assert.True(c > 20, string.Join(", ", sectors)));
    }
}

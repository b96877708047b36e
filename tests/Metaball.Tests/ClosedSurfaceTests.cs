/*
 * Checks that meshes built from sampled fields have no open edges and lose no triangles. The
 * expected count comes from walking the lattice and adding up the cube table's entries, apart from
 * the mesher under test. Random fields go through MetaballBuilder directly and are also compared
 * with ReferenceMesher, while random brush strokes go through IncrementalModeling and are checked
 * after each stroke. A last theory checks the arithmetic that keeps cave blocks below the vertex
 * limit.
 */
using System.Numerics;
using Engine;

namespace MetaballTests;

/// <summary>
/// Surfaces whose field is outside at the lattice border are closed: every edge is shared by
/// exactly two triangles, wound opposite ways, and every cell gets all the triangles of its entry.
/// </summary>
[Collection("SculptWorld")]
public sealed class ClosedSurfaceTests : IDisposable
{
    private readonly SculptWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>The triangles the cube table gives the lattice's cells, none dropped.</summary>
    private static int TableTriangles(int nx, int ny, int nz, float[] power, float t)
    {
        int triangles = 0;
        // The loops stop one short of each count because n samples along an axis bound n - 1
        // cells.
        for (int z = 0; z + 1 < nz; z++)
        {
            for (int y = 0; y + 1 < ny; y++)
            {
                for (int x = 0; x + 1 < nx; x++)
                {
                    int config = 0;
                    for (int k = 0; k < 8; k++)
                    {
                        // Bits 0, 1 and 2 of k step along x, y and z, with x running fastest in
                        // the array. Corner 6 (binary 110) is therefore the sample at x, y + 1, z
                        // + 1.
                        int i = x + (k & 1) + nx * (y + ((k >> 1) & 1) + ny * (z + (k >> 2)));
                        // A sample exactly at the threshold counts as inside; the expected count
                        // depends on this.
                        config |= power[i] - t >= 0f ? 1 << k : 0;
                    }
                    triangles += MetaballBuilder.__cubePatterns[config].IndexCount / 3;
                }
            }
        }
        return triangles;
    }

    /// <summary>
    /// Random samples with many exactly at the threshold, also at a threshold so large that moving
    /// those samples off it leaves them where they are (the crossing test once missed their edges).
    /// </summary>
    [Theory]
    [InlineData(0.5f)]
    [InlineData(65536f)]
    [InlineData(0f)]
    public void Random_fields_with_samples_at_the_threshold_are_closed_and_drop_no_triangle(float t)
    {
        for (int seed = 1; seed <= 120; seed++)
        {
            // Seeding by the loop number makes a failure repeatable from the seed in its message.
            var rng = new Random(seed);
            // Counts run from 2 to 14. With 2 along an axis each sample is on the border, so the
            // field is all outside and no triangle is expected.
            int nx = rng.Next(2, 15), ny = rng.Next(2, 15), nz = rng.Next(2, 15);
            var power = new float[nx * ny * nz];
            for (int z = 0; z < nz; z++)
            {
                for (int y = 0; y < ny; y++)
                {
                    for (int x = 0; x < nx; x++)
                    {
                        bool border = x == 0 || y == 0 || z == 0 || x == nx - 1 || y == ny - 1 || z == nz - 1;
                        // Border samples lie one below the threshold, which closes the surface
                        // inside the lattice. The others are at the threshold, within one of it, a
                        // hair above, or the next float below. At 65536 floats are 1/128 apart, so
                        // adding 0.0004 gives the threshold itself.
                        power[x + nx * (y + ny * z)] = border ? t - 1f : rng.Next(4) switch
                        {
                            0 => t,
                            1 => t - 1f + 2f * rng.NextSingle(),
                            2 => t + 0.0004f,
                            _ => MathF.BitDecrement(t),
                        };
                    }
                }
            }
            int expected = TableTriangles(nx, ny, nz, power, t);
            Vector3[] pos = Fields.RegularPositions(nx, ny, nz);
            // Each mesher gets its own copy of the field, so nothing one writes into it can reach
            // the next run or the reference.
            ReferenceMesher.Output reference = ReferenceMesher.Mesh(nx, ny, nz, pos, (float[])power.Clone(), t, false,
                Vector3.UnitX, Vector3.UnitY, Vector3.Zero);
            foreach (int parallelism in new[] { 1, 5 })
            {
                // Null is the result for success; the thread count must not change the mesh, so
                // both runs are held to the same reference.
                Assert.Null(MetaballBuilder.Instance.TryCreateImplicitSurfaceMesh(nx, ny, nz, pos, (float[])power.Clone(), false, t,
                    Vector3.UnitX, Vector3.UnitY, Vector3.Zero, parallelism, out Mesh mesh));
                string where = $"seed {seed}, {nx}x{ny}x{nz}, {parallelism} threads";
                // A mesh of fewer than four vertices is let off the count, but still has to be
                // closed and match the reference.
                Assert.True(expected == mesh.Triangles.Length / 3 || mesh.VertexCount < 4, $"{where}: {mesh.Triangles.Length / 3} of {expected} triangles");
                Assert.True(MeshChecks.OpenEdges(mesh.Triangles).Count == 0, $"{where}: open edges");
                MeshChecks.AssertSame(reference, mesh);
            }
        }
    }

    private static Transform BrushAt(Vector3 world, Quaternion rotation, Vector3 scale)
    {
        Transform t = SceneObject.Create("Brush").Transform;
        t.Position = world;
        t.Rotation = rotation;
        t.LocalScale = scale;
        return t;
    }

    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    [InlineData(29)]
    public void Random_stroke_sequences_keep_the_sculpt_closed(int seed)
    {
        // An empty scene is loaded first, so that the model and brushes have a world to be created
        // in.
        _w.Load(_ => { });
        SceneObject o = SceneObject.Create("Model");
        IncrementalModeling m = o.AddComponent<IncrementalModeling>();
        m.meshFilter = o.AddComponent<MeshFilter>();
        m.fixedBounds = new Bounds(Vector3.Zero, new Vector3(5, 4, 6));
        m.gridSize = 0.12f;
        m.powerThreshold = 0.5f;
        m.CreateMesh();
        var rng = new Random(seed);
        for (int s = 0; s < 40; s++)
        {
            Vector3 at = new(rng.NextSingle() * 6 - 3, rng.NextSingle() * 5 - 2.5f, rng.NextSingle() * 7 - 3.5f);
            Quaternion turn = Quaternion.CreateFromYawPitchRoll(rng.NextSingle() * 6, rng.NextSingle() * 6, rng.NextSingle() * 6);
            Transform brush = BrushAt(at, turn, new Vector3(0.5f + rng.NextSingle(), 0.5f + rng.NextSingle(), 0.5f + rng.NextSingle()));
            // One stroke in three carves with power -1, and one in four has no fade. The order of
            // the random draws is part of the test: adding or moving one changes the later strokes
            // of that seed.
            float power = rng.Next(3) == 0 ? -1f : 1f, fade = rng.Next(4) == 0 ? 0f : rng.NextSingle() * 0.6f;
            if (rng.Next(2) == 0)
            {
                m.AddSphere(brush, 0.3f + rng.NextSingle() * 1.5f, power, fade);
            }
            else
            {
                m.AddBox(brush, new Vector3(0.2f + rng.NextSingle(), 0.2f + rng.NextSingle(), 0.2f + rng.NextSingle() * 2), power, fade);
            }
            Mesh mesh = m.Mesh!;
            Assert.True(MeshChecks.OpenEdges(mesh.Triangles).Count == 0, $"stroke {s}: open edges");
            // The count is taken from the model's power map as it stands after this stroke, so a
            // cell left with stale triangles shows up here.
            Assert.Equal(TableTriangles(m._countX, m._countY, m._countZ, m._powerMap, m.powerThreshold), mesh.Triangles.Length / 3);
        }
        // An empty mesh would pass both checks above, so the strokes must have left some surface.
        Assert.NotEmpty(m.Mesh!.Triangles);
    }

    [Theory]
    [InlineData(16, 40, 16)]
    [InlineData(16, 400, 14)]
    [InlineData(64, 3000, 4)]
    public void Cave_blocks_are_cut_small_enough_never_to_reach_the_vertex_limit(int wanted, int countY, int expected)
    {
        // The wanted width is kept where it fits and cut where the column is tall: 400 samples
        // high, 14 cells give at most 3 * 15 * 15 * 400 = 270,000 vertices, counting three edges
        // for each sample.
        int cells = ChunkedModeling.BlockCells(wanted, countY);
        Assert.Equal(expected, cells);
        // Even a block whose every edge crosses gives fewer vertices than the limit.
        Assert.True(3L * (cells + 1) * (cells + 1) * countY < MetaballBuilder.MaxVertexCount);
    }
}

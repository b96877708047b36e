/*
 * Checks PhysicsWorld.CastRay on bodies made through NativeFixtures, with no scene involved. The
 * tests cover layer masks and ray length, layer changes between casts, both sides of a mesh, rays
 * that run exactly along triangle borders, and meshes with unusable triangles. Each test makes and
 * disposes its own world, so none depends on the shared "World" collection.
 */
using Engine;

namespace Engine.Tests.Physics;

public class RayCastTests
{
    [Theory]
    // mask, max distance, expected hit y (NaN: miss)
    [InlineData(0b110, float.PositiveInfinity, 3.5f)]   // both layers: the nearer blocker
    [InlineData(0b010, float.PositiveInfinity, 0.5f)]   // floor layer only: through the blocker
    [InlineData(0b100, 7f, 3.5f)]
    [InlineData(0b010, 7f, float.NaN)]                  // floor beyond the length
    [InlineData(0b100, 6f, float.NaN)]
    [InlineData(0b001, float.PositiveInfinity, float.NaN)]
    public void Ray_takes_the_nearest_hit_on_the_masked_layers(int mask, float maxDistance, float expectedY)
    {
        using PhysicsWorld world = NativeFixtures.NewWorld();
        // The floor's top is at 0.5 and the blocker's at 3.5. From y = 10 they are 9.5 and 6.5
        // away, so a length of 7 reaches the blocker but not the floor, and 6 reaches neither.
        // Layer n answers to bit n of the mask.
        NativeFixtures.Box(world, new Vector3(0, 0, 0), new Vector3(10, 1, 10), layer: 1);
        NativeFixtures.Box(world, new Vector3(0, 3, 0), new Vector3(1, 1, 1), layer: 2);

        bool hit = world.CastRay(new Vector3(0.2f, 10, 0.1f), -Vector3.UnitY, maxDistance, mask, out ShapeHit h);

        Assert.Equal(!float.IsNaN(expectedY), hit);
        if (hit)
        {
            Assert.Equal(expectedY, h.Point.Y, 3);
            Assert.Equal(10 - expectedY, h.Distance, 3);
            Assert.Equal(1f, h.Normal.Y, 3);
        }
    }

    [Fact]
    public void Layer_change_is_seen_by_the_next_cast()
    {
        using PhysicsWorld world = NativeFixtures.NewWorld();
        var body = NativeFixtures.Box(world, Vector3.Zero, Vector3.One, layer: 10);
        // Lies under the box on the same layer, so it can be hit only once the box no longer
        // matches the mask.
        var (_, mesh) = NativeFixtures.MeshBody(world, NativeFixtures.Grid(2, 1f), new Vector3(0, -3, 0), layer: 10);
        Assert.True(world.CastRay(new Vector3(0, 5, 0), -Vector3.UnitY, 100, 1 << 10, out _));
        ((ITaggedShape)body.Shapes[0]).Info.Layer = 0;
        // The box has just moved to layer 0, so the same ray passes through it. No step runs in
        // between: the cast has to read the layer from the shape's info itself.
        Assert.True(world.CastRay(new Vector3(0, 5, 0), -Vector3.UnitY, 100, 1 << 10, out ShapeHit below));
        Assert.Same(mesh, below.Mesh);
        mesh.Info.Layer = 0;
        Assert.False(world.CastRay(new Vector3(0, 5, 0), -Vector3.UnitY, 100, 1 << 10, out _));
    }

    [Theory]
    // A 2×2 quad at y = 1 (uv 0..1 across x and z); rays from above and from below both hit.
    [InlineData(0.0f, 0.0f, 1, 0.5f, 0.5f)]
    [InlineData(0.5f, -0.5f, 1, 0.75f, 0.25f)]
    [InlineData(-0.9f, 0.9f, 1, 0.05f, 0.95f)]
    [InlineData(0.5f, -0.5f, -1, 0.75f, 0.25f)]
    [InlineData(-0.25f, 0.75f, -1, 0.375f, 0.875f)]
    public void Mesh_hit_is_two_sided_and_gives_the_texture_coordinate(float x, float z, int fromAbove, float u, float v)
    {
        using PhysicsWorld world = NativeFixtures.NewWorld();
        // One cell of size 2 spans −1 to 1, so u = (x + 1) / 2 and v = (z + 1) / 2. A hit at x =
        // 0.5, z = −0.5 gives 0.75 and 0.25.
        NativeFixtures.MeshBody(world, NativeFixtures.Grid(1, 2f), new Vector3(0, 1, 0));
        var origin = new Vector3(x, fromAbove > 0 ? 5 : -5, z);
        var dir = new Vector3(0, -fromAbove, 0);

        Assert.True(world.CastRay(origin, dir, 100, -1, out ShapeHit hit));

        Assert.Equal(1f, hit.Point.Y, 4);
        Assert.Equal(fromAbove, hit.Normal.Y, 4);   // faces the ray
        // The cast returns just the mesh and triangle; the texture coordinate is worked out
        // afterwards from the hit point.
        Vector2 uv = PhysicsWorld.TextureCoordAt(hit.Mesh!, hit.Triangle, hit.Point);
        Assert.Equal(u, uv.X, 4);
        Assert.Equal(v, uv.Y, 4);
    }

    [Fact]
    public void Rays_exactly_through_grid_vertices_and_edges_do_not_slip_through()
    {
        using PhysicsWorld world = NativeFixtures.NewWorld();
        NativeFixtures.MeshBody(world, NativeFixtures.Grid(16, 0.5f), Vector3.Zero);
        int misses = 0;
        // The grid spans −4 to 4 with cells 0.5 wide, and the 33 rays a side are 0.25 apart. Even
        // indices fall on grid lines and odd ones halfway between; a cell's centre lies on its
        // diagonal, so that shared edge is tested too. The first and last rays run along the outer
        // border.
        for (int i = 0; i <= 32; i++)
        {
            for (int j = 0; j <= 32; j++)
            {
                // Steps of a quarter cell: vertices, edge midpoints and cell centres.
                var origin = new Vector3(-4 + i * 0.25f, 3, -4 + j * 0.25f);
                // A hit at the wrong height counts as a miss as well.
                if (!world.CastRay(origin, -Vector3.UnitY, 10, -1, out ShapeHit hit) || MathF.Abs(hit.Point.Y) > 1e-4f)
                {
                    misses++;
                }
            }
        }
        Assert.Equal(0, misses);
    }

    [Fact]
    public void Degenerate_and_broken_triangles_are_left_out_and_the_rest_still_hits()
    {
        var mesh = new Mesh("bad")
        {
            Vertices = [new(0, 0, 0), new(0, 0, 1), new(1, 0, 0), new(2, 0, 0), new(3, 0, 0)],
            // a good triangle, a sliver with no area (three points on a line), an index out of range
            Triangles = [0, 1, 2, 2, 3, 4, 0, 1, 99],
        };
        using PhysicsWorld world = NativeFixtures.NewWorld();
        var (_, volume) = NativeFixtures.MeshBody(world, mesh, Vector3.Zero);

        // Of three triangles one is kept. The second has its corners at x = 1, 2 and 3 on one
        // line, and the third names vertex 99 of five; both are counted in Skipped.
        Assert.Equal(1, volume.Bvh.TriangleCount);
        Assert.Equal(2, volume.Geometry.Skipped);
        Assert.True(world.CastRay(new Vector3(0.2f, 1, 0.2f), -Vector3.UnitY, 5, -1, out ShapeHit hit));
        // The tree numbers its own triangles; SourceOf leads back to the triangle's place in the
        // mesh.
        Assert.Equal(0, hit.Mesh!.Bvh.SourceOf(hit.Triangle));
        // Aimed at the sliver's line, where nothing may answer.
        Assert.False(world.CastRay(new Vector3(2.5f, 1, 0f), -Vector3.UnitY, 5, -1, out _));
        Assert.Single(MeshShapes.NativeShapes(volume.Geometry, volume.Info));

        var empty = NativeFixtures.MeshBody(world, new Mesh("empty"), Vector3.Zero);
        Assert.Equal(0, empty.Volume.Bvh.TriangleCount);
        // The ray ends at y = 0.5, short of the good triangle at y = 0, which is still in this
        // world.
        Assert.False(world.CastRay(new Vector3(0.2f, 1, 0.2f), new Vector3(0, -1, 0), 0.5f, -1, out _));
    }
}

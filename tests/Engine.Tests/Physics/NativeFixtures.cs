/*
 * Builds static or moving bodies and test meshes directly on a PhysicsWorld, without scene objects
 * or components. Box and MeshBody create a body, place it and attach geometry whose ShapeInfo
 * carries the layer that ray masks are tested against. Grid supplies meshes to these tests and to
 * the scene tests alike. The caller owns the world and disposes it.
 */
using Engine;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using NativeBody = Jitter2.Dynamics.RigidBody;
using Jitter2.LinearMath;

namespace Engine.Tests.Physics;

/// <summary>Bodies made straight in the physics world, for the adapter tests that need no scene.</summary>
internal static class NativeFixtures
{
    public static PhysicsWorld NewWorld() => new() { MultiThreaded = false };

    public static NativeBody Box(PhysicsWorld world, Vector3 position, Vector3 size, int layer = 0,
        MotionType motion = MotionType.Static, Quaternion? rotation = null)
    {
        NativeBody body = world.CreateNativeBody(motion);
        body.Position = PhysicsMath.ToJ(position);
        body.Orientation = PhysicsMath.ToJ(rotation ?? Quaternion.Identity);
        body.AddShape(new ConvexColliderShape(new BoxShape(PhysicsMath.ToJ(size)), JVector.Zero, JMatrix.Identity,
            new ShapeInfo(null) { Layer = layer }));
        return body;
    }

    public static (NativeBody Body, MeshVolume Volume) MeshBody(PhysicsWorld world, Mesh mesh, Vector3 position, int layer = 0)
    {
        // The mesh is prepared with the identity matrix, so its triangles stay in mesh space and
        // the position comes from the body alone.
        NativeBody body = world.CreateNativeBody(MotionType.Static);
        body.Position = PhysicsMath.ToJ(position);
        var info = new ShapeInfo(null) { Layer = layer };
        return (body, world.AddMesh(MeshShapes.Prepare(mesh, Matrix4x4.Identity), body, info));
    }

    /// <summary>A flat n×n grid of cells of size <paramref name="cell"/> in the x-z plane, facing up, uv 0..1.</summary>
    public static Mesh Grid(int n, float cell, Func<float, float, float>? height = null)
    {
        // n cells need n + 1 vertices a side, stored row by row: vertex (x, z) is at z · (n + 1) +
        // x.
        var vertices = new Vector3[(n + 1) * (n + 1)];
        var uvs = new Vector2[vertices.Length];
        // Centres the grid on the origin: n = 4 and cell = 1 run from −2 to 2.
        float half = n * cell / 2f;
        for (int z = 0; z <= n; z++)
        {
            for (int x = 0; x <= n; x++)
            {
                float px = x * cell - half, pz = z * cell - half;
                vertices[z * (n + 1) + x] = new Vector3(px, height?.Invoke(px, pz) ?? 0f, pz);
                uvs[z * (n + 1) + x] = new Vector2(x / (float)n, z / (float)n);
            }
        }
        var tris = new int[n * n * 6];
        int t = 0;
        for (int z = 0; z < n; z++)
        {
            for (int x = 0; x < n; x++)
            {
                // a is the cell's low corner, b is one step along x, c one along z and d both.
                // With n = 2 the first cell is 0, 1, 3, 4; its triangles share the diagonal b–c.
                int a = z * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                // (B − A) × (C − A) points up (+y) for a front face seen from above.
                tris[t++] = a; tris[t++] = c; tris[t++] = b;
                tris[t++] = b; tris[t++] = c; tris[t++] = d;
            }
        }
        return new Mesh("grid") { Vertices = vertices, Triangles = tris, Uv = uvs };
    }
}

using Engine;

namespace Engine.Tests.Physics;

/// <summary>Mesh colliders whose triangles are made ahead on another thread, and rebuilt after every edit.</summary>
[Collection("World")]
public class MeshColliderRebuildTests
{
    private static Mesh Floor(float height, int n = 12) =>
        NativeFixtures.Grid(n, 0.5f, (_, _) => height);

    private static float HitHeight(float x = 0.3f, float z = 0.2f) =>
        Engine.Physics.Raycast(new Vector3(x, 20f, z), -Vector3.UnitY, out RaycastHit hit) ? hit.Point.Y : float.NaN;

    [Fact]
    public void Triangles_prepared_on_a_worker_are_used_when_they_fit_and_rebuilt_when_not()
    {
        using var s = new PhysicsScene();
        SceneObject o = SceneObject.Create("Rock");
        MeshCollider collider = o.AddComponent<MeshCollider>();
        Mesh first = Floor(1f);
        PhysicsWorld physics = s.World.Physics;
        PreparedMeshShape? ready = null;
        var worker = new Thread(() => ready = physics.PrepareMeshShape(first, Vector3.One));
        worker.Start();
        worker.Join();
        Assert.NotNull(ready);
        Assert.Equal(first.Triangles.Length / 3, ready.TriangleCount);
        collider.SetMesh(first, ready);
        Assert.Equal(1f, HitHeight(), 4);
        Assert.Equal(0, ready.TriangleCount);   // taken by the collider

        // Made for another scale, or for another mesh: the collider builds its own from the mesh.
        o.Transform.LocalScale = new Vector3(1f, 2f, 1f);
        Mesh second = Floor(1.5f);
        collider.SetMesh(second, s.World.Physics.PrepareMeshShape(second, Vector3.One));
        Assert.Equal(3f, HitHeight(), 4);
        collider.SetMesh(first, s.World.Physics.PrepareMeshShape(second, new Vector3(1f, 2f, 1f)));
        Assert.Equal(2f, HitHeight(), 4);

        // Turned off and on, it rebuilds from the mesh it holds.
        collider.Enabled = false;
        Assert.True(float.IsNaN(HitHeight()));
        collider.Enabled = true;
        Assert.Equal(2f, HitHeight(), 4);
    }

    [Fact]
    public void A_warm_rebuild_reuses_the_buffers_of_the_triangles_it_replaces()
    {
        using var s = new PhysicsScene();
        MeshCollider collider = SceneObject.Create("Rock").AddComponent<MeshCollider>();
        Mesh[] meshes = [Floor(1f, 20), Floor(2f, 18), Floor(3f, 20)];
        for (int i = 0; i < 6; i++)
        {
            collider.Mesh = meshes[i % 3];
            Assert.Equal(1f + i % 3, HitHeight(), 4);
        }
        long bytes = AllocationWindow.Measure(() =>
        {
            collider.Mesh = meshes[0];
            HitHeight();
        });
        // A grid of 20 x 20 cells is 800 triangles: its geometry and tree alone are some 100 KB.
        Assert.InRange(bytes, 0, 1024);
        Assert.Equal(1f, HitHeight(), 4);
        // A tree that went back answers nothing, whoever still holds it.
        MeshVolume volume = collider.Runtime!.Volume!;
        collider.Mesh = meshes[1];
        Assert.Equal(2f, HitHeight(), 4);
        Assert.Equal(0, volume.Bvh.TriangleCount);
        Assert.False(volume.Bvh.RayCast(new Vector3(0.3f, 20f, 0.2f), -Vector3.UnitY, 100f, out _, out _, out _));
    }
}

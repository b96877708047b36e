/*
 * Runs CharacterController in full scenes: on a mesh floor, against walls, up a ramp, and among
 * rays, triggers and dynamic bodies. Player puts a controller and a Walker on a new object; while
 * the scene runs its frames, Walker calls Move with its velocity and a fall, and the tests then
 * read the transform, flags and logs. The hitch test also calls Move directly for one oversized
 * step.
 */
using Engine;

namespace Engine.Tests.Physics;

/// <summary>Walks like the first-person scenes do: a steady move plus a constant fall, per frame.</summary>
public sealed class Walker : Behaviour
{
    /// <summary>
    /// In units per second; OnFrame scales it by the frame time. The fall of 3 is added there, so
    /// callers give only the walking part.
    /// </summary>
    public Vector3 velocity;

    protected internal override void OnFrame() =>
        GetComponent<CharacterController>()!.Move((velocity + new Vector3(0, -3, 0)) * Time.DeltaTime);
}

[Collection("World")]
public class CharacterControllerTests
{
    private static (SceneObject Player, CharacterController Cc) Player(PhysicsScene s, Vector3 feet, Vector3 velocity)
    {
        SceneObject player = SceneObject.Create("Player");
        // The position is the capsule's centre: 1 above the feet, plus 0.01 so that it does not
        // start in contact with the floor.
        player.Transform.Position = feet + new Vector3(0, 1.01f, 0);
        var cc = player.AddComponent<CharacterController>();
        player.AddComponent<Walker>().velocity = velocity;
        return (player, cc);
    }

    [Fact]
    public void Walks_on_a_mesh_floor_slides_along_a_wall_and_is_grounded()
    {
        using var s = new PhysicsScene();
        SceneObject floor = SceneObject.Create("Floor");
        floor.AddComponent<MeshCollider>().Mesh = NativeFixtures.Grid(30, 1f);
        s.Box("Wall", new Vector3(3, 1, 0), new Vector3(1, 4, 30));
        var (player, cc) = Player(s, Vector3.Zero, new Vector3(3, 0, 3));

        s.Frames(180);

        Vector3 p = player.Transform.Position;
        Assert.InRange(p.X, 1.9f, 2.0f);       // against the wall face at 2.5, radius 0.5
        Assert.True(p.Z > 7f, $"slid to {p}");
        Assert.InRange(p.Y, 1f, 1.03f);
        Assert.True(cc.IsGrounded);
        Assert.True(cc.CollisionFlags.HasFlag(CollisionFlags.Sides));
        // Velocity reports the motion achieved along the wall, so the free z part stays at 3
        // although x is blocked.
        Assert.Equal(3f, cc.Velocity.Z, 1);
    }

    [Fact]
    public void Climbs_a_gentle_ramp_and_a_long_frame_does_not_tunnel()
    {
        using var s = new PhysicsScene();
        s.Floor();
        SceneObject ramp = s.Box("Ramp", new Vector3(0, 0, 8), new Vector3(6, 0.5f, 20));
        // Turning by -15 degrees about x raises the far end, so walking along +z leads uphill.
        ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -15f * MathF.PI / 180f);
        var (player, _) = Player(s, Vector3.Zero, new Vector3(0, 0, 4));
        s.Frames(200);
        Assert.True(player.Transform.Position.Y > 2.4f, $"climbed to {player.Transform.Position}");

        // The second player starts at x = 10, clear of the ramp, which spans -3 to 3. With no
        // walking velocity, only the direct Move below carries it forward.
        var (runner, cc) = Player(s, new Vector3(10, 0, 0), Vector3.Zero);
        s.Box("Thin", new Vector3(10, 1, 5), new Vector3(4, 4, 0.1f));
        s.Frames(2);
        cc.Move(new Vector3(0, -1, 100));        // a one-second hitch at 100 units per second
        // The wall's near face is at 4.95, less the radius of 0.5 gives 4.45.
        Assert.InRange(runner.Transform.Position.Z, 4f, 4.45f);
        Assert.InRange(runner.Transform.Position.Y, 1f, 1.05f);
    }

    [Fact]
    public void The_character_is_seen_by_rays_and_triggers_and_pushes_dynamic_bodies()
    {
        using var s = new PhysicsScene();
        s.Floor();
        SceneObject zone = s.Box("Zone", new Vector3(0, 1, 4), new Vector3(2, 2, 2));
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var zoneLog = zone.AddComponent<TriggerLog>();
        SceneObject crate = s.Box("Crate", new Vector3(0, 0.5f, 8), Vector3.One, body: true);
        var (player, cc) = Player(s, Vector3.Zero, new Vector3(0, 0, 3));

        // Cast before any frame has run: the controller must already be found by rays.
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 1, -5), Vector3.UnitZ, out RaycastHit hit));
        Assert.Same(cc, hit.Collider);
        s.Frames(180);

        // The zone covers z = 3 to 5 and the walk passes right through it. Exactly one enter and
        // one exit, in this order, rules out repeated events while inside.
        Assert.Equal(["enter Player", "exit Player"], zoneLog.events);
        // The crate starts at z = 8 in the player's way, so it can only get beyond 8.5 by being
        // pushed.
        Assert.True(crate.Transform.Position.Z > 8.5f, $"crate at {crate.Transform.Position}");
        Assert.True(player.Transform.Position.Z > 8f);
    }
}

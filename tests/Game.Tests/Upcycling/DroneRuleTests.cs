/*
 * Tests single rules of the drone scene on objects built by hand instead of loading the whole
 * scene. The constructor sets the static asset and gameplay configurations and then creates an
 * empty world; Dispose takes the world down before clearing them. Each test creates just the
 * components its rule needs, runs one frame so they can start, calls the method in question and
 * reads transforms, bodies or effects after a set time.
 */
using Engine;
using Game.Tests.Framework;
using Upcycling;

namespace Game.Tests.Upcycling;

/// <summary>
/// Rules of the drone scene's parts on small fixtures: the aim marker's reset, the pick range,
/// the self-contained draggable part, and how hard the finale throws the parts.
/// </summary>
public sealed class DroneRuleTests : StaticStateTest
{
    private const float Dt = 1f / 60f;
    private static readonly Color Bind = new(0.2f, 0.85f, 0.35f, 1f);
    private static readonly Color UnBind = new(0.95f, 0.33f, 0.22f, 1f);
    private readonly ScriptedInputSource _input = new(1280, 720);
    private readonly World _world;

    public DroneRuleTests()
    {
        AssetsConfiguration.instance = new AssetsConfiguration { bindColor = Bind, unBindColor = UnBind };
        GameplayConfiguration.instance = new GameplayConfiguration();
        _world = new World(new WorldOptions { InputSource = _input, MultithreadedPhysics = false });
    }

    public override void Dispose()
    {
        _world.Dispose();
        AssetsConfiguration.instance = null;
        GameplayConfiguration.instance = null;
        base.Dispose();
    }

    private static float Angle(Quaternion a, Quaternion b) => Euler.Angle(a, b);

    [Fact]
    public void Killing_the_grow_resets_the_marker_to_world_upright_full_size_and_the_unbound_colour()
    {
        Transform stand = SceneObject.Create("Stand").Transform;
        stand.EulerAngles = new Vec3(10, 35, 0); // a turned parent: local and world rotation differ
        Transform aim = SceneObject.Create("Aim", stand).Transform;
        SpriteRenderer sprite = SceneObject.Create("Ring", aim).AddComponent<SpriteRenderer>();
        ToolManager tools = SceneObject.Create("Tools").AddComponent<ToolManager>();
        tools.aimTR = aim;
        _world.Step(Dt);

        tools.SetAimScale(0.5f);
        _world.RunFrames(12, Dt); // growing and spinning
        // Proves that the grow is still under way after 0.2 s, so the kill below hits a running
        // tween.
        Assert.True(aim.LocalScale.X < 0.99f);
        tools.KillScalingTween();
        // Resetting only the local rotation would leave the marker with the stand's turn of 10 and
        // 35 degrees, which this check would catch.
        Assert.True(Angle(Quaternion.Identity, aim.Rotation) < 0.01f, $"world rotation {aim.EulerAngles}");
        Assert.Equal(Vec3.One, aim.LocalScale);
        Assert.Equal(UnBind, sprite.Color);

        // Another 40 frames, about 0.67 s, during which nothing may change the scale or colour
        // that the kill has set.
        _world.RunFrames(40, Dt); // the grow's completion never runs
        Assert.Equal(Vec3.One, aim.LocalScale);
        Assert.Equal(UnBind, sprite.Color);
    }

    [Theory]
    [InlineData(45f, true)]
    [InlineData(55f, false)]
    public void A_part_is_picked_only_within_fifty_units_along_the_ray(float distance, bool picked)
    {
        SceneObject.Create("Main Camera").AddComponent<Camera>().SceneObject.Tag = Camera.MainCameraTag;
        SceneObject board = SceneObject.Create("Board");
        board.Layer = Layers.NameToLayer("Item");
        board.Transform.Position = new Vec3(0, 0, distance);
        // The box is 1 deep, so the ray meets its front face at 44.5 or 54.5, clearly on either
        // side of the limit of 50.
        board.AddComponent<BoxCollider>().Size = new Vec3(4, 4, 1);
        // Layer, phase and part list are the same in both cases, so distance alone decides the
        // pick.
        SceneObject.Create("Phase").AddComponent<MoveObjectsManager>().currentState = UpcyclingState.DragPart;
        MovableManager parts = SceneObject.Create("Parts").AddComponent<MovableManager>();
        parts.droneParts.Add(new DronePart { objectTR = board.Transform });
        _world.Step(Dt);

        // The tap is at the centre of the 1280 x 720 screen, in line with the board straight ahead
        // of the camera.
        parts.FindObjectOnTap(new Vec3(640, 360, 0));
        Assert.Equal(picked, parts.currentMoving is not null);
    }

    [Fact]
    public void A_self_contained_part_lifts_to_ten_then_snaps_upright_onto_its_place_in_a_second_and_plays_its_effect()
    {
        Transform holder = SceneObject.Create("Holder").Transform;
        holder.Position = new Vec3(3, 1, -2);
        // The turned holder makes the target's world rotation differ from identity, so the end
        // check can tell upright in the world from aligned with the target.
        holder.EulerAngles = new Vec3(0, 60, 20);
        Transform target = SceneObject.Create("Target", holder).Transform;
        target.LocalPosition = new Vec3(1, 0, 0);
        SceneObject partObject = SceneObject.Create("Part");
        partObject.Transform.Position = new Vec3(-4, 0.5f, 2);
        partObject.Transform.EulerAngles = new Vec3(30, -50, 10);
        RigidBody body = partObject.AddComponent<RigidBody>();
        ParticleSystem effect = SceneObject.Create("Effect", partObject.Transform).AddComponent<ParticleSystem>();
        MovingObjects part = partObject.AddComponent<MovingObjects>();
        part.targetTR = target;
        part.completeParticle = effect;
        _world.Step(Dt);
        Assert.False(effect.IsPlaying); // stopped at the start: not an electronic connector

        part.MoveObjectUp();
        // The body turns kinematic within the call, so gravity cannot pull against the lift to
        // height 10.
        Assert.True(body.IsKinematic);
        _world.RunSeconds(0.55f, Dt);
        Assert.Equal(10f, part.Transform.Position.Y, 4);

        part.SnapObjectToPos();
        // The lock and the new parent take effect at once, before the part has moved; only the
        // position and rotation take the second.
        Assert.False(part.isInteractable);
        Assert.Same(target, part.Transform.Parent);
        // The two waits make 1.05 s. The effect must still be silent halfway and play only once
        // the part has arrived.
        _world.RunSeconds(0.5f, Dt);
        Assert.False(effect.IsPlaying);
        _world.RunSeconds(0.55f, Dt);
        // Position is measured in the target's space but rotation in the world's: the part sits on
        // the target without taking its tilt.
        Assert.True(Vec3.Distance(Vec3.Zero, part.Transform.LocalPosition) < 1e-4f, $"local position {part.Transform.LocalPosition}");
        Assert.True(Angle(Quaternion.Identity, part.Transform.Rotation) < 0.01f, $"world rotation {part.Transform.EulerAngles}");
        Assert.True(effect.IsPlaying);
    }

    [Fact]
    public void The_blast_throws_each_part_with_strength_one_thousand()
    {
        DroneMovement drone = SceneObject.Create("Drone").AddComponent<DroneMovement>();
        drone.Transform.Position = new Vec3(0, 20, 0);
        Transform part = SceneObject.Create("Board", drone.Transform).Transform;
        part.Position = new Vec3(2, 20, 0);
        // The part is given no RigidBody here, yet one is read from it after the blast, so the
        // drone's code has to supply it.
        drone.partsToExplode.Add(part);
        // The same push on a body at the mirror place, given by the physics directly.
        SceneObject mirror = SceneObject.Create("Mirror");
        // At x = -2 the mirror body is as far from the blast centre as the part at x = 2, so both
        // should get the same speed in opposite directions along X.
        mirror.Transform.Position = new Vec3(-2, 20, 0);
        RigidBody reference = mirror.AddComponent<RigidBody>();
        _world.Step(Dt);

        drone.PlayPartsExplosionAnim(0f);
        reference.AddExplosionForce(1000f, new Vec3(0, 20, 0), 30f);
        _world.Step(Dt);
        Vec3 thrown = part.SceneObject.GetComponent<RigidBody>()!.Velocity;
        Assert.Null(part.Parent);
        Assert.True(thrown.X > 0.1f, $"velocity {thrown}");
        // Only X is compared, with the sign turned, because the reference body has already been
        // falling since the earlier step and gravity changes Y.
        Assert.Equal(-reference.Velocity.X, thrown.X, 3);
    }
}

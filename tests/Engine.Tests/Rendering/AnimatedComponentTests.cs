/*
 * Tests the skinned renderer, particle system and animator as components on scene objects, driven
 * by a TestWorld. Objects are created after the world, which must exist first because
 * SceneObject.Create is not handed one. Changes are made through components or transforms, the
 * world is stepped, and the results are read from draw meshes, transforms or the captured log.
 * WeaponController builds the animation that the main animator test plays, and EventReceiver
 * records the events it raises.
 */
using System.Numerics;
using Engine;
using Engine.Tests.Core;

namespace Engine.Tests.Rendering;

/// <summary>Receives animation events by method name.</summary>
public sealed class EventReceiver : Behaviour
{
    /// <summary>
    /// Calls in the order they arrived, so tests can check order and count together.
    /// </summary>
    public List<string> calls = [];

    public void Footstep() => calls.Add("Footstep");

    /// <summary>
    /// Private and with a parameter on purpose: the event must still find it by name and pass its
    /// argument along, giving "Shout ready" for the event that carries "ready".
    /// </summary>
    private void Shout(object? what) => calls.Add($"Shout {what}");
}

/// <summary>
/// Shares the "World" collection with the other world tests, so xUnit does not run them at the same
/// time.
/// </summary>
[Collection("World")]
public class AnimatedComponentTests
{
    [Fact]
    public void Skinned_renderer_follows_bone_objects_and_blend_weights_in_its_own_space()
    {
        using var t = new TestWorld();
        SceneObject model = SceneObject.Create("Model");
        model.Transform.Position = new Vector3(100, 0, 0); // the draw mesh is local: this must not leak in
        SceneObject boneA = SceneObject.Create("A", model.Transform);
        SceneObject boneB = SceneObject.Create("B", model.Transform);
        boneB.Transform.LocalPosition = new Vector3(0, 1, 0);
        var mesh = new Mesh
        {
            Vertices = [new Vector3(0, 0, 0), new Vector3(0, 2, 0)],
            BoneWeights = [new BoneWeight { weight0 = 1 }, new BoneWeight { boneIndex0 = 1, weight0 = 1 }],
            // Inverse of each bone's model-space matrix at bind time.
            BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0)],
            Triangles = [0, 1, 1],
        };
        mesh.AddBlendShape(new BlendShape("stretch", [Vector3.Zero, new Vector3(0, 1, 0)]));
        SkinnedMeshRenderer smr = model.AddComponent<SkinnedMeshRenderer>();
        smr.SharedMesh = mesh;
        smr.Bones = [boneA.Transform, boneB.Transform];

        // Vertex 1 belongs to bone B. Its bind pose takes (0, 2, 0) to (0, 1, 0) in bone space,
        // and the bone at height 1 puts it back at (0, 2, 0).
        Assert.Equal(new Vector3(0, 2, 0), smr.DrawMesh!.Vertices[1]); // bind pose reproduces the mesh

        boneB.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2); // bends toward -x
        t.World.Step(1f / 60f);
        // The bone-space point (0, 1, 0) turns a quarter to (-1, 0, 0), and the bone's own height
        // of 1 makes it (-1, 1, 0).
        Assert.True(Vector3.Distance(new Vector3(-1, 1, 0), smr.DrawMesh!.Vertices[1]) < 1e-4f);

        smr.SetBlendShapeWeight(0, 200f); // not clamped: twice the shape
        // The shape is added before the bones: 2 + 2 * 1 = 4 high, 3 above the bone, turned to x =
        // -3. No step is run in between, so the new weight has to show on the next read of
        // DrawMesh.
        Assert.True(Vector3.Distance(new Vector3(-3, 1, 0), smr.DrawMesh!.Vertices[1]) < 1e-4f);
        Assert.Equal(200f, smr.GetBlendShapeWeight(0));

        // The mesh has only shape 0. A bad index must end in a log message, not an exception.
        smr.SetBlendShapeWeight(3, 10f);
        Assert.Contains(t.Capture.Entries, e => e.Text.Contains("no blend shape 3"));
    }

    [Fact]
    public void Particle_system_plays_on_enable_stops_with_its_children_and_clones_with_fresh_state()
    {
        using var t = new TestWorld();
        SceneObject fx = SceneObject.Create("Hit");
        ParticleSystem ps = fx.AddComponent<ParticleSystem>();
        ps.Settings.EmissionRate = 60f;
        // Ten seconds outlasts the test, so no particle dies and the counts below depend on
        // emission alone.
        ps.Settings.StartLifetime = 10f;
        ParticleSystem sparks = SceneObject.Create("Sparks", fx.Transform).AddComponent<ParticleSystem>();
        t.World.RunFrames(30);
        Assert.True(ps.IsPlaying);
        // At 60 per second, 30 frames of 1/60 s give about 30 particles. The range absorbs
        // rounding at the first and last frame.
        Assert.InRange(ps.ParticleCount, 28, 31);

        ps.Stop();
        Assert.False(sparks.IsPlaying);
        int n = ps.ParticleCount;
        t.World.RunFrames(5);
        Assert.Equal(n, ps.ParticleCount); // no new ones; the live ones play out

        // The source is stopped and full of particles at this point, so a clone that is playing
        // and empty shows that run state is not copied while settings are, into an object of their
        // own.
        SceneObject copy = SceneObject.Clone(fx);
        ParticleSystem clone = copy.GetComponent<ParticleSystem>()!;
        Assert.NotSame(ps.Settings, clone.Settings);
        Assert.Equal(60f, clone.Settings.EmissionRate);
        Assert.Equal(0, clone.ParticleCount);
        Assert.True(clone.IsPlaying);
    }

    private static AnimatorController WeaponController()
    {
        var c = new AnimatorController("weapon");
        c.AddParameter("EQUIP", AnimatorParameterType.Bool);
        var lower = new AnimationClip("lowered");
        // Both keys hold the same value, which pins the gun at y = -1 for as long as this state
        // plays. Paths are relative to the object that carries the Animator.
        lower.AddPositionLine("Arm/Gun", 0f, new Vector3(0, -1, 0), 1f, new Vector3(0, -1, 0));
        var raise = new AnimationClip("raise");
        raise.AddPositionLine("Arm/Gun", 0f, new Vector3(0, -1, 0), 0.5f, new Vector3(0, 0, 0));
        raise.AddCurves("Arm", AnimatedProperty.LocalEulerAngles, null, AnimationCurve.Linear(0f, 0f, 0.5f, 90f), null);
        // One event lies inside the clip and one exactly on its last key, where an end-of-clip
        // check could drop it.
        raise.AddEvent(0.25f, "Footstep").AddEvent(0.5f, "Shout", "ready");
        AnimatorState idle = c.AddState("Lowered", lower);
        AnimatorState up = c.AddState("Raised", raise);
        // There is no way back to Lowered, so Raised keeps playing past its end.
        c.AddTransition(idle, up).When("EQUIP", AnimatorConditionMode.If);
        return c;
    }

    [Fact]
    public void Animator_plays_clips_on_child_transforms_by_path_and_calls_event_methods_by_name()
    {
        using var t = new TestWorld();
        SceneObject rig = SceneObject.Create("Rig");
        SceneObject arm = SceneObject.Create("Arm", rig.Transform);
        SceneObject gun = SceneObject.Create("Gun", arm.Transform);
        EventReceiver receiver = rig.AddComponent<EventReceiver>();
        Animator animator = rig.AddComponent<Animator>();
        animator.Controller = WeaponController();

        t.World.Step(0.1f);
        Assert.Equal(new Vector3(0, -1, 0), gun.Transform.LocalPosition);
        Assert.Equal("Lowered", animator.CurrentStateName);

        animator.SetBool("EQUIP", true);
        Assert.True(animator.GetBool("EQUIP"));
        t.World.Step(0.1f);
        Assert.True(animator.IsInState("Raised"));
        // Together with the step above this passes the clip's 0.5 s. The pose must hold at the
        // last key and each event must have fired only once.
        for (int i = 0; i < 6; i++) t.World.Step(0.1f);
        Assert.True(Vector3.Distance(Vector3.Zero, gun.Transform.LocalPosition) < 1e-4f);
        Assert.Equal(90f, arm.Transform.LocalEulerAngles.Y, 2);
        Assert.Equal(["Footstep", "Shout ready"], receiver.calls);

        animator.Enabled = false;
        // An enabled animator would write the clip's position over this on the next step.
        gun.Transform.LocalPosition = new Vector3(5, 5, 5);
        t.World.Step(0.1f);
        Assert.Equal(new Vector3(5, 5, 5), gun.Transform.LocalPosition);
    }

    [Fact]
    public void Animator_without_a_controller_warns_instead_of_throwing()
    {
        using var t = new TestWorld();
        Animator a = SceneObject.Create("Empty").AddComponent<Animator>();
        a.SetTrigger("Win");
        // Reading a parameter without a controller yields false.
        Assert.False(a.GetBool("IsCardDrawing"));
        t.World.Step(1f / 60f);
        Assert.Contains(t.Capture.Entries, e => e.Text.Contains("has no controller; parameter 'Win' ignored"));
        Assert.Empty(t.Capture.Errors);
    }
}

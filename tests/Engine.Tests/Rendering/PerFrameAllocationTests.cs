/*
 * Guards per-frame code against managed allocations, which would build up garbage collection work
 * during play. AssertNoAllocation runs a frame delegate once to absorb first-use costs, then
 * measures many repeats and demands exactly zero bytes. The single test feeds it skinning,
 * particles, animation and a skinned renderer in turn, reusing the mesh from the first stage in
 * the last.
 */
using System.Numerics;
using Engine;
using Engine.Tests.Core;

namespace Engine.Tests.Rendering;

[Collection("World")]
public class PerFrameAllocationTests
{
    private static void AssertNoAllocation(string what, Action frame, int frames = 120)
    {
        frame(); // warm
        // The delegate is built before Measure is entered, so creating it does not count toward
        // the measured bytes.
        long bytes = AllocationWindow.Measure(() =>
        {
            for (int i = 0; i < frames; i++) frame();
        });
        Assert.True(bytes == 0, $"{what} allocated {bytes} bytes over {frames} frames");
    }

    [Fact]
    public void Warm_skinning_particles_and_animation_allocate_nothing_per_frame()
    {
        var mesh = new Mesh
        {
            Vertices = new Vector3[500],
            Normals = Enumerable.Repeat(Vector3.UnitY, 500).ToArray(),
            BoneWeights = Enumerable.Repeat(new BoneWeight { weight0 = 1 }, 500).ToArray(),
        };
        mesh.AddBlendShape(new BlendShape("s", Enumerable.Repeat(Vector3.UnitX, 500).ToArray()));
        var skinner = new CpuSkinner();
        Matrix4x4[] bones = [Matrix4x4.CreateRotationY(0.3f)];
        float[] weights = [50f];
        AssertNoAllocation("skinning", () => skinner.Skin(mesh, bones, weights));

        // At 200 per second and 0.2 s of life, about 40 rate particles are alive once settled,
        // plus repeating bursts. One warm-up step comes nowhere near that, so a pool that grew on
        // demand would fail.
        var sim = new ParticleSimulator(new ParticleSettings { EmissionRate = 200f, StartLifetime = 0.2f, GravityModifier = 1f, Bursts = [new ParticleBurst(0, 10)], Duration = 0.1f });
        sim.Play();
        AssertNoAllocation("particles", () => sim.Step(1f / 60f, Matrix4x4.Identity));

        using var t = new TestWorld();
        SceneObject rig = SceneObject.Create("Rig");
        SceneObject.Create("Arm", rig.Transform);
        var clip = new AnimationClip("wave") { Looping = true };
        clip.AddCurves("Arm", AnimatedProperty.LocalEulerAngles, null, null, AnimationCurve.Linear(0, 0, 1, 90));
        clip.AddPositionLine("Arm", 0, Vector3.Zero, 1, Vector3.One);
        var controller = new AnimatorController("waver");
        controller.AddParameter("Go", AnimatorParameterType.Bool);
        AnimatorState a = controller.AddState("A", clip);
        AnimatorState b = controller.AddState("B", clip);
        // The test does not set Go; the transition is there so that Advance has a condition to
        // deal with.
        controller.AddTransition(a, b).When("Go", AnimatorConditionMode.If);
        Animator animator = rig.AddComponent<Animator>();
        animator.Controller = controller;
        AssertNoAllocation("animation", () => animator.Advance(1f / 60f));

        SkinnedMeshRenderer smr = rig.AddComponent<SkinnedMeshRenderer>();
        // One bind pose matches the single bone assigned below.
        mesh.BindPoses = [Matrix4x4.Identity];
        smr.SharedMesh = mesh;
        smr.Bones = [rig.Transform.GetChild(0)];
        float w = 0f;
        AssertNoAllocation("skinned renderer", () =>
        {
            smr.SetBlendShapeWeight(0, w++); // forces a fresh skin within the frame
            _ = smr.DrawMesh;
        });
    }
}

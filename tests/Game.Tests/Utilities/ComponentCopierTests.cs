/*
 * Checks the copying of colliders, rigid bodies and hinge joints between two hierarchies whose
 * bones are matched by name, and the stripping of colliders from a subtree. xUnit creates the
 * class anew for each test, so every test has its own world and log sink. The usual path is to
 * build a target from bare nodes, point a copier at it and at the arm from SourceArm, run the
 * copy, then read both the target's components and the captured log.
 */
using Engine;

namespace Game.Tests.Utilities;

public sealed class ComponentCopierTests : IDisposable
{
    private readonly World _world = new(new WorldOptions { MultithreadedPhysics = false });
    private readonly CaptureLogSink _log = new();

    public ComponentCopierTests() => Log.AddSink(_log);

    /// <summary>
    /// Log is static and outlives the test, so a sink left registered would go on collecting lines
    /// from later tests.
    /// </summary>
    public void Dispose()
    {
        Log.RemoveSink(_log);
        _world.Dispose();
    }

    private static Transform Node(string name, Transform? parent = null) => SceneObject.Create(name, parent).Transform;

    /// <summary>
    /// The copier sits on an object of its own, outside both hierarchies, so it is never among the
    /// bones it copies. Each kind of component has its own switch, on unless a test turns it off by
    /// name.
    /// </summary>
    private static CopyComponentsByGOName Copier(Transform from, Transform to, bool box = true, bool capsule = true, bool body = true, bool hinge = true)
    {
        var c = SceneObject.Create("Copier").AddComponent<CopyComponentsByGOName>();
        c.fromGO = from;
        c.toGO = to;
        c.copyBoxColl = box;
        c.copyCapsuleColl = capsule;
        c.copyRigidbody = body;
        c.copyHingeJoint = hinge;
        return c;
    }

    /// <summary>A source arm: kinematic upper arm with a capsule, forearm with a box and a limited hinge to it.</summary>
    private static Transform SourceArm()
    {
        Transform root = Node("ArmRig");
        Transform upper = Node("UpperArm", root);
        var upperBody = upper.SceneObject.AddComponent<RigidBody>();
        upperBody.IsKinematic = true;
        // Set apart from the 1 expected on the copy, so that the test can tell that mass is not
        // carried over.
        upperBody.Mass = 7f;
        var capsule = upper.SceneObject.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.1f;
        capsule.Height = 0.6f;
        capsule.Center = new Vec3(0.3f, 0, 0);
        capsule.Direction = CapsuleAxis.X;
        Transform fore = Node("ForeArm", upper);
        fore.LocalPosition = new Vec3(0.6f, 0, 0);
        var box = fore.SceneObject.AddComponent<BoxCollider>();
        box.Size = new Vec3(1, 2, 1);
        box.Center = new Vec3(0, 0.5f, 0);
        fore.SceneObject.AddComponent<RigidBody>();
        var hinge = fore.SceneObject.AddComponent<HingeJoint>();
        hinge.ConnectedBody = upperBody;
        // Also differs from the copy on purpose: the target's joint is expected to have this on,
        // with the axis and limits still taken from here.
        hinge.AutoConfigureConnectedAnchor = false;
        hinge.Axis = new Vec3(0, 0, 1);
        hinge.UseLimits = true;
        hinge.Limits = new JointLimits { Min = -10, Max = 120, Bounciness = 0.2f, BounceMinVelocity = 0.3f, ContactDistance = 4 };
        return root;
    }

    [Fact]
    public void Copies_every_kind_onto_each_same_named_bone_and_reconnects_the_joint_in_the_target()
    {
        Transform target = Node("Copy");
        Transform upper = Node("UpperArm", target);
        // The same name appears twice, at different depths, and both bones must receive the
        // components. The lower-case node further down must receive none, as names match by exact
        // case.
        Transform fore = Node("ForeArm", upper);
        Transform foreTwin = Node("ForeArm", target);
        Node("forearm", target);

        Copier(SourceArm(), target).CopyComponents();

        Assert.Contains("Copy done!", _log.Lines(LogLevel.Info));
        Assert.Empty(_log.Errors);
        var upperBody = upper.SceneObject.GetComponent<RigidBody>()!;
        Assert.True(upperBody.IsKinematic);
        Assert.Equal(1f, upperBody.Mass);
        var capsule = upper.SceneObject.GetComponent<CapsuleCollider>()!;
        Assert.Equal((0.1f, 0.6f, new Vec3(0.3f, 0, 0), CapsuleAxis.X), (capsule.Radius, capsule.Height, capsule.Center, capsule.Direction));
        foreach (Transform t in new[] { fore, foreTwin })
        {
            var box = t.SceneObject.GetComponent<BoxCollider>()!;
            Assert.Equal((new Vec3(1, 2, 1), new Vec3(0, 0.5f, 0)), (box.Size, box.Center));
            Assert.False(t.SceneObject.GetComponent<RigidBody>()!.IsKinematic);
            var hinge = t.SceneObject.GetComponent<HingeJoint>()!;
            // The joint has to point at the target's own upper arm; keeping the source's body
            // would tie the two arms together.
            Assert.Same(upperBody, hinge.ConnectedBody);
            Assert.True(hinge.AutoConfigureConnectedAnchor);
            Assert.Equal(new Vec3(0, 0, 1), hinge.Axis);
            Assert.True(hinge.UseLimits);
            Assert.Equal(new JointLimits { Min = -10, Max = 120, Bounciness = 0.2f, BounceMinVelocity = 0.3f, ContactDistance = 4 }, hinge.Limits);
        }
        // The one component left is what a bare node starts with, so nothing was added.
        Assert.Single(target.Find("forearm")!.SceneObject.Components);
    }

    [Fact]
    public void A_missing_connected_bone_logs_the_error_and_leaves_the_joint_on_the_world()
    {
        Transform target = Node("Copy");
        Transform fore = Node("ForeArm", target);
        // Differs from the wanted bone only in case, so the lookup for the joint's connected body
        // finds nothing.
        Node("upperarm", target);

        Copier(SourceArm(), target, box: false, capsule: false, body: false).CopyComponents();

        Assert.Equal(["FindByName: Rigidbody UpperArm not found"], _log.Errors);
        Assert.Null(fore.SceneObject.GetComponent<HingeJoint>()!.ConnectedBody);
        // With bodies switched off the hinge is still added, and the bone gets no rigid body along
        // with it.
        Assert.Null(fore.SceneObject.GetComponent<RigidBody>());
        // The closing message appears even after a failed lookup, so it marks the end of the run
        // and not its success.
        Assert.Contains("Copy done!", _log.Lines(LogLevel.Info));
    }

    [Fact]
    public void Copying_only_bodies_twice_adds_a_second_set()
    {
        Transform target = Node("Copy");
        Transform upper = Node("UpperArm", target);
        CopyComponentsByGOName copier = Copier(SourceArm(), target, box: false, capsule: false, hinge: false);
        copier.CopyComponents();
        copier.CopyComponents();
        // A copy adds components without looking for those already there, so running it twice on
        // one target doubles them.
        Assert.Equal(2, upper.SceneObject.GetComponents<RigidBody>().Length);
        Assert.Null(upper.SceneObject.GetComponent<CapsuleCollider>());
    }

    [Fact]
    public void The_destroyer_strips_every_collider_below_its_object_at_once()
    {
        Transform arm = SourceArm();
        Transform other = Node("Other");
        // Lies outside the arm, to show that the stripping stops at the chosen subtree.
        other.SceneObject.AddComponent<SphereCollider>();
        var destroyer = SceneObject.Create("Destroyer").AddComponent<ComponentDestroyerScript>();
        destroyer.myObject = arm;

        destroyer.DestroyColliders();

        // No frame is stepped in between, so the colliders must be gone by the time the call
        // returns.
        Assert.Empty(arm.SceneObject.GetComponentsInChildren<Collider>());
        Assert.NotNull(arm.Find("UpperArm")!.SceneObject.GetComponent<RigidBody>());
        Assert.NotNull(other.SceneObject.GetComponent<SphereCollider>());
    }
}

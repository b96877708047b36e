using System.Numerics;
using Engine;

/// <summary>
/// A jointed doll for the showcase: hips, spine, head, two-part arms and legs. Every bone's
/// origin is its joint's pivot, so hinges need no anchors. Hinge angles grow as a joint bends
/// the way a body does (elbows and knees one way only). Built in the T-pose; its idle clip
/// lowers the arms, so the T-pose and the standing pose look different. The hips hang from an
/// "Armature" at the height they rest at when the doll lies on its back: getting up blends the
/// hips to their parent's origin, which thus keeps a lying doll on the floor rather than in it.
/// </summary>
public static class ShowcaseRig
{
    private enum Shape { Box, CapsuleX, CapsuleY, Head }

    /// <summary>
    /// Local is the offset from the parent's joint; Min, Max and Idle are in degrees. Length
    /// carries a sign: its size gives the capsule's length and half the signed value gives its
    /// centre. LeftUpperArm has -0.32, so its capsule is 0.32 long, centred at x = -0.16, and
    /// reaches from shoulder to elbow.
    /// </summary>
    private sealed record Bone(string Name, string? Parent, Vector3 Local, Shape Shape, float Radius, float Length,
        Vector3 HingeAxis, float Min, float Max, Vector3 Idle);

    /// <summary>The armature's height above the root: the hips' height when the doll lies on its back.</summary>
    public const float LyingHipsHeight = 0.13f;

    /// <summary>The hips' local position when the doll stands (its T-pose and idle clip).</summary>
    public static readonly Vector3 StandingHips = new(0, 1.0f - LyingHipsHeight, 0);

    private static readonly Bone[] Bones =
    [
        new("Hips", null, StandingHips, Shape.Box, 0.12f, 0.34f, default, 0, 0, default),
        new("Spine", "Hips", new(0, 0.1f, 0), Shape.CapsuleY, 0.14f, 0.5f, Vector3.UnitX, -15, 40, default),
        new("Head", "Spine", new(0, 0.55f, 0), Shape.Head, 0.13f, 0.3f, Vector3.UnitX, -30, 30, default),
        new("LeftUpperArm", "Spine", new(-0.2f, 0.45f, 0), Shape.CapsuleX, 0.06f, -0.32f, Vector3.UnitZ, -90, 90, new(0, 0, 75)),
        new("LeftForeArm", "LeftUpperArm", new(-0.32f, 0, 0), Shape.CapsuleX, 0.05f, -0.3f, Vector3.UnitY, -5, 120, new(0, -10, 0)),
        new("RightUpperArm", "Spine", new(0.2f, 0.45f, 0), Shape.CapsuleX, 0.06f, 0.32f, Vector3.UnitZ, -90, 90, new(0, 0, -75)),
        new("RightForeArm", "RightUpperArm", new(0.32f, 0, 0), Shape.CapsuleX, 0.05f, 0.3f, Vector3.UnitY, -120, 5, new(0, 10, 0)),
        new("LeftThigh", "Hips", new(-0.1f, -0.05f, 0), Shape.CapsuleY, 0.08f, -0.45f, Vector3.UnitX, -90, 20, default),
        new("LeftShin", "LeftThigh", new(0, -0.45f, 0), Shape.CapsuleY, 0.06f, -0.45f, Vector3.UnitX, -3, 120, default),
        new("RightThigh", "Hips", new(0.1f, -0.05f, 0), Shape.CapsuleY, 0.08f, -0.45f, Vector3.UnitX, -90, 20, default),
        new("RightShin", "RightThigh", new(0, -0.45f, 0), Shape.CapsuleY, 0.06f, -0.45f, Vector3.UnitX, -3, 120, default),
    ];

    public static Transform Hips(Transform root) => root.Find("Armature/Hips")!;

    /// <summary>
    /// Builds the bones with their meshes and an animator; with <paramref name="physics"/> also
    /// kinematic bodies, colliders and limited hinges (a rig without them gets them copied).
    /// </summary>
    public static Transform Build(string name, Vector3 position, Material skin, bool physics)
    {
        Transform root = SceneObject.Create(name).Transform;
        root.Position = position;
        Transform armature = SceneObject.Create("Armature", root).Transform;
        armature.LocalPosition = new Vector3(0, LyingHipsHeight, 0);
        var made = new Dictionary<string, Transform>();
        foreach (Bone b in Bones)
        {
            Transform parent = b.Parent is null ? armature : made[b.Parent];
            Transform bone = SceneObject.Create(b.Name, parent).Transform;
            bone.LocalPosition = b.Local;
            made[b.Name] = bone;
            AddVisual(bone, b, skin);
            if (physics)
            {
                AddPhysics(bone, b, b.Parent is null ? null : made[b.Parent]);
            }
        }
        root.SceneObject.AddComponent<Animator>().Controller = IdleController(made, root);
        return root;
    }

    private static void AddVisual(Transform bone, Bone b, Material skin)
    {
        float length = MathF.Abs(b.Length);
        (Mesh mesh, Vector3 at, Vector3 euler) = b.Shape switch
        {
            Shape.Box => (PrimitiveMeshes.Box(new Vector3(length, b.Radius * 2f, 0.2f)), Vector3.Zero, Vector3.Zero),
            Shape.Head => (PrimitiveMeshes.Sphere(b.Radius), new Vector3(0, length * 0.5f, 0), Vector3.Zero),
            Shape.CapsuleX => (PrimitiveMeshes.Capsule(b.Radius, length, 16, 4), new Vector3(b.Length * 0.5f, 0, 0), new Vector3(0, 0, 90)),
            _ => (PrimitiveMeshes.Capsule(b.Radius, length, 16, 4), new Vector3(0, b.Length * 0.5f, 0), Vector3.Zero),
        };
        // The mesh hangs on a child, so it can be shifted and turned while the bone's own origin
        // stays at the joint.
        SceneObject visual = SceneObject.Create("Visual", bone);
        visual.Transform.LocalPosition = at;
        visual.Transform.LocalEulerAngles = euler;
        visual.AddComponent<MeshFilter>().SharedMesh = mesh;
        visual.AddComponent<MeshRenderer>().SharedMaterial = skin;
    }

    private static void AddPhysics(Transform bone, Bone b, Transform? parent)
    {
        SceneObject o = bone.SceneObject;
        float length = MathF.Abs(b.Length);
        switch (b.Shape)
        {
            case Shape.Box:
                BoxCollider box = o.AddComponent<BoxCollider>();
                box.Size = new Vector3(length, b.Radius * 2f, 0.2f);
                break;
            default:
                CapsuleCollider capsule = o.AddComponent<CapsuleCollider>();
                capsule.Radius = b.Radius;
                // A capsule as tall as its diameter is a sphere, here 0.26 across. It matches the
                // head's mesh, and both are centred 0.15 above the neck joint.
                capsule.Height = b.Shape == Shape.Head ? b.Radius * 2f : length;
                capsule.Direction = b.Shape == Shape.CapsuleX ? CapsuleAxis.X : CapsuleAxis.Y;
                capsule.Center = b.Shape == Shape.CapsuleX ? new Vector3(b.Length * 0.5f, 0, 0) : new Vector3(0, b.Length * 0.5f, 0);
                break;
        }
        RigidBody body = o.AddComponent<RigidBody>();
        // While kinematic, the body ignores gravity and forces, so the animated pose holds.
        body.IsKinematic = true;
        body.Mass = b.Shape == Shape.Box ? 3f : 1f;
        body.AngularDrag = 0.5f;
        // The hips start the chain and have no bone to hinge to; their Min and Max go unread.
        if (parent is null)
        {
            return;
        }
        HingeJoint hinge = o.AddComponent<HingeJoint>();
        hinge.ConnectedBody = parent.SceneObject.GetComponent<RigidBody>();
        hinge.Axis = b.HingeAxis;
        hinge.UseLimits = true;
        hinge.Limits = new JointLimits { Min = b.Min, Max = b.Max };
    }

    /// <summary>Stands the doll with its arms down and a slow breath; every bone is keyed, so it poses a fallen doll whole.</summary>
    private static AnimatorController IdleController(Dictionary<string, Transform> bones, Transform root)
    {
        var clip = new AnimationClip("Idle") { Looping = true };
        foreach (Bone b in Bones)
        {
            string path = Path(bones[b.Name], root);
            clip.AddCurves(path, AnimatedProperty.LocalEulerAngles,
                AnimationCurve.Constant(b.Idle.X), AnimationCurve.Constant(b.Idle.Y), AnimationCurve.Constant(b.Idle.Z));
            // The hips sink from 1.0 to 0.97 at 1.5 s and are back at 1.0 at 3 s; equal first and
            // last keys let the loop repeat without a jump. The other bones hold their own offset
            // and ride along as descendants.
            AnimationCurve y = b.Parent is null
                ? new AnimationCurve(new Keyframe(0, b.Local.Y), new Keyframe(1.5f, b.Local.Y - 0.03f), new Keyframe(3, b.Local.Y))
                : AnimationCurve.Constant(b.Local.Y);
            clip.AddCurves(path, AnimatedProperty.LocalPosition, AnimationCurve.Constant(b.Local.X), y, AnimationCurve.Constant(b.Local.Z));
        }
        var controller = new AnimatorController("Doll");
        controller.DefaultState = controller.AddState("Idle", clip);
        return controller;
    }

    /// <summary>
    /// Joins the names from below the root down to the bone, so LeftForeArm gives
    /// "Hips/Spine/LeftUpperArm/LeftForeArm". The root's own name is left out, which lets dolls
    /// with different root names share the same paths.
    /// </summary>
    private static string Path(Transform bone, Transform root)
    {
        string path = bone.SceneObject.Name;
        for (Transform? t = bone.Parent; t is not null && t != root; t = t.Parent)
        {
            path = t.SceneObject.Name + "/" + path;
        }
        return path;
    }
}

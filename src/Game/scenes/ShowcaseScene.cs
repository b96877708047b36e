/*
 * Assembles a demo scene in code and wires it to one director component. Build makes the camera,
 * light, floor and dolls first, because the director, the copier and the stripper are then handed
 * references to them. OutlineRow returns its outlines for Build to store, while Helpers writes the
 * followers and the spark position straight into the director it receives. Two behaviours then
 * work per frame: LabelOverDoll gets a doll's hips from ShowcaseRig and walks the transforms below
 * them, and Orbiter moves the drone that the followers target.
 */
using System.Numerics;
using Engine;

/// <summary>
/// The physics utilities and the outline effect together: a doll that falls as a ragdoll and gets
/// up again, a second doll whose physics is copied from the first by bone name, five outlined
/// shapes (one per mode) half behind a wall, and the small scene helpers. Controls are listed on
/// screen by <see cref="ShowcaseDirector"/>.
/// </summary>
public static class ShowcaseScene
{
    /// <summary>
    /// Display text only: a row here binds no key, so keep it in step with the code that reads the
    /// keys.
    /// </summary>
    public static readonly (string Keys, string Action)[] Controls =
    [
        ("R", "ragdoll: both dolls fall"), ("G", "save the on-ground pose"), ("U", "get up (blend into the saved pose)"),
        ("Y", "restore the T-pose"), ("X", "strip the copied doll's colliders"),
        ("O / - / =", "outline colour, thinner, wider"), ("F", "followers on or off"), ("P", "sparks that remove themselves"),
        ("M", "slow motion on or off"),
    ];

    public static void Build(Scene scene)
    {
        // The field of view is given twice, to the camera and to KeepViewWidth, so change both
        // numbers together.
        SceneKit.MainCamera(new Vector3(0.4f, 2.6f, -4.6f), new Vector3(0.4f, 0.9f, 2.4f), new Color(0.13f, 0.15f, 0.2f), 58f).SceneObject.AddComponent<KeepViewWidth>().fieldOfView = 58f;
        SceneKit.Sun(new Vector3(-0.35f, -1f, 0.55f), 1.1f);

        SceneObject ground = SceneKit.Shape("Ground", PrimitiveMeshes.Plane(30, 30, 6), SceneKit.Lit("Ground", new Color(0.36f, 0.4f, 0.36f), 8), Vector3.Zero);
        BoxCollider floor = ground.AddComponent<BoxCollider>();
        floor.Size = new Vector3(30, 1, 30);
        // Half the box's height of 1 below zero puts its top face at y = 0, level with the visible
        // plane and with the roots of the dolls.
        floor.Center = new Vector3(0, -0.5f, 0);

        Transform doll = ShowcaseRig.Build("Doll", new Vector3(-3.5f, 0, 1.2f), SceneKit.Lit("Skin", new Color(0.92f, 0.72f, 0.55f), 16), physics: true);
        RagDollController ragdoll = doll.SceneObject.AddComponent<RagDollController>();
        ragdoll.hipsTransform = ShowcaseRig.Hips(doll);
        // Built without physics so that bodies, colliders and hinges can come from the first doll.
        // Both rigs are built from the same bone table, which gives the copier matching names.
        Transform copy = ShowcaseRig.Build("Doll Copy", new Vector3(-1.8f, 0, 1.2f), SceneKit.Lit("Copy Skin", new Color(0.55f, 0.72f, 0.92f), 16), physics: false);
        // One outline around all of the copy's bone meshes together.
        ShaderOutline copyOutline = copy.SceneObject.AddComponent<ShaderOutline>();
        copyOutline.OutlineMode = ShaderOutline.Mode.OutlineVisible;
        copyOutline.OutlineColor = new Color(0.95f, 0.97f, 1f);
        copyOutline.OutlineWidth = 2f;
        DollLabel("Doll", doll, 0.05f);
        DollLabel("Copy (by bone name)", copy, 0.2f);

        SceneObject director = SceneObject.Create("Showcase Director");
        ShowcaseDirector d = director.AddComponent<ShowcaseDirector>();
        d.doll = ragdoll;
        d.copyRoot = copy;
        d.outlines = OutlineRow();
        Helpers(d);
        CopyComponentsByGOName copier = director.AddComponent<CopyComponentsByGOName>();
        copier.fromGO = doll;
        copier.toGO = copy;
        // These four flags cover the component types that ShowcaseRig adds to a physics doll: a
        // box on the hips, capsules elsewhere, a body per bone and a hinge on each bone but the
        // hips.
        copier.copyBoxColl = copier.copyCapsuleColl = copier.copyRigidbody = copier.copyHingeJoint = true;
        d.copier = copier;
        d.stripper = director.AddComponent<ComponentDestroyerScript>();
        d.stripper.myObject = copy;
        d.slowmo = director.AddComponent<SlowmoToggler>();
    }

    /// <summary>One shape per outline mode, their lower halves behind a wall.</summary>
    private static List<ShaderOutline> OutlineRow()
    {
        (ShaderOutline.Mode Mode, Mesh Mesh, Color Color)[] row =
        [
            (ShaderOutline.Mode.OutlineAll, PrimitiveMeshes.Box(new Vector3(0.8f, 0.8f, 0.8f)), new Color(0.85f, 0.3f, 0.25f)),
            (ShaderOutline.Mode.OutlineVisible, PrimitiveMeshes.Sphere(0.5f), new Color(0.3f, 0.55f, 0.9f)),
            (ShaderOutline.Mode.OutlineHidden, PrimitiveMeshes.Capsule(0.35f, 1.3f), new Color(0.25f, 0.7f, 0.75f)),
            (ShaderOutline.Mode.OutlineAndSilhouette, PrimitiveMeshes.Cylinder(0.4f, 1.1f), new Color(0.4f, 0.8f, 0.45f)),
            (ShaderOutline.Mode.SilhouetteOnly, PrimitiveMeshes.Box(new Vector3(0.7f, 1.1f, 0.7f)), new Color(0.75f, 0.45f, 0.85f)),
        ];
        var outlines = new List<ShaderOutline>();
        for (int i = 0; i < row.Length; i++)
        {
            // Five shapes 1.3 apart run from x = -0.1 to 5.1. Their middle, 2.5, is also the
            // wall's x, so changing the spacing or the number of rows means moving or resizing the
            // wall.
            float x = -0.1f + i * 1.3f;
            SceneObject shape = SceneKit.Shape(row[i].Mode.ToString(), row[i].Mesh, SceneKit.Lit(row[i].Mode + " Body", row[i].Color), new Vector3(x, 0.9f, 2.4f));
            shape.AddComponent<Spinner>().degreesPerSecond = new Vector3(0, 30 + 8 * i, 12);
            ShaderOutline outline = shape.AddComponent<ShaderOutline>();
            // Separate material instances per shape, so that a setting written to one outline's
            // materials does not reach its neighbours.
            outline.maskMat = new Material(OutlineShaderNames.Mask, "OutlineMask");
            outline.fillMat = new Material(OutlineShaderNames.Fill, "OutlineFill");
            outline.OutlineMode = row[i].Mode;
            outline.OutlineColor = new Color(1f, 0.85f, 0.2f);
            outline.OutlineWidth = 4f;
            outlines.Add(outline);
            // Even shapes are labelled at 1.65 and odd ones at 1.9, which keeps long mode names
            // from running into each other.
            Label(row[i].Mode.ToString(), new Vector3(x, i % 2 == 0 ? 1.65f : 1.9f, 2.4f), 0.15f);
        }
        // The camera's line of sight over the wall decides what is hidden. From y = 2.6, z = -4.6
        // past the top edge at y = 1.15, z = 1.4, it reaches y of about 0.9 at z = 2.4, the height
        // of the shapes' centres. Moving the camera, wall or row shifts that split.
        SceneKit.Shape("Wall", PrimitiveMeshes.Box(new Vector3(6.6f, 1.15f, 0.15f)), SceneKit.Lit("Wall", new Color(0.55f, 0.55f, 0.6f), 8), new Vector3(2.5f, 0.575f, 1.4f));
        return outlines;
    }

    /// <summary>Followers, a heading holder and the spark spawner, on a raised shelf behind the outline row.</summary>
    private static void Helpers(ShowcaseDirector d)
    {
        const float shelfTop = 1.7f, z = 5.5f;
        SceneKit.Shape("Shelf", PrimitiveMeshes.Box(new Vector3(9.5f, 0.2f, 2.2f)), SceneKit.Lit("Shelf", new Color(0.42f, 0.36f, 0.3f), 8), new Vector3(2.2f, shelfTop - 0.1f, z));
        // The board is 0.2 thick with its top at shelfTop, so the leg fills the rest: 1.5 high,
        // centred at 0.75, from the ground to the board's underside.
        SceneKit.Shape("Shelf Leg", PrimitiveMeshes.Box(new Vector3(9.3f, shelfTop - 0.2f, 0.2f)), SceneKit.Lit("Shelf Leg", new Color(0.3f, 0.26f, 0.22f), 8), new Vector3(2.2f, (shelfTop - 0.2f) * 0.5f, z + 0.9f));

        var droneCentre = new Vector3(-0.8f, shelfTop + 0.5f, z);
        SceneObject drone = SceneKit.Shape("Drone", PrimitiveMeshes.Box(new Vector3(0.4f, 0.15f, 0.4f)), SceneKit.Lit("Drone", new Color(0.8f, 0.8f, 0.85f)), droneCentre);
        drone.AddComponent<Orbiter>().centre = droneCentre;
        // The x offset of 1.2 equals Orbiter's default radius, so both followers start above the
        // point where the orbit begins. Change the two together.
        d.followers.Add(Follower("Snap Follower", new Color(1f, 0.4f, 0.3f), drone.Transform, droneCentre + new Vector3(1.2f, 0.3f, 0), smooth: false));
        d.followers.Add(Follower("Smooth Follower", new Color(0.3f, 0.9f, 1f), drone.Transform, droneCentre + new Vector3(1.2f, 0.55f, 0), smooth: true));
        Label("FollowGO: snap (red), smooth (cyan)", new Vector3(-0.8f, shelfTop + 1.75f, z), 0.17f);

        SceneObject turntable = SceneKit.Shape("Turntable", PrimitiveMeshes.Cylinder(0.7f, 0.1f), SceneKit.Lit("Turntable", new Color(0.45f, 0.4f, 0.5f)), new Vector3(2.4f, shelfTop + 0.05f, z));
        turntable.AddComponent<Spinner>().degreesPerSecond = new Vector3(0, 40, 0);
        Arrow("Turning Arrow", turntable.Transform, new Vector3(-0.35f, 0.3f, 0), new Color(0.6f, 0.6f, 0.65f));
        // Both arrows are children of the turntable, on opposite sides of its axis, so the only
        // difference in their behaviour comes from this component.
        Arrow("Held Arrow", turntable.Transform, new Vector3(0.35f, 0.3f, 0), new Color(1f, 0.8f, 0.2f)).AddComponent<FreeRotateHandle>();
        CaptionLines("Label FreeRotateHandle", new Vector3(2.4f, shelfTop + 0.89f, z), "FreeRotateHandle: the gold arrow", "keeps its heading");

        d.sparksAt = new Vector3(5.4f, shelfTop + 0.05f, z);
        // Low enough that the frame-time box (F3) in the top right corner leaves it readable, and in
        // two short lines so that it keeps clear of the caption beside it.
        CaptionLines("Label DestroyGO", new Vector3(5.4f, shelfTop + 1.2f, z), "DestroyGO: sparks stop,", "then go (P)");
    }

    /// <summary>Two centred lines that grow together about their middle.</summary>
    private static void CaptionLines(string name, Vector3 middle, string first, string second)
    {
        Transform caption = SceneObject.Create(name).Transform;
        caption.Position = middle;
        // The component sits on the shared parent, not on each line; scaling the lines separately
        // would leave the gap between them unchanged.
        caption.SceneObject.AddComponent<KeepLabelHeight>();
        SceneKit.Label(first, middle + new Vector3(0, 0.11f, 0), 0.17f).Transform.SetParent(caption);
        SceneKit.Label(second, middle - new Vector3(0, 0.11f, 0), 0.17f).Transform.SetParent(caption);
    }

    private static FollowGO Follower(string name, Color color, Transform target, Vector3 at, bool smooth)
    {
        SceneObject o = SceneKit.Shape(name, PrimitiveMeshes.Sphere(0.16f), SceneKit.Lit(name, color, 64), at);
        FollowGO f = o.AddComponent<FollowGO>();
        f.followGO = target;
        f.smooth = smooth;
        f.damp = 0.5f;
        return f;
    }

    private static SceneObject Arrow(string name, Transform parent, Vector3 local, Color color)
    {
        SceneObject arrow = SceneKit.Shape(name, PrimitiveMeshes.Box(new Vector3(0.12f, 0.12f, 0.7f)), SceneKit.Lit(name, color), Vector3.Zero, parent);
        // Set after parenting, so the offset is measured in the parent's space. The shaft reaches
        // z = 0.35 and the tip spans 0.32 to 0.48, a slight overlap that leaves no gap. The arrow
        // points along its own +Z.
        arrow.Transform.LocalPosition = local;
        SceneObject tip = SceneKit.Shape(name + " Tip", PrimitiveMeshes.Box(new Vector3(0.26f, 0.26f, 0.16f)), SceneKit.Lit(name + " Tip", color), Vector3.Zero, arrow.Transform);
        tip.Transform.LocalPosition = new Vector3(0, 0, 0.4f);
        return arrow;
    }

    private static void DollLabel(string text, Transform doll, float above)
    {
        Transform label = SceneKit.Label(text, Vector3.Zero, 0.15f).Transform;
        label.SceneObject.AddComponent<KeepLabelHeight>();
        LabelOverDoll over = label.SceneObject.AddComponent<LabelOverDoll>();
        over.doll = doll;
        over.above = above;
        // Places the label at once rather than leaving it at the origin until its first frame. The
        // doll and the offset must be set before this call, since Place reads both.
        over.Place();
    }

    /// <summary>A label that keeps its height on screen when a narrow window widens the view.</summary>
    private static void Label(string text, Vector3 position, float size) =>
        SceneKit.Label(text, position, size).SceneObject.AddComponent<KeepLabelHeight>();
}

/// <summary>Keeps a label over its doll: above the highest limb, wherever the doll stands, lies or rolls.</summary>
public sealed class LabelOverDoll : Behaviour
{
    /// <summary>How far a limb's mesh reaches past its centre (half a forearm and its radius).</summary>
    private const float LimbReach = 0.2f;

    /// <summary>
    /// Read only until the hips have been found; assigning another doll after that does not move
    /// the label to it.
    /// </summary>
    public Transform? doll;
    public float above = 0.05f;
    private Transform? _hips;

    protected override void OnFrame() => Place();

    /// <summary>
    /// Takes x and z from the hips and the height from the highest transform under them. For a doll
    /// in the T-pose on the ground, that is the head's visual at 1.65 + 0.15 = 1.8, so with above
    /// at 0.05 the label sits at 2.05. Without a doll it leaves the label where it is.
    /// </summary>
    public void Place()
    {
        _hips ??= doll is null ? null : ShowcaseRig.Hips(doll);
        if (_hips is not { } hips) return;
        float top = Highest(hips, hips.Position.Y);
        Vector3 at = hips.Position;
        Transform.Position = new Vector3(at.X, top + LimbReach + above, at.Z);
    }

    /// <summary>
    /// Depth-first search that carries the best height so far. It visits the "Visual" children too,
    /// so mesh centres count as well as joints, and LimbReach only has to cover the distance from a
    /// centre to the mesh's end.
    /// </summary>
    private static float Highest(Transform bone, float top)
    {
        top = MathF.Max(top, bone.Position.Y);
        for (int i = 0; i < bone.ChildCount; i++) top = Highest(bone.GetChild(i), top);
        return top;
    }
}

/// <summary>Flies its object round a circle in scaled time.</summary>
public sealed class Orbiter : Behaviour
{
    public Vector3 centre;
    public float radius = 1.2f;
    public float degreesPerSecond = 70f;
    /// <summary>
    /// In radians, and summed frame by frame, so a change of speed takes effect from the current
    /// position without a jump.
    /// </summary>
    private float _angle;

    protected override void OnFrame()
    {
        _angle += degreesPerSecond * Time.DeltaTime * MathF.PI / 180f;
        // Sets an absolute position, overwriting any other movement of the object. The doubled
        // angle gives two rises and two dips of 0.3 per lap; at 70 degrees per second a lap takes
        // about 5.1 seconds.
        Transform.Position = centre + new Vector3(MathF.Cos(_angle) * radius, 0.3f * MathF.Sin(2f * _angle), MathF.Sin(_angle) * radius);
    }
}

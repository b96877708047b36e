using Engine;

public static partial class WitnessScene
{
    private static readonly Color MannequinColor = new(0.86f, 0.82f, 0.76f);
    /// <summary>
    /// Used for the strands and the moustache alike, so the two match.
    /// </summary>
    private static readonly Color HairColor = new(0.2f, 0.13f, 0.08f);

    /// <summary>The scalp while hair mode is on: a warm tint that shows where strands can be planted.</summary>
    private static readonly Color ScalpHairModeColor = new(0.86f, 0.6f, 0.42f);

    /// <summary>
    /// The mannequin head sits at the world origin: strands are aimed along (normal − point),
    /// which points outward only for a scalp of radius below 1 around the origin.
    /// </summary>
    private static void BuildMannequin(Parts s)
    {
        Material plaster = SceneKit.Lit("Mannequin", MannequinColor, 30f);
        Material cap = SceneKit.Lit("Scalp", new Color(0.76f, 0.73f, 0.69f), 12f);
        s.ScalpMaterial = cap;
        Material dark = SceneKit.Lit("Mannequin eyes", new Color(0.15f, 0.15f, 0.18f), 40f);
        Material metal = SceneKit.Lit("Stand", new Color(0.4f, 0.41f, 0.45f), 64f);

        SceneObject headObject = SceneKit.Shape("Mannequin head", PrimitiveMeshes.Sphere(0.7f, 32, 24), plaster, Vec3.Zero);
        headObject.Layer = ShapeLayer; // blocks rays through the face so they cannot reach the scalp from inside
        headObject.AddComponent<SphereCollider>().Radius = 0.69f;
        Transform head = headObject.Transform;
        s.Head = head;

        SceneObject scalp = Part("Scalp", ScalpMesh(0.72f), cap, Vec3.Zero, head, ScalpLayer);
        scalp.AddComponent<MeshCollider>().Mesh = scalp.GetComponent<MeshFilter>()!.SharedMesh;

        Part("Eye L", PrimitiveMeshes.Sphere(0.08f), dark, new Vec3(-0.24f, 0.12f, -0.63f), head);
        Part("Eye R", PrimitiveMeshes.Sphere(0.08f), dark, new Vec3(0.24f, 0.12f, -0.63f), head);
        Part("Mouth", PrimitiveMeshes.Box(new Vec3(0.28f, 0.04f, 0.05f)), dark, new Vec3(0, -0.3f, -0.64f), head);
        s.Nose = Shapeable("Nose", Squashed(0.13f, Vec3.One), v => new Vec3(v.X * 0.5f, v.Y * 0.4f - (v.Z < 0 ? 0.03f : 0f), v.Z < 0 ? v.Z * 2.4f : 0f),
            new Vec3(0, -0.02f, -0.7f), plaster, head);
        Shapeable("Ear L", Squashed(0.17f, new Vec3(0.4f, 1f, 0.75f)), v => new Vec3(v.X * 0.6f - 0.05f, v.Y * 1.1f, v.Z * 0.8f),
            new Vec3(-0.7f, 0, 0.02f), plaster, head);
        Shapeable("Ear R", Squashed(0.17f, new Vec3(0.4f, 1f, 0.75f)), v => new Vec3(v.X * 0.6f + 0.05f, v.Y * 1.1f, v.Z * 0.8f),
            new Vec3(0.7f, 0, 0.02f), plaster, head);
        Shapeable("Chin", Squashed(0.2f, new Vec3(1f, 0.8f, 0.8f)), v => new Vec3(v.X * 0.35f, v.Y < 0 ? v.Y * 1.2f - 0.16f : 0f, v.Z * 0.6f - 0.07f),
            new Vec3(0, -0.5f, -0.45f), plaster, head);

        SceneKit.Shape("Neck", PrimitiveMeshes.Cylinder(0.3f, 0.8f), plaster, new Vec3(0, -0.85f, 0));
        Material cover = SceneKit.Lit("Dress form", new Color(0.3f, 0.33f, 0.42f), 6f);
        SceneKit.Shape("Bust", PrimitiveMeshes.Sphere(1f), cover, new Vec3(0, -1.5f, 0)).Transform.LocalScale = new Vec3(1.15f, 0.5f, 0.7f);
        SceneKit.Shape("Stand pole", PrimitiveMeshes.Cylinder(0.1f, 3.9f), metal, new Vec3(0, FloorY + 0.4f + 1.95f, 0));
        SceneKit.Label("MANNEQUIN", new Vec3(0, 1.35f, 0), 0.3f, new Color(0.95f, 0.92f, 0.8f));

        // The strand template waits inside the head, where it cannot be seen.
        SceneObject strand = SceneObject.Create("Strand");
        Part("Strand hair", PrimitiveMeshes.Cylinder(0.022f, 0.34f, 6), SceneKit.Lit("Hair", HairColor, 20f), new Vec3(0, 0, 0.17f), strand.Transform)
            .Transform.LocalEulerAngles = new Vec3(90, 0, 0);

        HairDrawingController hair = SceneObject.Create("Hair tool").AddComponent<HairDrawingController>();
        hair.drawingTemplate = strand;
        hair.drawingMask = (1 << ScalpLayer) | (1 << ShapeLayer);
        hair.targetTR = head;
        s.Hair = hair;

        DragAndDropItem drag = SceneObject.Create("Item tool").AddComponent<DragAndDropItem>();
        // Items are carried at the depth of a point just in front of the face and the bust, so one
        // let go anywhere stays in sight.
        drag.targetTR = Pivot("Drag depth", new Vec3(0, 0, -0.9f), head).Transform;
        s.Drag = drag;

        BuildItems(s, head);
    }

    private static void BuildItems(Parts s, Transform head)
    {
        Material frame = SceneKit.Lit("Glasses", new Color(0.12f, 0.12f, 0.16f), 80f);
        Material lens = SceneKit.Lit("Lens", new Color(0.55f, 0.7f, 0.85f, 0.45f), 120f);
        lens.IsTransparent = true;
        Material felt = SceneKit.Lit("Hat", new Color(0.3f, 0.22f, 0.16f), 10f);
        Material band = SceneKit.Lit("Hat band", new Color(0.6f, 0.15f, 0.12f), 20f);
        Material whisker = SceneKit.Lit("Moustache", HairColor, 16f);
        var ghost = new Material(ShaderNames.Unlit, "Placeholder") { Color = new Color(1f, 1f, 1f, 0.35f), IsTransparent = true };

        SceneKit.Shape("Item board", PrimitiveMeshes.Box(new Vec3(1.3f, 3f, 0.1f)), SceneKit.Lit("Pegboard", new Color(0.62f, 0.5f, 0.36f), 6f), new Vec3(2.2f, -0.2f, 0.6f));

        // Glasses replace a ghost pair on the face and take its rotation.
        Transform glassesPlace = Pivot("Glasses place", new Vec3(0, 0.12f, -0.76f), head).Transform;
        SceneObject glassesGhost = Glasses("Glasses placeholder", ghost, head);
        glassesGhost.Transform.LocalPosition = glassesPlace.LocalPosition;
        SceneObject glasses = Glasses("Glasses", frame, null, lens);
        glasses.Transform.Position = new Vec3(2.2f, 0.95f, 0.2f);
        glasses.Transform.EulerAngles = new Vec3(0, 0, 12);
        Item(s, glasses, new Vec3(0.95f, 0.35f, 0.2f), Vec3.Zero, glassesPlace, glassesGhost.Transform, keepRotation: false, "He wore round glasses.");

        // The hat has no placeholder: it sits in its place at local zero.
        Transform hatPlace = Pivot("Hat place", new Vec3(0, 0.6f, 0), head).Transform;
        SceneObject hat = SceneObject.Create("Hat");
        hat.Transform.Position = new Vec3(2.2f, -0.3f, 0.2f);
        Part("Brim", PrimitiveMeshes.Cylinder(0.6f, 0.05f), felt, Vec3.Zero, hat.Transform);
        Part("Crown", PrimitiveMeshes.Cylinder(0.4f, 0.5f), felt, new Vec3(0, 0.27f, 0), hat.Transform);
        Part("Band", PrimitiveMeshes.Cylinder(0.41f, 0.1f), band, new Vec3(0, 0.08f, 0), hat.Transform);
        DragableItem hatItem = Item(s, hat, new Vec3(1.2f, 0.6f, 1.2f), new Vec3(0, 0.25f, 0), hatPlace, null, keepRotation: false, "He had a hat on.");
        HairUnderHat underHat = hat.AddComponent<HairUnderHat>();
        underHat.hat = hatItem;
        underHat.strandsRoot = head;

        // The moustache replaces its ghost but keeps its own tilt. It sits on the upper lip, clear
        // in front of the face and low enough that a grown nose does not hide it.
        Transform moustachePlace = Pivot("Moustache place", new Vec3(0, -0.24f, -0.79f), head).Transform;
        SceneObject moustacheGhost = Moustache("Moustache placeholder", ghost, head);
        moustacheGhost.Transform.LocalPosition = moustachePlace.LocalPosition;
        SceneObject moustache = Moustache("Moustache", whisker, null);
        moustache.Transform.Position = new Vec3(2.2f, -1.25f, 0.2f);
        moustache.Transform.EulerAngles = new Vec3(0, 0, -6);
        Item(s, moustache, new Vec3(0.7f, 0.3f, 0.2f), Vec3.Zero, moustachePlace, moustacheGhost.Transform, keepRotation: true, "He had a bushy moustache.");
    }

    /// <summary>An item on the shelf, with what the witness says when the mannequin does not wear it.</summary>
    private static DragableItem Item(Parts s, SceneObject item, Vec3 size, Vec3 centre, Transform place, Transform? placeholder, bool keepRotation, string missing)
    {
        item.Layer = Layers.NameToLayer("Item");
        var box = item.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = centre;
        DragableItem dragable = item.AddComponent<DragableItem>();
        dragable.targetTR = place;
        dragable.replacingTR = placeholder;
        dragable.keepRotation = keepRotation;
        s.Items.Add(dragable);
        s.MissingItemLines.Add(missing);
        return dragable;
    }

    private static SceneObject Glasses(string name, Material m, Transform? parent, Material? lens = null)
    {
        SceneObject g = SceneObject.Create(name, parent);
        foreach (float x in new[] { -0.23f, 0.23f })
        {
            Part("Rim", PrimitiveMeshes.Cylinder(0.17f, 0.03f, 20), m, new Vec3(x, 0, 0.01f), g.Transform).Transform.LocalEulerAngles = new Vec3(90, 0, 0);
            // The rim is a solid disc, so the lens must stick out to be seen: its front is at z
            // -0.025 and the rim's at -0.005. A ghost passes no lens material and uses one for
            // both.
            Part("Lens", PrimitiveMeshes.Cylinder(0.14f, 0.04f, 20), lens ?? m, new Vec3(x, 0, -0.005f), g.Transform).Transform.LocalEulerAngles = new Vec3(90, 0, 0);
        }
        Part("Bridge", PrimitiveMeshes.Box(new Vec3(0.16f, 0.03f, 0.03f)), m, Vec3.Zero, g.Transform);
        return g;
    }

    private static SceneObject Moustache(string name, Material m, Transform? parent)
    {
        SceneObject o = SceneObject.Create(name, parent);
        Part("Whiskers", PrimitiveMeshes.Capsule(0.075f, 0.5f), m, Vec3.Zero, o.Transform).Transform.LocalEulerAngles = new Vec3(0, 0, 90);
        return o;
    }

    /// <summary>A part whose first blend shape grows it by <paramref name="grow"/> (a delta per vertex) at weight 100.</summary>
    private static SkinnedMeshRenderer Shapeable(string name, Mesh mesh, Func<Vec3, Vec3> grow, Vec3 localPosition, Material material, Transform parent)
    {
        mesh.AddBlendShape(new BlendShape("Grow", [.. mesh.Vertices.Select(grow)]));
        SceneObject o = SceneObject.Create(name, parent);
        o.Layer = ShapeLayer;
        o.Transform.LocalPosition = localPosition;
        SkinnedMeshRenderer r = o.AddComponent<SkinnedMeshRenderer>();
        r.SharedMesh = mesh;
        r.SharedMaterial = material;
        o.AddComponent<MeshCollider>().Mesh = mesh;
        return r;
    }

    private static Mesh Squashed(float radius, Vec3 scale)
    {
        Mesh m = PrimitiveMeshes.Sphere(radius, 20, 14);
        m.Vertices = [.. m.Vertices.Select(v => v * scale)];
        // Uneven scaling tilts the surface, so the sphere's normals no longer fit and are worked
        // out again, as are the bounds.
        m.RecalculateNormals();
        m.RecalculateBounds();
        return m;
    }

    /// <summary>The top of a sphere, leaving the forehead free: where strands can be planted.</summary>
    private static Mesh ScalpMesh(float radius)
    {
        Mesh sphere = PrimitiveMeshes.Sphere(radius, 56, 40);
        Vec3[] v = sphere.Vertices;
        var kept = new List<int>();
        int[] tris = sphere.Triangles;
        for (int i = 0; i < tris.Length; i += 3)
        {
            // A triangle is kept or dropped whole, judged by its centre. At radius 0.72, a centre
            // at (0, 0.3, -0.65) is high enough but counts as forehead and goes, while (0, 0.5,
            // -0.5) stays. The forehead limits do not scale with the radius, so check them if it
            // changes.
            Vec3 c = (v[tris[i]] + v[tris[i + 1]] + v[tris[i + 2]]) / 3f;
            bool top = c.Y > 0.05f * radius / 0.72f;
            bool forehead = c.Z < -0.35f && c.Y < 0.42f;
            if (top && !forehead) kept.AddRange([tris[i], tris[i + 1], tris[i + 2]]);
        }
        // Only the triangle list shrinks. The vertices stay, so the kept indices remain valid.
        sphere.Triangles = [.. kept];
        sphere.Name = "Scalp";
        sphere.RecalculateBounds();
        return sphere;
    }
}

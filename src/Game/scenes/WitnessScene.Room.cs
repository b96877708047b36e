/*
 * Builds the fixed set around the play areas: the sun, the shell of the room, the notice board,
 * the interview table with its chair and props near x 10, and the plinth and item shelf beside the
 * mannequin at x 0. BuildRoom places shapes in world space, mostly measured from the floor and
 * table heights. Part and Pivot make child objects placed relative to a parent, and the mannequin
 * code builds its pieces with them.
 */
using Engine;

public static partial class WitnessScene
{
    /// <summary>
    /// The mannequin's pole is measured from this too. The ceiling, chair seat and shelf have fixed
    /// heights, so they must be moved by hand if the floor moves.
    /// </summary>
    internal const float FloorY = -6f;
    /// <summary>
    /// The upper surface of the table, not its centre: the 0.2-thick top is placed 0.1 lower, and
    /// props add half their height to stand on it.
    /// </summary>
    internal const float TableTopY = -2.85f;

    private static readonly Color WallColor = new(0.42f, 0.47f, 0.52f);
    private static readonly Color WoodColor = new(0.45f, 0.3f, 0.18f);
    private static readonly Color SkinColor = new(0.93f, 0.74f, 0.6f);
    private static readonly Color JacketColor = new(0.25f, 0.4f, 0.33f);

    private static void BuildRoom(Parts s)
    {
        // The light slants down and towards +Z, so it falls on the sides that face -Z, where the
        // mannequin's face is.
        SceneKit.Sun(new Vec3(0.35f, -1f, 0.55f), 1.05f);

        Material floor = SceneKit.Lit("Floor", new Color(0.33f, 0.27f, 0.22f), 8f);
        Material wall = SceneKit.Lit("Wall", WallColor, 4f);
        Material wood = SceneKit.Lit("Wood", WoodColor, 24f);
        Material metal = SceneKit.Lit("Metal", new Color(0.55f, 0.56f, 0.6f), 64f);

        SceneKit.Shape("Floor", PrimitiveMeshes.Plane(70, 70, 4), floor, new Vec3(5, FloorY, 5));
        // Boxes are placed by their centre, so half the height of 16 puts the foot on the floor
        // and the top at 10, where the underside of the ceiling lies.
        SceneKit.Shape("Back wall", PrimitiveMeshes.Box(new Vec3(70, 16, 0.4f)), wall, new Vec3(5, FloorY + 8, 10));
        SceneKit.Shape("Side wall", PrimitiveMeshes.Box(new Vec3(0.4f, 16, 40)), wall, new Vec3(19, FloorY + 8, -4));
        SceneKit.Shape("Ceiling", PrimitiveMeshes.Box(new Vec3(70, 0.4f, 40)), SceneKit.Lit("Ceiling", new Color(0.7f, 0.7f, 0.68f), 2f), new Vec3(5, 10.2f, -4));
        SceneKit.Shape("Notice board", PrimitiveMeshes.Box(new Vec3(5f, 3f, 0.15f)), SceneKit.Lit("Cork", new Color(0.62f, 0.45f, 0.28f), 4f), new Vec3(12f, 4.2f, 9.75f));
        // Under the board: above it, the mannequin view shows it behind the host's corner hints.
        SceneKit.Label("INTERVIEW ROOM 3", new Vec3(12f, 2.2f, 9.6f), 0.6f, new Color(0.9f, 0.92f, 0.95f), faceCamera: false);
        foreach (var (x, y, c) in new[] { (10.6f, 4.6f, new Color(0.95f, 0.95f, 0.9f)), (12.3f, 3.7f, new Color(0.95f, 0.85f, 0.5f)), (13.6f, 4.8f, new Color(0.8f, 0.9f, 0.95f)) })
        {
            // The notices sit about 0.01 in front of the board, whose face is at z 9.675, so the
            // surfaces do not flicker. The tilt grows with the distance from the middle: x 10.6
            // gives -5.6 degrees and 13.6 gives 6.4.
            SceneKit.Shape("Notice", PrimitiveMeshes.Box(new Vec3(1.1f, 1.3f, 0.05f)), SceneKit.Lit("Paper note", c, 2f), new Vec3(x, y, 9.64f))
                .Transform.EulerAngles = new Vec3(0, 0, (x - 12f) * 4f);
        }
        SceneKit.Shape("Skirting", PrimitiveMeshes.Box(new Vec3(70, 0.5f, 0.5f)), wood, new Vec3(5, FloorY + 0.25f, 9.8f));

        // The interview table, its legs and the witness's chair.
        SceneKit.Shape("Table top", PrimitiveMeshes.Box(new Vec3(12, 0.2f, 6)), wood, new Vec3(10, TableTopY - 0.1f, 0));
        foreach (var (x, z) in new[] { (4.5f, -2.5f), (15.5f, -2.5f), (4.5f, 2.5f), (15.5f, 2.5f) })
        {
            // The leg length is -2.85 + 6 = 3.15, and half of it above the floor is the centre.
            float h = TableTopY - FloorY;
            SceneKit.Shape("Table leg", PrimitiveMeshes.Box(new Vec3(0.3f, h, 0.3f)), metal, new Vec3(x, FloorY + h * 0.5f, z));
        }
        SceneKit.Shape("Chair seat", PrimitiveMeshes.Box(new Vec3(2.4f, 0.25f, 2.2f)), wood, new Vec3(11.8f, -3.9f, 5.2f));
        SceneKit.Shape("Chair back", PrimitiveMeshes.Box(new Vec3(2.4f, 3.4f, 0.25f)), wood, new Vec3(11.8f, -2.1f, 6.3f));
        // One block stands in for four legs. It rises from the floor to -3.9, the middle of the
        // seat, which hides its top.
        SceneKit.Shape("Chair legs", PrimitiveMeshes.Box(new Vec3(2.2f, 2.1f, 2f)), metal, new Vec3(11.8f, FloorY + 1.05f, 5.2f));

        // A lamp, a mug and a case file on the table, so it reads as a desk in use.
        SceneKit.Shape("Mug", PrimitiveMeshes.Cylinder(0.25f, 0.6f), SceneKit.Lit("Mug", new Color(0.85f, 0.3f, 0.25f)), new Vec3(14.2f, TableTopY + 0.3f, -0.8f));
        SceneKit.Shape("Case file", PrimitiveMeshes.Box(new Vec3(2.2f, 0.12f, 1.6f)), SceneKit.Lit("File", new Color(0.85f, 0.7f, 0.35f)), new Vec3(13.4f, TableTopY + 0.06f, 1.2f))
            .Transform.EulerAngles = new Vec3(0, 12, 0);
        SceneKit.Shape("Lamp base", PrimitiveMeshes.Cylinder(0.45f, 0.16f), metal, new Vec3(5.6f, TableTopY + 0.08f, 2f));
        SceneKit.Shape("Lamp arm", PrimitiveMeshes.Cylinder(0.07f, 2.4f), metal, new Vec3(5.6f, TableTopY + 1.2f, 2f));
        SceneKit.Shape("Lamp shade", PrimitiveMeshes.Cylinder(0.5f, 0.6f), SceneKit.Lit("Shade", new Color(0.95f, 0.85f, 0.45f)), new Vec3(5.9f, TableTopY + 2.4f, 1.8f))
            .Transform.EulerAngles = new Vec3(0, 0, -25);

        // The mannequin corner, lit by the same sun: a plinth under the stand.
        SceneKit.Shape("Plinth", PrimitiveMeshes.Cylinder(1.2f, 0.4f), wood, new Vec3(0, FloorY + 0.2f, 0));
        SceneKit.Shape("Item shelf", PrimitiveMeshes.Box(new Vec3(1.3f, 0.12f, 1.2f)), wood, new Vec3(2.2f, -1.55f, 0.2f));
        // Ends at -1.6, just inside the shelf, whose underside is at -1.61.
        SceneKit.Shape("Shelf post", PrimitiveMeshes.Cylinder(0.08f, 4.4f), metal, new Vec3(2.2f, FloorY + 2.2f, 0.2f));
    }

    /// <summary>
    /// Adds no collider, so a caller that needs the part to stop rays must add one, as the scalp
    /// does.
    /// </summary>
    private static SceneObject Part(string name, Mesh mesh, Material material, Vec3 localPosition, Transform parent, int layer = 0)
    {
        SceneObject o = SceneObject.Create(name, parent);
        o.Layer = layer;
        o.Transform.LocalPosition = localPosition;
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        return o;
    }

    /// <summary>
    /// An empty object that marks a spot and moves with its parent, such as the place where an item
    /// should land.
    /// </summary>
    private static SceneObject Pivot(string name, Vec3 localPosition, Transform parent)
    {
        SceneObject o = SceneObject.Create(name, parent);
        o.Transform.LocalPosition = localPosition;
        return o;
    }
}

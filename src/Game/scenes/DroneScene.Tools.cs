using System.Numerics;
using Engine;
using Upcycling;

public static partial class DroneScene
{
    internal sealed class ToolRig
    {
        public Transform Hammer = null!, Screwdriver = null!, WorkingSpot = null!, Aim = null!, Reach = null!;
        public HammerCollision HeadContact = null!;
    }

    /// <summary>The hammer lies beside the drone, handle toward the player; its table height keeps the head on the table.</summary>
    public static readonly Vector3 HammerOnTable = new(16.5f, 1.1f, 6.5f);

    /// <summary>
    /// The screwdriver stands in its holster, tip down; this height is also where it rests while carrying a screw.
    /// The holster stands beside the trays rather than in front of them, and outside the parts' play
    /// area: the close-up of a part being lifted looks down past the front of its tray, where a
    /// standing tool would hide the part, and a part let go must not land in it.
    /// </summary>
    public static readonly Vector3 ScrewdriverOnTable = new(1.6f, 3.4f, 5.8f);

    public static readonly Vector3 WorkingSpot = new(10f, 6f, 4.5f);

    private static ToolRig BuildTools()
    {
        var rig = new ToolRig();
        int toolLayer = Layers.NameToLayer("Tool");

        // Hammer: the pivot is the grip; the handle runs along +z to the head 6 ahead, which the aim marker looks below.
        SceneObject hammer = SceneObject.Create("Hammer");
        hammer.Layer = toolLayer;
        hammer.Transform.Position = HammerOnTable;
        hammer.Transform.EulerAngles = new Vector3(0, 180, 0);
        var wood = SceneKit.Lit("Hammer Handle", new Color(0.72f, 0.5f, 0.28f), 20);
        var iron = SceneKit.Lit("Hammer Head", new Color(0.35f, 0.37f, 0.42f), 110);
        SceneObject handle = Cylinder("Handle", 0.16f, 6.2f, wood, new Vector3(0, 0, 3f), hammer.Transform);
        handle.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        Box("Head", new Vector3(1.0f, 1.5f, 1.1f), iron, new Vector3(0, -0.35f, 6f), hammer.Transform, collider: false);
        Box("Face", new Vector3(0.8f, 0.12f, 0.9f), SceneKit.Lit("Hammer Face", new Color(0.6f, 0.62f, 0.66f), 140), new Vector3(0, -1.12f, 6f), hammer.Transform, collider: false);
        Cylinder("Grip", 0.2f, 1.6f, SceneKit.Lit("Grip", new Color(0.15f, 0.15f, 0.16f), 8), new Vector3(0, 0, 0.7f), hammer.Transform)
            .Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        // Only a trigger: a solid collider would catch the aim ray that starts inside the head.
        SceneObject head = SceneObject.Create("Hammer Head Contact", hammer.Transform);
        head.Layer = toolLayer;
        head.Transform.LocalPosition = new Vector3(0, -1.5f, 5.6f);
        var contact = head.AddComponent<BoxCollider>();
        contact.Size = new Vector3(1.8f, 2f, 2.8f);
        contact.IsTrigger = true;
        rig.HeadContact = head.AddComponent<HammerCollision>();
        hammer.AddComponent<RigidBody>().IsKinematic = true;
        rig.Hammer = hammer.Transform;

        // Screwdriver: one mesh (it holds the screw as its only child), pivot at the tip.
        var steel = SceneKit.Lit("Driver Steel", new Color(0.8f, 0.82f, 0.86f), 120);
        Mesh driver = MeshMerge.Combine("Screwdriver",
            (PrimitiveMeshes.Cylinder(0.08f, 1.7f, 10), MeshMerge.At(0, 0.85f, 0)),
            (PrimitiveMeshes.Cylinder(0.24f, 1.5f, 18), MeshMerge.At(0, 2.45f, 0)),
            (PrimitiveMeshes.Cylinder(0.27f, 0.25f, 18), MeshMerge.At(0, 1.8f, 0)));
        SceneObject screwdriver = SceneKit.Shape("Screwdriver", driver, SceneKit.Lit("Driver Handle", new Color(0.95f, 0.78f, 0.1f), 60), ScrewdriverOnTable);
        screwdriver.Layer = toolLayer;
        _ = steel;
        rig.Screwdriver = screwdriver.Transform;
        Holster(ScrewdriverOnTable);

        SceneObject spot = SceneObject.Create("Working Spot");
        spot.Transform.Position = WorkingSpot;
        rig.WorkingSpot = spot.Transform;

        SceneObject aim = SceneObject.Create("Aim Marker");
        // Where the hammer at the working spot would land, on the mat in front of the drone.
        aim.Transform.Position = new Vector3(WorkingSpot.X, 0.04f, WorkingSpot.Z - 6f);
        SceneObject ring = SceneObject.Create("Aim Sprite", aim.Transform);
        ring.Transform.LocalPosition = new Vector3(0, 0.06f, 0);
        var sprite = ring.AddComponent<SpriteRenderer>();
        sprite.Texture = AimTexture();
        sprite.Facing = SpriteFacing.Flat;
        sprite.Size = new Vector2(2.4f, 2.4f);
        sprite.Color = AssetsConfiguration.Current.unBindColor;
        rig.Aim = aim.Transform;

        SceneObject reach = SceneObject.Create("Reach Marker");
        var reachRing = reach.AddComponent<SpriteRenderer>();
        reachRing.Texture = RingTexture("Reach", 128, ring: 60f, width: 3.5f, dot: 5f); // the ring reaches the edge
        reachRing.Facing = SpriteFacing.Flat;
        // The ring's edge is the reach: a screw whose middle lies inside it is taken.
        reachRing.Size = new Vector2(2f * ToolManager.ScrewReach);
        reach.SetActive(false);
        rig.Reach = reach.Transform;
        return rig;
    }

    private static void Holster(Vector3 tip)
    {
        var metal = SceneKit.Lit("Holster", new Color(0.25f, 0.27f, 0.32f), 40);
        // The post on the side away from the trays.
        SceneObject post = Box("Holster Post", new Vector3(0.3f, 4.4f, 0.3f), metal, new Vector3(tip.X - 0.7f, 2.2f, tip.Z), SceneObject.Create("Holster").Transform);
        Box("Holster Arm", new Vector3(0.7f, 0.12f, 0.2f), metal, new Vector3(0.35f, 1.5f, 0), post.Transform, collider: false);
        Cylinder("Holster Ring", 0.32f, 0.12f, metal, new Vector3(0.7f, 1.5f, 0), post.Transform);
    }

    /// <summary>A crosshair ring on transparent; the sprite colour tints it.</summary>
    private static Texture2D AimTexture()
    {
        const int n = 96;
        var t = new Texture2D(n, n, "Aim");
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f) - new Vector2(n / 2f);
                float d = p.Length();
                float ring = Math.Clamp(1f - MathF.Abs(d - 39f) / 6f, 0f, 1f);
                float dot = Math.Clamp(1f - (d - 8f) / 2f, 0f, 1f);
                bool tick = (MathF.Abs(p.X) < 4f || MathF.Abs(p.Y) < 4f) && d > 16f && d < 33f;
                t.SetPixel(x, y, new Color(1, 1, 1, Math.Max(ring, Math.Max(dot, tick ? 1f : 0f))));
            }
        }
        t.Apply();
        return t;
    }
}

/*
 * Assembles the drone that the scene takes apart, as a tree of objects under one root, and returns
 * handles to the pieces in a Rig. BuildDrone makes the root, hull, skids and four arms itself,
 * then passes the same Rig to Internals, Cap and BrokenParts, which add their pieces and fill in
 * their fields. Along the way it registers pieces with the root's DroneMovement: rotors in one
 * list, and skids, arms and cap in the list of parts to explode. The shared height constants tie
 * the screws to the trigger volume around them, so they have to be changed together.
 */
using System.Numerics;
using Engine;
using Upcycling;

public static partial class DroneScene
{
    /// <summary>
    /// The object fields start as null despite their non-null types and are filled step by step
    /// during the build, so read them only after BuildDrone has returned.
    /// </summary>
    internal sealed class Rig
    {
        public SceneObject Root = null!;
        public SceneObject Cap = null!;
        public readonly List<Transform> Screws = [];
        public FracturedObject Shell = null!;
        /// <summary>
        /// These four are empty marker transforms, not the visible outlines or housings, so moving
        /// a visible piece does not move its marker.
        /// </summary>
        public Transform BatteryBay = null!, BoardBay = null!, RedSocket = null!, BlackSocket = null!;
        /// <summary>
        /// The hubs are the two arms on the positive Z side. Red is at negative X and black at
        /// positive X, matching the sides of their sockets.
        /// </summary>
        public Transform RedHub = null!, BlackHub = null!;
        public readonly List<SceneObject> Chips = [];
    }

    private static readonly Color Graphite = new(0.17f, 0.19f, 0.23f);

    // Heights in the cap: a seated screw, its collider, and the trigger volume of the holes.
    private const float ScrewSeatY = 0.22f, ScrewColliderY = -0.15f, ScrewColliderHeight = 0.46f;
    /// <summary>
    /// In the cap's frame the volume spans −0.22 to 0.28, and a seated screw's collider −0.16 to
    /// 0.30. The collider's lower end must therefore rise 0.44 to pass the volume's top, which is
    /// the travel computed below.
    /// </summary>
    private const float HolesY = 0.03f, HolesHeight = 0.5f;

    /// <summary>How far a screw rises before its collider has left the holes' volume (it is out).</summary>
    private const float ScrewTravel = HolesY + HolesHeight / 2 - (ScrewSeatY + ScrewColliderY - ScrewColliderHeight / 2);

    private static Rig BuildDrone(Transform stage)
    {
        var rig = new Rig();
        var body = SceneKit.Lit("Drone Body", Graphite, 48);
        var accent = SceneKit.Lit("Drone Accent", new Color(0.95f, 0.45f, 0.12f), 64);
        var blade = SceneKit.Lit("Rotor Blade", new Color(0.86f, 0.88f, 0.9f), 80);
        var capMat = SceneKit.Lit("Drone Cap", new Color(0.1f, 0.56f, 0.62f), 72);

        SceneObject root = SceneObject.Create("Drone", stage);
        root.Transform.Position = DroneAt;
        rig.Root = root;
        var movement = root.AddComponent<DroneMovement>();
        Transform r = root.Transform;

        SceneObject hull = Box("Hull", new Vector3(2.6f, 0.8f, 2.6f), body, new Vector3(0, 0.8f, 0), r);
        // The rope shape repeats the hull's size, so resize both together or ropes will meet a
        // different box from the one drawn.
        var hullRope = hull.AddComponent<RopeCollider>();
        hullRope.Shape = RopeColliderShape.Box;
        hullRope.Size = new Vector3(2.6f, 0.8f, 2.6f);
        foreach (float x in (ReadOnlySpan<float>)[-1f, 1f])
        {
            SceneObject skid = Box(x < 0 ? "Skid R" : "Skid L", new Vector3(0.16f, 0.16f, 2.6f), accent, new Vector3(x, 0.1f, 0), r);
            Box("Strut", new Vector3(0.1f, 0.24f, 0.1f), body, new Vector3(0, 0.2f, 0.8f), skid.Transform, collider: false);
            Box("Strut", new Vector3(0.1f, 0.24f, 0.1f), body, new Vector3(0, 0.2f, -0.8f), skid.Transform, collider: false);
            // Only the skid is registered; its struts are children and travel with it.
            movement.partsToExplode.Add(skid.Transform);
        }

        int index = 0;
        // The order of the corners sets the index used in the arm and rotor names and in each
        // rotor's starting angle.
        foreach (Vector2 c in (ReadOnlySpan<Vector2>)[new(-1, 1), new(1, 1), new(-1, -1), new(1, -1)])
        {
            var hub = new Vector3(c.X * 2.3f, 1.0f, c.Y * 2.3f);
            SceneObject arm = SceneObject.Create($"Arm {index}", r);
            arm.Transform.LocalPosition = hub;
            arm.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 0.4f, 0.6f);
            SceneObject beam = Box("Beam", new Vector3(0.22f, 0.14f, 2.1f), body, Vector3.Zero, arm.Transform, collider: false);
            // Pulls the beam's centre back from the hub towards the hull. For corner (1, 1) the
            // hub is at 2.3 and the centre at 1.55 on both axes; half of the 2.1 length covers
            // about 0.74 per axis, so the beam runs from about 0.81, inside the hull's edge at
            // 1.3, out to the motor.
            beam.Transform.LocalPosition = new Vector3(-c.X * 0.75f, 0, -c.Y * 0.75f);
            // Corners whose signs match lie on one diagonal and the other two on the crossing one,
            // so the sign of the product picks the yaw.
            beam.Transform.LocalEulerAngles = new Vector3(0, c.X * c.Y > 0 ? 45 : -45, 0);
            Cylinder("Motor", 0.28f, 0.36f, accent, new Vector3(0, 0.1f, 0), arm.Transform);
            // A separate pivot above the motor, so turning it carries blade and spinner while the
            // arm stays still. As a child of the arm it still follows when the arm moves.
            SceneObject rotor = SceneObject.Create($"Rotor {index}", arm.Transform);
            rotor.Transform.LocalPosition = new Vector3(0, 0.33f, 0);
            rotor.Transform.LocalEulerAngles = new Vector3(0, 30 * index, 0);
            Box("Blade", new Vector3(2.1f, 0.04f, 0.22f), blade, Vector3.Zero, rotor.Transform, collider: false);
            Cylinder("Spinner", 0.1f, 0.12f, body, new Vector3(0, 0.04f, 0), rotor.Transform);
            movement.droneParts.Add(rotor.Transform);
            movement.partsToExplode.Add(arm.Transform);
            if (c.Y > 0 && c.X < 0) rig.RedHub = arm.Transform;
            if (c.Y > 0 && c.X > 0) rig.BlackHub = arm.Transform;
            index++;
        }

        Internals(rig, r, body);
        // Has to run before the next line, because it is what sets the rig's cap.
        Cap(rig, r, capMat);
        movement.partsToExplode.Add(rig.Cap.Transform);
        BrokenParts(rig, r);

        SceneObject boom = SceneObject.Create("Explosion", r);
        boom.Transform.LocalPosition = new Vector3(0, 1, 0);
        var particles = boom.AddComponent<ParticleSystem>();
        // With no play on enable and no steady emission, nothing shows until the system is played;
        // then one burst of 160 particles leaves at time zero.
        particles.Settings = new ParticleSettings
        {
            Duration = 1.2f, Looping = false, PlayOnEnable = false, EmissionRate = 0,
            Bursts = [new ParticleBurst(0f, 160)],
            StartLifetime = new FloatRange(0.6f, 1.4f), StartSpeed = new FloatRange(5f, 14f),
            StartSize = new FloatRange(0.4f, 1.1f), SizeAtEnd = 2.2f,
            ColorAtStart = new Color(1f, 0.8f, 0.3f, 1f), ColorAtEnd = new Color(0.3f, 0.1f, 0.05f, 0f),
            Shape = ParticleShape.Sphere, GravityModifier = 0.2f,
        };
        movement.explosionParticle = particles;
        return rig;
    }

    /// <summary>The bays, sockets and wiring under the cap, hidden until the cap comes off.</summary>
    private static void Internals(Rig rig, Transform r, Material body)
    {
        var bay = SceneKit.Lit("Bay", new Color(0.1f, 0.11f, 0.13f), 8);
        // The hull's top is at 1.2, so this thin plate covers 1.2 to 1.23. The outlines below are
        // centred at 1.235 to stand just proud of it.
        Box("Bay Floor", new Vector3(2.2f, 0.03f, 2.2f), bay, new Vector3(0, 1.215f, 0), r, collider: false);
        rig.BatteryBay = Marker("Battery Bay", new Vector3(0, 1.4f, -0.45f), r);
        rig.BoardBay = Marker("Board Bay", new Vector3(0, 1.29f, 0.35f), r);
        Box("Battery Outline", new Vector3(1.2f, 0.02f, 0.65f), SceneKit.Lit("Outline", new Color(0.9f, 0.75f, 0.2f), 4), new Vector3(0, 1.235f, -0.45f), r, collider: false);
        Box("Board Outline", new Vector3(1.1f, 0.02f, 0.9f), SceneKit.Lit("Outline Green", new Color(0.3f, 0.8f, 0.4f), 4), new Vector3(0, 1.235f, 0.35f), r, collider: false);
        rig.RedSocket = Socket("Red Socket", new Color(0.9f, 0.15f, 0.12f), new Vector3(-0.55f, 1.28f, 0.98f), r);
        rig.BlackSocket = Socket("Black Socket", new Color(0.08f, 0.08f, 0.09f), new Vector3(0.55f, 1.28f, 0.98f), r);
        // Beside the sockets (a plug covers the housing): the sign tells them apart without the colour.
        Sign(plus: true, r, new Vector3(-0.95f, 1.235f, 0.98f), 0.26f);
        Sign(plus: false, r, new Vector3(0.95f, 1.235f, 0.98f), 0.26f);
        _ = body;
    }

    /// <summary>A flat light "+" or "−" lying on a surface, <paramref name="size"/> across.</summary>
    internal static void Sign(bool plus, Transform parent, Vector3 local, float size)
    {
        var ink = SceneKit.Lit("Sign", new Color(0.96f, 0.96f, 0.9f), 10);
        // The minus is this one bar along X, 28% as wide as it is long; the plus adds a second bar
        // with the two sizes swapped.
        float bar = size * 0.28f;
        SceneObject sign = Box(plus ? "Plus Sign" : "Minus Sign", new Vector3(size, 0.02f, bar), ink, local, parent, collider: false);
        if (plus) Box("Upright", new Vector3(bar, 0.02f, size), ink, Vector3.Zero, sign.Transform, collider: false);
    }

    private static Transform Marker(string name, Vector3 local, Transform parent)
    {
        SceneObject o = SceneObject.Create(name, parent);
        o.Transform.LocalPosition = local;
        return o.Transform;
    }

    private static Transform Socket(string name, Color color, Vector3 local, Transform parent)
    {
        SceneObject housing = Box(name + " Housing", new Vector3(0.42f, 0.12f, 0.5f), SceneKit.Lit(name, color, 40), local + new Vector3(0, -0.02f, 0), parent, collider: false);
        _ = housing;
        // The returned point is above the housing, not in it: for a socket at height 1.28 the
        // housing ends at 1.32 and the marker is at 1.40.
        return Marker(name, local + new Vector3(0, 0.12f, 0), parent);
    }

    /// <summary>The lid, held by four screws seated in a trigger volume that notices them leave.</summary>
    private static void Cap(Rig rig, Transform r, Material capMat)
    {
        SceneObject cap = Box("Cap", new Vector3(2.3f, 0.4f, 2.3f), capMat, new Vector3(0, 1.42f, 0), r);
        cap.AddComponent<CapController>();
        rig.Cap = cap;
        var steel = SceneKit.Lit("Steel", new Color(0.78f, 0.8f, 0.84f), 96);
        // Head, raised bar and shaft are merged into one mesh, so each screw is a single object to
        // move.
        Mesh screwMesh = MeshMerge.Combine("Screw",
            (PrimitiveMeshes.Cylinder(0.15f, 0.08f, 16), Matrix4x4.Identity),
            (PrimitiveMeshes.Box(new Vector3(0.2f, 0.03f, 0.04f)), MeshMerge.At(0, 0.045f, 0)),
            (PrimitiveMeshes.Cylinder(0.05f, 0.36f, 10), MeshMerge.At(0, -0.2f, 0)));
        int i = 0;
        foreach (Vector2 c in (ReadOnlySpan<Vector2>)[new(-0.85f, 0.85f), new(0.85f, 0.85f), new(-0.85f, -0.85f), new(0.85f, -0.85f)])
        {
            SceneObject screw = SceneKit.Shape($"Screw {i++}", screwMesh, steel, Vector3.Zero, cap.Transform);
            screw.Transform.LocalPosition = new Vector3(c.X, ScrewSeatY, c.Y);
            screw.Tag = "Screw";
            var box = screw.AddComponent<BoxCollider>();
            // Together with the centre below, this spans −0.38 to 0.08 around the screw's origin,
            // from the shaft's tip to just over the head. The travel constant relies on the same
            // two values.
            box.Size = new Vector3(0.3f, ScrewColliderHeight, 0.3f);
            box.Center = new Vector3(0, ScrewColliderY, 0);
            var body = screw.AddComponent<RigidBody>();
            body.Mass = 0.1f;
            // Kinematic, so gravity does not pull the screw out of its seat.
            body.IsKinematic = true;
            rig.Screws.Add(screw.Transform);
        }
        SceneObject holes = SceneObject.Create("Screw Holes", cap.Transform);
        holes.Transform.LocalPosition = new Vector3(0, HolesY, 0);
        var volume = holes.AddComponent<BoxCollider>();
        // One volume serves all four screws: they sit 0.85 from the centre with colliders 0.15 to
        // each side, inside its half width of 1.15.
        volume.Size = new Vector3(2.3f, HolesHeight, 2.3f);
        volume.IsTrigger = true;
        holes.AddComponent<ScreCollision>();
    }

    /// <summary>What the hammer is for: a cracked battery shell that breaks apart and two burnt chips that pop off.</summary>
    private static void BrokenParts(Rig rig, Transform r)
    {
        SceneObject shell = SceneKit.Shape("Cracked Shell", PrimitiveMeshes.Box(new Vector3(1.9f, 0.62f, 0.5f)),
            SceneKit.Lit("Burnt Shell", new Color(0.5f, 0.22f, 0.13f), 20), Vector3.Zero, r);
        // With a depth of 0.5 the shell's back lies at Z 1.3, flush with the hull's face.
        shell.Transform.LocalPosition = new Vector3(0, 0.78f, 1.55f);
        shell.Layer = 9;
        var fractured = shell.AddComponent<FracturedObject>();
        fractured.ChunkCount = 9;
        fractured.Seed = 7;
        fractured.ChunkMass = 4f;
        fractured.StrikeRadius = 0.5f;
        // Nothing breaks unless a listener (the hammer head) lets it.
        fractured.EventsStartCancelled = true;
        rig.Shell = fractured;

        var pcb = SceneKit.Lit("Burnt Chip", new Color(0.12f, 0.3f, 0.14f), 30);
        var soot = SceneKit.Lit("Soot", new Color(0.05f, 0.05f, 0.05f), 4);
        // At 1.55 on both axes each chip sits over the middle of a rear arm's beam.
        foreach (float x in (ReadOnlySpan<float>)[-1.55f, 1.55f])
        {
            SceneObject chip = Box(x < 0 ? "Burnt Chip R" : "Burnt Chip L", new Vector3(0.6f, 0.2f, 0.6f), pcb, new Vector3(x, 1.2f, -1.55f), r);
            chip.Tag = "Electronic";
            Box("Scorch", new Vector3(0.3f, 0.06f, 0.3f), soot, new Vector3(0.05f, 0.12f, 0), chip.Transform, collider: false);
            var body = chip.AddComponent<RigidBody>();
            body.Mass = 1.5f;
            // Holds the chip in place against gravity until its body is made dynamic.
            body.IsKinematic = true;
            rig.Chips.Add(chip);
        }
    }
}

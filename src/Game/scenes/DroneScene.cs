using System.Numerics;
using Engine;
using Upcycling;

/// <summary>
/// The drone take-apart scene: a drone on a work table, a screwdriver and a hammer with its aim
/// marker, trays of new parts and cable leads. The camera looks across the table toward −z, so
/// the screen's right is −x and its top is −z, as the tools' pointer steering expects.
/// </summary>
public static partial class DroneScene
{
    public const string Name = "Drone";
    public const string Description = "Unscrew and smash a broken drone open, rebuild it and wire it right";

    public static readonly (string Keys, string Action)[] Controls =
    [
        ("Hold mouse", "steer the tool (pointer works as a joystick)"),
        ("Release", "drop the screw / strike with the hammer"),
        ("Q / W", "hammer / screwdriver"),
        ("Space", "skip to the rebuild"),
        ("D", "next parts tray"),
        ("1 2 3 5 / 4", "cameras / zoom"),
    ];

    /// <summary>The drone's place on the table; the winning flight ends at x = 0.</summary>
    public static readonly Vector3 DroneAt = new(10f, 0f, 0f);

    /// <summary>The mat: where the tools work (the screwdriver's tip, the hammer's head), all of it in view.</summary>
    public static readonly PlayArea ToolArea = new(5f, 15f, -3f, 5f);

    /// <summary>Where the hammer's head goes: over the drone and a little round it (its arms reach 2.6 out).</summary>
    public static readonly PlayArea HammerArea = new(7f, 13f, -3f, 3f);

    /// <summary>
    /// The part of the table the rebuild camera shows (trays, mat and the leads' places) that a
    /// carried part's footprint stays inside: clear of the screwdriver's holster, the hammer and the dish.
    /// </summary>
    public static readonly PlayArea PartsArea = new(2.6f, 15.4f, -3.4f, 5.2f);

    /// <summary>Height a held part is carried at, and the height of the drone's bays and sockets it goes into.</summary>
    public const float CarryHeight = 2.4f, PlaceHeight = 1.35f;

    /// <summary>Where the taken-out screws are gathered when the cap comes off, in front of the mat.</summary>
    public static readonly Vector3 DishAt = new(13.6f, 0f, 5.9f);

    private static readonly Color Background = new(0.12f, 0.14f, 0.19f);

    public static void Build(Scene scene)
    {
        Camera main = SceneKit.MainCamera(new Vector3(10, 30, 9.5f), new Vector3(10, 1.2f, 1.5f), Background, 34f);
        CameraBrain brain = main.SceneObject.AddComponent<CameraBrain>();
        brain.BlendTime = 0.8f;
        brain.KeepWidthBelowAspect = 16f / 9f; // the tools and trays sit at the sides of the table
        SceneKit.Sun(new Vector3(0.35f, -1f, -0.45f), 1.05f);

        Workshop();
        // Singletons mark their object to survive scene loads, which the engine does for root
        // objects only: under this root the drone and the managers stay with their scene, so a
        // retry starts from fresh ones.
        Transform stage = SceneObject.Create("Drone Workshop").Transform;
        Rig drone = BuildDrone(stage);
        ToolRig tools = BuildTools();
        var managers = SceneObject.Create("Drone Scene", stage);
        CameraManager cameras = Cameras(managers);

        var moveObjects = managers.AddComponent<MoveObjectsManager>();
        var toolManager = managers.AddComponent<ToolManager>();
        toolManager.toolsTR.Add(tools.Hammer);
        toolManager.toolsTR.Add(tools.Screwdriver);
        toolManager.screwsTR.AddRange(drone.Screws);
        toolManager.startToolTR = tools.WorkingSpot;
        toolManager.aimTR = tools.Aim;
        toolManager.playArea = ToolArea;
        toolManager.hammerArea = HammerArea;
        drone.Shell.Listeners.Add(tools.HeadContact);

        var movable = managers.AddComponent<MovableManager>();
        movable.dronTR = drone.Root.Transform;
        movable.playArea = PartsArea;
        movable.carryHeight = CarryHeight;
        Parts(drone, movable, moveObjects);

        var flow = managers.AddComponent<DroneSceneFlow>();
        flow.capClosedPosition = drone.Cap.Transform.LocalPosition;
        // Set down on the table behind the trays, clear of them.
        flow.capOpenPosition = new Vector3(-4.6f, 0.2f, -3.4f);
        flow.brokenShells.Add(drone.Shell);
        foreach (SceneObject chip in drone.Chips) flow.brokenParts.Add(chip.GetComponent<RigidBody>()!);
        flow.screws.AddRange(drone.Screws);
        flow.screwDish = ScrewDish();
        Gui(flow);
        var reach = managers.AddComponent<ReachMarker>();
        reach.marker = tools.Reach;
        reach.litScrewMaterial = SceneKit.Lit("Screw In Reach", new Color(1f, 0.82f, 0.25f), 96);
        _ = cameras;
    }

    private static void Workshop()
    {
        var wood = SceneKit.Lit("Table Wood", new Color(0.46f, 0.31f, 0.2f), 12);
        SceneObject table = SceneKit.Shape("Work Table", PrimitiveMeshes.Box(new Vector3(34, 1, 22)), wood, new Vector3(6, -0.5f, 2));
        table.AddComponent<BoxCollider>().Size = new Vector3(34, 1, 22);
        // The ropes lie on the table top.
        SceneObject.Create("Table Top").AddComponent<RopeCollider>();
        var mat = SceneKit.Lit("Work Mat", new Color(0.2f, 0.42f, 0.36f), 6);
        // Solid, so the hammer's aim marker lies on it rather than in it.
        SceneKit.Shape("Work Mat", PrimitiveMeshes.Box(new Vector3(10, 0.04f, 8)), mat, new Vector3(10, 0.02f, 1))
            .AddComponent<BoxCollider>().Size = new Vector3(10, 0.04f, 8);
        SceneObject floor = SceneKit.Shape("Floor", PrimitiveMeshes.Plane(120, 120, 4), SceneKit.Lit("Floor", new Color(0.22f, 0.23f, 0.27f), 4), new Vector3(6, -9, 2));
        floor.AddComponent<BoxCollider>().Size = new Vector3(120, 0.1f, 120);
        var wall = SceneKit.Lit("Wall", new Color(0.3f, 0.33f, 0.4f), 4);
        SceneKit.Shape("Back Wall", PrimitiveMeshes.Box(new Vector3(80, 50, 1)), wall, new Vector3(6, 15, -14));
    }

    private static Transform ScrewDish()
    {
        var metal = SceneKit.Lit("Dish", new Color(0.55f, 0.57f, 0.62f), 90);
        SceneObject dish = Cylinder("Screw Dish", 0.9f, 0.08f, metal, Vector3.Zero, SceneObject.Create("Dish").Transform);
        dish.Transform.Position = DishAt + new Vector3(0, 0.04f, 0);
        dish.Transform.LocalScale = new Vector3(1.3f, 1f, 0.8f);
        return dish.Transform;
    }

    private static CameraManager Cameras(SceneObject holder)
    {
        var manager = holder.AddComponent<CameraManager>();
        VirtualCamera tools = VirtualCam("Camera 0 Tools", new Vector3(10, 30, 9.5f), new Vector3(10, 1.2f, 1.5f), 34f);
        VirtualCamera overview = VirtualCam("Camera 1 Rebuild", new Vector3(8.6f, 15, 11.5f), new Vector3(8.6f, 0.6f, 1.8f), 42f);
        // From the drone on the table (above the hint bar) up to its flight height, which sits a
        // quarter down from the top: the wrong wiring's blast flings pieces far across the room,
        // and its first second stays in the frame. One camera for both endings, so it tells nothing.
        VirtualCamera finale = VirtualCam("Camera 2 Finale", new Vector3(8, 13, 38), new Vector3(8, 12.5f, 0), 56f);
        VirtualCamera closeUp = VirtualCam("Camera 3 Close-up", new Vector3(8, 6, 6), new Vector3(8, 0, 1), 45f);
        // Frames a carried part and the places around it from above and behind, looking down across
        // the table. Its target (the carry view) stays where the part was picked while the part
        // moves, and the screen centre, where the steering ring is, shows that spot at the height of
        // the drone's bays and sockets: pointing at a place steers the part straight there. Far
        // enough back to show the battery's bay and the sockets from the trays and the plugs.
        Vector3 back = new(0, 10.6f, 6.1f);
        closeUp.FollowOffset = back - new Vector3(0, CarryHeight - PlaceHeight, 0);
        closeUp.Transform.LookAt(closeUp.Transform.Position - back);
        // Quick and nearly rigid: the pointer steers around the screen centre, so the view must
        // settle soon after the pick.
        closeUp.Damping = 0.05f;
        closeUp.BlendInTime = 0.25f;
        tools.Noise = new PerlinNoiseChannel { AmplitudeGain = 0.15f, Seed = 2 };
        // The hammer rests 15 above the table: from high up and steeply, the head over any corner
        // of its area, up at rest or down in a strike, stays in the frame with the drone large below it.
        VirtualCamera hammer = VirtualCam("Camera 4 Hammer", new Vector3(10, 29.8f, 8.7f), new Vector3(10, 7f, -1.5f), 40f);
        manager.allCams.AddRange([tools, overview, finale, closeUp, hammer]);
        manager.currentCam = tools;
        tools.Priority = 1;
        return manager;
    }

    private static VirtualCamera VirtualCam(string name, Vector3 position, Vector3 lookAt, float fieldOfView)
    {
        VirtualCamera cam = SceneObject.Create(name).AddComponent<VirtualCamera>();
        cam.Transform.Position = position;
        cam.Transform.LookAt(lookAt);
        cam.FieldOfView = fieldOfView;
        return cam;
    }

    internal static SceneObject Box(string name, Vector3 size, Material material, Vector3 localPosition, Transform parent, bool collider = true)
    {
        SceneObject o = SceneKit.Shape(name, PrimitiveMeshes.Box(size), material, Vector3.Zero, parent);
        o.Transform.LocalPosition = localPosition;
        if (collider) o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    internal static SceneObject Cylinder(string name, float radius, float height, Material material, Vector3 localPosition, Transform parent)
    {
        SceneObject o = SceneKit.Shape(name, PrimitiveMeshes.Cylinder(radius, height, 20), material, Vector3.Zero, parent);
        o.Transform.LocalPosition = localPosition;
        return o;
    }
}

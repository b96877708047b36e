using System.Numerics;
using Engine;

/// <summary>
/// The two guns of the sculpting dungeon. Each visible gun hangs under the camera and is raised by
/// its animator's "EQUIP" bool; its brush sits on a body under the cave, so the brush finds the
/// model by itself and a shot only has to place the body. The cave's model is its air, so the
/// lump gun's brush takes air away and the tunnel gun's adds it.
/// </summary>
public static class SculptingWeapons
{
    public static readonly Vector3 Raised = new(0.26f, -0.24f, 0.5f);
    public static readonly Vector3 Lowered = new(0.27f, -0.75f, 0.3f);

    public static SphereGun SphereGun(IncrementalModeling cave, Transform camera, AudioSource audio)
    {
        SceneObject gun = GunModel("Sphere Gun", camera, new Color(0.95f, 0.55f, 0.2f), tipSphere: true);
        SphereGun w = gun.AddComponent<SphereGun>();
        w.weaponBody = SceneObject.Create("Sphere Gun Body", cave.Transform);
        IMBrushSphere brush = w.weaponBody.AddComponent<IMBrushSphere>();
        // A lump of rock 0.875 across its surface; the soft edge spans three lattice cells.
        brush.radius = 1.555f;
        brush.fadeRadius = CaveStrokes.MinFade;
        brush.bSubtract = true;
        w.brush = brush;
        w.animator = gun.GetComponent<Animator>();
        w.audioSource = audio;
        w.equipAudio = ProceduralSounds.Click();
        w.shotAudio = ProceduralSounds.Pop();
        w.hitPS = SculptSceneKit.Burst("Lump Dust", new Color(1f, 0.75f, 0.45f, 1f), new Color(0.9f, 0.5f, 0.2f, 0f), 60, 6f, 0.35f, 0.5f, 80f, 1.2f);
        return w;
    }

    public static TunnelGun TunnelGun(IncrementalModeling cave, Transform camera, AudioSource audio)
    {
        SceneObject gun = GunModel("Tunnel Gun", camera, new Color(0.25f, 0.75f, 0.85f), tipSphere: false);
        TunnelGun w = gun.AddComponent<TunnelGun>();
        w.weaponBody = SceneObject.Create("Tunnel Gun Body", cave.Transform);
        // The box starts at the muzzle and runs 9 units along the shot, its floor at the player's feet.
        SceneObject brushObj = SceneObject.Create("Tunnel Brush", w.weaponBody.Transform);
        brushObj.Transform.LocalPosition = new Vector3(0, -0.55f, 4.5f);
        IMBrushBox brush = brushObj.AddComponent<IMBrushBox>();
        brush.extents = new Vector3(0.925f, 1.175f, 4.5f);
        brush.fadeRadius = CaveStrokes.MinFade;
        w.brush = brush;
        w.animator = gun.GetComponent<Animator>();
        w.audioSource = audio;
        w.equipAudio = ProceduralSounds.Click();
        w.shotAudio = ProceduralSounds.Laser();
        w.hitPS = SculptSceneKit.Burst("Tunnel Sparks", new Color(0.6f, 0.95f, 1f, 1f), new Color(0.2f, 0.5f, 1f, 0f), 70, 7f, 0.3f, 0.2f, 80f, 1.1f);
        // Small and fast: it starts a hand's width from the eye.
        w.shootPS = SculptSceneKit.Burst("Tunnel Beam", new Color(0.7f, 1f, 1f, 0.9f), new Color(0.2f, 0.6f, 1f, 0f), 40, 16f, 0.05f, 0f, 4f, 0.5f);
        w.muzzle = gun.Transform.Find("Muzzle");
        return w;
    }

    /// <summary>
    /// A stubby gun under the camera, lowered until equipped. It hangs from a mount that draws it
    /// back when a wall is close, so it never sinks into the rock.
    /// </summary>
    private static SceneObject GunModel(string name, Transform camera, Color color, bool tipSphere)
    {
        SceneObject mount = SceneObject.Create(name + " Mount", camera);
        mount.AddComponent<GunClearance>().view = camera;
        SceneObject gun = SceneObject.Create(name, mount.Transform);
        gun.Transform.LocalPosition = Lowered;
        gun.Transform.LocalRotation = Quaternion.Identity;
        gun.Transform.LocalScale = new Vector3(0.45f);
        Material body = SceneKit.Lit(name + " Body", new Color(0.22f, 0.23f, 0.26f), 40);
        Material accent = SceneKit.Lit(name + " Accent", color, 64);
        Part(gun.Transform, "Grip", PrimitiveMeshes.Box(new Vector3(0.09f, 0.2f, 0.12f)), body, new Vector3(0, -0.12f, -0.08f));
        Part(gun.Transform, "Body", PrimitiveMeshes.Box(new Vector3(0.14f, 0.14f, 0.36f)), body, Vector3.Zero);
        SceneObject barrel = Part(gun.Transform, "Barrel", PrimitiveMeshes.Cylinder(tipSphere ? 0.035f : 0.06f, 0.3f), accent, new Vector3(0, 0.01f, 0.3f));
        barrel.Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        if (tipSphere)
        {
            Part(gun.Transform, "Tip", PrimitiveMeshes.Sphere(0.07f), accent, new Vector3(0, 0.01f, 0.46f));
        }
        else
        {
            Part(gun.Transform, "Ring", PrimitiveMeshes.Cylinder(0.085f, 0.05f), accent, new Vector3(0, 0.01f, 0.42f))
                .Transform.LocalEulerAngles = new Vector3(90, 0, 0);
        }
        SceneObject.Create("Muzzle", gun.Transform).Transform.LocalPosition = new Vector3(0, 0.01f, 0.55f);
        Animator animator = gun.AddComponent<Animator>();
        animator.Controller = EquipController(name);
        return gun;
    }

    private static SceneObject Part(Transform parent, string name, Mesh mesh, Material material, Vector3 local)
    {
        SceneObject o = SceneObject.Create(name, parent);
        o.Transform.LocalPosition = local;
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        return o;
    }

    /// <summary>Two held poses and the quick moves between them, switched by the "EQUIP" bool.</summary>
    public static AnimatorController EquipController(string name)
    {
        var c = new AnimatorController(name + " Equip");
        c.AddParameter(Weapon.EquipParameter, AnimatorParameterType.Bool);
        AnimatorState stowed = c.AddState("Stowed", new AnimationClip("Lower").AddPositionLine("", 0f, Raised, 0.18f, Lowered));
        AnimatorState equipped = c.AddState("Equipped", new AnimationClip("Raise").AddPositionLine("", 0f, Lowered, 0.22f, Raised));
        c.AddTransition(stowed, equipped).When(Weapon.EquipParameter, AnimatorConditionMode.If);
        c.AddTransition(equipped, stowed).When(Weapon.EquipParameter, AnimatorConditionMode.IfNot);
        return c;
    }
}

/// <summary>Draws the held gun back and down as the view closes in on a wall.</summary>
public sealed class GunClearance : Behaviour
{
    public Transform? view;

    /// <summary>Distance to a wall below which the gun starts to draw back.</summary>
    public float reach = 1.1f;

    /// <summary>The mount's offset when the view touches the wall.</summary>
    public Vector3 drawnBack = new(0f, -0.3f, -0.55f);

    [NonSerialized] private float _pull;

    protected override void OnFrame()
    {
        if (view == null)
        {
            return;
        }
        // Straight ahead and toward the gun's side, where the barrel sits.
        float near = MathF.Min(Distance(view.Forward), Distance(Vector3.Normalize(view.Forward + view.Right * 0.5f - view.Up * 0.4f)));
        float target = Math.Clamp((reach - near) / reach, 0f, 1f);
        // Back at once, forward again gently.
        _pull = target > _pull ? target : _pull + (target - _pull) * MathF.Min(1f, Time.DeltaTime * 8f);
        Transform.LocalPosition = drawnBack * _pull;
    }

    private float Distance(Vector3 dir) => Physics.Raycast(view!.Position, dir, out RaycastHit hit, reach) ? hit.Distance : reach;
}

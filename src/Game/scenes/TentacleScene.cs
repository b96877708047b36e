using System.Numerics;
using Engine;

/// <summary>
/// A skinned metaball tentacle whose bones become a jointed chain of bodies. It sways on its own,
/// a moon circles it, and Space or a click pushes it.
/// </summary>
public static class TentacleScene
{
    public const int Segments = 9;
    public const float Spacing = 0.5f;

    public static void Build(Scene scene)
    {
        SceneKit.Sun(new Vector3(-0.4f, -1f, 0.6f), 1f);
        SceneKit.Shape("Ground", PrimitiveMeshes.Plane(30, 30, 6), SceneKit.Lit("Seabed", new Color(0.16f, 0.22f, 0.26f), 8), Vector3.Zero);

        // A mound of silt the tentacle grows out of: without it the seabed cuts its round base
        // across its widest part, and it looks sliced off.
        SceneObject mound = SceneKit.Shape("Mound", PrimitiveMeshes.Sphere(1f, 32, 16), SceneKit.Lit("Silt", new Color(0.17f, 0.23f, 0.27f), 8),
            new Vector3(0f, -0.1f, 0f));
        mound.Transform.LocalScale = new Vector3(1.3f, 0.28f, 1.3f);

        SkinnedMetaballSeed seed = Tentacle(out SceneObject tentacle);
        seed.CreateMesh();
        PaintByBones(seed);
        // Colliders on the bones, so clicks can find them and the moon can bump them.
        foreach (SceneObject bone in seed._boneNodes)
        {
            bone.AddComponent<SphereCollider>().Radius = 0.22f;
        }
        tentacle.AddComponent<TentacleControl>().seed = seed;

        SceneObject pivot = SceneObject.Create("Moon Pivot");
        pivot.Transform.Position = new Vector3(0, 2.6f, 0);
        pivot.Transform.EulerAngles = new Vector3(0, 0, 18);
        SceneObject moon = SceneKit.Shape("Moon", PrimitiveMeshes.Sphere(0.28f), SceneKit.Lit("Moon", new Color(1f, 0.9f, 0.55f), 80),
            pivot.Transform.Position, pivot.Transform);
        // A kinematic body follows the orbit and shoves the bones when the tentacle leans into its path.
        moon.AddComponent<SphereCollider>().Radius = 0.28f;
        moon.AddComponent<RigidBody>().IsKinematic = true;
        OrbitalMove orbit = moon.AddComponent<OrbitalMove>();
        orbit.Radius = 1.9f;
        orbit.AngularVelocityDegrees = 45f;

        // From the side: the hinges bend the chain in its y-z plane.
        Camera cam = SceneKit.MainCamera(new Vector3(-7.5f, 2.8f, -1.2f), new Vector3(0, 2.2f, 0), new Color(0.08f, 0.12f, 0.17f), 50f);
        cam.SceneObject.AddComponent<FarCamera>().target = tentacle;

        SceneObject driver = SceneObject.Create("Tentacle Driver");
        TentacleDriver d = driver.AddComponent<TentacleDriver>();
        d.seed = seed;
        d.viewCamera = cam;
        d.crosshair = SculptSceneKit.Crosshair();
        d.crosshair.followPointer = true;
        d.pushPS = SculptSceneKit.Burst("Push Ripple", new Color(1f, 0.95f, 0.6f, 1f), new Color(1f, 0.5f, 0.3f, 0f), 60, 4.5f, 0.18f, 0f, 25f, 0.7f);
        // Nothing else sits along the bottom: the line may take the window's width and keep its size.
        HintLine hint = SceneObject.Create("Hint").AddComponent<HintLine>();
        hint.text = "Click or Space: push the tentacle where the cross points (the tip when it points beside it)   (F1: all controls)";
        hint.widthFraction = 0.95f;
    }

    /// <summary>Each vertex gets the colours of its two bones' nodes, mixed by its weights.</summary>
    private static void PaintByBones(SkinnedMetaballSeed seed)
    {
        Mesh mesh = seed.Mesh!;
        var nodeColors = new List<Color>();
        seed._rootCell!.DoForeachSkinnedCell(c => nodeColors.Add(NodeColour(seed, c.tag)));
        BoneWeight[] weights = mesh.BoneWeights ?? [];
        var colors = new Color[mesh.Vertices.Length];
        for (int i = 0; i < colors.Length; i++)
        {
            BoneWeight w = i < weights.Length ? weights[i] : default;
            Color a = nodeColors[Math.Clamp(w.boneIndex0, 0, nodeColors.Count - 1)];
            Color b = nodeColors[Math.Clamp(w.boneIndex1, 0, nodeColors.Count - 1)];
            float s = w.weight0 + w.weight1;
            float t = s > 0f ? w.weight1 / s : 0f;
            colors[i] = new Color(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, 1f);
        }
        mesh.Colors = colors;
    }

    private static Color NodeColour(SkinnedMetaballSeed seed, string? name)
    {
        foreach (MetaballNode n in seed.sourceRoot!.SceneObject.GetComponentsInChildren<MetaballNode>())
        {
            if (n.SceneObject.Name == name && n.Density != 0f)
            {
                return n.baseColor;
            }
        }
        // The root node draws nothing; its bone takes the first segment's colour.
        return new Color(0.45f, 0.16f, 0.5f);
    }

    private static SkinnedMetaballSeed Tentacle(out SceneObject tentacle)
    {
        tentacle = SceneObject.Create("Tentacle");
        RigidBody anchor = tentacle.AddComponent<RigidBody>();
        anchor.IsKinematic = true;
        SkinnedMetaballSeed seed = tentacle.AddComponent<SkinnedMetaballSeed>();
        seed.skinnedMesh = tentacle.AddComponent<SkinnedMeshRenderer>();
        seed.skinnedMesh.SharedMaterial = SculptSceneKit.VertexColoured("Tentacle Skin", 48);
        seed.boneRoot = SceneObject.Create("Bones", tentacle.Transform).Transform;
        seed.gridSize = 0.06f;
        // Cells of a tree take their parent's colour, all the way from the root, so the skin is
        // painted from the nodes' colours instead (PaintByBones).
        seed.bUseColor = false;
        seed.powerThreshold = 0.2f;

        SceneObject template = SceneObject.Create("Cell Template", tentacle.Transform);
        seed.cellObjTemplate = template.AddComponent<MetaballCellObject>();

        seed.sourceRoot = SceneObject.Create("Root", tentacle.Transform).AddComponent<MetaballRootNode>();
        seed.sourceRoot.baseRadius = 0.8f;
        Transform parent = seed.sourceRoot.Transform;
        for (int i = 0; i < Segments; i++)
        {
            float t = i / (float)(Segments - 1);
            SceneObject o = SceneObject.Create("Segment" + i, parent);
            // A gentle S so the hinges do not all share one axis.
            o.Transform.Position = new Vector3(0.12f * MathF.Sin(t * 3.5f), 0.25f + i * Spacing, 0.1f * MathF.Sin(t * 2f));
            MetaballNode n = o.AddComponent<MetaballNode>();
            n.baseRadius = 0.95f - 0.55f * t;
            n.baseColor = new Color(0.45f + 0.5f * t, 0.16f + 0.3f * t, 0.5f + 0.15f * t);
            parent = o.Transform;
        }
        return seed;
    }
}

/// <summary>
/// Sways the tentacle's tip and pushes it on Space or a click, at the bone under the pointer (the
/// tip when there is none). The cross follows the pointer and turns warm over the tentacle; each
/// push leaves a burst that flies the way of the push.
/// </summary>
public sealed class TentacleDriver : Behaviour
{
    public SkinnedMetaballSeed? seed;
    public Camera? viewCamera;
    public Crosshair? crosshair;
    public ParticleSystem? pushPS;
    public Color idleColor = new(0.85f, 0.92f, 1f, 0.8f);
    public Color overColor = new(1f, 0.75f, 0.3f, 1f);
    public float swayForce = 0.8f;
    public float pushImpulse = 3f;

    [NonSerialized] private RigidBody[] _bodies = [];

    protected override void OnPhysicsStep()
    {
        if (_bodies.Length == 0)
        {
            return;
        }
        float t = Time.TimeSinceStart;
        var sway = new Vector3(MathF.Sin(t * 0.9f), 0f, MathF.Sin(t * 1.3f + 1f)) * swayForce;
        _bodies[^1].AddForce(sway);
        _bodies[_bodies.Length / 2].AddForce(-0.5f * sway);
    }

    protected override void OnFrame()
    {
        if (_bodies.Length == 0)
        {
            _bodies = [.. seed!.skinnedMesh!.Bones.Select(b => b?.SceneObject.GetComponent<RigidBody>()).OfType<RigidBody>()];
            foreach (RigidBody b in _bodies)
            {
                b.Drag = 0.8f;
                b.AngularDrag = 2f;
            }
            return;
        }
        if (viewCamera == null)
        {
            return;
        }
        Ray ray = viewCamera.ScreenPointToRay(Input.PointerPosition);
        bool over = Physics.Raycast(ray, out RaycastHit hit) && hit.RigidBody is { } hitBody && _bodies.Contains(hitBody);
        if (crosshair != null)
        {
            crosshair.color = over ? overColor : idleColor;
        }
        if (Input.KeyDown(Key.Space) || Input.PointerDown)
        {
            RigidBody target = over ? hit.RigidBody! : _bodies[^1];
            // Along the view, levelled a little so the push swings the chain instead of squashing it.
            Vector3 push = Vector3.Normalize(ray.Direction with { Y = ray.Direction.Y * 0.3f });
            target.AddForce(push * pushImpulse, ForceMode.Impulse);
            Vector3 at = over ? hit.Point : target.Transform.Position;
            EffectSpawner.Spawn(pushPS, at, Euler.LookRotation(push, Vector3.UnitY));
        }
    }
}

using System.Numerics;
using Engine;

/// <summary>
/// A cave whose floor, walls, pillars and overhangs are one static metaball model, walked through in first
/// person; Space adds a lump of rock where the crosshair points.
/// </summary>
public static class DungeonScene
{
    public const float RingX = 9f, RingZ = 7f;

    /// <summary>Where lumps may grow: the cave's walls and a little beyond, up to above its rim.</summary>
    public static readonly Bounds LumpRoom = new(new Vector3(0, 2.75f, 0), new Vector3(24, 10.5f, 20));

    /// <summary>
    /// The rock material's tint. Vertex colours multiply it, so node colours are authored divided
    /// by it, and a lump added in play (a node of the default white) comes out as fresh sandstone.
    /// </summary>
    public static readonly Color RockTint = new(0.8f, 0.7f, 0.56f);

    public static void Build(Scene scene)
    {
        SceneKit.Sun(new Vector3(0.35f, -1f, 0.55f), 0.95f);

        StaticMetaballSeed seed = Seed();
        Nodes(seed.sourceRoot!.Transform);
        seed.CreateMesh();

        (SceneObject player, Camera cam, CharacterController cc) = SculptSceneKit.Player(new Vector3(0, 0, -3.5f), Vector3.Zero);
        // The controller's first frame mirrors the heading across x = z: face +x to end up looking along +z.
        cam.Transform.LookAt(cam.Transform.Position + new Vector3(1f, -0.12f, 0f));
        FPControl fp = player.AddComponent<FPControl>();
        fp.myCamera = cam;
        fp.cc = cc;
        fp.walkSpeed = 3.5f;
        fp.rotSpeed = 0.0035f;

        DungeonControl dungeon = seed.SceneObject.AddComponent<DungeonControl>();
        dungeon.myCamera = cam;
        dungeon.metaball = seed;
        dungeon.hitPS = SculptSceneKit.Burst("Rock Dust", new Color(0.95f, 0.85f, 0.65f, 1f), new Color(0.6f, 0.5f, 0.4f, 0f), 70, 7f, 0.3f, 0.6f, 80f, 1.3f);
        dungeon.audioSource = SculptSceneKit.Sound(seed.SceneObject, ProceduralSounds.Thud());
        dungeon.playerGuard = SculptSceneKit.Guard(player, cc, seed, 0f);
        dungeon.playerGuard.hallRadii = new Vector2(RingX, RingZ);
        // The leaning rim (the top ring, at 0.84 of the hall and 4.3 up) reaches in over the floor.
        dungeon.playerGuard.rimHeight = 3.2f;
        dungeon.playerGuard.rimScale = 0.7f;
        dungeon.playerGuard.roofed = true;
        dungeon.lumpRoom = LumpRoom;
        dungeon.notice = SculptSceneKit.Notice();

        SculptSceneKit.Crosshair();
        SceneObject.Create("Hint").AddComponent<HintLine>().text = "Space: add a lump where the crosshair points   (F1: all controls)";
    }

    private static StaticMetaballSeed Seed()
    {
        SceneObject o = SceneObject.Create("Dungeon");
        StaticMetaballSeed seed = o.AddComponent<StaticMetaballSeed>();
        // The model's frame; the blocks below show and collide with the rock.
        seed.meshFilter = o.AddComponent<MeshFilter>();
        seed.boneRoot = SceneObject.Create("Cells", o.Transform).Transform;
        seed.sourceRoot = SceneObject.Create("Nodes", o.Transform).AddComponent<MetaballRootNode>();
        seed.gridSize = 0.22f;
        seed.powerThreshold = 0.15f;

        // Meshed in blocks over the room lumps may fill, so a lump remeshes only the rock it reaches.
        ChunkedModeling blocks = SceneObject.Create("Rock", o.Transform).AddComponent<ChunkedModeling>();
        blocks.material = SculptSceneKit.Rock("Cave Rock", RockTint);
        blocks.fixedBounds = LumpRoom;
        blocks.gridSize = seed.gridSize;
        blocks.powerThreshold = seed.powerThreshold;
        blocks.bSmoothNormals = true;
        blocks.remeshInBackground = true;
        seed.blocks = blocks;
        // The floor is part of the field, so the walls blend into it along a rounded foot instead of
        // cutting a separate plane in a hard, faceted line.
        seed.groundStrokes.Add(Floor());
        seed.groundStrokes.Add(Roof());
        GroundTint ground = blocks.SceneObject.AddComponent<GroundTint>();
        ground.color = Authored(FloorColor);
        // Up over the rounded foot, which faces the light: in the pillars' own colour it shone as a pale halo.
        ground.blendTop = 0.9f;
        return seed;
    }

    public static readonly Color FloorColor = new(0.3f, 0.27f, 0.24f);

    /// <summary>How far the floor's edge ramps; its surface lies at height 0.</summary>
    private const float FloorFade = 1.2f;

    /// <summary>Where the roof's underside lies: below the leaning rim's top, so the two are one rock.</summary>
    public const float RoofHeight = 5f;

    /// <summary>A slab filling the lattice below height 0, wider than the lattice so only its top shows.</summary>
    private static IncrementalModeling.Brush Floor() => Slab(LumpRoom.Min.Y - 2f, FloorFade * 0.15f);

    /// <summary>
    /// A slab over the whole cave, from <see cref="RoofHeight"/> up past the lattice: the cave is
    /// closed, so no pile of lumps lifts the player into a view of the world outside it.
    /// </summary>
    private static IncrementalModeling.Brush Roof() => Slab(RoofHeight - FloorFade * 0.15f, LumpRoom.Max.Y + 2f);

    /// <summary>A box stroke from <paramref name="bottom"/> to <paramref name="top"/> over and beyond the whole lattice, its faces ramped over <see cref="FloorFade"/>.</summary>
    private static IncrementalModeling.Brush Slab(float bottom, float top) => new()
    {
        shape = IncrementalModeling.Brush.Shape.box,
        boxExtents = new Vector3(LumpRoom.extents.X + 4f, (top - bottom) * 0.5f, LumpRoom.extents.Z + 4f),
        invTransform = Matrix4x4.CreateTranslation(0f, -(top + bottom) * 0.5f, 0f),
        fadeRadius = FloorFade,
        powerScale = 1f,
    };

    /// <summary>Two rings of wall, a leaning rim above them, three pillars and two carved alcoves.</summary>
    private static void Nodes(Transform root)
    {
        var rng = new Random(11);
        Transform walls = SceneObject.Create("Walls", root).Transform;
        Ring(walls, rng, 30, 1f, 0.5f, 2.3f, new Color(0.5f, 0.41f, 0.32f));
        Ring(walls, rng, 26, 1f, 2.5f, 2.1f, new Color(0.42f, 0.4f, 0.43f));
        Ring(walls, rng, 20, 0.84f, 4.3f, 1.9f, new Color(0.36f, 0.42f, 0.33f));
        // Where the rim leans in, the middle and top rings barely meet and left holes to the void.
        Ring(walls, new Random(12), 24, 0.92f, 3.4f, 1.6f, new Color(0.39f, 0.41f, 0.38f));

        Transform pillars = SceneObject.Create("Pillars", root).Transform;
        Vector3[] feet = [new(-3.6f, 0, 2.2f), new(3.8f, 0, 3.4f), new(1.2f, 0, -0.6f)];
        foreach (Vector3 f in feet)
        {
            for (int k = 0; k < 3; k++)
            {
                Node(pillars, "Pillar", f + new Vector3(0.15f * k, 0.4f + 1.25f * k, 0), 1.25f - 0.12f * k, new Color(0.62f, 0.52f, 0.38f));
            }
        }
        // Ceiling drips hanging from the rim.
        Node(pillars, "Drip", new Vector3(-1.5f, 4.6f, 4.5f), 1.3f, new Color(0.45f, 0.45f, 0.5f));
        Node(pillars, "Drip", new Vector3(2.5f, 4.8f, -4.2f), 1.2f, new Color(0.45f, 0.45f, 0.5f));

        // Knobs hanging from the roof, so it reads as rock overhead rather than a flat lid.
        var knobs = new Random(13);
        for (int i = 0; i < 9; i++)
        {
            float a = i * MathF.Tau / 9f + knobs.NextSingle() * 0.4f, d = 0.25f + 0.45f * knobs.NextSingle();
            var at = new Vector3(MathF.Cos(a) * RingX * d, RoofHeight - 0.2f - 0.3f * knobs.NextSingle(), MathF.Sin(a) * RingZ * d);
            float r = 1.1f + 0.4f * knobs.NextSingle();
            Node(pillars, "Drip", at, r, new Color(0.5f, 0.46f, 0.42f));
            // A smaller ball under each, so it tapers as a drip rather than hanging as a round bulb.
            Node(pillars, "Drip", at - new Vector3(0f, 0.55f * r, 0f), 0.55f * r, new Color(0.55f, 0.5f, 0.44f));
        }

        Transform alcoves = SceneObject.Create("Alcoves", root).Transform;
        Node(alcoves, "Alcove", new Vector3(0f, 1.3f, RingZ - 0.9f), 2.4f, Color.White, subtract: true);
        Node(alcoves, "Alcove", new Vector3(-RingX + 0.9f, 1.3f, -1.5f), 2.4f, Color.White, subtract: true);
    }

    private static void Ring(Transform parent, Random rng, int count, float scale, float y, float radius, Color color)
    {
        for (int i = 0; i < count; i++)
        {
            float a = i * MathF.Tau / count + rng.NextSingle() * 0.08f;
            var at = new Vector3(MathF.Cos(a) * RingX * scale, y + (rng.NextSingle() - 0.5f) * 0.5f, MathF.Sin(a) * RingZ * scale);
            float shade = 0.85f + rng.NextSingle() * 0.3f;
            Node(parent, "Wall", at, radius * (0.9f + rng.NextSingle() * 0.2f), new Color(color.r * shade, color.g * shade, color.b * shade));
        }
    }

    /// <summary>A colour as it should look, divided by the rock material's tint that multiplies it.</summary>
    private static Color Authored(Color c) => new(MathF.Min(1f, c.r / RockTint.r), MathF.Min(1f, c.g / RockTint.g), MathF.Min(1f, c.b / RockTint.b));

    private static void Node(Transform parent, string name, Vector3 position, float radius, Color color, bool subtract = false)
    {
        SceneObject o = SceneObject.Create(name, parent);
        o.Transform.Position = position;
        MetaballNode n = o.AddComponent<MetaballNode>();
        n.baseRadius = radius;
        n.baseColor = Authored(color);
        n.bSubtract = subtract;
    }
}

/*
 * Assembles a showcase scene entirely from code, with Build as the entry point. Build sets up the
 * camera, sun and key hint, then a front row of primitives, and hands the arm, fountain, sprites
 * and sign to helpers that create their own objects. Objects are placed by literal world
 * coordinates, so a caption follows its subject only because both use matching numbers. After
 * Build returns, the attached components carry any motion and sound.
 */
using System.Numerics;
using Engine;

/// <summary>
/// Shows what the renderer does: lit primitives (one see-through, one outlined), a skinned arm
/// bending on three bones, a particle fountain, camera-facing and flat sprites, and world text.
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// Colours built with new cannot be const, so these are static readonly; Build and WorldSign
    /// read them from here.
    /// </summary>
    public static readonly Color BoxColor = new(0.9f, 0.15f, 0.12f);
    public static readonly Color Background = new(0.16f, 0.2f, 0.3f);
    public static readonly Color OutlineColor = new(0.1f, 1f, 0.95f);
    public static readonly Color SignColor = new(0.55f, 0.15f, 0.6f);

    /// <summary>
    /// The text names the glass sphere's wire box, which Build adds as a WireBoxGizmo; change both
    /// together.
    /// </summary>
    public const string KeysHint = "F2: the glass sphere's wire box and the other selection drawings";

    public static void Build(Scene scene)
    {
        SceneKit.MainCamera(new Vector3(0, 3.2f, -7.5f), new Vector3(0, 1.1f, 1f), Background).SceneObject.AddComponent<KeepViewWidth>().fieldOfView = 55f;
        SceneKit.Sun(new Vector3(-0.5f, -1f, 0.7f));
        SceneKit.KeyHint(KeysHint);

        SceneKit.Shape("Ground", PrimitiveMeshes.Plane(40, 40, 8), SceneKit.Lit("Ground", new Color(0.42f, 0.48f, 0.4f), 8), new Vector3(0, 0, 8f));
        // The five shapes of the front row stand 1.6 apart along x, from -3.2 to 3.2, so a new one
        // needs a free slot or a new spacing.
        SceneObject box = SceneKit.Shape("Box", PrimitiveMeshes.Box(), SceneKit.Lit("Red", BoxColor), new Vector3(-3.2f, 0.7f, 0));
        box.AddComponent<Spinner>().degreesPerSecond = new Vector3(0, 40, 0);
        box.AddComponent<AudioSource>().Clip = ProceduralSounds.Pop();
        box.AddComponent<PeriodicSound>().intervalSeconds = 2.5f;
        SceneKit.Shape("Sphere", PrimitiveMeshes.Sphere(), SceneKit.Lit("Blue", new Color(0.2f, 0.4f, 0.95f), 64), new Vector3(-1.6f, 0.6f, 0));
        // The centre is lifted by half the 1.6 height, which puts the bottom on the ground at y =
        // 0; the cylinder does the same with 0.6 for 1.2.
        SceneObject capsule = SceneKit.Shape("Capsule", PrimitiveMeshes.Capsule(0.4f, 1.6f), SceneKit.Lit("Yellow", new Color(0.95f, 0.8f, 0.2f)), new Vector3(0, 0.8f, 0));
        ShaderOutline outline = capsule.AddComponent<ShaderOutline>();
        outline.OutlineColor = OutlineColor;
        outline.OutlineWidth = 4f;
        SceneKit.Shape("Cylinder", PrimitiveMeshes.Cylinder(0.45f, 1.2f), SceneKit.Lit("Green", new Color(0.2f, 0.8f, 0.35f)), new Vector3(1.6f, 0.6f, 0));
        Material glass = SceneKit.Lit("Glass", new Color(0.7f, 0.9f, 1f, 0.45f), 96);
        // The alpha of 0.45 is only part of the colour; the material is also marked transparent
        // explicitly.
        glass.IsTransparent = true;
        SceneObject glassSphere = SceneKit.Shape("Glass Sphere", PrimitiveMeshes.Sphere(0.6f), glass, new Vector3(3.2f, 0.7f, 0));
        glassSphere.AddComponent<WireBoxGizmo>().size = new Vector3(1.5f, 1.5f, 1.5f);

        SkinnedArm.Build(new Vector3(-2.5f, 0, 3f));
        Fountain(new Vector3(2.5f, 0.1f, 3f));
        Sprites();

        SceneKit.Label("Demo scene", new Vector3(0, 3.4f, 3f), 0.45f, new Color(1f, 0.85f, 0.4f));
        WorldSign(new Vector3(-4.6f, 2.3f, 3f));
        // Shares x and z with the arm built above, as the next label does with the fountain;
        // moving either subject means moving its label too.
        SceneKit.Label("skinned arm", new Vector3(-2.5f, 2.75f, 3f), 0.22f);
        SceneKit.Label("particles", new Vector3(2.5f, 2.75f, 3f), 0.22f);
    }

    /// <summary>A world canvas: an interface panel standing in the scene, 2 by 0.8 units.</summary>
    private static void WorldSign(Vector3 at)
    {
        Canvas sign = Ui.CreateCanvas("World Sign");
        sign.RenderMode = CanvasRenderMode.WorldSpace;
        sign.PixelsPerUnit = 100;
        // Sizes are in canvas pixels, and 100 of them make one unit: 200 / 100 = 2 wide and 80 /
        // 100 = 0.8 high.
        sign.RectTransform.SizeDelta = new Vector2(200, 80);
        sign.Transform.Position = at;
        Ui.AddImage(Ui.CreateStretched("Panel", sign.Transform), SignColor);
        Ui.AddLabel(Ui.CreateStretched("Text", sign.Transform, 8), "World canvas", 28, Color.White);
    }

    private static void Fountain(Vector3 at)
    {
        SceneObject o = SceneObject.Create("Fountain");
        o.Transform.Position = at;
        o.Transform.EulerAngles = new Vector3(-90, 0, 0); // emit along +y
        ParticleSystem p = o.AddComponent<ParticleSystem>();
        // At 60 particles a second living 1.2 to 1.8 seconds, about 60 × 1.5 = 90 are alive at
        // once. The end colour has alpha 0, so they fade out instead of vanishing abruptly.
        p.Settings = new ParticleSettings
        {
            EmissionRate = 60,
            StartLifetime = new FloatRange(1.2f, 1.8f),
            StartSpeed = new FloatRange(3f, 4f),
            StartSize = new FloatRange(0.12f, 0.22f),
            ColorAtStart = new Color(1f, 0.85f, 0.3f, 1f),
            ColorAtEnd = new Color(1f, 0.2f, 0.1f, 0f),
            SizeAtEnd = 0.4f,
            GravityModifier = 0.6f,
            ConeAngle = 18,
            Radius = 0.1f,
        };
    }

    private static void Sprites()
    {
        // One texture serves all four sprites; they differ only in the tint and size set on each
        // renderer.
        Texture2D ring = RingTexture();
        for (int i = 0; i < 3; i++)
        {
            SceneObject s = SceneObject.Create("Sprite " + i);
            // The remainder lifts just the middle sprite: the positions are (-0.6, 2.6), (0, 2.9)
            // and (0.6, 2.6).
            s.Transform.Position = new Vector3(-0.6f + i * 0.6f, 2.6f + (i % 2) * 0.3f, 2.5f);
            SpriteRenderer r = s.AddComponent<SpriteRenderer>();
            r.Texture = ring;
            r.Size = new Vector2(0.5f, 0.5f);
            // The last arm takes index 2 and anything above, so a longer loop would repeat its
            // yellow.
            r.Color = i switch { 0 => new Color(1, 0.5f, 0.9f), 1 => new Color(0.5f, 1, 0.9f), _ => new Color(1, 1, 0.5f) };
        }
        SceneObject marker = SceneObject.Create("Ground Marker");
        // Raised 0.02 above the ground plane at y = 0, since two surfaces at the same depth would
        // flicker.
        marker.Transform.Position = new Vector3(0, 0.02f, -1.4f);
        SpriteRenderer m = marker.AddComponent<SpriteRenderer>();
        m.Texture = ring;
        m.Facing = SpriteFacing.Flat;
        m.Size = new Vector2(1.4f, 1.4f);
        m.Color = new Color(1, 1, 1, 0.8f);
    }

    /// <summary>A white ring on transparent, so sprites show their texture and their tint.</summary>
    private static Texture2D RingTexture()
    {
        const int n = 64;
        var t = new Texture2D(n, n, "Ring");
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                // Measures from the pixel's middle, hence the 0.5, to the texture's centre at (32,
                // 32), which keeps the ring symmetric.
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(n / 2f));
                // Alpha peaks at distance 22 and falls to 0 over 6 pixels either way: 25 gives
                // 0.5, 16 and 28 give 0. The clamp stops the centre going negative. The ring ends
                // inside the 32-pixel half width, so its edge is not cut off; a smaller n would
                // need smaller radii.
                float a = Math.Clamp(1f - MathF.Abs(d - 22f) / 6f, 0f, 1f);
                t.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        }
        t.Apply();
        return t;
    }
}

using System.Numerics;
using Engine;

/// <summary>Pieces the sculpting scenes share: the first-person player, effect templates, crosshair and hint.</summary>
public static class SculptSceneKit
{
    public const float EyeHeight = 1.6f;

    public static readonly Color CaveBackground = new(0.04f, 0.045f, 0.06f);

    /// <summary>A capsule walker with the main camera at eye height, ignored by the view's own shots.</summary>
    public static (SceneObject Player, Camera Camera, CharacterController Body) Player(Vector3 feet, Vector3 lookAt)
    {
        SceneObject player = SceneObject.Create("Player");
        player.Layer = Layers.IgnoreRaycast;
        player.Transform.Position = feet + new Vector3(0, 0.9f, 0);
        CharacterController cc = player.AddComponent<CharacterController>();
        cc.Radius = 0.4f;
        cc.Height = 1.8f;
        cc.StepOffset = 0.35f;
        Camera cam = SceneKit.MainCamera(feet + new Vector3(0, EyeHeight, 0), lookAt, CaveBackground, 70f);
        cam.Transform.SetParent(player.Transform, true);
        cam.NearClip = 0.05f;
        cam.FarClip = 120f;
        return (player, cam, cc);
    }

    /// <summary>
    /// An inactive one-shot burst with <see cref="HitPSControl"/>: copies made by the controllers
    /// play once and remove themselves.
    /// </summary>
    public static ParticleSystem Burst(string name, Color start, Color end, int count, float speed, float size, float gravity = 0.4f,
        float cone = 80f, float lifetime = 0.9f)
    {
        SceneObject o = SceneObject.Create(name);
        ParticleSystem ps = o.AddComponent<ParticleSystem>();
        ps.Settings = new ParticleSettings
        {
            Duration = lifetime + 0.2f,
            Looping = false,
            EmissionRate = 0,
            Bursts = [new ParticleBurst(0f, count)],
            StartLifetime = new FloatRange(lifetime * 0.5f, lifetime),
            StartSpeed = new FloatRange(speed * 0.4f, speed),
            StartSize = new FloatRange(size * 0.6f, size),
            SizeAtEnd = 0.2f,
            ColorAtStart = start,
            ColorAtEnd = end,
            GravityModifier = gravity,
            Shape = ParticleShape.Cone,
            ConeAngle = cone,
            Radius = 0.15f,
            MaxParticles = count * 2,
        };
        o.AddComponent<HitPSControl>();
        o.SetActive(false);
        return ps;
    }

    public static AudioSource Sound(SceneObject on, AudioClip clip, float volume = 0.8f)
    {
        AudioSource a = on.AddComponent<AudioSource>();
        a.Clip = clip;
        a.Volume = volume;
        return a;
    }

    /// <summary>A lit material that shows the mesh's vertex colours (white tint).</summary>
    public static Material VertexColoured(string name, float shininess = 12f) => SceneKit.Lit(name, Color.White, shininess);

    /// <summary>
    /// Rock: a lit material with a faint highlight, so the curved foot of a wall or the rim of a
    /// lump does not shine as a bright band.
    /// </summary>
    public static Material Rock(string name, Color tint, float shininess = 12f)
    {
        Material m = SceneKit.Lit(name, tint, shininess);
        m.SetFloat(MaterialProperties.Specular, 0.3f);
        // The rock's mottle shows its scale at arm's length, where the smooth shading alone reads as a smear.
        m.SetFloat(MaterialProperties.Grain, 4f);
        return m;
    }

    /// <summary>Keeps the player out of the model's rock and above <paramref name="floorY"/>.</summary>
    public static PlayerGuard Guard(SceneObject player, CharacterController cc, ImplicitSurfaceMeshCreaterBase model, float floorY)
    {
        PlayerGuard guard = player.AddComponent<PlayerGuard>();
        guard.cc = cc;
        guard.model = model;
        guard.floorY = floorY;
        return guard;
    }

    public static Notice Notice() => SceneObject.Create("Notice").AddComponent<Notice>();

    public static Crosshair Crosshair() => SceneObject.Create("Crosshair").AddComponent<Crosshair>();
}

/// <summary>A cross at the centre of the screen, where shots go, with a dark edge so it reads on any wall.</summary>
public sealed class Crosshair : Behaviour, IScreenOverlay
{
    public Color color = new(1f, 0.95f, 0.75f, 0.95f);
    public float size = 11f;
    public float gap = 4f;

    /// <summary>Drawn at the pointer instead of the centre, for scenes where the pointer aims.</summary>
    public bool followPointer;

    public void DrawOverlay(ScreenCanvas canvas)
    {
        Vector2 at = followPointer ? canvas.FromPointer(Input.PointerPosition) : new Vector2(canvas.Width * 0.5f, canvas.Height * 0.5f);
        float cx = at.X, cy = at.Y;
        var shadow = new Color(0f, 0f, 0f, 0.6f);
        Arms(canvas, cx, cy, 4f, shadow);
        Arms(canvas, cx, cy, 2f, color);
    }

    private void Arms(ScreenCanvas canvas, float cx, float cy, float t, Color c)
    {
        float h = t * 0.5f;
        canvas.Rect(cx - gap - size, cy - h, size, t, c);
        canvas.Rect(cx + gap, cy - h, size, t, c);
        canvas.Rect(cx - h, cy - gap - size, t, size, c);
        canvas.Rect(cx - h, cy + gap, t, size, c);
    }
}

/// <summary>
/// A line of help at the bottom of the screen, shown while the scene runs; the top-left corner
/// belongs to the frame-time box and the controls panel.
/// </summary>
public sealed class HintLine : Behaviour
{
    public string text = "";

    /// <summary>Lines above the bottom one (0 is the lowest).</summary>
    public int row;

    /// <summary>The share of the window's width the line may take before its text is drawn smaller.</summary>
    public float widthFraction = 0.62f;

    protected override void OnFrame() => Draw(text, row, Input, widthFraction);

    /// <summary>Margins and rows are in interface units, so the lines keep their spacing as the text scales with the window.</summary>
    public static void Draw(string text, int row, Input input, float widthFraction = 0.62f)
    {
        float s = UnitScale(input);
        ScreenLabels.DrawCurrent(new ViewportRect(16 * s, (10 + row * 28) * s, input.ScreenWidth * widthFraction, 28 * s), text,
            new Color(1f, 1f, 1f, 0.9f), 18f, backdrop: true);
    }

    /// <summary>Window pixels per interface unit: the fit of the interface canvases' 1280 x 720 reference.</summary>
    public static float UnitScale(Input input) =>
        Canvas.FitScale(new Vector2(input.ScreenWidth, input.ScreenHeight), Canvas.DefaultReference);
}

/// <summary>A short message in words for the player (a refused lump, a saved file), shown for a few seconds.</summary>
public sealed class Notice : Behaviour
{
    public float seconds = 3.5f;

    [NonSerialized] private string _text = "";
    [NonSerialized] private float _until = -1f;

    public string Text => Time.TimeSinceStart < _until ? _text : "";

    public void Show(string text)
    {
        _text = text;
        _until = Time.TimeSinceStart + seconds;
    }

    protected override void OnFrame()
    {
        if (Time.TimeSinceStart < _until)
        {
            float s = HintLine.UnitScale(Input);
            ScreenLabels.DrawCurrent(new ViewportRect(16 * s, Input.ScreenHeight * 0.3f, Input.ScreenWidth - 32 * s, 30 * s), _text,
                new Color(1f, 0.92f, 0.7f, 0.95f), 20f, backdrop: true);
        }
    }
}

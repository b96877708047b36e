using System.Numerics;
using Engine;

/// <summary>Small builders the code-built scenes share: cameras, lights, shapes and labels.</summary>
public static class SceneKit
{
    public static Camera MainCamera(Vector3 position, Vector3 lookAt, Color background, float fieldOfView = 55f)
    {
        SceneObject o = SceneObject.Create("Main Camera");
        o.Tag = Camera.MainCameraTag;
        o.Transform.Position = position;
        o.Transform.LookAt(lookAt);
        Camera c = o.AddComponent<Camera>();
        c.BackgroundColor = background;
        c.FieldOfView = fieldOfView;
        c.NearClip = 0.1f;
        c.FarClip = 200f;
        return c;
    }

    /// <summary>A line naming a scene's own keys at the top centre of the screen, <paramref name="below"/> units down.</summary>
    public static Label KeyHint(string text, float below = 24f) => KeyHint(text, new Vector2(0.5f, 1f), new Vector2(0, -below));

    /// <summary>A key hint on a band along the bottom edge, clear of the help list (F1) in the top right corner.</summary>
    public static Label KeyHintAtBottom(string text, float above = 24f) => KeyHint(text, new Vector2(0.5f, 0f), new Vector2(0, above));

    /// <summary>Text at the F1 list's size, on a band wide enough that it needs no shrinking.</summary>
    private static Label KeyHint(string text, Vector2 anchor, Vector2 offset)
    {
        Canvas hud = Ui.CreateCanvas("Key Hint Canvas");
        RectTransform keys = Ui.CreateRect("Keys", hud.Transform, anchor, anchor, offset, new Vector2(760, 30));
        Ui.AddImage(keys, new Color(0.05f, 0.06f, 0.09f, 0.6f), 8f).RaycastTarget = false;
        return Ui.AddLabel(Ui.CreateStretched("Text", keys.Transform, 4), text, 18, new Color(0.9f, 0.92f, 1f), TextAnchor.MiddleCenter);
    }

    /// <summary>A directional light shining along the given world direction.</summary>
    public static Light Sun(Vector3 direction, float intensity = 1f)
    {
        SceneObject o = SceneObject.Create("Sun");
        o.Transform.LookAt(Vector3.Normalize(direction));
        Light l = o.AddComponent<Light>();
        l.Intensity = intensity;
        return l;
    }

    public static SceneObject Shape(string name, Mesh mesh, Material material, Vector3 position, Transform? parent = null)
    {
        SceneObject o = SceneObject.Create(name, parent);
        o.Transform.Position = position;
        o.AddComponent<MeshFilter>().SharedMesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        return o;
    }

    public static Material Lit(string name, Color color, float shininess = 32f)
    {
        var m = new Material(ShaderNames.Lit, name) { Color = color };
        m.SetFloat(MaterialProperties.Shininess, shininess);
        return m;
    }

    public static WorldText Label(string text, Vector3 position, float size = 0.25f, Color? color = null, bool faceCamera = true)
    {
        SceneObject o = SceneObject.Create("Label " + text);
        o.Transform.Position = position;
        WorldText t = o.AddComponent<WorldText>();
        t.Text = text;
        t.CharacterSize = size;
        t.Color = color ?? Color.White;
        t.FaceCamera = faceCamera;
        return t;
    }
}

/// <summary>Turns its object steadily about a local axis (degrees per second, scaled time).</summary>
public sealed class Spinner : Behaviour
{
    public Vector3 degreesPerSecond = new(0, 45, 0);

    protected override void OnFrame() => Transform.Rotate(degreesPerSecond * Time.DeltaTime);
}

/// <summary>Plays its audio source's clip every few seconds (scaled time), logging the first play.</summary>
public sealed class PeriodicSound : Behaviour
{
    public float intervalSeconds = 2f;
    private float _next;
    private bool _logged;

    protected override void OnFrame()
    {
        if (Time.TimeSinceStart < _next || GetComponent<AudioSource>() is not { Clip: not null } source) return;
        _next = Time.TimeSinceStart + intervalSeconds;
        source.PlayOneShot(source.Clip);
        if (!_logged)
        {
            _logged = true;
            Log.Info($"Sound played: {source.Clip.Name}");
        }
    }
}

/// <summary>Draws a wire box around its object as its selection drawing (shown with F2).</summary>
public sealed class WireBoxGizmo : Behaviour
{
    public Vector3 size = Vector3.One;
    public Color color = new(1f, 0.2f, 0.9f);

    protected override void OnDrawSelected(Gizmos gizmos)
    {
        gizmos.Color = color;
        gizmos.Matrix = Matrix4x4.Identity;
        gizmos.DrawWireCube(Transform.Position, size);
    }
}

using System.Numerics;
using Engine;

/// <summary>
/// Shows the camera rig: a wide and a close virtual camera over a few shapes, switched by the
/// camera manager. The close camera goes live one second in, so the first blend plays by itself
/// (unless the player picked a camera first); the keys 1, 2, 3 and 5 pick the wide, close, top
/// and low camera, 4 zooms. A screen label reports the live camera, the blend's progress and the
/// current camera's zoom. Blends take two seconds here so the in-between is easy to see.
/// </summary>
public static class CameraRigScene
{
    public const string KeysHint = "1 / 2 / 3 / 5: wide, close, top, low camera     4: zoom";

    public static void Build(Scene scene)
    {
        Camera main = SceneKit.MainCamera(new Vector3(0, 6, -12), Vector3.Zero, new Color(0.14f, 0.17f, 0.24f));
        CameraBrain brain = main.SceneObject.AddComponent<CameraBrain>();
        brain.BlendTime = 2f;
        SceneKit.Sun(new Vector3(-0.4f, -1f, 0.6f));

        SceneKit.Shape("Ground", PrimitiveMeshes.Plane(30, 30, 6), SceneKit.Lit("Ground", new Color(0.4f, 0.45f, 0.38f), 8), Vector3.Zero);
        SceneObject box = SceneKit.Shape("Red Box", PrimitiveMeshes.Box(), SceneKit.Lit("Red", new Color(0.9f, 0.2f, 0.15f)), new Vector3(2.5f, 0.5f, 1f));
        box.Transform.LocalRotateTo(new Vector3(0, 360, 0), 6f, RotateMode.FastBeyond360)
            .SetRelative().SetLoops(-1, LoopType.Incremental).SetEase(Ease.Linear);
        SceneKit.Shape("Blue Sphere", PrimitiveMeshes.Sphere(), SceneKit.Lit("Blue", new Color(0.2f, 0.4f, 0.95f), 64), new Vector3(-2.5f, 0.6f, 0f));
        SceneKit.Shape("Yellow Capsule", PrimitiveMeshes.Capsule(0.4f, 1.6f), SceneKit.Lit("Yellow", new Color(0.95f, 0.8f, 0.2f)), new Vector3(0, 0.8f, 3f));

        VirtualCamera wide = VirtualCam("Wide Camera", new Vector3(0, 7, -11), 60f, null);
        wide.SceneObject.Transform.LookAt(new Vector3(0, 0.5f, 1f));
        VirtualCamera close = VirtualCam("Close Camera", new Vector3(5.5f, 1.6f, -1.5f), 35f, box.Transform);
        close.Noise = new PerlinNoiseChannel { AmplitudeGain = 0.5f, Seed = 3 };
        VirtualCamera top = VirtualCam("Top Camera", new Vector3(0.01f, 14, 0.5f), 50f, null);
        top.SceneObject.Transform.LookAt(new Vector3(0, 0, 0.5f));
        VirtualCamera low = VirtualCam("Low Camera", new Vector3(-7, 0.6f, 4), 45f, box.Transform);

        SceneObject rig = SceneObject.Create("Camera Manager");
        CameraManager manager = rig.AddComponent<CameraManager>();
        manager.allCams.Add(wide);
        manager.allCams.Add(close);
        manager.allCams.Add(top);
        manager.allCams.Add(low);
        manager.currentCam = wide;
        wide.Priority = 1;

        // On the screen, so neither the lens nor a zoom changes its size.
        Canvas hud = Ui.CreateCanvas("Status Canvas");
        RectTransform bar = Ui.CreateRect("Status", hud.Transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(760, 48));
        Ui.AddImage(bar, new Color(0.05f, 0.06f, 0.09f, 0.75f), 10f).RaycastTarget = false;
        Label label = Ui.AddLabel(Ui.CreateStretched("Text", bar.Transform, 8), "", 24, new Color(1f, 0.9f, 0.5f));
        // So the scene can be explored without F1; at the bottom, where the F1 list never covers it.
        SceneKit.KeyHintAtBottom(KeysHint);
        RigDemoDirector director = rig.AddComponent<RigDemoDirector>();
        director.brain = brain;
        director.label = label;
        director.manager = manager;
    }

    private static VirtualCamera VirtualCam(string name, Vector3 position, float fieldOfView, Transform? lookAt)
    {
        VirtualCamera cam = SceneObject.Create(name).AddComponent<VirtualCamera>();
        cam.Transform.Position = position;
        cam.FieldOfView = fieldOfView;
        cam.LookAt = lookAt;
        return cam;
    }
}

/// <summary>Makes the close camera live after a second and writes the rig's state on the label.</summary>
public sealed class RigDemoDirector : Behaviour
{
    private const float ZoomedIn = 30f, ZoomedOut = 75f;
    private static readonly Key[] CameraKeys = [Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit5];

    public CameraBrain? brain;
    public Label? label;
    public CameraManager? manager;
    public float switchAfterSeconds = 1f;

    private float _elapsed;
    private bool _switched;
    private string? _shownCamera;
    private int _shownPercent = int.MinValue;
    private int _shownLens = int.MinValue;
    private readonly Dictionary<VirtualCamera, float> _ownLens = [];

    protected override void OnFirstRun()
    {
        if (manager == null) return;
        foreach (VirtualCamera cam in manager.allCams) _ownLens[cam] = cam.FieldOfView;
    }

    protected override void OnFrame()
    {
        _elapsed += Time.DeltaTime;
        // A camera the player picked before the first blend is not taken away from them.
        foreach (Key key in CameraKeys) _switched |= Input.KeyDown(key);
        if (!_switched && _elapsed >= switchAfterSeconds)
        {
            _switched = true;
            CameraManager.instance.ChangeCamera(1);
        }
        if (brain == null || label == null) return;
        string live = brain.LiveCamera?.Name ?? "none";
        int percent = brain.IsBlending ? (int)MathF.Round(brain.BlendFraction * 100f) : -1;
        VirtualCamera? current = manager?.currentCam;
        int lens = current != null ? (int)MathF.Round(current.FieldOfView) : -1;
        // Rebuilt only when it reads differently: a steady view allocates nothing.
        if (ReferenceEquals(live, _shownCamera) && percent == _shownPercent && lens == _shownLens) return;
        _shownCamera = live;
        _shownPercent = percent;
        _shownLens = lens;
        string state = percent >= 0 ? $"{live}  blend {percent}%" : $"{live}  live";
        label.Text = current == null ? state : $"{state}   {ZoomState(current, lens)} {lens}°";
    }

    /// <summary>Where the current camera's lens is on its way: its own, zooming or zoomed in or out.</summary>
    private string ZoomState(VirtualCamera current, int lens)
    {
        if (manager!.IsZoomed) return lens <= ZoomedIn + 0.5f ? "zoomed in" : "zooming in";
        if (!_ownLens.TryGetValue(current, out float own) || MathF.Abs(lens - own) < 0.5f) return "lens";
        return lens >= ZoomedOut - 0.5f ? "zoomed out" : "zooming out";
    }
}

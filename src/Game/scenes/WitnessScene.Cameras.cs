using Engine;

public static partial class WitnessScene
{
    private static readonly Color RoomBackground = new(0.16f, 0.18f, 0.22f);

    private static void BuildCameras(Parts s)
    {
        Camera main = SceneKit.MainCamera(CardCameraPosition, CardCameraPosition + Vec3.UnitZ, RoomBackground, 60f);
        main.FarClip = 150f;
        main.CullingMask = Layers.Everything & ~((1 << NotepadLayer) | (1 << TextLayer));
        CameraBrain brain = main.SceneObject.AddComponent<CameraBrain>();
        brain.BlendTime = 0.8f;
        // On windows narrower than 16:9 the views open up, so the mannequin at the room's left and
        // the report's labels beside the statement sheet stay in view.
        brain.KeepWidthBelowAspect = 16f / 9f;
        s.MainCamera = main;

        // Draws the card over the room from the same eye, so it never sinks into the table when
        // close; the notepad switches it off when the card is put away.
        SceneObject notepadEye = SceneObject.Create("Notepad camera", main.Transform);
        Camera notepadCamera = notepadEye.AddComponent<Camera>();
        notepadCamera.ClearMode = CameraClearMode.DepthOnly;
        notepadCamera.CullingMask = (1 << NotepadLayer) | (1 << TextLayer);
        notepadCamera.Depth = 1;
        notepadCamera.NearClip = 0.1f;
        notepadCamera.FarClip = 150f;
        s.NotepadCamera = notepadCamera;
        notepadEye.AddComponent<CameraLensCopy>().source = main;

        VirtualCamera cardView = Virtual("Cam 0 card", CardCameraPosition, CardCameraPosition + Vec3.UnitZ, 1);
        VirtualCamera mannequinView = Virtual("Cam 1 mannequin", new Vec3(0.8f, 0.15f, -4.8f), new Vec3(0.8f, -0.1f, 0), 0);
        VirtualCamera wide = Virtual("Cam 2 wide", new Vec3(2f, 5f, -22f), new Vec3(7f, -2f, 2f), 0);
        VirtualCamera witness = Virtual("Cam 3 witness", new Vec3(11.2f, 0.9f, -2.8f), new Vec3(11.8f, -0.2f, 4.9f), 0);
        s.CardCamera = cardView;
        s.MannequinCamera = mannequinView;

        CameraManager cameras = SceneObject.Create("Camera manager").AddComponent<CameraManager>();
        cameras.allCams = [cardView, mannequinView, wide, witness];
        cameras.currentCam = cardView;

        s.Card.cameraTR = cardView.Transform;
        s.Drag.cameraTR = mannequinView.Transform;
        s.Notepad.notepadCamera = notepadCamera;
    }

    private static VirtualCamera Virtual(string name, Vec3 position, Vec3 lookAt, int priority)
    {
        SceneObject o = SceneObject.Create(name);
        // Position comes first because LookAt turns the object from where it stands.
        o.Transform.Position = position;
        o.Transform.LookAt(lookAt);
        VirtualCamera cam = o.AddComponent<VirtualCamera>();
        cam.Priority = priority;
        cam.FieldOfView = 60f;
        cam.Damping = 0f;
        cam.Noise = new PerlinNoiseChannel { AmplitudeGain = 0f };
        return cam;
    }
}

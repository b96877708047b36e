using Engine;

namespace Upcycling;

/// <summary>
/// The scene's wiring between the phases: the camera frames the tool in hand; a screw dropped out
/// of its hole goes to the dish; when the tool phase ends the other screws go there too, the cap lifts off and the overview camera takes over; a
/// released part brings the overview back from the close-up; when the drone is put together the
/// cap goes back on and the finale starts. Its outcome is told only once the drone is up.
/// </summary>
public partial class DroneSceneFlow : Behaviour
{
    private const int ToolsCamera = 0;
    private const int OverviewCamera = 1;
    private const int FinaleCamera = 2;
    private const int CloseUpCamera = 3;
    private const int HammerCamera = 4;
    private const float ScrewToDishTime = 0.6f;
    private const float ScrewArcHeight = 3f;

    public Vec3 capOpenPosition;
    public Vec3 capClosedPosition;
    public float capTime = 0.8f;

    /// <summary>Seconds after the explosion before the retry panel opens.</summary>
    public float retryDelay = 1.5f;

    /// <summary>Broken bits on the drone (burnt chips, the cracked shell) that fall away when it spins up.</summary>
    public List<RigidBody> brokenParts = [];
    public List<FracturedObject> brokenShells = [];

    /// <summary>Every screw of the cap, and the dish the taken-out ones are gathered in, clear of the work.</summary>
    public List<Transform> screws = [];
    public Transform? screwDish;

    public bool finaleStarted;
    public bool? finaleCorrect;

    /// <summary>The drone is up and the outcome shows (the win popup, or the explosion and the retry popup).</summary>
    public bool outcomeShown;

    [NonSerialized] private int _toolCamera = ToolsCamera;
    [NonSerialized] private bool _retryWanted;
    [NonSerialized] private readonly List<Transform> _inDish = [];

    protected override void OnEnabled() => Messenger.AddListener("ToolPartDone", OpenDrone);

    protected override void OnDisabled() => Messenger.RemoveListener("ToolPartDone", OpenDrone);

    // Kept so that leaving the scene does not reach for the singletons, which would make new ones.
    [NonSerialized] private MovableManager? _parts;
    [NonSerialized] private DroneMovement? _drone;

    protected override void OnFirstRun()
    {
        _parts = MovableManager.instance;
        _parts.Assembled += StartFinale;
        _drone = DroneMovement.instance;
        _drone.Risen += ShowOutcome;
    }

    protected override void OnDestroyed()
    {
        if (_parts != null) _parts.Assembled -= StartFinale;
        if (_drone != null) _drone.Risen -= ShowOutcome;
    }

    /// <summary>The cap lifts off; every screw, taken out or still seated (the tool phase was skipped), goes to the dish.</summary>
    public void OpenDrone()
    {
        GatherScrews();
        CapController.instance.MoveCap(capOpenPosition, capTime);
        CameraManager.instance.ChangeCamera(OverviewCamera);
    }

    private void GatherScrews()
    {
        for (int i = 0; i < screws.Count; i++) SendToDish(i);
    }

    /// <summary>
    /// A screw let go out of its hole goes straight to the dish: fallen beside its hole it would
    /// look seated, and a new player would chase it.
    /// </summary>
    private void SendDroppedScrews()
    {
        var tools = ToolManager.instance;
        for (int i = 0; i < screws.Count; i++)
        {
            Transform screw = screws[i];
            if (_inDish.Contains(screw) || !screw.IsAlive || screw.Parent != null || tools.screwsTR.Contains(screw)) continue;
            SendToDish(i);
        }
    }

    private void SendToDish(int i)
    {
        Transform screw = screws[i];
        if (!screw.IsAlive || _inDish.Contains(screw)) return;
        _inDish.Add(screw);
        screw.SetParent(null, true);
        RigidBody? body = screw.GetComponent<RigidBody>();
        if (screwDish == null)
        {
            if (body != null) body.IsKinematic = false;
            return;
        }
        if (body != null) body.IsKinematic = true;
        // In a row across the dish, lying down. They fly over everything on the way: a
        // kinematic screw sweeping across the table flings a plug it meets off the table.
        Vec3 spot = screwDish.Position + new Vec3((i - (screws.Count - 1) / 2f) * 0.32f, 0.1f, 0f);
        screw.MoveXTo(spot.X, ScrewToDishTime);
        screw.MoveZTo(spot.Z, ScrewToDishTime);
        screw.MoveYTo(ScrewArcHeight, ScrewToDishTime / 2f).OnComplete(() => screw.MoveYTo(spot.Y, ScrewToDishTime / 2f));
        screw.RotateTo(new Vec3(0f, 0f, 90f), ScrewToDishTime);
    }

    protected override void OnFrame()
    {
        if (finaleStarted) return;
        var cameras = CameraManager.instance;
        if (MoveObjectsManager.instance.currentState == UpcyclingState.Tool)
        {
            DropBrokenShells();
            SendDroppedScrews();
            // The hammer rests high above the table and strikes down onto it: a wider view frames it.
            int wanted = ToolManager.instance.CurrentTool is Hammer ? HammerCamera : ToolsCamera;
            if (wanted != _toolCamera && wanted < cameras.allCams.Count)
            {
                _toolCamera = wanted;
                cameras.ChangeCamera(wanted);
            }
            return;
        }
        if (MovableManager.instance.currentMoving == null && cameras.currentCam == CameraAt(CloseUpCamera))
            cameras.ChangeCamera(OverviewCamera);
    }

    public void StartFinale(bool isCorrect)
    {
        if (finaleStarted) return;
        finaleStarted = true;
        finaleCorrect = isCorrect;
        var parts = _parts ?? MovableManager.instance;
        // Closed up: nothing comes out again.
        foreach (MovingObject part in parts.movingObjects) part.isInteractable = false;
        parts.currentMoving = null;
        // Blends in while the cap goes on; it frames the drone on the table and up at its flight height.
        CameraManager.instance.ChangeCamera(FinaleCamera);
        ShedBrokenParts();
        FixPlacedParts();
        CapController.instance.MoveCap(capClosedPosition, capTime).OnComplete(() => DroneMovement.instance.PlayFinalAnimation(isCorrect));
    }

    /// <summary>Up in the air: now the player learns how it went.</summary>
    public void ShowOutcome()
    {
        if (outcomeShown || finaleCorrect is not { } correct) return;
        outcomeShown = true;
        if (correct)
        {
            GUISystem.instance?.OpenPopup(PanelNameID.GameoverWin);
            return;
        }
        World.Tweens.DelayedCall(retryDelay, OpenRetry).SetLink(this);
    }

    private void OpenRetry()
    {
        _retryWanted = true;
        GUISystem.instance?.OpenPopup(PanelNameID.GameoverLose);
    }

    /// <summary>
    /// Wired to the retry popup's end of hiding: after the explosion the popup is the only way on,
    /// so whatever closed it (the back button), it comes back.
    /// </summary>
    public void KeepRetryOpen()
    {
        if (_retryWanted && IsAlive) World.Tweens.DelayedCall(0.2f, () => GUISystem.instance?.OpenPopup(PanelNameID.GameoverLose)).SetLink(this);
    }

    /// <summary>Loads this scene afresh (the retry button).</summary>
    public void Retry()
    {
        _retryWanted = false;
        World.Scenes.LoadScene(SceneObject.Scene?.BuildIndex ?? 0);
    }

    /// <summary>Back to the title scene.</summary>
    public void BackToTitle()
    {
        _retryWanted = false;
        World.Scenes.LoadScene(0);
    }

    private static VirtualCamera? CameraAt(int index)
    {
        var all = CameraManager.instance.allCams;
        return index < all.Count ? all[index] : null;
    }
}

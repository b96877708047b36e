using Engine;

namespace Upcycling;

/// <summary>
/// The scene's wiring between the phases: when the tool phase ends the cap lifts off and the
/// overview camera takes over; a released part brings the overview back from the close-up; when the
/// drone is put together the cap goes back on and the finale starts, with the win or retry panel.
/// </summary>
public class DroneSceneFlow : Behaviour
{
    private const int OverviewCamera = 1;
    private const int FinaleCamera = 2;
    private const int CloseUpCamera = 3;

    public Vec3 capOpenPosition;
    public Vec3 capClosedPosition;
    public float capTime = 0.8f;

    /// <summary>Seconds after the explosion before the retry panel opens.</summary>
    public float retryDelay = 1.5f;

    public bool finaleStarted;
    public bool? finaleCorrect;

    protected override void OnEnabled() => Messenger.AddListener("ToolPartDone", OpenDrone);

    protected override void OnDisabled() => Messenger.RemoveListener("ToolPartDone", OpenDrone);

    protected override void OnFirstRun() => MovableManager.instance.Assembled += StartFinale;

    protected override void OnDestroyed()
    {
        if (MovableManager.instance is { } m) m.Assembled -= StartFinale;
    }

    public void OpenDrone()
    {
        CapController.instance.MoveCap(capOpenPosition, capTime);
        CameraManager.instance.ChangeCamera(OverviewCamera);
    }

    protected override void OnFrame()
    {
        if (finaleStarted) return;
        var cameras = CameraManager.instance;
        if (MovableManager.instance.currentMoving == null && cameras.currentCam == CameraAt(CloseUpCamera))
            cameras.ChangeCamera(OverviewCamera);
    }

    public void StartFinale(bool isCorrect)
    {
        if (finaleStarted) return;
        finaleStarted = true;
        finaleCorrect = isCorrect;
        CameraManager.instance.ChangeCamera(FinaleCamera);
        CapController.instance.MoveCap(capClosedPosition, capTime).OnComplete(() =>
        {
            DroneMovement.instance.PlayFinalAnimation(isCorrect);
            if (isCorrect) GUISystem.instance?.OpenPopup(PanelNameID.GameoverWin);
            else World.Tweens.DelayedCall(1f + retryDelay, () => GUISystem.instance?.OpenPopup(PanelNameID.GameoverLose)).SetLink(this);
        });
    }

    /// <summary>Loads this scene afresh (the retry button).</summary>
    public void Retry() => World.Scenes.LoadScene(SceneObject.Scene?.BuildIndex ?? 0);

    /// <summary>Back to the title scene.</summary>
    public void BackToTitle() => World.Scenes.LoadScene(0);

    private static VirtualCamera? CameraAt(int index)
    {
        var all = CameraManager.instance.allCams;
        return index < all.Count ? all[index] : null;
    }
}

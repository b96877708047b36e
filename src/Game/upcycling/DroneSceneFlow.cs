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

    /// <summary>Broken bits on the drone (burnt chips, the cracked shell) that fall away when it spins up.</summary>
    public List<RigidBody> brokenParts = [];
    public List<FracturedObject> brokenShells = [];

    public bool finaleStarted;
    public bool? finaleCorrect;

    protected override void OnEnabled() => Messenger.AddListener("ToolPartDone", OpenDrone);

    protected override void OnDisabled() => Messenger.RemoveListener("ToolPartDone", OpenDrone);

    // Kept so that leaving the scene does not reach for the singleton, which would make a new one.
    [NonSerialized] private MovableManager? _parts;

    protected override void OnFirstRun()
    {
        _parts = MovableManager.instance;
        _parts.Assembled += StartFinale;
    }

    protected override void OnDestroyed()
    {
        if (_parts != null) _parts.Assembled -= StartFinale;
    }

    /// <summary>The cap lifts off; screws still in it (the tool phase was skipped) fall out.</summary>
    public void OpenDrone()
    {
        foreach (Transform screw in ToolManager.instance.screwsTR)
        {
            screw.SetParent(null, true);
            if (screw.GetComponent<RigidBody>() is { } body) body.IsKinematic = false;
        }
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
        ShedBrokenParts();
        FixPlacedParts();
        CapController.instance.MoveCap(capClosedPosition, capTime).OnComplete(() =>
        {
            DroneMovement.instance.PlayFinalAnimation(isCorrect);
            if (isCorrect) GUISystem.instance?.OpenPopup(PanelNameID.GameoverWin);
            else World.Tweens.DelayedCall(1f + retryDelay, () => GUISystem.instance?.OpenPopup(PanelNameID.GameoverLose)).SetLink(this);
        });
    }

    /// <summary>
    /// Lets go of the broken bits the hammer left on the drone. Held, they would ride along as
    /// kinematic bodies pressed into the hull and fling the drone about once it is under physics.
    /// </summary>
    public void ShedBrokenParts()
    {
        foreach (FracturedObject shell in brokenShells)
            foreach (FractureChunk chunk in shell.Chunks)
                if (!chunk.IsFree) shell.Detach(chunk, chunk.Transform.Position);
        foreach (RigidBody part in brokenParts)
        {
            if (!part.IsAlive) continue;
            part.Transform.SetParent(null, true);
            part.IsKinematic = false;
        }
    }

    /// <summary>
    /// The placed parts become part of the drone: without bodies of their own, their colliders join
    /// the drone's once it is under physics, instead of riding in it as kinematic bodies.
    /// </summary>
    public void FixPlacedParts()
    {
        var parts = _parts ?? MovableManager.instance;
        foreach (MovingObject part in parts.movingObjects)
        {
            if (!part.hasSnapped || part.objectRB is not { IsAlive: true } body) continue;
            SceneObject.Destroy(body);
            part.objectRB = null;
        }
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

using System.Collections;
using Engine;

/// <summary>
/// Decides which of the scene's virtual cameras is live by priority (the rig shows the
/// highest and blends by itself), zooms the current camera's lens and shakes it through its
/// noise gain. Desktop test keys: 1, 2, 3 and 5 pick cameras 0, 1, 2 and 3; 4 toggles zoom.
/// The zoom toggle belongs to the camera it zoomed: each camera keeps its own, so the first zoom
/// of a camera never zoomed before goes in, and a camera chosen again zooms back from where it was.
/// </summary>
public class CameraManager : SingletonBehaviour<CameraManager>
{
    private const float ZoomedInFieldOfView = 30f;
    private const float ZoomedOutFieldOfView = 75f;
    private const float ZoomTime = 1f;
    private const float ShortShakeTime = 0.1f;
    private const float ShortShakeGain = 5f;

    public List<VirtualCamera> allCams = [];

    private RoutineHandle? _cameraShakeRoutine;

    public VirtualCamera? currentCam;

    private bool isZoomed;

    /// <summary>The cameras left while zoomed in (their toggle comes back with them).</summary>
    private readonly HashSet<VirtualCamera> _zoomedAway = [];

    /// <summary>Whether the current camera is zoomed in: the next zoom goes out.</summary>
    public bool IsZoomed => isZoomed;

    protected override void OnFrame()
    {
        if (TestKeys.Down(this, Key.Digit1)) ChangeCamera(0);
        if (TestKeys.Down(this, Key.Digit2)) ChangeCamera(1);
        if (TestKeys.Down(this, Key.Digit3)) ChangeCamera(2);
        if (TestKeys.Down(this, Key.Digit4)) ZoomCamera();
        if (TestKeys.Down(this, Key.Digit5)) ChangeCamera(3);
    }

    /// <summary>Camera <paramref name="index"/> gets priority 1 and becomes current, all others 0. An index outside the list leaves every camera at 0 and the current one as it was.</summary>
    public void ChangeCamera(int index) => SelectCamera(index, null, false);

    /// <summary>As <see cref="ChangeCamera(int)"/>, and the chosen camera follows <paramref name="lookAt"/> (its look-at target stays).</summary>
    public void ChangeCamera(int index, Transform? lookAt) => SelectCamera(index, lookAt, true);

    public void DisableFollowingOnCurrentCam()
    {
        if (currentCam != null) currentCam.Follow = null;
    }

    /// <summary>
    /// Toggles the current camera's lens between 30° and 75° over a second. Each step writes
    /// whichever camera is current at that moment; a later zoom does not stop an earlier one.
    /// </summary>
    public void ZoomCamera()
    {
        bool wasZoomed = isZoomed;
        isZoomed = !wasZoomed;
        if (currentCam == null) return;
        float target = wasZoomed ? ZoomedOutFieldOfView : ZoomedInFieldOfView;
        World.Tweens.Float(currentCam.FieldOfView, target, ZoomTime, WriteCurrentFieldOfView).SetLink(this);
    }

    /// <summary>(Re)starts the shake: a running one stops where it is, and the new one eases on from there.</summary>
    public void ActivateContinousCameraShake(float amplitude, float time)
    {
        if (_cameraShakeRoutine != null) StopRoutine(_cameraShakeRoutine);
        _cameraShakeRoutine = StartRoutine(CameraShake(amplitude, time));
    }

    /// <summary>
    /// The shake routine, not started. It works on the noise channel of the camera current
    /// when it starts; each frame it eases the gain from its present value toward
    /// <paramref name="amplitude"/> (in-out cubic by elapsed fraction), so it closes in
    /// faster than the plain curve. Below 0.1 s it just sets the gain to 5. The gain is left
    /// where it ends.
    /// </summary>
    public IEnumerator CameraShake(float amplitude, float time)
    {
        PerlinNoiseChannel? noise = currentCam?.Noise;
        if (noise == null) yield break;
        if (time < ShortShakeTime)
        {
            noise.AmplitudeGain = ShortShakeGain;
            yield return null;
            yield break;
        }
        float timer = 0f;
        while (timer < time)
        {
            float fraction = timer / time;
            noise.AmplitudeGain = Easing.Value(noise.AmplitudeGain, amplitude, fraction, Ease.InOutCubic);
            timer += Time.DeltaTime;
            yield return null;
        }
    }

    private void WriteCurrentFieldOfView(float fieldOfView)
    {
        if (currentCam != null) currentCam.FieldOfView = fieldOfView;
    }

    private void SelectCamera(int index, Transform? follow, bool setFollow)
    {
        for (int i = 0; i < allCams.Count; i++)
        {
            VirtualCamera cam = allCams[i];
            if (cam is null) continue; // a slot the scene left empty
            if (i == index)
            {
                cam.Priority = 1;
                if (!ReferenceEquals(cam, currentCam)) SwapZoomState(currentCam, cam);
                currentCam = cam;
                if (setFollow) cam.Follow = follow;
            }
            else
            {
                cam.Priority = 0;
            }
        }
    }

    private void SwapZoomState(VirtualCamera? left, VirtualCamera chosen)
    {
        if (left is not null)
        {
            if (isZoomed) _zoomedAway.Add(left);
            else _zoomedAway.Remove(left);
        }
        isZoomed = _zoomedAway.Remove(chosen);
    }
}

namespace Engine;

/// <summary>
/// A world's enabled virtual cameras and brains. Once per frame, after the tweens, every
/// virtual camera computes its pose and then every brain shows its live camera.
/// </summary>
internal sealed class CameraRigSystem
{
    private readonly List<VirtualCamera> _cameras = new();
    private readonly List<CameraBrain> _brains = new();
    private long _activations;

    public void Add(VirtualCamera cam)
    {
        cam.ActivationOrder = ++_activations;
        if (!_cameras.Contains(cam)) _cameras.Add(cam);
    }

    public void Remove(VirtualCamera cam) => _cameras.Remove(cam);

    public void Add(CameraBrain brain)
    {
        if (!_brains.Contains(brain)) _brains.Add(brain);
    }

    public void Remove(CameraBrain brain) => _brains.Remove(brain);

    /// <summary>The enabled camera with the highest priority; a tie goes to the one enabled last.</summary>
    public VirtualCamera? Live
    {
        get
        {
            VirtualCamera? best = null;
            foreach (VirtualCamera cam in _cameras)
            {
                if (!cam.IsActiveAndEnabled) continue;
                if (best == null || cam.Priority > best.Priority
                    || (cam.Priority == best.Priority && cam.ActivationOrder > best.ActivationOrder))
                {
                    best = cam;
                }
            }
            return best;
        }
    }

    public void Update(float dt)
    {
        for (int i = 0; i < _cameras.Count; i++)
        {
            VirtualCamera cam = _cameras[i];
            try
            {
                cam.UpdatePose(dt);
            }
            catch (Exception e)
            {
                LogFault(cam, e);
            }
        }
        VirtualCamera? live = Live;
        for (int i = 0; i < _brains.Count; i++)
        {
            CameraBrain brain = _brains[i];
            try
            {
                brain.Show(live, dt);
            }
            catch (Exception e)
            {
                LogFault(brain, e);
            }
        }
    }

    // A faulty camera is logged like a failing hook; the rest of the rig goes on.
    private static void LogFault(Component c, Exception e) =>
        Log.Error($"{c.Name} ({c.GetType().Name}) camera update failed: {e}");
}

/*
 * Measures the offset from the starting placement if a target is set by then, and from there
 * derives the goal each frame as target position plus offset.
 */
using Engine;

/// <summary>Keeps its object at a fixed offset from a target, snapping each frame or approaching with critical damping.</summary>
public class FollowGO : Behaviour
{
    public Transform? followGO;
    public float damp = 0.3f;
    public Vec3 moveOffset;
    private Vec3 velocity;
    private bool follow = true;
    public bool smooth;
    private Vec3 targetPosition;

    protected override void OnFirstRun()
    {
        if (followGO is not null)
        {
            // Replaces any offset set earlier: object at height 5, target at 2 gives 3.
            moveOffset = Transform.Position - followGO.Position;
        }
    }

    protected override void OnFrame()
    {
        if (!follow || followGO is null)
        {
            return;
        }
        targetPosition = followGO.Position + moveOffset;
        // The damping carries its speed between frames in velocity, which pausing or retargeting
        // leaves unchanged.
        Transform.Position = smooth
            ? Smoothing.SmoothDamp(Transform.Position, targetPosition, ref velocity, damp, Time.DeltaTime)
            : targetPosition;
    }

    public void SetMoveOffset(Vec3 mo) => moveOffset = mo;

    /// <summary>
    /// A toggle that starts on, so the first call pauses following.
    /// </summary>
    public void Follow() => follow = !follow;

    /// <summary>
    /// The offset is not measured again, so the object moves to the old offset from the new target.
    /// </summary>
    public void SetNewTarget(Transform target) => followGO = target;
}

using System.Collections;
using Engine;

/// <summary>
/// Switches a character between animated (kinematic bones, animator on) and ragdoll (simulated
/// bones), keeps a T-pose and an on-the-ground pose as world rotations of the bodies' transforms
/// (index i belongs to <see cref="allRigidbodies"/>[i]), and gets a fallen ragdoll up by blending
/// every bone into the on-the-ground pose over one second.
/// </summary>
public class RagDollController : Behaviour
{
    private const float BlendTime = 1f;

    public bool ragdollSetupComplete;
    public Transform? hipsTransform;
    public List<RigidBody> allRigidbodies = [];
    public List<HingeJoint> allHingeJoints = [];
    public List<Quaternion>? tposeRotations;
    public List<Quaternion>? onGroundRotations;

    /// <summary>Size of the bone rotation handles drawn by editor tooling.</summary>
    public float rotateHandleSize = 0.5f;

    public bool isRagdoll;
    private Animator? myAnimator;

    protected override void OnCreated() => myAnimator = GetComponentInChildren<Animator>();

    protected override void OnEnabled()
    {
        if (!ragdollSetupComplete)
        {
            SetupRagDoll();
        }
    }

    public void SetupRagDoll()
    {
        allRigidbodies = [.. GetComponentsInChildren<RigidBody>()];
        allHingeJoints = [.. GetComponentsInChildren<HingeJoint>()];
        ragdollSetupComplete = true;
        SaveTposeRotation();
    }

    public void TurnToRagDoll(bool toRagdoll, bool setAnimator)
    {
        foreach (RigidBody body in allRigidbodies)
        {
            body.IsKinematic = !toRagdoll;
        }
        isRagdoll = toRagdoll;
        if (setAnimator && myAnimator is not null)
        {
            myAnimator.Enabled = !toRagdoll;
        }
    }

    /// <summary>Saves the T-pose once: a list already present (even empty) is kept.</summary>
    public void SaveTposeRotation() => tposeRotations ??= CurrentRotations();

    public void RestoreTpose() => ApplyRotations(tposeRotations, "T-pose");

    public void SaveOnGroundPose() => onGroundRotations = CurrentRotations();

    public void RestoreOnGroundPose() => ApplyRotations(onGroundRotations, "on-ground pose");

    /// <summary>Puts the root under the hips at height 0, then blends the bones into the on-the-ground pose.</summary>
    public void SetTransformToRagdollPostion()
    {
        if (hipsTransform is null)
        {
            Log.Error($"RagDollController on '{Name}': no hips transform; cannot get up");
            return;
        }
        Vec3 hips = hipsTransform.Position;
        Transform.Position = new Vec3(hips.X, 0f, hips.Z);
        hipsTransform.LocalPosition = new Vec3(0f, hipsTransform.LocalPosition.Y, 0f);
        StartRoutine(nameof(RestoreOnGroundPoseWithAnim));
    }

    internal void OnWakeUp() => TurnToRagDoll(false, false);

    private void DEBUG_ToRagdoll() => TurnToRagDoll(true, false);

    private IEnumerator RestoreOnGroundPoseWithAnim()
    {
        // Checked up front: a short pose list would otherwise fail part-way through the blend.
        if (!CoversAllBodies(onGroundRotations, "on-ground pose"))
        {
            yield break;
        }
        List<Quaternion> target = onGroundRotations!;
        float timer = 0f;
        var start = CurrentRotations();
        Vec3 startHips = hipsTransform?.LocalPosition ?? Vec3.Zero;
        Vec3 endHips = Vec3.Zero;
        while (timer < BlendTime)
        {
            timer += Time.DeltaTime;
            float t = MathF.Min(timer / BlendTime, 1f);
            for (int i = 0; i < allRigidbodies.Count; i++)
            {
                allRigidbodies[i].Transform.Rotation = Quaternion.Lerp(start[i], target[i], t);
            }
            if (hipsTransform is not null)
            {
                hipsTransform.LocalPosition = Vec3.Lerp(startHips, endHips, t);
            }
            yield return null;
        }
        RestoreOnGroundPose();
        if (myAnimator is not null)
        {
            myAnimator.Enabled = true;
        }
    }

    private List<Quaternion> CurrentRotations()
    {
        var rotations = new List<Quaternion>(allRigidbodies.Count);
        foreach (RigidBody body in allRigidbodies)
        {
            rotations.Add(body.Transform.Rotation);
        }
        return rotations;
    }

    private void ApplyRotations(List<Quaternion>? pose, string what)
    {
        if (!CoversAllBodies(pose, what))
        {
            return;
        }
        for (int i = 0; i < allRigidbodies.Count; i++)
        {
            allRigidbodies[i].Transform.Rotation = pose![i];
        }
    }

    /// <summary>
    /// A pose needs a rotation for every body; a shorter (or missing) one is a setup fault that is
    /// reported and leaves the bones as they are rather than posing only some of them.
    /// </summary>
    private bool CoversAllBodies(List<Quaternion>? pose, string what)
    {
        int have = pose?.Count ?? 0;
        if (pose is not null && have >= allRigidbodies.Count)
        {
            return true;
        }
        Log.Error($"RagDollController on '{Name}': the {what} has {have} rotations for {allRigidbodies.Count} bodies; not restored");
        return false;
    }
}

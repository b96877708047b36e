using Engine;

namespace Upcycling;

/// <summary>A self-contained draggable part with its own lift, drag and snap into <see cref="targetTR"/>.</summary>
public class MovingObjects : Behaviour
{
    private const float LiftHeight = 10f;
    private const float LiftTime = 0.5f;
    private const float SnapTime = 1f;

    private RigidBody? objectRB;
    public Transform? targetTR;
    public bool isInteractable;
    public ParticleSystem? completeParticle;
    public bool isAllowingPhysicsWithHitEnabled;
    public bool isElectronicConnector;
#pragma warning disable CS0169 // part of the authored data; nothing reads it yet
    private Vec3 startPos;
#pragma warning restore CS0169

    protected override void OnFirstRun()
    {
        objectRB = GetComponent<RigidBody>();
        isInteractable = true;
        if (!isElectronicConnector) completeParticle?.Stop();
    }

    public void MoveObjectUp()
    {
        Transform.MoveYTo(LiftHeight, LiftTime);
        if (objectRB != null) objectRB.IsKinematic = true;
    }

    public void UpdateObjectPosition(Vec3 position) => Transform.Position += position;

    public void MoveObjectDown()
    {
        if (objectRB != null) objectRB.IsKinematic = false;
    }

    public bool CheckDistanceToObject() => true;

    /// <summary>Parents the part to its target and eases it onto the target's origin, upright; the effect plays when it has turned.</summary>
    public Tween SnapObjectToPos()
    {
        isInteractable = false;
        Transform.SetParent(targetTR, true);
        if (objectRB != null) objectRB.IsKinematic = true;
        Transform.RotateTo(Vec3.Zero, SnapTime).OnComplete(() => completeParticle?.Play());
        return Transform.LocalMoveTo(Vec3.Zero, SnapTime);
    }

    public void SnapInternalObject()
    {
    }
}

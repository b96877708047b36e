using Engine;

namespace Upcycling;

/// <summary>
/// A part the finger can pick up: kinematic while held, it slides with the pointer and drops under
/// physics when let go. Held within <see cref="snapRadius"/> (across the table) of its place, it
/// snaps there with a short move and stays.
/// </summary>
[Serializable]
public abstract class MovingObject
{
    protected const float SnapTime = 0.4f;
    private const int CloseUpCamera = 3;

    public Transform? objectTR;
    public Transform? lookAtTR;
    public RigidBody? objectRB;
    public bool isInteractable = true;
    public bool isInternalObject;
    public bool hasSnapped;

    /// <summary>How close, across the table, the held part must come to its place to snap.</summary>
    public float snapRadius = 0.6f;

    public virtual void MoveObjectUp()
    {
        if (objectRB != null) objectRB.IsKinematic = true;
        if (lookAtTR != null) CameraManager.instance.ChangeCamera(CloseUpCamera, lookAtTR);
    }

    /// <summary>Adds an offset (not a target) to the part's world position.</summary>
    public virtual void UpdateObjectPosition(Vec3 position)
    {
        if (objectTR != null) objectTR.Position += position;
    }

    public virtual void MoveObjectDown()
    {
        if (objectRB != null) objectRB.IsKinematic = false;
    }

    /// <summary>Whether the part is close enough to its place to snap.</summary>
    public virtual bool CheckDistanceToObject() => true;

    /// <summary>Puts the part into its place; reports the end of the motion to the manager.</summary>
    public virtual void SnapObjectToPos() => MovableManager.instance.SnapFinished(this);

    /// <summary>Distance across the table (x and z) from the part to a place.</summary>
    protected float FlatDistanceTo(Transform place)
    {
        Vec3 a = objectTR!.Position, b = place.Position;
        return Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
    }

    /// <summary>Parents the part to <paramref name="place"/> and eases it onto the place's origin and rotation.
    /// A placed part is not picked again: it could never snap back.</summary>
    protected void SnapInto(Transform place, Action? done = null)
    {
        Transform t = objectTR!;
        isInteractable = false;
        if (objectRB != null) objectRB.IsKinematic = true;
        t.SetParent(place, true);
        t.LocalRotateTo(Vec3.Zero, SnapTime);
        t.LocalMoveTo(Vec3.Zero, SnapTime).OnComplete(() =>
        {
            done?.Invoke();
            MovableManager.instance.SnapFinished(this);
        });
    }
}

/// <summary>A cable connector: it plugs into its correct socket, or into the wrong one if taken there.</summary>
[Serializable]
public class MovingConnector : MovingObject
{
#pragma warning disable CS0169 // part of the connector's authored data; nothing reads it yet
    private Vec3 startPos;
    private Vec3 startRotation;
#pragma warning restore CS0169

    public Transform? correctSnapElement;
    public Transform? uncorrectSnapElement;
    public ParticleAttachment? cableAttachment;

    /// <summary>The socket it is plugged into, once snapped.</summary>
    public Transform? pluggedInto;

    public bool IsCorrectlyPlugged => pluggedInto != null && pluggedInto == correctSnapElement;

    public override bool CheckDistanceToObject() => NearestSocket() != null;

    public override void SnapObjectToPos()
    {
        Transform? socket = NearestSocket();
        if (socket == null)
        {
            base.SnapObjectToPos();
            return;
        }
        hasSnapped = true;
        pluggedInto = socket;
        SnapInto(socket);
    }

    private Transform? NearestSocket()
    {
        if (objectTR == null) return null;
        Transform? best = null;
        float bestDistance = snapRadius;
        foreach (Transform? socket in (ReadOnlySpan<Transform?>)[correctSnapElement, uncorrectSnapElement])
        {
            if (socket == null || !socket.IsAlive || IsTaken(socket)) continue;
            float d = FlatDistanceTo(socket);
            // Strictly inside the radius; on a tie the correct socket (listed first) wins.
            if (d < bestDistance) { best = socket; bestDistance = d; }
        }
        return best;
    }

    /// <summary>Another connector is plugged in there already.</summary>
    private bool IsTaken(Transform socket) =>
        MovableManager.instance.connectors.Exists(c => c != this && c.pluggedInto == socket);
}

/// <summary>A part of the drone that goes back into its place.</summary>
[Serializable]
public class DronePart : MovingObject
{
    public ParticleSystem? completeParticle;
    public Transform? targetTR;
    public List<ParticleDrivenBody> cabelsRB = [];

    public void DisableParticle() => completeParticle?.Stop();

    public override bool CheckDistanceToObject() =>
        targetTR != null && objectTR != null && FlatDistanceTo(targetTR) < snapRadius;

    public override void SnapObjectToPos()
    {
        if (targetTR == null)
        {
            base.SnapObjectToPos();
            return;
        }
        hasSnapped = true;
        SnapInto(targetTR, () => completeParticle?.Play());
    }
}

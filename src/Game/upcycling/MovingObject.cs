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
    private const float LiftTime = 0.3f;
    private const float ReturnTime = 0.6f;
    // How far below the table top, or out of the play area across it, a loose part counts as lost.
    private const float LostBelowTable = 1f;
    private const float LostOutside = 1.2f;
    private const int CloseUpCamera = 3;

    public Transform? objectTR;
    public Transform? lookAtTR;
    public RigidBody? objectRB;
    public bool isInteractable = true;
    public bool isInternalObject;
    public bool hasSnapped;

    /// <summary>How close, across the table, the held part must come to its place to snap.</summary>
    public float snapRadius = 0.6f;

    // Where the part lay when first picked (on its tray): a part let go where it would be lost goes back there.
    [NonSerialized] private bool _hasHome;
    [NonSerialized] private Vec3 _homePosition;
    [NonSerialized] private Quaternion _homeRotation;
    [NonSerialized] private Tween _returnMove, _returnTurn;
    // Half the part's size across the table, taken when it is picked.
    [NonSerialized] private Vector2 _halfFootprint;

    /// <summary>
    /// Picks the part up: kinematic, off its tray (hiding the tray no longer hides it) and lifted
    /// clear of the drone, so it is carried over the hull rather than through it.
    /// </summary>
    public virtual void MoveObjectUp()
    {
        if (objectRB != null) objectRB.IsKinematic = true;
        if (lookAtTR != null) CameraManager.instance.ChangeCamera(CloseUpCamera, lookAtTR);
        if (objectTR == null) return;
        RememberHome();
        // Picked again on its way back: it is the player's again.
        _returnMove.Kill();
        _returnTurn.Kill();
        objectTR.SetParent(null, true);
        Bounds b = objectTR.SceneObject.GetComponent<MeshRenderer>()?.WorldBounds ?? new Bounds(objectTR.Position, Vec3.Zero);
        _halfFootprint = new Vector2(b.extents.X, b.extents.Z);
        objectTR.MoveYTo(MovableManager.instance.carryHeight, LiftTime);
    }

    /// <summary>
    /// Adds an offset (not a target) to the part's world position, keeping its whole footprint
    /// inside the play area: let go anywhere, it lands on open table, never inside something else.
    /// </summary>
    public virtual void UpdateObjectPosition(Vec3 position)
    {
        if (objectTR == null) return;
        Vector2 half = _halfFootprint;
        objectTR.Position = MovableManager.instance.playArea.Inset(half.X, half.Y).Clamp(objectTR.Position + position);
    }

    /// <summary>
    /// Lets go: the part drops by physics where it is, unless it would fall into the drone (out of
    /// sight and out of reach); then it goes back to where it was first picked.
    /// </summary>
    public virtual void MoveObjectDown()
    {
        if (objectTR != null && _hasHome && MovableManager.instance.IsOverDrone(objectTR.Position))
        {
            ReturnHome();
            return;
        }
        if (objectRB != null) objectRB.IsKinematic = false;
    }

    /// <summary>Keeps where the part lies now as the place it goes back to (once: the first call wins).</summary>
    public void RememberHome()
    {
        if (_hasHome || objectTR == null) return;
        _hasHome = true;
        _homePosition = objectTR.Position;
        _homeRotation = objectTR.Rotation;
    }

    /// <summary>
    /// Lying loose somewhere the player cannot reach it: fallen off the table or knocked out of
    /// <paramref name="area"/> (a tray hidden with D is not lost, only out of sight).
    /// </summary>
    public bool IsLost(PlayArea area, float tableTop)
    {
        if (objectTR is not { } t || hasSnapped || !isInteractable || !_hasHome) return false;
        if (objectRB is { IsKinematic: true } || !t.SceneObject.ActiveInHierarchy) return false;
        Vec3 p = t.Position;
        if (p.Y < tableTop - LostBelowTable) return true;
        Vec3 inside = area.Clamp(p);
        return Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(inside.X, inside.Z)) > LostOutside;
    }

    /// <summary>Eases the part back to where it lay when first picked (or when the rebuild began).</summary>
    public void ReturnHome()
    {
        Transform t = objectTR!;
        RigidBody? body = objectRB;
        if (body != null) body.IsKinematic = true;
        t.SetParent(null, true);
        _returnTurn = t.RotateTo(Euler.ToEuler(_homeRotation), ReturnTime);
        _returnMove = t.MoveTo(_homePosition, ReturnTime).OnComplete(() =>
        {
            OnBackHome();
            if (body is { IsAlive: true } && !hasSnapped && MovableManager.instance.currentMoving != this) body.IsKinematic = false;
        });
    }

    /// <summary>Runs when a return has brought the part back.</summary>
    protected virtual void OnBackHome() { }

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
    /// Unless <paramref name="staysPickable"/>, a placed part is not picked again.</summary>
    protected void SnapInto(Transform place, Action? done = null, bool staysPickable = false)
    {
        Transform t = objectTR!;
        if (!staysPickable) isInteractable = false;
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

    // Share of the cable's length a held plug may be carried from the cable's start, across the table.
    private const float CableReach = 0.95f;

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
        // A plug can be pulled out again until the drone is closed up.
        SnapInto(socket, staysPickable: true);
    }

    /// <summary>A plug goes no farther from where its cable starts than the cable reaches.</summary>
    public override void UpdateObjectPosition(Vec3 position)
    {
        base.UpdateObjectPosition(position);
        if (objectTR == null || cableAttachment?.Rope is not { IsBuilt: true } cable) return;
        Vec3 from = cable.GetPosition(0);
        Vec3 d = (objectTR.Position - from) with { Y = 0f };
        float reach = CableReach * cable.SegmentLength * (cable.ParticleCount - 1);
        if (d.Length() > reach) objectTR.Position = new Vec3(from.X, objectTR.Position.Y, from.Z) + Vec3.Normalize(d) * reach;
    }

    /// <summary>Knocked so far that its cable snapped: back on the table, it is joined to the drone again.</summary>
    protected override void OnBackHome()
    {
        if (cableAttachment?.Rope is { IsBroken: true } cable) cable.Mend();
    }

    /// <summary>Picked while plugged in: it comes out of its socket first.</summary>
    public override void MoveObjectUp()
    {
        if (hasSnapped)
        {
            hasSnapped = false;
            pluggedInto = null;
            MovableManager.instance.Recount();
        }
        base.MoveObjectUp();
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

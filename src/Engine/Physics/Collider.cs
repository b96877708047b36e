using Jitter2.Collision.Shapes;

namespace Engine;

/// <summary>
/// A collision shape on a scene object. Without a rigid body on the object or an ancestor it is
/// static; on a body it moves with it. With <c>IsTrigger</c> it reports overlaps instead of colliding.
/// </summary>
public abstract partial class Collider : Behaviour
{
    private bool _isTrigger;

    [NonSerialized] internal ColliderRuntime? Runtime;

    /// <summary>
    /// A trigger does not collide: it reports enter and exit to the behaviours on both objects
    /// when a collider starts and stops overlapping it, provided one of the two has a body.
    /// </summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger != value)
            {
                _isTrigger = value;
                MarkShapeChanged();
            }
        }
    }

    /// <summary>The body this collider belongs to: the nearest on its object or an ancestor.</summary>
    public RigidBody? AttachedRigidBody => Runtime is { Synced: true } r ? r.Body : FindBody();

    protected internal override void OnEnabled() => World.Physics.Register(this);

    protected internal override void OnDisabled() => World.Physics.Unregister(this);

    /// <summary>Authored shape values changed: the shape is rebuilt at the next sync.</summary>
    internal void MarkShapeChanged()
    {
        if (Runtime is { } r)
        {
            r.ShapeChanged = true;
            r.Owner.StructureChanged = true;
        }
    }

    internal RigidBody? FindBody()
    {
        if (_owner is null)
        {
            return null;
        }
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<RigidBody>() is { Native: not null } body)
            {
                return body;
            }
        }
        return null;
    }

    /// <summary>Whether this collider moves on its own for trigger purposes (a body or a character).</summary>
    internal virtual bool CountsAsBody => AttachedRigidBody is not null;

    /// <summary>
    /// Builds the shapes of this collider placed at <paramref name="placement"/> in its host's frame
    /// (the body's, or its own for a static collider), with the object's scale applied.
    /// </summary>
    internal abstract void BuildShapes(in ShapePlacement placement, ShapeInfo info, List<RigidBodyShape> into);

    /// <summary>Triangle geometry in the host frame, for colliders made of triangles; null for solids.</summary>
    internal virtual MeshGeometry? BuildGeometry(in ShapePlacement placement) => null;

    /// <summary>Texture coordinate at a hit on <paramref name="shape"/> (a shape of this collider).</summary>
    internal virtual Vector2 TextureCoordAt(RigidBodyShape shape, Vector3 worldPoint) => Vector2.Zero;

    /// <summary>Stores a finite length of zero or more and rebuilds the shape; anything else is refused.</summary>
    internal void SetLength(ref float field, float value, string what) =>
        SetShapeValue(ref field, value, float.IsFinite(value) && value >= 0f, what);

    /// <summary>Stores a finite offset and rebuilds the shape; anything else is refused.</summary>
    internal void SetOffset(ref Vector3 field, Vector3 value, string what) =>
        SetShapeValue(ref field, value, PhysicsMath.IsFinite(value), what);

    /// <summary>Stores <paramref name="value"/> and rebuilds the shape when <paramref name="ok"/>; otherwise the old value stays.</summary>
    internal void SetShapeValue<T>(ref T field, T value, bool ok, string what)
    {
        if (Accept(ok, what, value))
        {
            field = value;
            MarkShapeChanged();
        }
    }

    /// <summary>Warns that a value was refused; the collider keeps its old one.</summary>
    internal bool Accept<T>(bool ok, string what, T value)
    {
        if (!ok)
        {
            Log.Warning($"{GetType().Name} on '{(_owner is null ? "?" : Name)}': refused {what} {value}; kept the previous value.");
        }
        return ok;
    }
}

/// <summary>Where a collider's own frame sits in its host body's frame, and the scale to apply.</summary>
internal readonly record struct ShapePlacement(Vector3 Position, Quaternion Rotation, Vector3 Scale)
{
    public Vector3 Place(Vector3 local) => Position + Vector3.Transform(local * Scale, Rotation);

    public Matrix4x4 Matrix =>
        Matrix4x4.CreateScale(Scale) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);

    public bool NearlyEquals(in ShapePlacement o) =>
        Vector3.DistanceSquared(Position, o.Position) < 1e-10f
        && MathF.Abs(Quaternion.Dot(Rotation, o.Rotation)) > 1f - 1e-7f
        && Vector3.DistanceSquared(Scale, o.Scale) < 1e-10f;
}

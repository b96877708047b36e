/*
 * Keeps the local position, rotation and scale as the stored pose and derives the world matrix and
 * rotation from them on demand. Local setters store a value and call MarkDirty, which flags this
 * transform and its descendants; the next world read goes through Refresh, which pulls fresh
 * values down from the ancestors. World setters convert through the parent and then use the local
 * setters. SetParent checks the link, has the lifecycle change it through LinkParent, and then
 * rebuilds the local pose when the world pose must stay.
 */
namespace Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, in a left-handed world
/// (x right, y up, z forward). Matrices follow System.Numerics' row-vector convention
/// (<c>world = local * parent</c>); Euler angles are degrees applied z, then x, then y.
/// World matrices are cached and recomputed when the object or an ancestor moves.
/// </summary>
public partial class Transform : Component
{
    /// <summary>
    /// List order is the sibling order. It must mirror the children's _parent fields, so links are
    /// changed through LinkParent, which updates both sides.
    /// </summary>
    internal readonly List<Transform> _children = [];
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _rotation = Quaternion.Identity;
    /// <summary>
    /// Starts true so the first world read computes the cache. A clean transform has clean
    /// ancestors, because MarkDirty flags whole subtrees and Refresh updates the parent first.
    /// </summary>
    private bool _dirty = true;

    /// <summary>Grows whenever this transform's world pose may have changed (own or an ancestor's move).</summary>
    [HideInInspector]
    public int Version { get; private set; }

    public Transform? Parent => _parent;

    [HideInInspector]
    public IReadOnlyList<Transform> Children => _children;

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    [HideInInspector]
    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t._parent is not null)
            {
                t = t._parent;
            }
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Normalized because the matrix conversion in LocalMatrix expects a unit quaternion, and
        // repeated Rotate calls would otherwise accumulate rounding drift.
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    [HideInInspector]
    public Vector3 LocalEulerAngles
    {
        get => Euler.ToEuler(_localRotation);
        set => LocalRotation = Euler.ToQuaternion(value);
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        // If the parent's matrix cannot be inverted, WorldToLocal is the identity and the world
        // value is stored as the local position unchanged.
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _rotation; }
        // World rotation is parent * local, so the parent's inverse goes on the left. Swapping the
        // operands would give a different rotation.
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    [HideInInspector]
    public Vector3 EulerAngles
    {
        get => Euler.ToEuler(Rotation);
        set => Rotation = Euler.ToQuaternion(value);
    }

    /// <summary>The world scale, ignoring shear.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    [HideInInspector]
    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Euler.LookRotation(value, Vector3.UnitY);
    }

    [HideInInspector]
    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        // Built from the world Y axis alone, so the current heading is not carried into the new
        // rotation.
        set => Rotation = Quaternion.Normalize(Euler.FromToRotation(Vector3.UnitY, value));
    }

    [HideInInspector]
    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = Quaternion.Normalize(Euler.FromToRotation(Vector3.UnitX, value));
    }

    /// <summary>
    /// With row vectors the leftmost factor acts first: scale, then rotation, then translation.
    /// Another order would scale or rotate the offset too.
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 LocalToWorld
    {
        get { Refresh(); return _localToWorld; }
    }

    /// <summary>
    /// A zero scale on an axis makes the matrix singular; the identity is then returned, so points
    /// pass through unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out Matrix4x4 inv) ? inv : Matrix4x4.Identity;

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocal);

    /// <summary>Rotates a direction (no scale).</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);

    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));

    /// <summary>Transforms a vector with rotation and scale (no translation).</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorld);

    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocal);

    /// <summary>Turns the forward axis toward <paramref name="target"/>, keeping the up axis as near to <paramref name="worldUp"/> as it can.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        Vector3 dir = target - Position;
        // Compares a squared length, so targets closer than about 1e-6 units give no usable
        // direction and the rotation stays as it was.
        if (dir.LengthSquared() > 1e-12f)
        {
            Rotation = Euler.LookRotation(dir, worldUp ?? Vector3.UnitY);
        }
    }

    public void LookAt(Transform target, Vector3? worldUp = null) => LookAt(target.Position, worldUp);

    /// <summary>Rotates by Euler angles (degrees) about the local axes, or the world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, bool relativeToSelf = true)
    {
        Quaternion q = Euler.ToQuaternion(eulerDegrees);
        if (relativeToSelf)
        {
            // The right-hand quaternion acts first, so q turns about the object's own axes here,
            // while q on the left below turns about the world axes.
            LocalRotation = _localRotation * q;
        }
        else
        {
            Rotation = q * Rotation;
        }
    }

    /// <summary>Rotates about a world axis through a world point.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        Quaternion q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * (MathF.PI / 180f));
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    /// <summary>
    /// The offset is rotated but not scaled: one unit along a local axis moves one world unit even
    /// under a parent scaled by 2.
    /// </summary>
    public void Translate(Vector3 offset, bool relativeToSelf = true) =>
        Position += relativeToSelf ? TransformDirection(offset) : offset;

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Re-parents; with <paramref name="keepWorld"/> the world pose stays, otherwise the local pose stays.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == _parent)
        {
            return;
        }
        // Starting at the new parent itself also rejects parenting to self. A cycle would make
        // Root loop forever and MarkDirty recurse without end.
        for (Transform? p = parent; p is not null; p = p._parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent!.Name}'.");
            }
        }
        if (parent is not null && parent.World != World)
        {
            throw new InvalidOperationException("Cannot parent across worlds.");
        }
        // Both must be read before the link changes, since a dirty cache would otherwise be
        // computed against the new parent.
        Matrix4x4 world = LocalToWorld;
        Quaternion worldRot = Rotation;
        World.Lifecycle.Reparent(this, parent);
        if (keepWorld)
        {
            Matrix4x4 local = world;
            if (parent is not null && Matrix4x4.Invert(parent.LocalToWorld, out Matrix4x4 inv))
            {
                // From world = local * parent follows local = world * inverse(parent). For a
                // parent at x = 10 with scale 2, a world x of 14 becomes a local x of 2.
                local = world * inv;
            }
            _localPosition = local.Translation;
            _localRotation = parent is null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
            // Divides axis by axis: a world scale of 6 under a parent scale of 2 gives 3. Shear is
            // not preserved.
            _localScale = parent is null ? ScaleOf(world) : ScaleOf(world) / Nonzero(parent.LossyScale);
        }
        // Needed in both modes: the fields above were written directly, and keeping the local pose
        // under a new parent moves the object in the world.
        MarkDirty();
    }

    /// <summary>Internal link change used by the lifecycle (no pose fix-up).</summary>
    internal void LinkParent(Transform? parent, int index = -1)
    {
        // Removal comes first, so the index counts siblings without this one. A negative or too
        // large index appends. Callers must mark the transform dirty if its cache was already
        // computed.
        _parent?._children.Remove(this);
        _parent = parent;
        if (parent is not null)
        {
            if (index < 0 || index > parent._children.Count)
            {
                parent._children.Add(this);
            }
            else
            {
                parent._children.Insert(index, this);
            }
        }
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? SceneObject.Scene?.IndexOfRoot(SceneObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (_parent is null)
        {
            SceneObject.Scene?.MoveRoot(SceneObject, index);
            return;
        }
        _parent._children.Remove(this);
        // The upper bound is the count after removal. Among four siblings, int.MaxValue clamps to
        // 3, which inserts at the end.
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by a name or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        Transform? t = this;
        foreach (string part in path.Split('/'))
        {
            // Each part matches direct children, and the first match is final: if two children are
            // named A and just the second holds B, "A/B" returns null.
            t = t._children.FirstOrDefault(c => c.Name == part);
            if (t is null)
            {
                return null;
            }
        }
        return t;
    }

    /// <summary>
    /// A transform counts as a child of itself, because the walk starts here.
    /// </summary>
    public bool IsChildOf(Transform ancestor)
    {
        for (Transform? t = this; t is not null; t = t._parent)
        {
            if (t == ancestor)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Does not stop at transforms that are already dirty: Version must grow for each move, even
    /// when nobody read the pose in between.
    /// </summary>
    internal void MarkDirty()
    {
        _dirty = true;
        Version++;
        if (_owner is { } owner)
        {
            owner.World.TransformEpoch++;
        }
        foreach (Transform c in _children)
        {
            c.MarkDirty();
        }
    }

    private void Refresh()
    {
        if (!_dirty)
        {
            return;
        }
        Matrix4x4 local = LocalMatrix;
        if (_parent is null)
        {
            _localToWorld = local;
            _rotation = _localRotation;
        }
        else
        {
            // Reading the parent's matrix refreshes it first, so a dirty chain is resolved from
            // the root down.
            _localToWorld = local * _parent.LocalToWorld;
            // Tracked apart from the matrix so that scale and shear do not enter the rotation.
            _rotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _dirty = false;
    }

    /// <summary>
    /// The first three rows are the scaled axes, so their lengths are the scale: a row (0, 2, 0)
    /// gives 2. Results are never negative.
    /// </summary>
    private static Vector3 ScaleOf(Matrix4x4 m) => new(
        new Vector3(m.M11, m.M12, m.M13).Length(),
        new Vector3(m.M21, m.M22, m.M23).Length(),
        new Vector3(m.M31, m.M32, m.M33).Length());

    /// <summary>
    /// Replaces near-zero divisors by 1 so the division in SetParent stays finite: (0, 2, 3)
    /// becomes (1, 2, 3).
    /// </summary>
    private static Vector3 Nonzero(Vector3 v) => new(
        MathF.Abs(v.X) < 1e-12f ? 1f : v.X, MathF.Abs(v.Y) < 1e-12f ? 1f : v.Y, MathF.Abs(v.Z) < 1e-12f ? 1f : v.Z);
}

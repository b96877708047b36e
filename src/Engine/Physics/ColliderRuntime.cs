using Jitter2.Collision.Shapes;
using NativeBody = Jitter2.Dynamics.RigidBody;

namespace Engine;

/// <summary>What the physics world keeps for a registered collider.</summary>
internal sealed class ColliderRuntime(PhysicsWorld owner, Collider collider, int id)
{
    public readonly PhysicsWorld Owner = owner;
    public readonly Collider Collider = collider;
    public readonly int Id = id;
    public readonly ShapeInfo Info = new(collider);
    public readonly List<RigidBodyShape> Shapes = [];

    /// <summary>The body it belongs to (null: static), as of the last sync.</summary>
    public RigidBody? Body;

    /// <summary>The native body holding the shapes: the body's, or a static one of its own.</summary>
    public NativeBody? Host;
    public bool OwnsHost;
    public ShapePlacement Placement;
    public bool ShapeChanged = true;
    public bool Synced;
    public int TransformVersion = -1;

    /// <summary>For a mesh collider: its triangles.</summary>
    public MeshVolume? Volume;

    /// <summary>For a trigger: its shape in its own frame, kept out of the world.</summary>
    public RigidBodyShape? TriggerShape;
}

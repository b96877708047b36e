namespace Engine;

/// <summary>
/// A report about a chunk handed to every listener in turn before the package acts on it. Any
/// listener may set or clear <see cref="Cancel"/>; the value after the last listener decides.
/// </summary>
public abstract class FractureEvent
{
    public FracturedObject Source { get; internal set; } = null!;
    public FractureChunk Chunk { get; internal set; } = null!;

    /// <summary>World point where it happened.</summary>
    public Vec3 Point { get; internal set; }

    /// <summary>When still set after the listeners, the package drops the event.</summary>
    public bool Cancel { get; set; }
}

/// <summary>A held chunk is about to come loose. Cancelled, it stays held in place.</summary>
public sealed class ChunkDetachEvent : FractureEvent
{
}

/// <summary>
/// A free chunk ran into something: another chunk still held (then, unless cancelled, that one
/// comes loose as well) or another collider the physics reported.
/// </summary>
public sealed class ChunkCollisionEvent : FractureEvent
{
    /// <summary>The held chunk that was hit, if it was one.</summary>
    public FractureChunk? OtherChunk { get; internal set; }

    /// <summary>The collider that was hit, when the physics reported it.</summary>
    public Collider? OtherCollider { get; internal set; }
}

/// <summary>Hears the reports of breakable objects that list it.</summary>
public interface IFractureListener
{
    void OnChunkDetach(ChunkDetachEvent e);

    void OnChunkCollision(ChunkCollisionEvent e);
}

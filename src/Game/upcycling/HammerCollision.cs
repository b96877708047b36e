using Engine;

namespace Upcycling;

/// <summary>
/// On the hammer head's trigger: knocks "Electronic" parts up and pushes breakable pieces (layer 9)
/// apart, and lets the breakable objects' chunk reports go ahead. The head acts only while it
/// strikes: carried to the working spot or steered about, it passes through the drone's bits,
/// and that must not break them. A shell a strike has begun to break keeps breaking (its loose
/// chunks knock the others off) after the strike.
/// </summary>
public class HammerCollision : Behaviour, IFractureListener
{
    private const int BreakableLayer = 9;
    private static readonly Vec3 ElectronicKick = new(0f, 500f, 0f);
    private const float BreakablePush = 1000f;

    /// <summary>The head is coming down (set by the hammer from its strike until it is back at rest).</summary>
    public bool striking;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!striking) return;
        if (other.SceneObject.Tag == "Electronic" && other.AttachedRigidBody is { } part)
        {
            part.IsKinematic = false;
            part.AddForce(ElectronicKick);
        }
        if (other.SceneObject.Layer == BreakableLayer && other.GetComponent<RigidBody>() is { } piece)
        {
            piece.IsKinematic = false;
            piece.AddForce(RandomHorizontal(World.Random) * BreakablePush);
        }
    }

    private static Vec3 RandomHorizontal(Random random)
    {
        // A random point inside the unit circle, normalised.
        Vector2 p;
        do p = new Vector2(random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f);
        while (p.LengthSquared() > 1f || p.LengthSquared() < 1e-8f);
        p = Vector2.Normalize(p);
        return new Vec3(p.X, 0f, p.Y);
    }

    // Only clears the cancel flag, never sets it: other code may let a chunk go (the drone shedding its bits).
    public void OnChunkDetach(ChunkDetachEvent e)
    {
        if (striking || HasLooseChunk(e.Source)) e.Cancel = false;
    }

    public void OnChunkCollision(ChunkCollisionEvent e) => e.Cancel = false;

    private static bool HasLooseChunk(FracturedObject? shell)
    {
        if (shell == null) return false;
        IReadOnlyList<FractureChunk> chunks = shell.Chunks;
        for (int i = 0; i < chunks.Count; i++) if (chunks[i].IsFree) return true;
        return false;
    }
}

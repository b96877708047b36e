using Engine;

namespace Upcycling;

public partial class DroneSceneFlow
{
    /// <summary>
    /// Lets go of the broken bits the hammer left on the drone. Held, they would ride along as
    /// kinematic bodies pressed into the hull and fling the drone about once it is under physics.
    /// </summary>
    public void ShedBrokenParts()
    {
        foreach (FracturedObject shell in brokenShells) ReleaseRest(shell);
        foreach (RigidBody part in brokenParts)
        {
            if (!part.IsAlive) continue;
            part.Transform.SetParent(null, true);
            part.IsKinematic = false;
        }
    }

    /// <summary>
    /// A shell a strike has broken for the most part comes off whole: the few chunks left would
    /// look like a bit still to smash while the count says it is gone, or the other way round.
    /// </summary>
    private void DropBrokenShells()
    {
        for (int i = 0; i < brokenShells.Count; i++)
        {
            FracturedObject shell = brokenShells[i];
            IReadOnlyList<FractureChunk> chunks = shell.Chunks;
            int free = 0;
            for (int k = 0; k < chunks.Count; k++) if (chunks[k].IsFree) free++;
            if (free < chunks.Count && free * 2 >= chunks.Count) ReleaseRest(shell);
        }
    }

    /// <summary>Lets every chunk still held go, whatever the shell's listeners would say.</summary>
    private static void ReleaseRest(FracturedObject shell)
    {
        bool cancelled = shell.EventsStartCancelled;
        shell.EventsStartCancelled = false;
        foreach (FractureChunk chunk in shell.Chunks)
            if (!chunk.IsFree) shell.Detach(chunk, chunk.Transform.Position);
        shell.EventsStartCancelled = cancelled;
    }

    /// <summary>Broken bits still on the drone: chips not knocked off and shells with unbroken chunks.</summary>
    public int BrokenBitsLeft()
    {
        int n = 0;
        // Index loops: this runs every frame and must not allocate enumerators.
        for (int i = 0; i < brokenParts.Count; i++) if (brokenParts[i] is { IsAlive: true, IsKinematic: true }) n++;
        for (int i = 0; i < brokenShells.Count; i++)
        {
            IReadOnlyList<FractureChunk> chunks = brokenShells[i].Chunks;
            for (int k = 0; k < chunks.Count; k++)
            {
                if (chunks[k].IsFree) continue;
                n++;
                break;
            }
        }
        return n;
    }

    /// <summary>
    /// The placed parts become part of the drone: without bodies of their own, their colliders join
    /// the drone's once it is under physics, instead of riding in it as kinematic bodies.
    /// </summary>
    public void FixPlacedParts()
    {
        var parts = _parts ?? MovableManager.instance;
        foreach (MovingObject part in parts.movingObjects)
        {
            if (!part.hasSnapped || part.objectRB is not { IsAlive: true } body) continue;
            SceneObject.Destroy(body);
            part.objectRB = null;
        }
    }
}

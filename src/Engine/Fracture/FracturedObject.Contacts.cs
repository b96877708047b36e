/*
 * Each physics step tests free chunks against held ones by world bounds and reports pairs that
 * have begun to overlap. Touching carries the previous step's pairs, and Detach seeds it with
 * those a released chunk already overlaps. A report can itself free the held chunk mid-loop.
 */
namespace Engine;

public sealed partial class FracturedObject
{
    // Chunk bounds shrink by this share before the overlap test, so faces that merely touch do not count.
    private const float ContactShrink = 0.85f;

    protected internal override void OnPhysicsStep()
    {
        TouchingNow.Clear();
        for (int i = 0; i < ChunkList.Count; i++)
        {
            FractureChunk free = ChunkList[i];
            if (!free.IsFree || !free.IsAlive) continue;
            for (int j = 0; j < ChunkList.Count; j++)
            {
                FractureChunk held = ChunkList[j];
                if (held.IsFree || !held.IsAlive || !Overlaps(free, held)) continue;
                long key = PairKey(free, held);
                TouchingNow.Add(key);
                if (!Touching.Contains(key)) ReportCollision(free, held, null, (free.Transform.Position + held.Transform.Position) * 0.5f);
            }
        }
        Touching.Clear();
        foreach (long k in TouchingNow) Touching.Add(k);
    }

    private static bool Overlaps(FractureChunk a, FractureChunk b)
    {
        Bounds x = a.WorldBounds, y = b.WorldBounds;
        // Two unit cubes overlap only with centres under 0.85 apart on all three axes; face to
        // face, at 1, the gap is 0.15.
        Vec3 gap = Vec3.Abs(x.center - y.center) - (x.extents + y.extents) * ContactShrink;
        return gap.X < 0f && gap.Y < 0f && gap.Z < 0f;
    }

    /// <summary>
    /// Free index in the high half, held in the low, so argument order matters and list positions
    /// must stay stable between steps.
    /// </summary>
    private long PairKey(FractureChunk a, FractureChunk b) => ((long)ChunkList.IndexOf(a) << 32) | (uint)ChunkList.IndexOf(b);
}

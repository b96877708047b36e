namespace Engine;

/// <summary>
/// The arrays behind one mesh collider's triangles: its geometry in the host frame and its tree.
/// A collider that is rebuilt after every stroke would otherwise leave about three times its mesh's
/// bytes to the collector each time; the physics world takes the buffers back when the collider's
/// triangles go and hands them to the next build. The arrays only grow, each with some room, so a
/// warm rebuild of a similar mesh allocates nothing. Counts live with their users, not here.
/// </summary>
internal sealed class MeshShapeBuffers
{
    public Vector3[] Vertices = [];
    public int[] Triangles = [];
    public int[] Source = [];

    public TriangleBvh.Tri[] Tris = [];
    public TriangleBvh.TriUv[] Uvs = [];
    public int[] TreeSource = [];
    public TriangleBvh.WideNode[] Wide = [];
    public TriangleBvh.TriPack[] Packs = [];
    public int[] PackStart = [];

    /// <summary>
    /// <paramref name="array"/> with room for at least <paramref name="count"/> items, its old
    /// contents not kept (every user writes what it reads).
    /// </summary>
    public static T[] Fit<T>(ref T[] array, int count)
    {
        if (array.Length < count)
        {
            // Half as much again, so a mesh a little larger than the last one fits next time.
            array = GC.AllocateUninitializedArray<T>(count + count / 2 + 16);
        }
        return array;
    }
}

/// <summary>
/// Buffers waiting for the next collider build. Taken and given back from any thread (a mesh can be
/// prepared on a worker); kept to a bounded number, so a scene that drops many colliders at once
/// leaves the rest to the collector. A build takes the smallest buffers its triangles fit in, so
/// blocks of a sculpt that differ in size each find buffers that need not grow.
/// </summary>
internal sealed class MeshShapeBufferPool
{
    private const int MaxKept = 64;

    private readonly List<MeshShapeBuffers> _free = [];

    /// <summary>Buffers for a mesh of <paramref name="triangles"/> triangles: the best fit, else the largest kept (which grows least).</summary>
    public MeshShapeBuffers Rent(int triangles)
    {
        lock (_free)
        {
            int best = -1;
            for (int i = 0; i < _free.Count; i++)
            {
                if (best < 0 || Better(_free[i].Tris.Length, _free[best].Tris.Length, triangles)) best = i;
            }
            if (best < 0)
            {
                return new MeshShapeBuffers();
            }
            MeshShapeBuffers taken = _free[best];
            _free[best] = _free[^1];
            _free.RemoveAt(_free.Count - 1);
            return taken;
        }
    }

    /// <summary>Whether a room beats the best so far: the smaller of two that fit, else the larger.</summary>
    private static bool Better(int room, int bestRoom, int needed) =>
        room >= needed ? bestRoom < needed || room < bestRoom : bestRoom < needed && room > bestRoom;

    public void Return(MeshShapeBuffers buffers)
    {
        lock (_free)
        {
            if (_free.Count < MaxKept)
            {
                _free.Add(buffers);
            }
        }
    }
}

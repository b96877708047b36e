internal sealed partial class IsoSurfaceExtractor
{
    /// <summary>
    /// A crossing edge's share of triangles costs about as much as classifying this many samples (its
    /// vertex is placed in the next step, cut by this build's own counts).
    /// </summary>
    private const int SamplesPerVertex = 16;

    // Vertices per plane of the last build, for lattices of the size it had (-1: none yet).
    private int[] _planeVertices = [];
    private int _pastNx = -1, _pastNy = -1, _pastNz = -1;

    /// <summary>
    /// Cuts the lattice into z-slabs. Surfaces are not spread evenly over z, so when the last build
    /// had a lattice of this size (a sculpt changes little between builds) the cuts give every slab
    /// an even share of its cost: its samples plus its vertices. The slabs decide only which thread
    /// makes which part; the mesh is the same for any cuts.
    /// </summary>
    private void PlanSlabs(int parallelism)
    {
        parallelism = Math.Max(1, parallelism);
        _parallelism = parallelism;
        // Three slabs per thread let the others take over the work of a thread that loses its core
        // and even out what the estimate misses; more cost more than they balance, since every slab
        // classifies one plane of the next again and reads its border planes the careful way. One
        // slab keeps the serial path plain.
        _slabCount = parallelism == 1 ? 1 : Math.Max(1, Math.Min(_nz, parallelism * 3));
        Grow(ref _slabZ, _slabCount + 1);
        GrowHolders(ref _slabs, _slabCount);
        bool known = _pastNx == _nx && _pastNy == _ny && _pastNz == _nz;
        Grow(ref _planeVertices, _nz);
        if (_slabCount == 1 || !known)
        {
            for (int s = 0; s <= _slabCount; s++)
            {
                _slabZ[s] = (int)((long)_nz * s / _slabCount);
            }
            return;
        }
        long total = 0;
        for (int z = 0; z < _nz; z++)
        {
            total += PlaneCost(z);
        }
        // Slab s ends at the first plane where the running cost reaches s/count of the total,
        // keeping at least one plane in every slab.
        _slabZ[0] = 0;
        long sum = 0;
        int at = 0;
        for (int s = 1; s < _slabCount; s++)
        {
            long goal = total * s / _slabCount;
            int last = _nz - (_slabCount - s);
            while (at < last && (at <= _slabZ[s - 1] || sum + PlaneCost(at) / 2 <= goal))
            {
                sum += PlaneCost(at);
                at++;
            }
            _slabZ[s] = at;
        }
        _slabZ[_slabCount] = _nz;
    }

    /// <summary>The first plane of every slab of the last build, and the plane count after the last.</summary>
    internal ReadOnlySpan<int> SlabCuts => _slabZ.AsSpan(0, _slabCount + 1);

    private long PlaneCost(int z) => (long)_nx * _ny + (long)SamplesPerVertex * _planeVertices[z];

    /// <summary>Keeps the vertex counts of the build just run for planning the next one.</summary>
    private void RememberPlaneCosts()
    {
        _pastNx = _nx;
        _pastNy = _ny;
        _pastNz = _nz;
    }
}

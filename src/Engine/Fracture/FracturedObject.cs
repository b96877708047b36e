namespace Engine;

/// <summary>
/// A breakable object, split into chunks when it first runs (or on <see cref="Prefracture"/>): its mesh is cut into convex pieces,
/// each a child object that rides on it, and its own renderer is switched off. A chunk comes loose
/// when struck; each detach, and each collision of a loose chunk, is first reported to the
/// listeners, who may cancel it. A loose chunk that runs into a held one knocks it loose too.
/// </summary>
public sealed partial class FracturedObject : Behaviour
{
    public int ChunkCount { get; set; } = 8;
    public int Seed { get; set; } = 1;

    /// <summary>Held chunks whose centre lies this close to a strike come loose with the struck one.</summary>
    public float StrikeRadius { get; set; }

    /// <summary>Reports start cancelled, so nothing breaks unless a listener clears the flag.</summary>
    public bool EventsStartCancelled { get; set; }

    /// <summary>Mass of each loose chunk.</summary>
    public float ChunkMass { get; set; } = 0.2f;

    public List<IFractureListener> Listeners { get; set; } = [];

    /// <summary>Why the mesh could not be split, or null.</summary>
    public string? LastError { get; private set; }

    public event Action<FractureChunk>? ChunkReleased;

    // Runtime state, empty in a clone until it takes over the chunks copied with it.
    [NonSerialized] private List<FractureChunk>? _chunkList;
    // Pairs (free, held) overlapping at the last step, so each contact is reported once.
    [NonSerialized] private HashSet<long>? _touchingSet, _touchingNowSet;

    private List<FractureChunk> ChunkList => _chunkList ??= [];
    private HashSet<long> Touching => _touchingSet ??= [];
    private HashSet<long> TouchingNow => _touchingNowSet ??= [];

    public IReadOnlyList<FractureChunk> Chunks => ChunkList;

    protected internal override void OnFirstRun() => Prefracture();

    /// <summary>Builds the chunks (once: chunks already under the object, as in a clone, are taken over).</summary>
    public void Prefracture()
    {
        if (ChunkList.Count > 0) return;
        foreach (FractureChunk existing in SceneObject.GetComponentsInChildren<FractureChunk>(true))
        {
            existing.Owner = this;
            ChunkList.Add(existing);
        }
        if (ChunkList.Count > 0) return;
        if (GetComponent<MeshFilter>()?.SharedMesh is not { } mesh)
        {
            LastError = $"{Name}: a breakable object needs a mesh to split.";
            Log.Error(LastError);
            return;
        }
        if (!ConvexSplitter.TrySplit(mesh, ChunkCount, Seed, out List<ConvexSplitter.Piece> pieces, out string? error))
        {
            LastError = $"{Name}: {error}";
            Log.Error(LastError);
            return;
        }
        var renderer = GetComponent<MeshRenderer>();
        for (int i = 0; i < pieces.Count; i++) ChunkList.Add(CreateChunk(pieces[i], i, renderer));
        if (renderer != null) renderer.Enabled = false;
    }

    private FractureChunk CreateChunk(ConvexSplitter.Piece piece, int index, MeshRenderer? source)
    {
        Vec3 centre = piece.Centre;
        var obj = SceneObject.Create($"{Name} chunk {index}", Transform);
        obj.Layer = SceneObject.Layer;
        obj.Tag = SceneObject.Tag;
        obj.Transform.LocalPosition = centre;
        Mesh mesh = piece.ToMesh(centre, $"{Name} chunk {index}");
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = obj.AddComponent<MeshRenderer>();
        if (source != null) renderer.SharedMaterials = source.SharedMaterials;
        var chunk = obj.AddComponent<FractureChunk>();
        chunk.Owner = this;
        chunk.LocalBounds = mesh.Bounds;
        OnChunkCreated(chunk);
        return chunk;
    }

    partial void OnChunkCreated(FractureChunk chunk);

    /// <summary>Strikes the object at a world point: the held chunks within <paramref name="radius"/>
    /// of it come loose, or the nearest one when none is that close.</summary>
    public void Strike(Vec3 point, float radius)
    {
        FractureChunk? nearest = null;
        float best = float.MaxValue;
        bool any = false;
        for (int i = 0; i < ChunkList.Count; i++)
        {
            FractureChunk c = ChunkList[i];
            if (c.IsFree || !c.IsAlive) continue;
            float d = Vec3.Distance(c.Transform.Position, point);
            if (d < best) { best = d; nearest = c; }
            if (d > radius) continue;
            any = true;
            Detach(c, point);
        }
        if (!any && nearest != null) Detach(nearest, point);
    }

    internal void StrikeChunk(FractureChunk struck, Vec3 point)
    {
        Detach(struck, point);
        if (StrikeRadius > 0f) Strike(struck.Transform.Position, StrikeRadius);
    }

    /// <summary>Reports a chunk coming loose and, unless a listener cancels, sets it free.</summary>
    public bool Detach(FractureChunk chunk, Vec3 point)
    {
        if (chunk.IsFree || chunk.Owner != this) return false;
        var e = new ChunkDetachEvent { Source = this, Chunk = chunk, Point = point, Cancel = EventsStartCancelled };
        Notify(e);
        if (e.Cancel) return false;
        chunk.Release();
        // Neighbours it touches as it starts do not count as hits.
        for (int i = 0; i < ChunkList.Count; i++)
            if (!ChunkList[i].IsFree && Overlaps(chunk, ChunkList[i])) Touching.Add(PairKey(chunk, ChunkList[i]));
        ChunkReleased?.Invoke(chunk);
        return true;
    }

    internal void ReportCollision(FractureChunk free, FractureChunk? held, Collider? other, Vec3 point)
    {
        var e = new ChunkCollisionEvent
        {
            Source = this, Chunk = free, OtherChunk = held, OtherCollider = other, Point = point, Cancel = EventsStartCancelled,
        };
        Notify(e);
        if (!e.Cancel && held != null) Detach(held, point);
    }

    private void Notify(FractureEvent e)
    {
        for (int i = 0; i < Listeners.Count; i++)
        {
            IFractureListener l = Listeners[i];
            if (l is Component { IsAlive: false }) continue;
            try
            {
                if (e is ChunkDetachEvent d) l.OnChunkDetach(d);
                else l.OnChunkCollision((ChunkCollisionEvent)e);
            }
            catch (Exception ex)
            {
                Log.Error($"{Name}: fracture listener {l.GetType().Name} failed: {ex.Message}");
            }
        }
    }
}

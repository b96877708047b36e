using Engine;

/// <summary>
/// An implicit surface edited by strokes (a soft sphere or box, adding or carving) and remeshed
/// after each. The strokes are kept, so a rebuilt lattice (another cell size, a reloaded scene)
/// replays them and shows the same model.
/// </summary>
public partial class IncrementalModeling : ImplicitSurface
{
    public bool bSaveBrushHistory = true;
    public List<Brush> _brushHistory = [];

    /// <summary>Replays every stored stroke, in order, on the fresh lattice.</summary>
    public override void InitializePowerMap()
    {
        _allChanged = true;
        base.InitializePowerMap();
        foreach (Brush stroke in _brushHistory)
        {
            if (ReplayCancelled)
            {
                return;
            }
            stroke.Draw(this);
        }
    }

    /// <summary>Called before a stroke or an undo writes the lattice, so nothing still reading it is left behind.</summary>
    protected virtual void BeforeLatticeChange()
    {
    }

    /// <summary>A replay on a worker thread can be stopped between strokes (the model is then being thrown away).</summary>
    protected virtual bool ReplayCancelled => false;

    public void AddSphere(Transform brushTransform, float radius, float powerScale, float fadeRadius) =>
        Apply(Brush.Shape.sphere, brushTransform, radius, System.Numerics.Vector3.One, powerScale, fadeRadius);

    public void AddBox(Transform brushTransform, System.Numerics.Vector3 extents, float powerScale, float fadeRadius) =>
        Apply(Brush.Shape.box, brushTransform, 1f, extents, powerScale, fadeRadius);

    /// <summary>Adds a metaball of the given density at a point of the model's frame (see <see cref="Brush.Shape.ball"/>).</summary>
    public void AddBall(System.Numerics.Vector3 centre, float radius, float density) => Apply(new Brush
    {
        shape = Brush.Shape.ball,
        sphereRadius = radius,
        invTransform = System.Numerics.Matrix4x4.CreateTranslation(-centre),
        powerScale = density,
    });

    /// <summary>Rebuilds the lattice (replaying the strokes) and remeshes.</summary>
    public void Rebuild()
    {
        BeforeLatticeChange();
        ResetMaps();
        CreateMesh();
    }

    /// <summary>Forgets the strokes; the current model stays until the lattice is next rebuilt.</summary>
    public void ClearHistory() => _brushHistory.Clear();

    /// <summary>Maps this model's local points into the brush's frame (row vectors: model to world, then world to brush).</summary>
    public System.Numerics.Matrix4x4 StrokeFrame(Transform brushTransform) => Transform.LocalToWorld * brushTransform.WorldToLocal;

    /// <summary>Applies one stroke, keeps it when the history is on, and remeshes.</summary>
    private void Apply(Brush.Shape shape, Transform brushTransform, float sphereRadius, System.Numerics.Vector3 boxExtents,
        float powerScale, float fadeRadius) => Apply(new Brush
        {
            shape = shape,
            sphereRadius = sphereRadius,
            boxExtents = boxExtents,
            invTransform = StrokeFrame(brushTransform),
            fadeRadius = fadeRadius,
            powerScale = powerScale,
        });

    private void Apply(Brush stroke)
    {
        BeforeLatticeChange();
        if (_powerMap.Length > 0)
        {
            SampleRange reach = stroke.Reach(this);
            MarkChanged(reach);
            KeepForUndo(reach);
        }
        stroke.Draw(this);
        if (bSaveBrushHistory)
        {
            _brushHistory.Add(stroke);
        }
        CreateMesh();
    }
}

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
        base.InitializePowerMap();
        foreach (Brush stroke in _brushHistory)
        {
            stroke.Draw(this);
        }
    }

    public void AddSphere(Transform brushTransform, float radius, float powerScale, float fadeRadius) =>
        Apply(Brush.Shape.sphere, brushTransform, radius, System.Numerics.Vector3.One, powerScale, fadeRadius);

    public void AddBox(Transform brushTransform, System.Numerics.Vector3 extents, float powerScale, float fadeRadius) =>
        Apply(Brush.Shape.box, brushTransform, 1f, extents, powerScale, fadeRadius);

    /// <summary>Rebuilds the lattice (replaying the strokes) and remeshes.</summary>
    public void Rebuild()
    {
        ResetMaps();
        CreateMesh();
    }

    /// <summary>Forgets the strokes; the current model stays until the lattice is next rebuilt.</summary>
    public void ClearHistory() => _brushHistory.Clear();

    /// <summary>Maps this model's local points into the brush's frame (row vectors: model to world, then world to brush).</summary>
    public System.Numerics.Matrix4x4 StrokeFrame(Transform brushTransform) => Transform.LocalToWorld * brushTransform.WorldToLocal;

    // The powers the last stroke changed, as they were before it, so it can be taken back.
    [NonSerialized] private float[] _undoPowers = [];
    [NonSerialized] private SampleRange _undoRange = new(0, 0, 0, -1, -1, -1);
    [NonSerialized] private bool _canUndo;

    /// <summary>
    /// Takes the last stroke back: its samples get their old powers, it leaves the history and the
    /// model is remeshed. Only the last stroke can be taken back, and only once.
    /// </summary>
    public bool UndoLastStroke()
    {
        if (!_canUndo)
        {
            return false;
        }
        _canUndo = false;
        CopyRange(_undoRange, fromLattice: false);
        if (bSaveBrushHistory && _brushHistory.Count > 0)
        {
            _brushHistory.RemoveAt(_brushHistory.Count - 1);
        }
        CreateMesh();
        return true;
    }

    private void KeepForUndo(Brush stroke)
    {
        _canUndo = false;
        if (_powerMap.Length == 0)
        {
            return;
        }
        SampleRange r = stroke.Reach(this);
        long count = r.IsEmpty ? 0 : (long)(r.X1 - r.X0 + 1) * (r.Y1 - r.Y0 + 1) * (r.Z1 - r.Z0 + 1);
        if (count > _powerMap.Length)
        {
            return;
        }
        if (_undoPowers.Length < count)
        {
            _undoPowers = new float[Math.Max(count, _undoPowers.Length * 2)];
        }
        _undoRange = r;
        CopyRange(r, fromLattice: true);
        _canUndo = true;
    }

    private void CopyRange(SampleRange r, bool fromLattice)
    {
        if (r.IsEmpty)
        {
            return;
        }
        int width = r.X1 - r.X0 + 1, at = 0, plane = _countX * _countY;
        for (int z = r.Z0; z <= r.Z1; z++)
        {
            for (int y = r.Y0; y <= r.Y1; y++, at += width)
            {
                int row = z * plane + y * _countX + r.X0;
                if (fromLattice)
                {
                    Array.Copy(_powerMap, row, _undoPowers, at, width);
                }
                else
                {
                    Array.Copy(_undoPowers, at, _powerMap, row, width);
                }
            }
        }
    }

    /// <summary>Applies one stroke, keeps it when the history is on, and remeshes.</summary>
    private void Apply(Brush.Shape shape, Transform brushTransform, float sphereRadius, System.Numerics.Vector3 boxExtents,
        float powerScale, float fadeRadius)
    {
        var stroke = new Brush
        {
            shape = shape,
            sphereRadius = sphereRadius,
            boxExtents = boxExtents,
            invTransform = StrokeFrame(brushTransform),
            fadeRadius = fadeRadius,
            powerScale = powerScale,
        };
        KeepForUndo(stroke);
        stroke.Draw(this);
        if (bSaveBrushHistory)
        {
            _brushHistory.Add(stroke);
        }
        CreateMesh();
    }
}

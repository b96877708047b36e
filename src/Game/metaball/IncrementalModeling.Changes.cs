public partial class IncrementalModeling
{
    // Samples changed since the last remesh; a fresh lattice counts as changed everywhere.
    [NonSerialized] private SampleRange _changed = new(0, 0, 0, -1, -1, -1);
    [NonSerialized] private bool _allChanged = true;

    /// <summary>The samples changed since the last remesh (all of them after a lattice rebuild).</summary>
    public SampleRange Changed => _allChanged ? new SampleRange(0, 0, 0, _countX - 1, _countY - 1, _countZ - 1) : _changed;

    /// <summary>Called by a remesh that has caught up with every change.</summary>
    protected void ForgetChanges()
    {
        _allChanged = false;
        _changed = new SampleRange(0, 0, 0, -1, -1, -1);
    }

    private void MarkChanged(SampleRange r)
    {
        if (r.IsEmpty || _allChanged)
        {
            return;
        }
        _changed = _changed.IsEmpty ? r : new SampleRange(Math.Min(_changed.X0, r.X0), Math.Min(_changed.Y0, r.Y0), Math.Min(_changed.Z0, r.Z0),
            Math.Max(_changed.X1, r.X1), Math.Max(_changed.Y1, r.Y1), Math.Max(_changed.Z1, r.Z1));
    }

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
        BeforeLatticeChange();
        _canUndo = false;
        CopyRange(_undoRange, fromLattice: false);
        MarkChanged(_undoRange);
        if (bSaveBrushHistory && _brushHistory.Count > 0)
        {
            _brushHistory.RemoveAt(_brushHistory.Count - 1);
        }
        CreateMesh();
        return true;
    }

    private void KeepForUndo(SampleRange r)
    {
        _canUndo = false;
        if (_powerMap.Length == 0)
        {
            return;
        }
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
}

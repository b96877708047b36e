using Engine;

/// <summary>
/// Keeps what the player sculpted: F5 saves the stroke history to the per-user folder, F9 loads
/// it back (the cave is rebuilt from it), F6 exports the cave's mesh as .glb and .obj there.
/// Leaving the scene saves too, when something was sculpted since the last save or load.
/// </summary>
public sealed class SculptKeeper : Behaviour
{
    public ChunkedModeling? cave;
    public CaveLoader? loader;
    public Notice? notice;

    /// <summary>Keeps the player clear of the rock of a loaded sculpt, as of a stroke's.</summary>
    public PlayerGuard? guard;

    [NonSerialized] private Kept? _placeAfterLoad;

    [NonSerialized] private int _savedStrokes = -1;
    [NonSerialized] private int _savedFirstHash;

    /// <summary>The folder and file the sculpt is saved to; the per-user folder by default.</summary>
    public string SavePath => SculptArchive.DefaultPath;

    public string? LastExport { get; private set; }

    protected override void OnFirstRun() => MarkSaved();

    protected override void OnFrame()
    {
        if (cave == null || loader is { IsReady: false })
        {
            return;
        }
        if (_placeAfterLoad != null)
        {
            PlaceAfterLoad();
        }
        if (Input.KeyDown(Key.F5))
        {
            Save();
        }
        else if (Input.KeyDown(Key.F9))
        {
            Load();
        }
        else if (Input.KeyDown(Key.F6))
        {
            Export();
        }
    }

    protected override void OnDestroyed()
    {
        if (cave != null && !IsSaved())
        {
            Save();
        }
    }

    public bool Save()
    {
        try
        {
            SculptArchive.Save(cave!, SavePath);
            MarkSaved();
            Tell($"Saved the sculpt ({cave!._brushHistory.Count} strokes) to {SavePath}", false);
            return true;
        }
        catch (GameFileException e)
        {
            Tell($"Could not save the sculpt: {e.Message}", true);
            return false;
        }
    }

    public bool Load()
    {
        var before = new Kept(cave!);
        string? error = SculptArchive.Load(cave!, SavePath, out string? brief);
        if (error != null)
        {
            Tell(error, true, brief);
            return false;
        }
        Rebuild();
        _placeAfterLoad = before;
        MarkSaved();
        Tell($"Loaded the sculpt from {SavePath}", false, LoadedText);
        if (loader == null)
        {
            PlaceAfterLoad();
        }
        return true;
    }

    private void Rebuild()
    {
        if (loader != null)
        {
            loader.Rebuild();
        }
        else
        {
            cave!.CreateMesh();
        }
    }

    /// <summary>
    /// A loaded cave gets the stroke's guard: the player is moved out of any rock it put where they
    /// stand, and set down on the ground below (they would otherwise sink to it at the walking fall
    /// speed). A cave with nowhere open to stand is taken back.
    /// </summary>
    private void PlaceAfterLoad()
    {
        Kept before = _placeAfterLoad!;
        _placeAfterLoad = null;
        if (guard is not { cc: { } cc })
        {
            return;
        }
        if (!guard.KeepClear(cc.Transform.Position))
        {
            before.Restore(cave!);
            Rebuild();
            _placeAfterLoad = null;
            MarkSaved();
            Tell($"The sculpt from {SavePath} was taken back: it leaves the player no open place to stand.", true, BuriesText);
            return;
        }
        guard.SetOnGround();
    }

    public const string LoadedText = "Loaded the saved sculpt.";
    public const string BuriesText = "The saved sculpt would bury you; the cave is as it was.";

    /// <summary>What a load replaces, to put back when the loaded cave is refused.</summary>
    private sealed class Kept(IncrementalModeling m)
    {
        private readonly Bounds _bounds = m.fixedBounds;
        private readonly float _grid = m.gridSize, _threshold = m.powerThreshold;
        private readonly bool _reverse = m.bReverse;
        private readonly List<IncrementalModeling.Brush> _strokes = [.. m._brushHistory];

        public void Restore(IncrementalModeling model)
        {
            model.fixedBounds = _bounds;
            model.gridSize = _grid;
            model.powerThreshold = _threshold;
            model.bReverse = _reverse;
            model._brushHistory = [.. _strokes];
            model._bMapsDirty = true;
        }
    }

    public bool Export()
    {
        string stem = SculptExport.FreeStem(UserData.Folder, DateTime.Now);
        try
        {
            // A shot of this very frame is still being meshed: the file holds it too.
            cave!.FinishRemesh();
            Mesh mesh = SculptExport.Weld(SculptExport.Combine(cave.ChunkMeshes));
            SculptExport.WriteGlb(mesh, stem + ".glb");
            LastExport = stem + ".glb";
            SculptExport.WriteObj(mesh, stem + ".obj");
            Tell($"Exported the cave to {stem}.glb and .obj", false);
            return true;
        }
        catch (GameFileException e)
        {
            // The message names the file that failed; a .glb written before it stays.
            Tell($"Could not export the cave: {e.Message}" + (LastExport == stem + ".glb" ? $" (the .glb was written: {LastExport})" : ""), true);
            return false;
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException)
        {
            Tell($"Could not export the cave to {stem}.glb: {e.Message}", true);
            return false;
        }
    }

    /// <summary>Logs the full text and shows the brief one (or the full one when there is none).</summary>
    private void Tell(string text, bool problem, string? brief = null)
    {
        if (problem)
        {
            Log.Warning(text);
        }
        else
        {
            Log.Info(text);
        }
        notice?.Show(brief ?? text);
    }

    private void MarkSaved()
    {
        _savedStrokes = cave?._brushHistory.Count ?? 0;
        _savedFirstHash = Fingerprint();
    }

    // The count alone misses an undone stroke followed by a new one; the last stroke's frame tells them apart.
    private bool IsSaved() => cave == null || (cave._brushHistory.Count == _savedStrokes && Fingerprint() == _savedFirstHash);

    private int Fingerprint() => cave is { _brushHistory.Count: > 0 } c ? c._brushHistory[^1].invTransform.GetHashCode() : 0;
}

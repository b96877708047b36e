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
        string? error = SculptArchive.Load(cave!, SavePath);
        if (error != null)
        {
            Tell(error, true);
            return false;
        }
        if (loader != null)
        {
            loader.Rebuild();
        }
        else
        {
            cave!.CreateMesh();
        }
        MarkSaved();
        Tell($"Loaded the sculpt from {SavePath}", false);
        return true;
    }

    public bool Export()
    {
        string stem = Path.Combine(UserData.Folder, "sculpt-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            // A shot of this very frame is still being meshed: the file holds it too.
            cave!.FinishRemesh();
            Mesh mesh = SculptExport.Combine(cave.ChunkMeshes);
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

    private void Tell(string text, bool problem)
    {
        if (problem)
        {
            Log.Warning(text);
        }
        else
        {
            Log.Info(text);
        }
        notice?.Show(text);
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

using System.Security.Cryptography;
using Engine;
using SharpGLTF.Schema2;
using Mesh = Engine.Mesh;

namespace MetaballTests;

/// <summary>Saving, loading and exporting the sculpted cave, in the scene, with the per-user folder in a scratch directory.</summary>
[Collection("SculptWorld")]
public sealed class SculptKeepingTests : IDisposable
{
    private readonly SculptWorld _w = new();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "sculpt-keeping-" + Guid.NewGuid().ToString("N"));
    private readonly string _savedFolder = UserData.Folder;

    public SculptKeepingTests()
    {
        UserData.Folder = _folder;
        _w.Play("SculptingDungeon", SculptingDungeonScene.Build);
    }

    public void Dispose()
    {
        _w.Dispose();
        UserData.Folder = _savedFolder;
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, true);
        }
    }

    private ChunkedModeling Cave => _w.World.FindFirst<ChunkedModeling>()!;

    private void Tap(Key key, int frames = 3)
    {
        _w.Input.TapKey(key);
        _w.Frames(frames);
    }

    private void Shoot(int shots)
    {
        for (int i = 0; i < shots; i++)
        {
            _w.Input.MovePointerRelative(i % 2 == 0 ? 90f : -40f, 10f);
            _w.Frames(4);
            Tap(Key.Space);
        }
    }

    private void WaitBuilt()
    {
        CaveLoader loader = _w.World.FindFirst<CaveLoader>()!;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!loader.IsReady)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60));
            Thread.Sleep(2);
            _w.Frames(1);
        }
        _w.Frames(2);
    }

    /// <summary>Vertex count and a hash of every position, block by block.</summary>
    private static (int Vertices, string Hash) Fingerprint(ChunkedModeling cave)
    {
        Mesh all = SculptExport.Combine(cave.ChunkMeshes);
        byte[] bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(all.Vertices.AsSpan()).ToArray();
        return (all.Vertices.Length, Convert.ToHexString(SHA256.HashData(bytes)));
    }

    [Fact]
    public void A_saved_sculpt_loads_back_as_the_same_mesh()
    {
        Tap(Key.LeftShift);
        Shoot(3);
        Tap(Key.LeftShift);
        Shoot(3);
        (int Vertices, string Hash) sculpted = Fingerprint(Cave);
        int strokes = Cave._brushHistory.Count;
        Tap(Key.F5);
        string path = Path.Combine(_folder, SculptArchive.FileName);
        Assert.True(File.Exists(path));
        Assert.False(File.Exists(path + ".tmp"));
        Assert.Contains(path, _w.World.FindFirst<Notice>()!.Text);

        // Sculpt on, then load: the saved cave comes back exactly.
        Shoot(2);
        Assert.NotEqual(sculpted, Fingerprint(Cave));
        Tap(Key.F9, 1);
        WaitBuilt();
        Assert.Equal(strokes, Cave._brushHistory.Count);
        Assert.Equal(sculpted, Fingerprint(Cave));
        Assert.Empty(_w.Capture.Errors);
    }

    public static TheoryData<string, string> BadFiles => new()
    {
        { "{ \"version\": 1, \"centre\": ", "damaged" },
        { "{ \"version\": 7, \"centre\": {\"x\":0,\"y\":0,\"z\":0}, \"size\": {\"x\":1,\"y\":1,\"z\":1}, \"gridSize\": 0.25, \"strokes\": [] }", "newer version" },
        { "{ \"version\": 1, \"centre\": {\"x\":0,\"y\":0,\"z\":0}, \"size\": {\"x\":4,\"y\":4,\"z\":4}, \"gridSize\": 0.25, \"threshold\": 0.15, \"strokes\": [ { \"shape\": \"cone\", \"frame\": [] } ] }", "unknown shape" },
        { "{ \"version\": 1, \"centre\": {\"x\":0,\"y\":0,\"z\":0}, \"size\": {\"x\":4000,\"y\":4000,\"z\":4000}, \"gridSize\": 0.01, \"threshold\": 0.15, \"strokes\": [] }", "samples" },
        // A lattice that checks out with a stroke list that does not: nothing of it may reach the cave.
        { "{ \"version\": 1, \"centre\": {\"x\":1,\"y\":2,\"z\":3}, \"size\": {\"x\":4,\"y\":4,\"z\":4}, \"gridSize\": 0.5, \"threshold\": 0.15, \"strokes\": [null] }", "stroke 1 is empty" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_damaged_or_newer_file_is_refused_in_words_and_kept_aside(string contents, string reason)
    {
        Directory.CreateDirectory(_folder);
        string path = Path.Combine(_folder, SculptArchive.FileName);
        File.WriteAllText(path, contents);
        (int Vertices, string Hash) before = Fingerprint(Cave);
        int strokes = Cave._brushHistory.Count;
        var lattice = (Cave.fixedBounds, Cave.gridSize);

        Tap(Key.F9);
        string shown = _w.World.FindFirst<Notice>()!.Text;
        Assert.Contains("was not loaded", shown);
        Assert.Contains(reason, shown);
        Assert.Contains(shown, _w.Capture.Lines(LogLevel.Warning));
        // The file is moved aside, with its bytes, and the cave is as it was.
        Assert.False(File.Exists(path));
        string aside = Assert.Single(Directory.GetFiles(_folder, SculptArchive.FileName + ".refused-*"));
        Assert.Equal(contents, File.ReadAllText(aside));
        Assert.Contains(aside, shown);
        Assert.Equal(strokes, Cave._brushHistory.Count);
        Assert.Equal(before, Fingerprint(Cave));
        Assert.Equal(lattice, (Cave.fixedBounds, Cave.gridSize));
        // The next save writes a new file and leaves the refused one where it was put.
        Tap(Key.F5);
        Assert.Equal(contents, File.ReadAllText(aside));
    }

    [Fact]
    public async Task A_sculpt_file_that_is_a_pipe_is_refused_at_once_and_set_aside()
    {
        Directory.CreateDirectory(_folder);
        string path = Path.Combine(_folder, SculptArchive.FileName);
        Assert.Null(SmallDisk.Run("mkfifo", path));

        // The world steps on the test's thread: a reader waiting on the pipe would hold it for good.
        Task load = Task.Run(() => Tap(Key.F9));
        Assert.Same(load, await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(20))));

        string shown = _w.World.FindFirst<Notice>()!.Text;
        Assert.StartsWith($"The sculpt {path} was not loaded: it is not a regular file", shown);
        Assert.Single(Directory.GetFileSystemEntries(_folder, SculptArchive.FileName + ".refused-*"));
    }

    [Fact]
    public void A_damaged_file_that_cannot_be_set_aside_is_refused_in_words_and_left_as_it_is()
    {
        Directory.CreateDirectory(_folder);
        string path = Path.Combine(_folder, SculptArchive.FileName);
        File.WriteAllText(path, "{ \"version\": 1, \"strokes\": [null] }");
        // An immutable folder refuses the rename, root included.
        Assert.Null(SmallDisk.Run("chattr", "+i", _folder));
        try
        {
            Tap(Key.F9);
        }
        finally
        {
            SmallDisk.Run("chattr", "-i", _folder);
        }
        string shown = _w.World.FindFirst<Notice>()!.Text;
        Assert.StartsWith($"The sculpt {path} was not loaded:", shown);
        Assert.EndsWith("so it was left as it is.", shown);
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void A_save_replaces_the_file_and_never_writes_through_a_link_planted_at_a_temporary_name()
    {
        Directory.CreateDirectory(_folder);
        string path = Path.Combine(_folder, SculptArchive.FileName), victim = Path.Combine(_folder, "victim.txt");
        File.WriteAllText(victim, "not the game's");
        File.CreateSymbolicLink(path + ".tmp", victim);
        File.CreateSymbolicLink(path, victim);
        Shoot(1);

        Tap(Key.F5);

        Assert.Equal("not the game's", File.ReadAllText(victim));
        Assert.Equal(PathKind.Regular, FileChecks.EntryKindOf(path));
        Assert.Contains("\"strokes\"", File.ReadAllText(path));
    }

    [SmallDiskFact]
    public void An_export_onto_a_disk_with_room_for_the_glb_only_names_the_obj_as_what_failed()
    {
        Tap(Key.LeftShift);
        Shoot(2);
        Tap(Key.F6);
        long glbBytes = new FileInfo(_w.World.FindFirst<SculptKeeper>()!.LastExport!).Length;
        using var disk = new SmallDisk(4);
        UserData.Folder = disk.Folder;
        string filler = disk.Fill();
        // Room for the .glb (in whole pages, with one to spare), not for the larger .obj.
        using (var f = new FileStream(filler, FileMode.Open)) f.SetLength(f.Length - ((glbBytes + 4095) / 4096 + 1) * 4096);

        Tap(Key.F6);

        string shown = _w.World.FindFirst<Notice>()!.Text;
        Assert.Matches(@"^Could not export the cave: '.*\.obj' could not be written: the disk is full \(the \.glb was written: .*\.glb\)$", shown);
        Assert.Single(Directory.GetFiles(disk.Folder, "*.glb"));
        Assert.Empty(Directory.GetFiles(disk.Folder, "*.obj"));
        Assert.Empty(Directory.GetFiles(disk.Folder, "*.tmp"));
        UserData.Folder = _folder;
    }

    [Fact]
    public void The_export_reads_back_with_the_cave_s_counts_and_bounds_and_its_path_is_shown()
    {
        Tap(Key.LeftShift);
        Shoot(2);
        Tap(Key.F6);
        SculptKeeper keeper = _w.World.FindFirst<SculptKeeper>()!;
        string glb = keeper.LastExport!;
        Assert.StartsWith(_folder, glb);
        Assert.Contains(Path.ChangeExtension(glb, null), _w.World.FindFirst<Notice>()!.Text);
        Assert.True(File.Exists(Path.ChangeExtension(glb, ".obj")));

        Mesh game = SculptExport.Combine(Cave.ChunkMeshes);
        MeshPrimitive prim = ModelRoot.Load(glb).LogicalMeshes.Single().Primitives.Single();
        IList<Vector3> positions = prim.GetVertexAccessor("POSITION").AsVector3Array();
        Assert.Equal(game.Vertices.Length, positions.Count);
        Assert.Equal(game.Vertices.Length, prim.GetVertexAccessor("NORMAL").Count);
        Assert.Equal(game.Vertices.Length, prim.GetVertexAccessor("COLOR_0").Count);
        Assert.Equal(game.Triangles.Length / 3, prim.GetTriangleIndices().Count());
        // The file is right-handed: z is mirrored.
        Vector3 min = positions.Aggregate(Vector3.Min), max = positions.Aggregate(Vector3.Max);
        Vector3 gameMin = game.Bounds.Min, gameMax = game.Bounds.Max;
        Assert.True(Vector3.Distance(min, new Vector3(gameMin.X, gameMin.Y, -gameMax.Z)) < 1e-4f, $"{min} vs {gameMin}");
        Assert.True(Vector3.Distance(max, new Vector3(gameMax.X, gameMax.Y, -gameMin.Z)) < 1e-4f, $"{max} vs {gameMax}");

        string[] obj = File.ReadAllLines(Path.ChangeExtension(glb, ".obj"));
        Assert.Equal(game.Vertices.Length, obj.Count(l => l.StartsWith("v ")));
        Assert.Equal(game.Triangles.Length / 3, obj.Count(l => l.StartsWith("f ")));
    }

    [Fact]
    public void Leaving_the_scene_saves_what_was_sculpted()
    {
        Shoot(1);
        _w.World.Scenes.LoadAdHoc("Empty", _ => { });
        _w.Frames(2);
        Assert.True(File.Exists(Path.Combine(_folder, SculptArchive.FileName)));
    }
}

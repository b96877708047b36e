/*
 * Plays the sculpting scene with scripted keys and pointer moves, then compares what lands on
 * disk, in the on-screen notice, in the log and in the cave itself. The constructor points the
 * process-wide user folder at a scratch directory before the scene is built, and Dispose undoes
 * this in the opposite order. In these tests F5 saves, F9 loads, F6 exports and the left shift key
 * changes guns. Loading rebuilds the cave on a worker thread, so a test must wait for the rebuild
 * before comparing. Cave equality is judged by a hash of vertex positions together with the stroke
 * count.
 */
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
    /// <summary>
    /// Only a path at this point: a test that plants a file must create the folder itself first.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "sculpt-keeping-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the real folder before it
    /// is overwritten.
    /// </summary>
    private readonly string _savedFolder = UserData.Folder;

    public SculptKeepingTests()
    {
        // Must come before Play, so that the scene starts with the scratch folder in place.
        UserData.Folder = _folder;
        _w.Play("SculptingDungeon", SculptingDungeonScene.Build);
    }

    public void Dispose()
    {
        // The world closes while the user folder is still the scratch one, so anything written on
        // the way out lands there and is deleted below.
        _w.Dispose();
        UserData.Folder = _savedFolder;
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, true);
        }
    }

    /// <summary>
    /// Looked up in the world on each use instead of being kept, so a test reads the cave that is
    /// there now.
    /// </summary>
    private ChunkedModeling Cave => _w.World.FindFirst<ChunkedModeling>()!;

    /// <summary>
    /// The key takes effect only as frames run. Tests pass 1 frame when they want to wait for a
    /// rebuild themselves.
    /// </summary>
    private void Tap(Key key, int frames = 3)
    {
        _w.Input.TapKey(key);
        _w.Frames(frames);
    }

    /// <summary>
    /// Turns before each shot so the strokes land in different places: the sideways moves add up to
    /// 90, 50, 140, 100 and so on, with 10 more vertically each time. One shot takes 7 frames, 4 to
    /// aim and 3 for the tap.
    /// </summary>
    private void Shoot(int shots)
    {
        for (int i = 0; i < shots; i++)
        {
            _w.Input.MovePointerRelative(i % 2 == 0 ? 90f : -40f, 10f);
            _w.Frames(4);
            Tap(Key.Space);
        }
    }

    private void WaitBuilt() => _w.WaitForCave();

    /// <summary>Vertex count and a hash of every position, block by block.</summary>
    private static (int Vertices, string Hash) Fingerprint(ChunkedModeling cave)
    {
        // The blocks are joined without welding and hashed as raw bytes, so a match means the same
        // positions, bit for bit, in the same order. Normals, colours and triangles are not
        // compared.
        Mesh all = SculptExport.Combine(cave.ChunkMeshes);
        byte[] bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(all.Vertices.AsSpan()).ToArray();
        return (all.Vertices.Length, Convert.ToHexString(SHA256.HashData(bytes)));
    }

    [Fact]
    public void A_saved_sculpt_loads_back_as_the_same_mesh()
    {
        // Three shots with each gun, so the saved list holds strokes of both kinds.
        Tap(Key.LeftShift);
        Shoot(3);
        Tap(Key.LeftShift);
        Shoot(3);
        (int Vertices, string Hash) sculpted = Fingerprint(Cave);
        int strokes = Cave._brushHistory.Count;
        Tap(Key.F5);
        string path = Path.Combine(_folder, SculptArchive.FileName);
        Assert.True(File.Exists(path));
        // A finished save leaves no temporary file beside the real one.
        Assert.False(File.Exists(path + ".tmp"));
        Assert.Contains(path, _w.World.FindFirst<Notice>()!.Text);

        // Sculpt on, then load: the saved cave comes back exactly.
        Shoot(2);
        // Without this difference the equality after the load would prove nothing.
        Assert.NotEqual(sculpted, Fingerprint(Cave));
        Tap(Key.F9, 1);
        WaitBuilt();
        Assert.Equal(strokes, Cave._brushHistory.Count);
        Assert.Equal(sculpted, Fingerprint(Cave));
        Assert.Empty(_w.Capture.Errors);
    }

    /// <summary>A well-formed file of the given format: the scene's lattice and one lump, with parts replaced.</summary>
    private static string File_(int version = 2, string threshold = "0.15", string radius = "1.555", string fade = "0.8",
        string frame = "1,0,0,0, 0,1,0,0, 0,0,1,0, -2,-1.5,-4,1", string extents = "{\"x\":1,\"y\":1,\"z\":1}") =>
        $"{{ \"version\": {version}, \"centre\": {{\"x\":0,\"y\":2.75,\"z\":0}}, \"size\": {{\"x\":22,\"y\":7.5,\"z\":22}}, "
        + $"\"gridSize\": 0.25, \"threshold\": {threshold}, \"reverse\": true, \"strokes\": [ {{ \"shape\": \"sphere\", "
        + $"\"fadeRadius\": {fade}, \"powerScale\": -1, \"sphereRadius\": {radius}, \"boxExtents\": {extents}, \"frame\": [{frame}] }} ] }}";

    /// <summary>
    /// Each row gives the file's contents, a piece of the logged reason and the screen text. Rows
    /// made by File_ change a well-formed file in one respect, so the reason can come only from
    /// that. The large lattice has 4000 / 0.01 = 400,000 steps along each axis, far over the sample
    /// limit. A fade of 1e300 parses as a number but exceeds the float range, hence "Infinity" in
    /// the message. A box extent of 0 is refused, so that range excludes its lower end.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles => new()
    {
        { "{ \"version\": 1, \"centre\": ", "damaged", SculptArchive.DamagedText },
        { "{ \"version\": 7, \"centre\": {\"x\":0,\"y\":0,\"z\":0}, \"size\": {\"x\":1,\"y\":1,\"z\":1}, \"gridSize\": 0.25, \"strokes\": [] }", "newer version", SculptArchive.NewerText },
        { "{ \"version\": 1, \"centre\": {\"x\":0,\"y\":0,\"z\":0}, \"size\": {\"x\":4,\"y\":4,\"z\":4}, \"gridSize\": 0.25, \"threshold\": 0.15, \"strokes\": [ { \"shape\": \"cone\", \"frame\": [] } ] }", "unknown shape", SculptArchive.DamagedText },
        { "{ \"version\": 1, \"centre\": {\"x\":0,\"y\":0,\"z\":0}, \"size\": {\"x\":4000,\"y\":4000,\"z\":4000}, \"gridSize\": 0.01, \"threshold\": 0.15, \"strokes\": [] }", "samples (at most 16,000,000)", SculptArchive.DamagedText },
        // Values that parse but make no sense: each number has a range.
        { File_(threshold: "5"), "threshold 5 is not between 0 and 1", SculptArchive.DamagedText },
        { File_(radius: "1e30"), "radius 1E+30 that is not between 0 and 10000", SculptArchive.DamagedText },
        { File_(fade: "1e300"), "soft edge Infinity that is not between -10000 and 10000", SculptArchive.DamagedText },
        { File_(frame: "0,0,0,0, 0,0,0,0, 0,0,0,0, 0,0,0,0"), "flattens", SculptArchive.DamagedText },
        { File_(frame: "1,0,0,0, 0,1,0,0, 0,0,1,0, 0,-1e30,0,1"), "moves it too far", SculptArchive.DamagedText },
        { File_(extents: "{\"x\":1,\"y\":0,\"z\":1}"), "box size that has y 0, not between 0 and 10000", SculptArchive.DamagedText },
        // The old format wrote each vector three ways: copies that disagree are refused.
        { File_(version: 1, extents: "{\"Vector\":{\"X\":1,\"Y\":2,\"Z\":1},\"IsFinite\":true,\"x\":1,\"y\":1,\"z\":1}"), "disagrees with its own copy", SculptArchive.DamagedText },
        { File_(version: 2, extents: "{\"Vector\":{\"X\":1,\"Y\":1,\"Z\":1},\"x\":1,\"y\":1,\"z\":1}"), "unknown key 'Vector'", SculptArchive.DamagedText },
        // A lattice that checks out with a stroke list that does not: nothing of it may reach the cave.
        { "{ \"version\": 1, \"centre\": {\"x\":1,\"y\":2,\"z\":3}, \"size\": {\"x\":4,\"y\":4,\"z\":4}, \"gridSize\": 0.5, \"threshold\": 0.15, \"strokes\": [null] }", "stroke 1 is empty", SculptArchive.DamagedText },
    };

    /// <summary>
    /// Follows one refused load through the things it may touch: the file, the strokes, the mesh,
    /// the lattice, the notice and the log. The cave must come out unchanged, and a later save must
    /// not disturb the file put aside.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_damaged_newer_or_senseless_file_is_refused_in_a_few_words_and_kept_aside(string contents, string reason, string screen)
    {
        Directory.CreateDirectory(_folder);
        string path = Path.Combine(_folder, SculptArchive.FileName);
        File.WriteAllText(path, contents);
        (int Vertices, string Hash) before = Fingerprint(Cave);
        int strokes = Cave._brushHistory.Count;
        // Kept apart from the mesh hash because the last row's lattice is acceptable and differs
        // from the scene's. Applying it before the strokes were checked could leave the old mesh
        // showing over a changed lattice.
        var lattice = (Cave.fixedBounds, Cave.gridSize);

        Tap(Key.F9);
        // The file is moved aside, with its bytes, and the cave is as it was.
        Assert.False(File.Exists(path));
        // The end of the name varies, so the file is found by pattern; Single also fails if two
        // copies were made.
        string aside = Assert.Single(Directory.GetFiles(_folder, SculptArchive.FileName + ".refused-*"));
        Assert.Equal(contents, File.ReadAllText(aside));
        Assert.Equal(strokes, Cave._brushHistory.Count);
        Assert.Equal(before, Fingerprint(Cave));
        // The screen says what happened in a line; the log keeps the detail.
        string shown = _w.World.FindFirst<Notice>()!.Text;
        // The expected text is a format string whose placeholder takes the bare file name, while
        // the log carries the full path.
        Assert.Equal(string.Format(screen, Path.GetFileName(aside)), shown);
        Assert.True(shown.Length < 100, shown);
        string logged = Assert.Single(_w.Capture.Lines(LogLevel.Warning), l => l.Contains("was not loaded"));
        Assert.Contains(reason, logged);
        Assert.Contains(aside, logged);
        Assert.Equal(lattice, (Cave.fixedBounds, Cave.gridSize));
        // The next save writes a new file and leaves the refused one where it was put.
        Tap(Key.F5);
        Assert.Equal(contents, File.ReadAllText(aside));
    }

    /// <summary>
    /// Opening a named pipe for reading normally blocks until someone opens it for writing, and
    /// here nobody does. The loader must therefore notice what kind of entry it has before it opens
    /// it.
    /// </summary>
    [Fact]
    public async Task A_sculpt_file_that_is_a_pipe_is_refused_at_once_and_set_aside()
    {
        Directory.CreateDirectory(_folder);
        string path = Path.Combine(_folder, SculptArchive.FileName);
        Assert.Null(SmallDisk.Run("mkfifo", path));

        // The world steps on the test's thread: a reader waiting on the pipe would hold it for good.
        Task load = Task.Run(() => Tap(Key.F9));
        // WhenAny gives back whichever task ends first, so a blocked load fails the test after 20
        // seconds instead of hanging the run.
        Assert.Same(load, await Task.WhenAny(load, Task.Delay(TimeSpan.FromSeconds(20))));

        string aside = Assert.Single(Directory.GetFileSystemEntries(_folder, SculptArchive.FileName + ".refused-*"));
        Assert.Equal(string.Format(SculptArchive.UnreadableText, Path.GetFileName(aside)), _w.World.FindFirst<Notice>()!.Text);
        Assert.Contains(_w.Capture.Lines(LogLevel.Warning), l => l.StartsWith($"The sculpt {path} was not loaded: it is not a regular file", StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers the second failure, where the file is bad and the rename is refused too. The player
    /// gets a different text, and the file keeps its name.
    /// </summary>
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
            // Has to run even when the load throws, since Dispose could not delete the scratch
            // folder while it is immutable.
            SmallDisk.Run("chattr", "-i", _folder);
        }
        Assert.Equal(SculptArchive.LeftText, _w.World.FindFirst<Notice>()!.Text);
        string logged = Assert.Single(_w.Capture.Lines(LogLevel.Warning), l => l.Contains("was not loaded"));
        Assert.StartsWith($"The sculpt {path} was not loaded:", logged);
        Assert.EndsWith("so it was left as it is.", logged);
        Assert.True(File.Exists(path));
    }

    /// <summary>
    /// Both the final name and the temporary name start as links to another file. A plain
    /// open-and-write on either would follow the link and overwrite the victim, so the save has to
    /// replace the directory entries themselves.
    /// </summary>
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
        // Looks at the entry and not at what it points to: the link must have given way to a real
        // file.
        Assert.Equal(PathKind.Regular, FileChecks.EntryKindOf(path));
        Assert.Contains("\"strokes\"", File.ReadAllText(path));
    }

    [SmallDiskFact]
    public void An_export_onto_a_disk_with_room_for_the_glb_only_names_the_obj_as_what_failed()
    {
        Tap(Key.LeftShift);
        Shoot(2);
        // A first export to the roomy scratch folder, only to learn the size of the .glb. Nothing
        // is sculpted in between, so the second export needs the same room.
        Tap(Key.F6);
        long glbBytes = new FileInfo(_w.World.FindFirst<SculptKeeper>()!.LastExport!).Length;
        using var disk = new SmallDisk(4);
        UserData.Folder = disk.Folder;
        // The disk is filled first and the filler then cut back by an exact amount. For a .glb of
        // 10,000 bytes that is (10,000 + 4,095) / 4,096 = 3 whole pages plus 1, so 16,384 bytes
        // become free.
        string filler = disk.Fill();
        // Room for the .glb (in whole pages, with one to spare), not for the larger .obj.
        using (var f = new FileStream(filler, FileMode.Open)) f.SetLength(f.Length - ((glbBytes + 4095) / 4096 + 1) * 4096);

        Tap(Key.F6);

        string shown = _w.World.FindFirst<Notice>()!.Text;
        Assert.Matches(@"^Could not export the cave: '.*\.obj' could not be written: the disk is full \(the \.glb was written: .*\.glb\)$", shown);
        // The finished .glb stays, while the failed .obj leaves neither a partial file nor a
        // temporary one.
        Assert.Single(Directory.GetFiles(disk.Folder, "*.glb"));
        Assert.Empty(Directory.GetFiles(disk.Folder, "*.obj"));
        Assert.Empty(Directory.GetFiles(disk.Folder, "*.tmp"));
        // The small disk is disposed when this method returns, before Dispose closes the world, so
        // the user folder must not point at it by then.
        UserData.Folder = _folder;
    }

    [Fact]
    public void Each_value_is_written_once_and_a_file_of_the_old_format_still_loads()
    {
        Tap(Key.LeftShift);
        Shoot(2);
        (int Vertices, string Hash) sculpted = Fingerprint(Cave);
        Tap(Key.F5);
        string path = Path.Combine(_folder, SculptArchive.FileName);
        string saved = File.ReadAllText(path);
        Assert.DoesNotContain("Vector", saved);
        Assert.DoesNotContain("IsFinite", saved);
        var json = System.Text.Json.Nodes.JsonNode.Parse(saved)!.AsObject();
        Assert.Equal(2, (int)json["version"]!);
        // Compares the whole key list in order, so an extra key would fail as well as a missing
        // one.
        Assert.Equal(["x", "y", "z"], json["centre"]!.AsObject().Select(p => p.Key));

        // The same sculpt as the old format wrote it: every vector also as "Vector" and "IsFinite".
        json["version"] = 1;
        foreach (var triple in new[] { json["centre"]!, json["size"]! }.Concat(json["strokes"]!.AsArray().Select(s => s!["boxExtents"]!)))
        {
            // Turns {"x":1,"y":2,"z":3} into
            // {"Vector":{"X":1,"Y":2,"Z":3},"IsFinite":true,"x":1,"y":2,"z":3}. The clones are
            // needed because a JsonNode can have only one parent, and adding the same node twice
            // throws.
            var t = triple.AsObject();
            t.Insert(0, "Vector", new System.Text.Json.Nodes.JsonObject { ["X"] = t["x"]!.DeepClone(), ["Y"] = t["y"]!.DeepClone(), ["Z"] = t["z"]!.DeepClone() });
            t.Insert(1, "IsFinite", true);
        }
        File.WriteAllText(path, json.ToJsonString());
        // Changes the cave so that the load has something to bring back.
        Shoot(1);
        Assert.NotEqual(sculpted, Fingerprint(Cave));
        Tap(Key.F9, 1);
        WaitBuilt();
        Assert.Equal(sculpted, Fingerprint(Cave));
        Assert.Equal(SculptKeeper.LoadedText, _w.World.FindFirst<Notice>()!.Text);
        Assert.Empty(_w.Capture.Errors);
    }

    [Fact]
    public void A_loaded_sculpt_that_would_bury_the_player_is_taken_back()
    {
        // A well-formed sculpt of a cave turned inside out with no air carved: rock everywhere.
        Directory.CreateDirectory(_folder);
        string path = Path.Combine(_folder, SculptArchive.FileName);
        // Closes the stroke list at once and moves the lump under a key named "unused", which
        // leaves valid JSON with no strokes.
        File.WriteAllText(path, File_().Replace("\"strokes\": [", "\"strokes\": [], \"unused\": ["));
        (int Vertices, string Hash) before = Fingerprint(Cave);
        int strokes = Cave._brushHistory.Count;
        Vector3 at = _w.World.FindFirst<FPControl2>()!.cc!.Transform.Position;

        Tap(Key.F9, 1);
        // Two rebuilds are waited for: the loaded cave, then the earlier one coming back. The
        // frames between them let the second begin.
        WaitBuilt();
        _w.Frames(3);
        WaitBuilt();
        Assert.Equal(strokes, Cave._brushHistory.Count);
        Assert.Equal(before, Fingerprint(Cave));
        Assert.Equal(SculptKeeper.BuriesText, _w.World.FindFirst<Notice>()!.Text);
        Assert.True(Vector3.Distance(at, _w.World.FindFirst<FPControl2>()!.cc!.Transform.Position) < 0.5f);
    }

    /// <summary>
    /// Saves and reloads the same cave, so the right height is known: it is where the player stood
    /// before being lifted.
    /// </summary>
    [Fact]
    public void After_a_load_the_player_stands_on_the_ground_at_once()
    {
        Tap(Key.F5);
        CharacterController cc = _w.World.FindFirst<FPControl2>()!.cc!;
        Vector3 standing = cc.Transform.Position;
        // Lifted over the floor, as when the loaded cave's floor lies lower than the one stood on.
        cc.Transform.Position = standing + new Vector3(0f, 1.5f, 0f);
        Tap(Key.F9, 1);
        WaitBuilt();
        Vector3 placed = cc.Transform.Position;
        // Only the height is compared here; the check after 30 more frames covers movement in any
        // direction.
        Assert.True(MathF.Abs(placed.Y - standing.Y) < 0.1f, $"stood at {standing}, placed at {placed}");
        // And stays there with no input: no slide down to the floor.
        _w.Frames(30);
        Assert.True(Vector3.Distance(placed, cc.Transform.Position) < 0.05f, $"placed at {placed}, then at {cc.Transform.Position}");
    }

    [Fact]
    public void The_export_is_one_closed_surface_that_reads_back_with_the_cave_s_counts_and_bounds()
    {
        // Both guns, so lumps and tunnels cross the blocks' seams.
        Tap(Key.LeftShift);
        Shoot(3);
        Tap(Key.LeftShift);
        Shoot(3);
        Tap(Key.F6);
        SculptKeeper keeper = _w.World.FindFirst<SculptKeeper>()!;
        string glb = keeper.LastExport!;
        Assert.StartsWith(_folder, glb);
        Assert.Contains(Path.GetFileNameWithoutExtension(glb), _w.World.FindFirst<Notice>()!.Text);

        // Joined blocks keep their own copies of the vertices along each seam, so the surface has
        // open edges there until Weld merges them. The next two checks confirm that there were
        // seams to close, without which the closed export would say little.
        Mesh joined = SculptExport.Combine(Cave.ChunkMeshes);
        Mesh game = SculptExport.Weld(joined);
        Assert.NotEmpty(MeshChecks.OpenEdges(joined.Triangles));
        Assert.True(game.Vertices.Length < joined.Vertices.Length);
        MeshPrimitive prim = ModelRoot.Load(glb).LogicalMeshes.Single().Primitives.Single();
        IList<Vector3> positions = prim.GetVertexAccessor("POSITION").AsVector3Array();
        // Welded counts are expected, with one normal and one colour for each position.
        Assert.Equal(game.Vertices.Length, positions.Count);
        Assert.Equal(game.Vertices.Length, prim.GetVertexAccessor("NORMAL").Count);
        Assert.Equal(game.Vertices.Length, prim.GetVertexAccessor("COLOR_0").Count);
        int[] glbTriangles = [.. prim.GetTriangleIndices().SelectMany(t => new[] { t.A, t.B, t.C })];
        Assert.Equal(game.Triangles.Length, glbTriangles.Length);
        Assert.Empty(MeshChecks.OpenEdges(glbTriangles));
        // The file is right-handed: z is mirrored.
        Vector3 min = positions.Aggregate(Vector3.Min), max = positions.Aggregate(Vector3.Max);
        // Mirroring z also swaps its ends: a game range of -4 to 9 becomes -9 to 4, so the file's
        // minimum is the negated game maximum.
        Vector3 gameMin = game.Bounds.Min, gameMax = game.Bounds.Max;
        Assert.True(Vector3.Distance(min, new Vector3(gameMin.X, gameMin.Y, -gameMax.Z)) < 1e-4f, $"{min} vs {gameMin}");
        Assert.True(Vector3.Distance(max, new Vector3(gameMax.X, gameMax.Y, -gameMin.Z)) < 1e-4f, $"{max} vs {gameMax}");

        // The .obj holds the same surface: its counts, its bounds, and every edge met once each way.
        string[] obj = File.ReadAllLines(Path.ChangeExtension(glb, ".obj"));
        // The space after "v" keeps out other records that begin with that letter, such as "vn"
        // normals.
        Vector3[] objVertices = [.. obj.Where(l => l.StartsWith("v ")).Select(l => l.Split(' ')).Select(p => new Vector3(F(p[1]), F(p[2]), F(p[3])))];
        // Takes the position index before the first slash and subtracts 1, as .obj counts from 1:
        // "f 1/1/1 2/2/2 3/3/3" gives 0, 1, 2.
        int[] objTriangles = [.. obj.Where(l => l.StartsWith("f ")).SelectMany(l => l.Split(' ').Skip(1)).Select(i => int.Parse(i.Split('/')[0], System.Globalization.CultureInfo.InvariantCulture) - 1)];
        Assert.Equal(positions.Count, objVertices.Length);
        Assert.Equal(glbTriangles.Length, objTriangles.Length);
        // Exact equality, without a tolerance: the decimal text must read back to the same floats
        // as the .glb holds.
        Assert.Equal(min, objVertices.Aggregate(Vector3.Min));
        Assert.Equal(max, objVertices.Aggregate(Vector3.Max));
        Assert.Empty(MeshChecks.OpenEdges(objTriangles));
    }

    /// <summary>
    /// The invariant culture keeps "." as the decimal point whatever the machine's locale.
    /// </summary>
    private static float F(string s) => float.Parse(s, System.Globalization.CultureInfo.InvariantCulture);

    [GltfValidatorFact]
    public void The_khronos_validator_finds_no_error_or_warning_in_the_export()
    {
        Tap(Key.LeftShift);
        Shoot(3);
        Tap(Key.F6);
        GltfValidator.Report report = GltfValidator.Validate(_w.World.FindFirst<SculptKeeper>()!.LastExport!);
        // Warnings fail the test as errors do, and the validator's own text becomes the failure
        // message.
        Assert.True(report.Errors == 0 && report.Warnings == 0, report.Text);
    }

    [Fact]
    public void Exports_in_the_same_second_each_get_their_own_name()
    {
        SculptKeeper keeper = _w.World.FindFirst<SculptKeeper>()!;
        var names = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // A single frame per tap keeps the exports close together in time, and LastExport is
            // read before the next one replaces it.
            Tap(Key.F6, 1);
            names.Add(keeper.LastExport!);
        }
        Assert.Equal(3, names.Distinct().Count());
        Assert.All(names, n => Assert.True(File.Exists(n) && File.Exists(Path.ChangeExtension(n, ".obj")), n));
        // Counts the files on disk as well as the names, so an export that overwrote another would
        // show.
        Assert.Equal(3, Directory.GetFiles(_folder, "sculpt-*.glb").Length);
    }

    [Fact]
    public void Leaving_the_scene_saves_what_was_sculpted()
    {
        // F5 is not pressed in this test, so the file can come only from leaving the scene.
        Shoot(1);
        _w.World.Scenes.LoadAdHoc("Empty", _ => { });
        _w.Frames(2);
        Assert.True(File.Exists(Path.Combine(_folder, SculptArchive.FileName)));
    }
}

/*
 * Checks Resources, which turns JSON files below a resource folder into cached DataAsset objects,
 * by path, by folder and type, or asynchronously. Tests write files through an AssetSandbox, load
 * them, and compare the returned objects and the captured log lines; getting the same instance
 * twice is the sign that the cache was used. The async tests also run a TestWorld, because a
 * request completes only as frames pass, and AsyncLoader is the component whose routine waits for
 * one.
 */
using System.Collections;
using Engine;
using Engine.Tests.Core;

namespace Engine.Tests.Assets;

public sealed class AsyncLoader : Behaviour
{
    public DataAsset? loaded;
    /// <summary>
    /// Stays -1 until the routine resumes, so a waiting test can tell "not yet" from any real frame
    /// number.
    /// </summary>
    public int resumedOnFrame = -1;

    public IEnumerator LoadThenRecord(string path)
    {
        ResourceRequest request = Resources.LoadAsync(path);
        // The routine is suspended here until the request is done; reading Asset earlier would
        // give null.
        yield return request;
        loaded = request.Asset;
        resumedOnFrame = Time.FrameCount;
    }
}

[Collection("World")]
public sealed class ResourcesTests
{
    /// <summary>
    /// The % is replaced by plain text substitution, so a label must not contain characters that
    /// JSON would need escaped.
    /// </summary>
    private const string Sample = """{ "type": "SampleAsset", "data": { "label": "%" } }""";

    private static string SampleWith(string label) => Sample.Replace("%", label);

    [Fact]
    public void Load_all_finds_the_type_and_its_subclasses_in_path_order_and_caches_them()
    {
        using var sandbox = new AssetSandbox();
        // Written before a.json, so that the order a, b, c cannot come from the order of creation.
        sandbox.WriteResource("Things/b.json", SampleWith("b"));
        sandbox.WriteResource("Things/a.json", SampleWith("a"));
        sandbox.WriteResource("Things/sub/c.json", """{ "type": "DerivedSampleAsset", "data": { "label": "c" } }""");
        sandbox.WriteResource("Things/other.json", """{ "type": "OtherAsset", "data": { "note": "n" } }""");
        sandbox.WriteResource("Things/readme.txt", "not an asset");
        sandbox.WriteResource("Elsewhere/d.json", SampleWith("d"));

        SampleAsset[] all = Resources.LoadAll<SampleAsset>("Things");

        Assert.Equal(["a", "b", "c"], all.Select(a => a.label));
        Assert.Equal(("a", "Things/a"), (all[0].Name, all[0].ResourcePath));
        Assert.Equal(all, Resources.LoadAll<SampleAsset>("Things"));
        Assert.Same(all[2], Assert.Single(Resources.LoadAll<DerivedSampleAsset>("Things")));
        // The four are a, b, sub/c and other; readme.txt is left out even for the base type, and
        // without an error, as the next line checks.
        Assert.Equal(4, Resources.LoadAll<DataAsset>("Things").Length);
        Assert.DoesNotContain(sandbox.Capture.Errors, l => l.Contains(sandbox.Dir));
    }

    [Fact]
    public void Load_all_with_a_run_time_type_matches_the_generic_form()
    {
        using var sandbox = new AssetSandbox();
        sandbox.WriteResource("Things/a.json", SampleWith("a"));
        // With no "data" at all the file still loads.
        sandbox.WriteResource("Things/o.json", """{ "type": "OtherAsset" }""");

        Assert.IsType<OtherAsset>(Assert.Single(Resources.LoadAll("Things", typeof(OtherAsset))));
        Assert.Same(Resources.LoadAll<SampleAsset>("Things")[0], Assert.Single(Resources.LoadAll("Things", typeof(SampleAsset))));
        // A type that is no kind of asset gives an empty result instead of an exception.
        Assert.Empty(Resources.LoadAll("Things", typeof(string)));
    }

    [Fact]
    public void Malformed_and_unknown_files_are_logged_once_with_file_and_position_and_skipped()
    {
        using var sandbox = new AssetSandbox();
        sandbox.WriteResource("Things/good.json", SampleWith("good"));
        // The fault is at the closing brace where a value should stand. Counting from 1, that
        // brace is the 22nd character of the second line.
        string broken = sandbox.WriteResource("Things/broken.json", "{ \"type\": \"SampleAsset\",\n  \"data\": { \"count\": } }");
        string unknown = sandbox.WriteResource("Things/unknown.json", """{ "type": "Gadget", "data": {} }""");

        Assert.Equal("good", Assert.Single(Resources.LoadAll<SampleAsset>("Things")).label);
        // The second load meets the same two bad files; each must still have only one error line
        // afterwards.
        Resources.LoadAll<SampleAsset>("Things");

        string brokenLine = Assert.Single(sandbox.Lines(LogLevel.Error, broken));
        Assert.StartsWith($"Asset file '{broken}' is malformed: ", brokenLine);
        Assert.Contains("line 2, column 22", brokenLine);
        Assert.EndsWith("; skipped", brokenLine);
        Assert.Contains("unknown asset type 'Gadget'", Assert.Single(sandbox.Lines(LogLevel.Error, unknown)));
    }

    [Fact]
    public void A_broken_file_is_read_again_once_it_has_been_mended()
    {
        using var sandbox = new AssetSandbox();
        string file = sandbox.WriteResource("Things/a.json", "{ oops");
        Assert.Null(Resources.Load("Things/a"));

        File.WriteAllText(file, SampleWith("fixed"));
        // The write time is pushed a minute ahead so that the file looks changed even if both
        // writes fall within one tick of the file system's clock.
        File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddMinutes(1));

        Assert.Equal("fixed", Resources.Load<SampleAsset>("Things/a")!.label);
    }

    [Fact]
    public void A_missing_folder_yields_none_with_one_warning()
    {
        using var sandbox = new AssetSandbox();

        Assert.Empty(Resources.LoadAll<SampleAsset>("Nowhere"));
        Assert.Empty(Resources.LoadAll<SampleAsset>("Nowhere"));
        // Three lookups touch the missing folder, two by folder and one by a path below it, yet
        // only one warning is expected.
        Assert.Null(Resources.Load("Nowhere/thing"));

        string line = Assert.Single(sandbox.Lines(LogLevel.Warning, Path.Combine(sandbox.ResourceRoot, "Nowhere")));
        Assert.Contains("not found", line);
    }

    [Fact]
    public void Load_by_path_returns_the_cached_asset_none_for_missing_or_other_type()
    {
        using var sandbox = new AssetSandbox();
        sandbox.WriteResource("Things/a.json", SampleWith("a"));

        SampleAsset? a = Resources.Load<SampleAsset>("Things/a");

        Assert.Equal("a", a!.label);
        // A leading slash is ignored: it leads to the same cached instance, not to a second copy.
        Assert.Same(a, Resources.Load("/Things/a"));
        Assert.Same(a, Resources.LoadAll<SampleAsset>("Things")[0]);
        Assert.Null(Resources.Load("Things/missing"));
        // "" would name the file beside the resource folder itself.
        File.WriteAllText(sandbox.ResourceRoot + ".json", SampleWith("outside"));
        Assert.Null(Resources.Load(""));
        // The path is right and the asset cached, but a type mismatch gives null and not a cast
        // exception.
        Assert.Null(Resources.Load<OtherAsset>("Things/a"));
    }

    /// <summary>
    /// The first path climbs out at once; the second goes into a folder and then climbs two levels,
    /// so looking only at the start of the path would not catch it.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("Things/../../outside")]
    public void Paths_leaving_the_resource_folder_load_nothing(string path)
    {
        using var sandbox = new AssetSandbox();
        // A valid asset is placed outside the resource folder, so that a null result is down to
        // the path rule and not to a missing or malformed file.
        File.WriteAllText(Path.Combine(sandbox.Dir, "outside.json"), SampleWith("secret"));

        Assert.Null(Resources.Load(path));
        Assert.Empty(Resources.LoadAll<SampleAsset>(path));
        Assert.Contains(sandbox.Capture.Errors, l => l.Contains($"'{path}' points outside the resource folder"));
    }

    [Fact]
    public void Unload_all_marks_assets_dead_and_the_next_load_makes_new_ones()
    {
        using var sandbox = new AssetSandbox();
        sandbox.WriteResource("Things/a.json", SampleWith("a"));
        SampleAsset first = Resources.Load<SampleAsset>("Things/a")!;

        // Code may still hold the old reference, so unloading marks that object as not alive, and
        // the next load builds another instead of reviving it.
        Resources.UnloadAll();

        Assert.False(first.IsAlive);
        SampleAsset second = Resources.Load<SampleAsset>("Things/a")!;
        Assert.NotSame(first, second);
        Assert.True(second.IsAlive);
    }

    [Fact]
    public void Async_load_completes_on_a_later_frame_with_the_asset_or_none()
    {
        using var sandbox = new AssetSandbox();
        using var t = new TestWorld();
        sandbox.WriteResource("Things/a.json", SampleWith("async"));
        // Loading it first puts the asset in the cache, the case where a request could most easily
        // complete too early.
        DataAsset cached = Resources.Load("Things/a")!;

        ResourceRequest found = Resources.LoadAsync("Things/a");
        ResourceRequest missing = Resources.LoadAsync("Things/none");
        // The world is not stepped during these 200 ms, so neither request may finish, not even
        // the cached one: completion belongs to a frame.
        Assert.False(SpinWait.SpinUntil(() => missing.IsDone || found.IsDone, 200));
        Assert.Null(found.Asset);

        // Real time is spent here, waiting for the background reads, so that the frame limit below
        // can be as tight as two.
        Assert.True(found.WaitForRead(TimeSpan.FromSeconds(20)) && missing.WaitForRead(TimeSpan.FromSeconds(20)));
        t.World.RunUntil(() => found.IsDone && missing.IsDone, maxFrames: 2);

        Assert.Equal("Things/a", found.Path);
        Assert.Same(cached, found.Asset);
        Assert.Null(missing.Asset);
    }

    [Fact]
    public void Loads_from_many_threads_at_once_read_each_file_once()
    {
        using var sandbox = new AssetSandbox();
        string[] paths = ["Things/a", "Things/b", "Things/c", "Things/d"];
        foreach (string p in paths) sandbox.WriteResource(p + ".json", SampleWith(p));
        sandbox.WriteResource("Things/broken.json", "{ \"type\": ");

        var seen = new Dictionary<string, DataAsset?>[16];
        // One slot per iteration, so up to 16 loads can overlap. Each iteration writes only its
        // own element of seen, which therefore needs no lock.
        Parallel.For(0, seen.Length, new ParallelOptions { MaxDegreeOfParallelism = seen.Length }, t =>
        {
            // Each thread walks the files in its own order, so first reads of one file race.
            var mine = new Dictionary<string, DataAsset?>();
            for (int i = 0; i < paths.Length; i++)
            {
                // Iteration 0 goes a, b, c, d and iteration 1 goes b, c, d, a. With four files,
                // iterations 0, 4, 8 and 12 all start on the same one.
                string p = paths[(i + t) % paths.Length];
                mine[p] = Resources.Load(p);
            }
            mine["Things/broken"] = Resources.Load("Things/broken");
            seen[t] = mine;
        });

        foreach (string p in paths)
        {
            DataAsset expected = Resources.Load(p)!;
            Assert.Equal(p, expected.ResourcePath);
            // The same instance in every dictionary means that no racing thread built its own
            // copy.
            Assert.All(seen, mine => Assert.Same(expected, mine[p]));
        }
        Assert.All(seen, mine => Assert.Null(mine["Things/broken"]));
        // The failed read is raced for as well, and must be logged once, not once per thread.
        Assert.Single(sandbox.Capture.Errors, l => l.Contains("broken.json", StringComparison.Ordinal));
    }

    [Fact]
    public void A_frame_routine_can_wait_for_an_async_load()
    {
        using var sandbox = new AssetSandbox();
        using var t = new TestWorld();
        sandbox.WriteResource("Things/a.json", SampleWith("routine"));
        var loader = SceneObject.Create("Loader").AddComponent<AsyncLoader>();

        int startFrame = t.World.Time.FrameCount;
        loader.StartRoutine(loader.LoadThenRecord("Things/a"));
        // The load runs on a worker: give it wall-clock time, not just frames, on a busy machine.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (loader.resumedOnFrame < 0 && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            t.World.Step(1f / 60f);
            // Frames alone would spin through quickly; the short sleep leaves the worker time to
            // read.
            Thread.Sleep(1);
        }

        Assert.Equal("routine", Assert.IsType<SampleAsset>(loader.loaded).label);
        Assert.True(loader.resumedOnFrame > startFrame);
    }
}

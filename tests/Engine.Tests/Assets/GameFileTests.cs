/*
 * Checks GameFile against real file system entries: ordinary files, folders, symbolic links, named
 * pipes, devices and a disk with no room left. Each test builds its entries, calls one of
 * GameFile's read, write or open methods, and then compares the exception's reason or what is left
 * on disk. The reason strings are compared whole, so rewording one in GameFile means changing it
 * here too. Paths come from In, inside a temporary folder, except for the device paths and the
 * full-disk test, which works in the folder of its own SmallDisk.
 */
using Engine;

namespace Engine.Tests.Assets;

/// <summary>The rules every read and write of the game's own files goes through, on real files, links, pipes and a full disk.</summary>
public sealed class GameFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so every case starts with an empty folder
    /// and Dispose removes it afterwards.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("game-file-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private string In(string name) => Path.Combine(_dir, name);

    /// <summary>
    /// A non-null result from the command fails the test here, before a missing pipe could be
    /// mistaken for a wrong refusal.
    /// </summary>
    private static void MakeFifo(string path) => Assert.Null(SmallDisk.Run("mkfifo", path));

    [Theory]
    [InlineData("pipe", "is not a regular file (a pipe, socket or device)")]
    [InlineData("link to /dev/zero", "is not a regular file (a pipe, socket or device)")]
    [InlineData("link to /dev/urandom", "is not a regular file (a pipe, socket or device)")]
    [InlineData("folder", "is a folder, not a file")]
    [InlineData("over the cap", "is larger than 1024 bytes")]
    [InlineData("missing", "does not exist")]
    public async Task A_read_takes_only_a_regular_file_within_its_cap_and_never_waits(string kind, string reason)
    {
        string path = In("asset.json");
        // "missing" matches no case on purpose: nothing is created, so the path does not exist
        // when it is read.
        switch (kind)
        {
            case "pipe": MakeFifo(path); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "link to /dev/urandom": File.CreateSymbolicLink(path, "/dev/urandom"); break;
            case "folder": Directory.CreateDirectory(path); break;
            // One byte more than the 1024 passed to ReadAll below, the smallest size that breaks
            // the cap.
            case "over the cap": File.WriteAllBytes(path, new byte[1025]); break;
        }

        // A pipe with no writer would hold an ordinary open for good.
        Task<byte[]> read = Task.Run(() => GameFile.ReadAll(path, 1024));
        // WhenAny returns whichever task ends first, so a read that blocks fails this check after
        // 10 seconds instead of hanging the run.
        Assert.Same(read, await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(10))));
        var refused = await Assert.ThrowsAsync<GameFileException>(() => read);
        Assert.Equal(reason, refused.Reason);
        Assert.Equal($"'{path}' {reason}", refused.Message);
        Assert.Equal(path, refused.FilePath);
    }

    [Fact]
    public void A_read_follows_a_link_to_a_regular_file()
    {
        File.WriteAllText(In("real.json"), "{}");
        File.CreateSymbolicLink(In("asset.json"), In("real.json"));
        Assert.Equal("{}"u8.ToArray(), GameFile.ReadAll(In("asset.json"), 1024));
    }

    [Fact]
    public void A_write_replaces_a_link_at_the_target_and_never_writes_through_links_planted_beside_it()
    {
        string victim = In("victim.txt"), target = In("sculpt.json");
        File.WriteAllText(victim, "not the game's");
        File.CreateSymbolicLink(target, victim);
        // These two links sit at likely temporary names; a write that opened either one through
        // the link would overwrite victim.txt.
        File.CreateSymbolicLink(target + ".tmp", victim);
        File.CreateSymbolicLink(In(".sculpt.json.tmp"), victim);

        GameFile.Write(target, "new"u8);

        Assert.Equal("not the game's", File.ReadAllText(victim));
        Assert.Equal(PathKind.Regular, FileChecks.EntryKindOf(target));
        Assert.Equal("new", File.ReadAllText(target));
        // Only the links the test planted are left beside it: no temporary file stays behind.
        Assert.Equal([".sculpt.json.tmp", "sculpt.json", "sculpt.json.tmp", "victim.txt"],
            Directory.GetFileSystemEntries(_dir).Select(p => Path.GetFileName(p)!).Order(StringComparer.Ordinal).ToArray());
    }

    [Theory]
    [InlineData("append")]
    [InlineData("new")]
    public void Files_kept_open_for_writing_are_never_opened_through_a_link_and_a_dangling_one_creates_nothing(string how)
    {
        // The folder "elsewhere" is never created, so the link dangles.
        string target = In("elsewhere/game.lock"), link = In("game.lock");
        File.CreateSymbolicLink(link, target);

        // Dispose matters only if the open wrongly succeeds: it closes the file before the
        // assertion fails.
        var refused = Assert.Throws<GameFileException>(() => (how == "append" ? GameFile.OpenAppend(link) : GameFile.OpenNew(link)).Dispose());

        Assert.Equal("is a link, which the game does not write through", refused.Reason);
        Assert.False(Directory.Exists(In("elsewhere")));
        Assert.Equal(PathKind.Link, FileChecks.EntryKindOf(link));
    }

    [Fact]
    public void A_write_onto_a_pipe_or_a_device_is_refused_before_anything_is_opened()
    {
        MakeFifo(In("pipe"));
        // Opening a pipe for writing normally blocks until a reader appears, so the refusal must
        // come before the open.
        Assert.Equal("is not a regular file (a pipe, socket or device)", Assert.Throws<GameFileException>(() => GameFile.Write(In("pipe"), "x"u8)).Reason);
        Assert.Equal("is not a regular file (a pipe, socket or device)", Assert.Throws<GameFileException>(() => GameFile.Write("/dev/null", "x"u8)).Reason);
        Assert.Equal("is a folder, not a file", Assert.Throws<GameFileException>(() => GameFile.Write(_dir, "x"u8)).Reason);
    }

    [SmallDiskFact]
    public void A_write_onto_a_full_disk_keeps_the_old_file_leaves_no_temporary_file_and_says_the_disk_is_full()
    {
        using var disk = new SmallDisk();
        string path = Path.Combine(disk.Folder, "preferences.json");
        // Written before Fill, while there is still room, so that the failed write has an old file
        // to preserve.
        GameFile.Write(path, "old"u8);
        disk.Fill();

        // 64 << 10 is 65,536 bytes, far more than the three already stored.
        var refused = Assert.Throws<GameFileException>(() => GameFile.Write(path, new byte[64 << 10]));

        Assert.Equal(GameFileFault.DiskFull, refused.Fault);
        Assert.Equal("could not be written: the disk is full", refused.Reason);
        Assert.Equal("old", File.ReadAllText(path));
        Assert.Equal(["filler", "preferences.json"], Directory.GetFiles(disk.Folder).Select(p => Path.GetFileName(p)!).Order().ToArray());
    }
}

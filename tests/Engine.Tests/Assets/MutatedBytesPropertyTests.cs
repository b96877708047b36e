/*
 * Damages valid serialized bytes at random and feeds them to the asset parser, the resource folder
 * loader and the preferences store, to check that each one either reads the bytes or reports a
 * single fault. Each test builds its good bytes once; CsCheck then draws short lists of edits,
 * which Mutate applies to a copy. The two tests that write damaged files run on one thread,
 * because their cases rewrite the same path and reset the same static store and log capture.
 */
using System.Text;
using CsCheck;
using Engine;

namespace Engine.Tests.Assets;

/// <summary>
/// Stored files damaged at random (bytes changed, dropped, inserted, or the file cut short):
/// loading must never throw, must either read the file or report it clearly, and must lose
/// nothing else.
/// </summary>
[Collection("World")]
public sealed class MutatedBytesPropertyTests
{
    /// <summary>
    /// An edit is a kind from 0 to 3, a position given as a fraction of the length, and a byte used
    /// only by kinds 0 and 2. A fraction still points into the data after earlier edits have
    /// changed its length, which a fixed index would not.
    /// </summary>
    private static readonly Gen<(int Kind, double At, byte Value)[]> Mutations =
        Gen.Select(Gen.Int[0, 3], Gen.Double[0, 1], Gen.Byte).Array[1, 6];

    private static byte[] Mutate(byte[] original, (int Kind, double At, byte Value)[] mutations)
    {
        var bytes = new List<byte>(original);
        foreach ((int kind, double at, byte value) in mutations)
        {
            // With 10 bytes, 0.57 gives index 5, and a fraction of 1 would give 10, cut back to 9.
            // On an empty list the inner Max turns -1 into 0, which Insert and an empty
            // RemoveRange still accept.
            int i = Math.Min((int)(at * bytes.Count), Math.Max(bytes.Count - 1, 0));
            switch (kind)
            {
                // Overwriting and removing need a byte to act on. Once a cut at index 0 has
                // emptied the list, these kinds match no case and the edit does nothing.
                case 0 when bytes.Count > 0: bytes[i] = value; break;
                case 1 when bytes.Count > 0: bytes.RemoveAt(i); break;
                case 2: bytes.Insert(i, value); break;
                case 3: bytes.RemoveRange(i, bytes.Count - i); break;
            }
        }
        return [.. bytes];
    }

    private static byte[] SampleFile()
    {
        // The clip has to be registered first, because the lookup below is assumed to find it.
        AudioClipLibrary.Register(new AudioClip("tick", new float[2]));
        return Encoding.UTF8.GetBytes(DataAssetJson.Serialize(new SampleAsset
        {
            count = 12,
            label = "wrench",
            tint = new Color(0.1f, 0.2f, 0.3f, 0.4f),
            flavour = Flavour.Spicy,
            sounds = [AudioClipLibrary.Get("tick")!],
            numbers = [4, 5],
        }));
    }

    [Fact]
    public void Parsing_damaged_asset_bytes_gives_an_asset_or_a_fault_and_never_throws()
    {
        using var sandbox = new AssetSandbox();
        byte[] original = SampleFile();

        Mutations.Check(mutations =>
        {
            DataAsset? asset = DataAssetJson.Parse(Mutate(original, mutations), out string? error);
            // The exclusive or fails when both an asset and an error come back as well as when
            // neither does; a blank error counts as none.
            Assert.True(asset is not null ^ !string.IsNullOrWhiteSpace(error), $"asset {asset}, error '{error}'");
        }, cases: 3000);
    }

    [Fact]
    public void Loading_a_folder_with_a_damaged_file_reports_that_file_and_still_loads_the_others()
    {
        using var sandbox = new AssetSandbox();
        byte[] original = SampleFile();
        // The name sorts before "victim", so this asset is loaded[0] whether or not the damaged
        // file loads.
        sandbox.WriteResource("Things/a-keeper.json", """{ "type": "OtherAsset", "data": { "note": "kept" } }""");
        string victim = Path.Combine(sandbox.ResourceRoot, "Things", "victim.json");

        Mutations.Check(mutations =>
        {
            // Without this the assets cached by the previous case could be returned and the new
            // bytes never read. Clearing the capture likewise limits the error count to this case.
            Resources.UnloadAll();
            sandbox.Capture.Clear();
            File.WriteAllBytes(victim, Mutate(original, mutations));

            DataAsset[] loaded = Resources.LoadAll<DataAsset>("Things");

            Assert.Equal("kept", Assert.IsType<OtherAsset>(loaded[0]).note);
            List<string> errors = sandbox.Lines(LogLevel.Error, victim);
            // Two assets mean the damaged bytes still parsed, so nothing may be logged; otherwise
            // exactly one error must name the file.
            if (loaded.Length == 2)
            {
                Assert.Empty(errors);
            }
            else
            {
                string line = Assert.Single(errors);
                Assert.StartsWith($"Asset file '{victim}' is malformed: ", line);
                Assert.EndsWith("; skipped", line);
            }
        }, cases: 400, threads: 1);
    }

    [Fact]
    public void Reading_a_damaged_preferences_file_keeps_its_bytes_and_never_throws()
    {
        using var sandbox = new AssetSandbox();
        Preferences.SetInt("level", 12);
        Preferences.SetFloat("volume", 0.75f);
        Preferences.SetString("name", "Ada");
        Preferences.Save();
        byte[] original = File.ReadAllBytes(sandbox.PreferencesPath);

        Mutations.Check(mutations =>
        {
            // The store reads its file on the first access after Reload, so the damaged bytes must
            // be in place before HasKey is called.
            Preferences.Reload();
            foreach (string f in Directory.GetFiles(sandbox.UserFolder))
            {
                File.Delete(f);
            }
            sandbox.Capture.Clear();
            byte[] damaged = Mutate(original, mutations);
            File.WriteAllBytes(sandbox.PreferencesPath, damaged);

            bool anyKey = Preferences.HasKey("level") || Preferences.HasKey("volume") || Preferences.HasKey("name");

            string[] kept = Directory.GetFiles(sandbox.UserFolder, Preferences.FileName + ".corrupt-*");
            List<string> errors = sandbox.Lines(LogLevel.Error, sandbox.PreferencesPath);
            if (errors.Count == 0)
            {
                // Read as valid: nothing set aside, the file left exactly as it was.
                Assert.Empty(kept);
                Assert.Equal(damaged, File.ReadAllBytes(sandbox.PreferencesPath));
            }
            else
            {
                Assert.Contains("is corrupt", Assert.Single(errors));
                // Being false means all three lookups ran and found nothing, so no key from a
                // partly read file survives.
                Assert.False(anyKey);
                Assert.Equal(damaged, File.ReadAllBytes(Assert.Single(kept)));
            }
            // Either way the store works on and its next save reads back.
            Preferences.SetInt("after", 1);
            Assert.True(Preferences.Save());
            Preferences.Reload();
            Assert.Equal(1, Preferences.GetInt("after"));
        }, cases: 400, threads: 1);
    }
}

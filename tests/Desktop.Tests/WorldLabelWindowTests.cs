namespace Desktop.Tests;

/// <summary>World labels drawn far smaller than their texture (the witness room's wall sign at 1067 x 600).</summary>
[Collection(WindowCollection.Name)]
public sealed class WorldLabelWindowTests
{
    [Fact]
    public void A_small_world_label_keeps_every_stroke_of_its_letters()
    {
        // "INTERVIEW ROOM 3" is about 120 px wide here, a sixth of its texture's width: sampled
        // without mipmaps the one-texel strokes of I, T and E fell between samples and vanished.
        string script = Path.Combine(Path.GetTempPath(), $"label-{Guid.NewGuid():N}.txt");
        File.WriteAllLines(script, ["1 pointer 700 100"]); // the tutorial hand away from the sign
        using var game = GameProcess.Start("--scene", "Witness", "--width", "1067", "--height", "600", "--fixed-step",
            "--input", script, "--screenshot", "small-world-label.png", "--frames", "90");
        Assert.Equal(0, game.WaitForExit());
        File.Delete(script);
        var png = PngImage.Load(game.KeepScreenshot("small-world-label.png"));
        int x0 = 511, x1 = 645, y0 = 287, y1 = 303;
        static int Grey((byte R, byte G, byte B) p) => (p.R + p.G + p.B) / 3;
        int wall = Grey(png[x0, y1 + 6]);
        int inked = 0;
        for (int x = x0; x < x1; x++)
        {
            int brightest = 0;
            for (int y = y0; y < y1; y++) brightest = Math.Max(brightest, Grey(png[x, y]));
            if (brightest > wall + 20) inked++;
        }
        Assert.True(inked > 0, "no sign where it hangs: the room moved");
        Assert.True(inked >= MinInkedColumns, $"{inked} of {x1 - x0} columns carry the sign's letters (wall grey {wall})");
        Assert.Empty(game.ErrorLines());
    }

    // Measured at 800 x 600 when the room kept its height there (the sign as large as at 1067 x 600,
    // 16:9, now): 90 columns with mipmaps, 79 without (the lost strokes), of the 134 the sign spans;
    // 88 with mipmaps at 1067 x 600.
    private const int MinInkedColumns = 85;
}

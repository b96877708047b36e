namespace Desktop.Tests;

/// <summary>
/// The showcase scene in a real window: the five outline modes against the wall that hides the
/// lower part of each shape, and the doll fallen as a ragdoll and standing again after getting up.
/// Pixel boxes are for the default 1280 x 720 window and the scene's fixed camera.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ShowcaseWindowTests
{
    // The outline colour the scene starts with: (1, 0.85, 0.2).
    private static bool IsOutline((byte R, byte G, byte B) p) => p.R > 215 && p.G > 180 && p.G < 240 && p.B < 110;

    private static bool IsSkin((byte R, byte G, byte B) p) =>
        p.R > 120 && p.G > p.R * 0.55 && p.G < p.R * 0.92 && p.B < p.R * 0.8 && p.R - p.B > 40;

    private const int WallTop = 357;

    [Fact]
    public void Each_outline_mode_draws_its_line_or_silhouette_only_where_it_should()
    {
        using var game = GameProcess.Start("--scene", "Showcase", "--screenshot", "showcase-outlines.png", "--frames", "60");
        Assert.Equal(0, game.WaitForExit());
        var png = PngImage.Load(game.KeepScreenshot("showcase-outlines.png"));

        // Screen centres of the shapes, left to right: all, visible, hidden, outline + silhouette, silhouette only.
        int[] centres = [595, 712, 828, 948, 1065];
        var above = centres.Select(x => png.Fraction(x - 55, WallTop - 60, 110, 55, IsOutline)).ToArray();
        var behind = centres.Select(x => png.Fraction(x - 50, WallTop + 6, 100, 60, IsOutline)).ToArray();
        string report = string.Join("; ", centres.Select((_, i) => $"{i}: above {above[i]:0.000} behind {behind[i]:0.000}"));

        bool[] lineAbove = [true, true, false, true, false];
        for (int i = 0; i < centres.Length; i++)
        {
            Assert.True(lineAbove[i] ? above[i] > 0.02 : above[i] < 0.005, $"mode {i} above the wall: {report}");
        }
        // Behind the wall: a thin line for "all" and "hidden", nothing for "visible", a filled shape for the silhouettes.
        Assert.True(behind[0] is > 0.01 and < 0.3, report);
        Assert.True(behind[1] < 0.005, report);
        Assert.True(behind[2] is > 0.01 and < 0.3, report);
        Assert.True(behind[3] > 0.35, report);
        Assert.True(behind[4] > 0.35, report);
        Assert.Empty(game.ErrorLines());
    }

    [Fact]
    public void The_doll_falls_as_a_ragdoll_and_stands_again_after_getting_up()
    {
        using var fallen = GameProcess.Start("--scene", "Showcase", "--input", Script("70 key R tap"),
            "--screenshot", "showcase-fallen.png", "--frames", "220");
        using var standing = GameProcess.Start("--scene", "Showcase", "--input", Script("70 key R tap", "230 key G tap", "250 key U tap"),
            "--screenshot", "showcase-standing.png", "--frames", "340");
        Assert.Equal(0, fallen.WaitForExit());
        Assert.Equal(0, standing.WaitForExit());
        var down = PngImage.Load(fallen.KeepScreenshot("showcase-fallen.png"));
        var up = PngImage.Load(standing.KeepScreenshot("showcase-standing.png"));

        // Upright, the doll's head and chest fill the band above the ground line; fallen, it lies below it.
        double downHigh = down.Fraction(100, 280, 200, 140, IsSkin), downLow = down.Fraction(40, 420, 300, 160, IsSkin);
        double upHigh = up.Fraction(100, 280, 200, 140, IsSkin);
        string report = $"fallen high {downHigh:0.000} low {downLow:0.000}, standing high {upHigh:0.000}";
        Assert.True(downHigh < 0.015, report);
        Assert.True(downLow > 0.03, report);
        Assert.True(upHigh > 0.06, report);
        Assert.Empty(fallen.ErrorLines());
        Assert.Empty(standing.ErrorLines());
    }

    private static string Script(params string[] lines)
    {
        string path = Path.Combine(Path.GetTempPath(), $"showcase-{Guid.NewGuid():N}.txt");
        File.WriteAllLines(path, lines);
        return path;
    }
}

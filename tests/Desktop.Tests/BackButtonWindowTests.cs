namespace Desktop.Tests;

/// <summary>The "< Title" button over every scene lights up under the pointer before it is clicked.</summary>
[Collection(WindowCollection.Name)]
public sealed class BackButtonWindowTests
{
    // Inside the button's frame (1160-1270 x 10-44 at 1280 x 720), clear of the frame itself.
    private static double AccentInside(string pointer)
    {
        string input = Path.Combine(Path.GetTempPath(), $"back-{Guid.NewGuid():N}.txt");
        File.WriteAllLines(input, [$"5 pointer {pointer}"]);
        try
        {
            string shot = $"back-{pointer.Replace(' ', '-')}.png";
            using var game = GameProcess.Start("--scene", "Drone", "--input", input, "--frames", "30", "--screenshot", shot);
            Assert.Equal(0, game.WaitForExit());
            Assert.Empty(game.ErrorLines());
            var png = PngImage.Load(game.KeepScreenshot(shot));
            return png.Fraction(1166, 15, 98, 24, p => p.R > 200 && p.G > 140 && p.B < 110);
        }
        finally
        {
            File.Delete(input);
        }
    }

    [Fact]
    public void The_button_lights_under_the_pointer_only()
    {
        double over = AccentInside("1215 693"), away = AccentInside("900 400");
        Assert.True(over > 0.03, $"no lit label under the pointer ({over:P1} accent)");
        Assert.True(away < 0.005, $"the label is lit with the pointer away ({away:P1} accent)");
    }
}

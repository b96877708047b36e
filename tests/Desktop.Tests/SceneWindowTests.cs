/*
 * Runs the game once for each registered scene, for 120 frames, and judges the run by its exit
 * code, log and screenshot.
 */
using Engine;

namespace Desktop.Tests;

/// <summary>
/// Every scene in the build list opens in the real window, draws something, logs no error and
/// reports its frame times split into update, draw and wait.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SceneWindowTests
{
    /// <summary>
    /// Cases come from the game's own registry, so a scene added there is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<string> Scenes()
    {
        var data = new TheoryData<string>();
        foreach (SceneEntry e in GameScenes.CreateRegistry().Entries) data.Add(e.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Scene_draws_in_the_window_without_errors(string scene)
    {
        string shot = $"scene-{scene}.png";
        using var game = GameProcess.Start("--scene", scene, "--screenshot", shot, "--frames", "120", "--frame-report");
        Assert.Equal(0, game.WaitForExit(120));
        Assert.Contains($"Scene loaded: {scene}", game.LogText);
        Assert.Empty(game.ErrorLines());
        var png = PngImage.Load(game.KeepScreenshot(shot));
        Assert.True(png.DistinctColours() > 12, $"{scene} looks blank");
        Assert.Matches(SplitReport, game.LogText);
    }

    private const string Ms = @"median \d+\.\d\d ms, 99th percentile \d+\.\d\d ms";

    /// <summary>
    /// The lookaheads all start just after "(start: ", so the four phases may come in any order,
    /// and [^)]* keeps each search inside that parenthesis. Each phase needs a single digit before
    /// the point: 9.999 s matches, 10.000 s does not.
    /// </summary>
    private static readonly System.Text.RegularExpressions.Regex SplitReport = new(
        $@"Frame report: \d+ frames, {Ms} .*; update {Ms}; draw {Ms}; wait {Ms}; worst frame \d+\.\d\d ms \(update \d+\.\d\d, draw \d+\.\d\d, wait \d+\.\d\d\).*; first frame shown \d+\.\d\d\d s after the process started"
        + @" \(start: (?=[^)]*window open \d\.\d\d\d s)(?=[^)]*first scene built \d\.\d\d\d s)(?=[^)]*configuration checked \d\.\d\d\d s)(?=[^)]*first frame shown \d\.\d\d\d s)[^)]*\)");
}

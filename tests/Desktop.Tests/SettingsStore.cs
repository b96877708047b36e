using System.Globalization;
using System.Text.Json;

namespace Desktop.Tests;

/// <summary>
/// What a window test needs to check saved settings: a script that opens the title's settings
/// popup and flips its two switches in turn, the changes the game logged (with their times),
/// and the two switch values in a preferences file.
/// </summary>
internal static class SettingsStore
{
    public const string GuiKey = "settings.guiVisible", BackKey = "settings.backButton";

    /// <summary>Opens Settings at frame 20, then flips a switch every <paramref name="spacing"/> frames from frame 60, alternating.</summary>
    public static string FlipScript(int changes, int spacing)
    {
        var lines = new List<string> { "20 click 1165 670" }; // the title's Settings button
        for (int k = 0; k < changes; k++)
        {
            // "Show the interface" and "Back button (Escape)" switches of the popup, 1280 x 720. The
            // popup takes clicks once it has faded in (0.35 s): 20 frames later is too soon at 60 fps.
            lines.Add($"{60 + k * spacing} click 815 {720 - TitleLayout.SettingsSwitch(k % 2).Y}");
        }
        string path = Path.Combine(Path.GetTempPath(), $"flips-{Guid.NewGuid():N}.txt");
        File.WriteAllLines(path, lines);
        return path;
    }

    /// <summary>The switch values after each logged change, starting from both on (index 0: before any change).</summary>
    public static List<(DateTime Time, (int Gui, int Back) State)> LoggedStates(string log)
    {
        var states = new List<(DateTime, (int, int))> { (DateTime.MinValue, (1, 1)) };
        (int gui, int back) = (1, 1);
        foreach (string line in log.Split('\n'))
        {
            int at = line.IndexOf(" Setting changed: ", StringComparison.Ordinal);
            if (at < 0 || !line.EndsWith(" on", StringComparison.Ordinal) && !line.EndsWith(" off", StringComparison.Ordinal)) continue;
            if (!DateTime.TryParseExact(line[..at], "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture, DateTimeStyles.None, out DateTime time)) continue;
            int value = line.EndsWith(" on", StringComparison.Ordinal) ? 1 : 0;
            if (line.Contains("show the interface", StringComparison.Ordinal)) gui = value; else back = value;
            states.Add((time, (gui, back)));
        }
        return states;
    }

    /// <summary>The two switches as stored (absent keys are the default, on); throws when the file is not whole JSON.</summary>
    public static (int Gui, int Back) Read(string path)
    {
        if (!File.Exists(path)) return (1, 1);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(path));
        int Get(string key) => doc.RootElement.TryGetProperty(key, out JsonElement e) ? e.GetProperty("int").GetInt32() : 1;
        return (Get(GuiKey), Get(BackKey));
    }
}

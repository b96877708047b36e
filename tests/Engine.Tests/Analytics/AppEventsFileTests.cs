/*
 * Seeds the app-event file with intact, empty or broken text, has the service write two events,
 * then checks that the old text is kept as it was and what was added after it.
 */
using Engine;
using Engine.Tests.Assets;

namespace Engine.Tests.Analytics;

[Collection("World")]
public sealed class AppEventsFileTests
{
    [Theory]
    [InlineData("{\"kind\":\"activate\",\"time\":\"2026-01-0", true)] // cut mid-line by a crash
    [InlineData("\u0001\u0002garbage with no final newline", true)]
    [InlineData("{\"kind\":\"activate\"}\n", false)]
    [InlineData("", false)]
    public void Each_record_starts_on_its_own_line_and_a_broken_tail_is_reported_once(string existing, bool broken)
    {
        using var sandbox = new AssetSandbox();
        var service = new LocalAppEventsService();
        // The sandbox creates only its resource folder, so the user folder has to exist before the
        // file is seeded.
        Directory.CreateDirectory(sandbox.UserFolder);
        File.WriteAllText(service.FilePath, existing);

        service.ActivateApp();
        service.LogAppEvent("fb_mobile_level_achieved");

        string text = File.ReadAllText(service.FilePath);
        Assert.StartsWith(existing, text);
        string[] added = text[existing.Length..].Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, added.Length);
        Assert.All(added, l => System.Text.Json.JsonDocument.Parse(l).Dispose());
        Assert.EndsWith("\n", text);
        // Two events are written after the broken tail but one warning is expected, so the second
        // write must not report it again.
        Assert.Equal(broken ? 1 : 0, sandbox.Lines(LogLevel.Warning, "ended in a broken line").Count);
    }
}

using System.Globalization;

namespace Engine.Desktop;

/// <summary>
/// A test aid: with FRAME_STALL_MS set to a whole number of milliseconds (up to 1000), every frame
/// sleeps that long before it ends, as on a loaded machine, so that input arriving between two
/// frames can be tried in the real window.
/// </summary>
internal static class FrameStall
{
    public const string Variable = "FRAME_STALL_MS";

    public static int Milliseconds { get; } = Read(Environment.GetEnvironmentVariable(Variable));

    internal static int Read(string? value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int ms) ? Math.Clamp(ms, 0, 1000) : 0;

    public static void Wait()
    {
        if (Milliseconds > 0) Thread.Sleep(Milliseconds);
    }
}

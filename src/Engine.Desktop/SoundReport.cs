using System.Diagnostics;
using System.Globalization;

namespace Engine.Desktop;

/// <summary>
/// A test aid: with SOUND_REPORT naming a file, the sound device writes one tab-separated line per
/// event as it happens, each starting with the monotonic clock in seconds (the clock every process
/// on the machine shares, so a recorder started beside the game can be lined up with it) and the
/// frame: "play VOICE NAME VOLUME once|loop", "stop VOICE", "master VOLUME", "pause on|off", and
/// "scene NAME" on the first frame of each scene. Window tests find each sound in a recording of
/// the sound server's output from it.
/// </summary>
internal sealed class SoundReport : IDisposable
{
    public const string Variable = "SOUND_REPORT";

    private readonly StreamWriter _writer;
    private int _frame;
    private string? _scene;

    private SoundReport(string path) => _writer = new StreamWriter(path, append: false) { AutoFlush = true };

    public static SoundReport? FromEnvironment() =>
        Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } path ? new SoundReport(path) : null;

    public void Frame(string scene)
    {
        _frame++;
        if (scene == _scene) return;
        _scene = scene;
        Line("scene", scene);
    }

    public void Played(int voice, AudioClip clip, float volume, bool loop) =>
        Line("play", Number(voice), clip.Name, Number(volume), loop ? "loop" : "once");

    public void Stopped(int voice) => Line("stop", Number(voice));

    public void Master(float volume) => Line("master", Number(volume));

    public void Paused(bool paused) => Line("pause", paused ? "on" : "off");

    public void Dispose() => _writer.Dispose();

    private static string Number(float f) => f.ToString("R", CultureInfo.InvariantCulture);

    private static string Number(int i) => i.ToString(CultureInfo.InvariantCulture);

    private void Line(string kind, params string[] fields)
    {
        double seconds = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
        lock (_writer)
        {
            _writer.WriteLine(string.Join('\t', [seconds.ToString("F6", CultureInfo.InvariantCulture), Number(_frame), kind, .. fields]));
        }
    }
}

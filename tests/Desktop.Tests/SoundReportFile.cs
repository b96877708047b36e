using System.Globalization;

namespace Desktop.Tests;

/// <summary>The game's SOUND_REPORT file read back: each voice with when it was asked for and when it ended.</summary>
public sealed class SoundReportFile
{
    public sealed record Voice(int Id, string Name, float Volume, bool Loop, double Start, int Frame, float Master)
    {
        /// <summary>When it was stopped, or NaN when it ran out by itself (or is still looping).</summary>
        public double Stop { get; set; } = double.NaN;

        public int StopFrame { get; set; } = -1;
    }

    public List<Voice> Voices { get; } = [];

    /// <summary>Every master gain set, with its time.</summary>
    public List<(double Seconds, float Volume)> Masters { get; } = [];

    /// <summary>The highest master gain in force at any time from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public float LoudestMaster(double from, double to)
    {
        float atStart = 1f, loudest = 0f;
        foreach ((double t, float v) in Masters)
        {
            if (t <= from) atStart = v;
            else if (t < to) loudest = Math.Max(loudest, v);
        }
        return Math.Max(atStart, loudest);
    }

    /// <summary>Each scene's first frame and its time, in order.</summary>
    public List<(string Scene, int Frame, double Seconds)> Scenes { get; } = [];

    public static SoundReportFile Read(string path)
    {
        var report = new SoundReportFile();
        float master = 1f;
        var byId = new Dictionary<int, Voice>();
        foreach (string line in File.ReadAllLines(path))
        {
            string[] f = line.Split('\t');
            if (f.Length < 3) continue;
            double t = double.Parse(f[0], CultureInfo.InvariantCulture);
            int frame = int.Parse(f[1], CultureInfo.InvariantCulture);
            switch (f[2])
            {
                case "play":
                    var v = new Voice(int.Parse(f[3], CultureInfo.InvariantCulture), f[4], float.Parse(f[5], CultureInfo.InvariantCulture), f[6] == "loop", t, frame, master);
                    report.Voices.Add(v);
                    byId[v.Id] = v;
                    break;
                case "stop" when byId.TryGetValue(int.Parse(f[3], CultureInfo.InvariantCulture), out Voice? stopped):
                    stopped.Stop = t;
                    stopped.StopFrame = frame;
                    break;
                case "master":
                    master = float.Parse(f[3], CultureInfo.InvariantCulture);
                    report.Masters.Add((t, master));
                    break;
                case "scene":
                    report.Scenes.Add((f[3], frame, t));
                    break;
            }
        }
        return report;
    }
}

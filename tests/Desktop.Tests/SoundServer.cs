using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>
/// A sound server of the test's own (the test script's start_sound_server: PulseAudio with a null
/// sink, in a runtime folder of its own), so what it records is only the game it starts, whatever
/// else the run plays meanwhile. <see cref="Environment"/> points the game at it;
/// <see cref="Record"/> taps the null sink's monitor as the game plays.
/// </summary>
public sealed class SoundServer : IDisposable
{
    public const int Rate = 44100;

    private readonly int _pid;
    private readonly string _folder;

    private SoundServer(int pid, string folder, string address)
    {
        _pid = pid;
        _folder = folder;
        Address = address;
    }

    /// <summary>The server's address, as PULSE_SERVER takes it.</summary>
    public string Address { get; }

    public static SoundServer Start()
    {
        string script = Path.Combine(GameProcess.RepoRoot, "scripts", "sound-server.sh");
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add($"source '{script}' && start_sound_server >&2 && echo \"$sound_server_pid $sound_server_dir $PULSE_SERVER\"");
        psi.Environment.Remove("PULSE_SERVER");
        using var p = Process.Start(psi)!;
        // The server is started in the background and outlives the shell; reading to the end would wait for it.
        string line = p.StandardOutput.ReadLine() ?? "";
        p.WaitForExit(30_000);
        string[] parts = line.Split(' ');
        if (parts.Length != 3) throw new InvalidOperationException("the sound server did not start (is pulseaudio installed? run-tests.sh installs it): " + p.StandardError.ReadToEnd());
        return new SoundServer(int.Parse(parts[0]), parts[1], parts[2]);
    }

    public Dictionary<string, string?> Environment(string soundReport) => new()
    {
        ["PULSE_SERVER"] = Address,
        ["SOUND_REPORT"] = soundReport,
    };

    public Recording Record() => new(Address);

    public void Dispose()
    {
        try { Process.GetProcessById(_pid).Kill(); } catch (ArgumentException) { } catch (InvalidOperationException) { }
        try { Directory.Delete(_folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// parec on the null sink's monitor, mono 16-bit at 44.1 kHz, read as it comes. The monotonic
    /// time of sample 0 is estimated from when the first bytes arrived; tests line sounds up by
    /// their differences, so that estimate only has to be near.
    /// </summary>
    public sealed class Recording : IDisposable
    {
        private readonly Process _parec;
        private readonly List<short> _samples = [];
        private readonly Thread _reader;
        private double _startSeconds = double.NaN;

        public Recording(string server)
        {
            var psi = new ProcessStartInfo("parec") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (string a in (string[])["--device=@DEFAULT_MONITOR@", "--format=s16le", $"--rate={Rate}", "--channels=1", "--latency-msec=10", "--raw"])
                psi.ArgumentList.Add(a);
            psi.Environment["PULSE_SERVER"] = server;
            _parec = Process.Start(psi)!;
            _reader = new Thread(Read) { IsBackground = true };
            _reader.Start();
        }

        /// <summary>Monotonic seconds (as the game's sound report writes them) of sample 0.</summary>
        public double StartSeconds => _startSeconds;

        public float[] Samples()
        {
            lock (_samples) return [.. _samples.Select(s => s / 32768f)];
        }

        public double Seconds { get { lock (_samples) return _samples.Count / (double)Rate; } }

        private void Read()
        {
            Stream s = _parec.StandardOutput.BaseStream;
            var buffer = new byte[4096];
            int odd = -1;
            while (true)
            {
                int n = s.Read(buffer, 0, buffer.Length);
                if (n <= 0) return;
                double now = Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;
                lock (_samples)
                {
                    int i = 0;
                    if (odd >= 0) { _samples.Add((short)(odd | (buffer[0] << 8))); i = 1; odd = -1; }
                    for (; i + 1 < n; i += 2) _samples.Add((short)(buffer[i] | (buffer[i + 1] << 8)));
                    if (i < n) odd = buffer[i];
                    if (double.IsNaN(_startSeconds)) _startSeconds = now - _samples.Count / (double)Rate;
                }
            }
        }

        public void Dispose()
        {
            try { _parec.Kill(); } catch (InvalidOperationException) { }
            _reader.Join(5000);
            _parec.Dispose();
        }
    }
}

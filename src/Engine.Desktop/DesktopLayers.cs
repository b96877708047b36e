namespace Engine.Desktop;

/// <summary>
/// The window host's own layers: the sound device's update, and the test aids. Each is one layer
/// of <see cref="GameHost"/> pushed on top only when asked for; none draws.
/// </summary>
internal static class DesktopLayers
{
    /// <summary>Pushes the layers the options and the environment ask for.</summary>
    public static void Push(GameHost host, HostOptions options, RaylibAudio audio, ITextMeasurer measurer)
    {
        // Pushed bottom to top; the finished frame is seen top-down: the report, the screenshot, the stall.
        host.Push(new Sound(audio));
        if (FrameStall.Milliseconds > 0) host.Push(new Stall());
        if (options.ScreenshotPath is string shot) host.Push(new Screenshot(shot));
        if (UiReport.Path is string report) host.Push(new UiReportLayer(report, measurer));
    }

    private sealed class Sound(RaylibAudio audio) : IHostLayer
    {
        public void Update(HostFrame frame)
        {
            if (audio.IsReady) audio.Update();
        }
    }

    /// <summary>The last frame as a PNG; its read-back and encoding are no part of the scene's frame times.</summary>
    private sealed class Screenshot(string path) : IHostLayer
    {
        public void Drawn(HostFrame frame)
        {
            if (!frame.IsLast) return;
            frame.Untimed = true;
            if (DesktopWindow.SaveScreenshot(path) is string failure)
            {
                Console.Error.WriteLine($"error: the screenshot {failure}");
                frame.Host.ExitCode = 1;
            }
            else
            {
                Log.Info($"Screenshot written: {path}");
            }
        }
    }

    /// <summary>UI_REPORT: where the last frame drew everything (<see cref="UiReport"/>).</summary>
    private sealed class UiReportLayer(string path, ITextMeasurer measurer) : IHostLayer
    {
        public void Update(HostFrame frame)
        {
            if (!frame.IsLast) return;
            frame.Canvas.Clear(); // the last frame's drawing, drawn already
            frame.Canvas.Kept = [];
        }

        public void Drawn(HostFrame frame)
        {
            if (!frame.IsLast) return;
            frame.Canvas.Clear();
            UiReport.Write(path, frame.Game, frame.Canvas, frame.Canvas.Kept!, measurer);
        }
    }

    /// <summary>FRAME_STALL_MS: every frame sleeps before it is shown, as on a loaded machine.</summary>
    private sealed class Stall : IHostLayer
    {
        public void Drawn(HostFrame frame) => FrameStall.Wait();
    }
}

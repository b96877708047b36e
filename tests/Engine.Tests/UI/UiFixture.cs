/*
 * Sets up and tears down the headless world behind a UI test: the constructor adds the event
 * system and canvas and runs one frame, so tests start from an interface that has already been
 * stepped. Tests then place buttons, feed scripted input and step frames, and disposing the
 * fixture disposes the test world beneath it.
 */
using Engine;
using Engine.Tests.Core;

namespace Engine.Tests.UI;

/// <summary>A 1280 × 720 headless world with an event system and one screen canvas.</summary>
public sealed class UiFixture : IDisposable
{
    private readonly TestWorld _test = new();

    public UiFixture()
    {
        EventSystem = Ui.CreateEventSystem();
        Canvas = Ui.CreateCanvas("Canvas");
        World.Step(1 / 60f);
    }

    public World World => _test.World;
    public ScriptedInputSource Input => _test.Input;
    public CaptureLogSink Log => _test.Capture;
    public EventSystem EventSystem { get; }
    public Canvas Canvas { get; }
    public Transform Root => Canvas.Transform;

    public Button Button(string name, float x, float y, float w = 200, float h = 80, Transform? parent = null)
    {
        RectTransform rt = Ui.CreateRect(name, parent ?? Root, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h), Vector2.Zero);
        return Ui.MakeButton(rt, name, Color.Blue);
    }

    public void Step(int frames = 1) => World.RunFrames(frames);

    /// <summary>Down in one frame, up in the next.</summary>
    public void Click(float x, float y)
    {
        Input.Click(x, y);
        // Both frames must run, or the release would still be pending.
        Step(2);
    }

    public void Dispose() => _test.Dispose();
}

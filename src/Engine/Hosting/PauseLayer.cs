namespace Engine;

/// <summary>
/// Pauses the game: <see cref="Key"/> (a key no scene uses) toggles it, the window losing the
/// keyboard focus pauses and getting it back resumes. While paused the world steps with no time
/// (everything that moves stands still, the slow-motion time scale is left as it is), gets none
/// of the input, every sound holds (<see cref="AudioOutput.Paused"/>), and a "Paused" note says how
/// to go on. Both causes are input a recording keeps (the key, and its "focus" lines), so a replay
/// pauses on the same frames. Sits right above the game, below the host's boxes and the inspector.
/// </summary>
public sealed class PauseLayer(bool onFocusLoss = true) : IHostLayer
{
    /// <summary>A test aid: "0" leaves the focus out (tests run several windows on one screen, each taking the focus).</summary>
    public const string FocusVariable = "PAUSE_ON_FOCUS";

    public const Key Key = Engine.Key.F7;
    public const string Note = "Paused";
    public const string KeyHint = "F7 goes on", FocusHint = "Back in the window, the game goes on";

    private static readonly Color Band = new(0.03f, 0.04f, 0.07f, 0.78f);
    private bool _focused = true;

    public bool Paused { get; private set; }

    public void TakeInput(HostFrame frame)
    {
        HostInput input = frame.Input;
        bool focused = input.Focused || !onFocusLoss;
        if (focused != _focused)
        {
            _focused = focused;
            Set(!focused, focused ? "the window has the focus again" : "the window lost the focus");
        }
        if (input.KeyWentDown(Key))
        {
            input.TakeKey(Key);
            Set(!Paused, "F7");
        }
        if (!Paused) return;
        input.TakePointer();
        input.TakeKeyboard();
        input.TakeWheel();
        frame.DeltaTime = 0f;
    }

    public void Draw(HostFrame frame)
    {
        if (!Paused) return;
        ScreenCanvas c = frame.Canvas;
        float mid = c.Height / 2;
        c.Rect(0, mid - 60, c.Width, 120, Band);
        float size = c.FitSize(Note, c.Width - 40, 56, out float width);
        c.Text(Note, (c.Width - width) / 2, mid - 50, size, Color.White);
        string hint = _focused ? KeyHint : FocusHint;
        float hintSize = c.FitSize(hint, c.Width - 40, 22, out float hintWidth);
        c.Text(hint, (c.Width - hintWidth) / 2, mid + 18, hintSize, new Color(0.85f, 0.88f, 0.95f, 1f));
    }

    private void Set(bool paused, string why)
    {
        if (paused == Paused) return;
        Paused = paused;
        AudioOutput.Paused = paused;
        Log.Info(paused ? $"Paused ({why})" : $"Resumed ({why})");
    }
}

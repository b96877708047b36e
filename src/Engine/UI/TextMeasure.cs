namespace Engine;

/// <summary>Font metrics for laying out labels. The desktop host installs the real font's.</summary>
public interface ITextMeasurer
{
    /// <summary>Advance width of <paramref name="text"/> at <paramref name="fontSize"/> canvas units.</summary>
    float Width(ReadOnlySpan<char> text, float fontSize, bool bold);

    /// <summary>Distance between baselines of consecutive lines at <paramref name="fontSize"/>.</summary>
    float LineHeight(float fontSize);
}

/// <summary>Every character is 0.5 em wide (0.55 em bold) and lines are 1.2 em apart: close enough to
/// a proportional font for headless layout, and easy to reason about in tests.</summary>
public sealed class MonospaceTextMeasurer : ITextMeasurer
{
    public float Width(ReadOnlySpan<char> text, float fontSize, bool bold) => text.Length * fontSize * (bold ? 0.55f : 0.5f);

    public float LineHeight(float fontSize) => fontSize * 1.2f;
}

/// <summary>The measurer that labels use.</summary>
public static class TextMeasure
{
    private static ITextMeasurer _current = new MonospaceTextMeasurer();

    /// <summary>Grows when the measurer changes, so labels lay out again.</summary>
    public static int Version { get; private set; }

    public static ITextMeasurer Current
    {
        get => _current;
        set
        {
            _current = value ?? new MonospaceTextMeasurer();
            Version++;
        }
    }
}

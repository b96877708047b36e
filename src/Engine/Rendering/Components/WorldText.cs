namespace Engine;

public enum TextAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>
/// A text label placed in the world at its object, in the object's x-y plane facing −z
/// (or turned to the camera). <see cref="CharacterSize"/> is the height of one line in local
/// units; the desktop renderer lays the text out with the shipped font.
/// </summary>
public sealed class WorldText : Renderer
{
    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.White;
    public float CharacterSize { get; set; } = 0.25f;
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>Extra space between lines, as a fraction of the line height.</summary>
    public float LineSpacing { get; set; } = 0.2f;
    public bool FaceCamera { get; set; }

    /// <summary>When set, the renderer reads &lt;b&gt;, &lt;color=#RRGGBB&gt; style tags instead of printing them.</summary>
    public bool RichText { get; set; }
}

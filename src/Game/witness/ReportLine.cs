using Engine;

/// <summary>
/// One line of the report card (or a few ruled lines, for a longer answer). Its text stays inside
/// the ruled width: a letter that would run past it breaks onto the next ruled line, taking the
/// word it belongs to along; on the last line the letters are set closer (down to
/// <see cref="MinSqueeze"/> of their width) before a letter is refused, so nothing is written over
/// the sketch and a long last word still ends whole more often. Each line of text sits on its own
/// rule (the label is moved as lines are added, its tap box kept in place), and the line shows a
/// highlight while it is the one being typed into.
/// </summary>
public class ReportLine : Behaviour
{
    private const string LineBreak = "<br>";

    /// <summary>Line height of world labels as the renderer lays them out, in character sizes.</summary>
    public const float LabelLineHeight = 1.15f;

    /// <summary>The narrowest the letters are set, as a share of their width, to keep a full last line.</summary>
    public const float MinSqueeze = 0.8f;

    public WorldText? label;
    public BoxCollider? tapBox;

    /// <summary>Usable width of a ruled line, in the label's local units.</summary>
    public float width = 1.75f;
    public int lines = 1;

    /// <summary>The label's local position with one line of text on the first rule.</summary>
    public Vec3 firstLinePosition;

    public SceneObject? highlight;
    public KeyboardTyping? typing;

    private Vec3 _tapBoxCentre;
    private Vec3 _tapBoxSize;
    private string? _laidOut;

    public float LineStep => (label?.CharacterSize ?? 0f) * LabelLineHeight;

    protected override void OnCreated()
    {
        if (tapBox != null) (_tapBoxCentre, _tapBoxSize) = (tapBox.Center, tapBox.Size);
    }

    protected override void OnFrame()
    {
        if (label == null) return;
        if (!ReferenceEquals(_laidOut, label.Text)) LayOut(label.Text);
        bool current = VirtualKayboardController.instance?.testTextbox == label && typing?.IsTyping == true;
        if (highlight != null && highlight.ActiveSelf != current) highlight.SetActive(current);
    }

    /// <summary>
    /// What the field takes when the editor goes from <paramref name="before"/> to <paramref name="after"/>:
    /// deletions as they are, an added text when it fits, broken onto the next line when one is
    /// left, and otherwise nothing.
    /// </summary>
    public string Fit(string before, string after)
    {
        if (label == null || after.Length <= before.Length || !after.StartsWith(before, StringComparison.Ordinal)) return after;
        string added = after[before.Length..];
        int used = LineCount(before);
        if (added == LineBreak) return used < lines ? after : before;
        if (FitsLastLine(after)) return after;
        if (used >= lines) return FitsLastLine(after, MinSqueeze) ? after : before;
        // Break after the last space of the line when the word then fits; otherwise break here.
        int lineStart = LastLineStart(before);
        int space = before.LastIndexOf(' ');
        if (space >= lineStart && space < before.Length - 1)
        {
            string wrapped = before[..(space + 1)] + LineBreak + before[(space + 1)..] + added;
            if (FitsLastLine(wrapped)) return wrapped;
        }
        string broken = before + LineBreak + added;
        return FitsLastLine(broken) ? broken : before;
    }

    public static int LineCount(string text)
    {
        int count = 1;
        for (int i = text.IndexOf(LineBreak, StringComparison.Ordinal); i >= 0; i = text.IndexOf(LineBreak, i + LineBreak.Length, StringComparison.Ordinal))
            count++;
        return count;
    }

    private bool FitsLastLine(string text, float squeeze = 1f) => LineWidth(text.AsSpan(LastLineStart(text))) * squeeze <= width;

    private float LineWidth(ReadOnlySpan<char> line) => TextMeasure.Current.Width(line, 1f, false) * label!.CharacterSize;

    /// <summary>How much the letters are set closer so the widest line keeps within the ruled width (1 when it fits).</summary>
    private float Squeeze(string text)
    {
        float widest = 0f;
        for (int start = 0; start <= text.Length;)
        {
            int end = text.IndexOf(LineBreak, start, StringComparison.Ordinal);
            if (end < 0) end = text.Length;
            widest = MathF.Max(widest, LineWidth(text.AsSpan(start, end - start)));
            start = end + LineBreak.Length;
        }
        return widest > width ? MathF.Max(MinSqueeze, width / widest) : 1f;
    }

    private static int LastLineStart(string text)
    {
        int i = text.LastIndexOf(LineBreak, StringComparison.Ordinal);
        return i < 0 ? 0 : i + LineBreak.Length;
    }

    /// <summary>Labels are centred on their position: move it down half a line per extra line, and the tap box back up.</summary>
    private void LayOut(string text)
    {
        _laidOut = text;
        float drop = (Math.Min(LineCount(text), lines) - 1) * LineStep * 0.5f;
        Transform.LocalPosition = firstLinePosition - new Vec3(0, drop, 0);
        float squeeze = Squeeze(text);
        Transform.LocalScale = new Vec3(squeeze, 1f, 1f);
        // The tap box rides on the label: undo the squeeze and the drop so it keeps its place.
        if (tapBox != null)
        {
            tapBox.Center = new Vec3(_tapBoxCentre.X / squeeze, _tapBoxCentre.Y + drop, _tapBoxCentre.Z);
            tapBox.Size = new Vec3(_tapBoxSize.X / squeeze, _tapBoxSize.Y, _tapBoxSize.Z);
        }
    }
}

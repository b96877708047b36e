/*
 * Turns styled text spans into positioned runs for drawing a label. Layout splits each span into
 * words and blocks of spaces, measures them and fills lines greedily, breaking at authored breaks
 * and, when wrapping is on, where a word would overflow. Place then takes the finished lines, sets
 * their heights and alignment, and joins neighbouring pieces of one style into runs. Every size
 * comes from the measurer passed in, so the same spans give different runs under another measurer.
 */
namespace Engine;

/// <summary>
/// The order of the members matters: Place reads the value modulo 3 as the column and divided by 3
/// as the row, so LowerCenter (7) gives column 1, row 2.
/// </summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>A laid-out piece of a label in one style. <see cref="Position"/> is the top-left of the
/// run's text box, measured from the label rectangle's top-left corner with y pointing down.</summary>
public readonly record struct TextRun(string Text, Vector2 Position, float Width, float Size, Color Color, bool Bold);

/// <summary>Greedy word wrapping and alignment of styled spans inside a width and height.</summary>
public static class TextLayout
{
    /// <summary><see cref="Lead"/> is the gap a measurer puts between two characters (letter spacing),
    /// which a piece measured on its own leaves out but the drawn line has before every piece but the first.</summary>
    private readonly record struct Piece(string Text, TextStyle Style, float Width, bool Space, float Lead);

    /// <param name="maxWidth">Wrapping width; ignored unless <paramref name="wrap"/>.</param>
    public static List<TextRun> Layout(List<StyledSpan> spans, TextStyle baseStyle, float maxWidth, float height,
        bool wrap, TextAnchor anchor, float lineSpacing, ITextMeasurer measurer)
    {
        var lines = new List<List<Piece>>();
        var line = new List<Piece>();
        float lineWidth = 0;
        bool wrappedLine = false;
        lines.Add(line);

        // The new line joins the list while still empty and is filled afterwards. Trailing spaces
        // go first because Place counts every remaining piece in the line's width, which would
        // shift centred and right-aligned text.
        void NewLine(bool wrapped)
        {
            TrimTrailingSpaces(line);
            line = [];
            lineWidth = 0;
            wrappedLine = wrapped;
            lines.Add(line);
        }

        foreach (StyledSpan span in spans)
        {
            // A break span's own text is not read. Passing false keeps any spaces that open the
            // next line.
            if (span.LineBreak)
            {
                NewLine(false);
                continue;
            }
            float gap = Gap(span.Style, measurer);
            foreach ((string token, bool space) in Tokens(span.Text))
            {
                TextStyle st = span.Style;
                float w = measurer.Width(token, st.Size, st.Bold);
                float lead = line.Count > 0 ? gap : 0f;
                if (space)
                {
                    // Spaces at the start of a wrapped line are dropped; authored leading spaces stay.
                    if (line.Count == 0 && wrappedLine)
                    {
                        continue;
                    }
                    line.Add(new Piece(token, st, w, true, lead));
                    lineWidth += lead + w;
                    continue;
                }
                // HasText stops a line holding only leading spaces from being broken. With 5-unit
                // characters and a width of 30, "abc defg" reaches 15 + 5 + 20 = 40, so "defg"
                // moves down and the space before it is trimmed.
                if (wrap && lineWidth + lead + w > maxWidth && HasText(line))
                {
                    NewLine(true);
                    lead = 0f;
                }
                if (wrap && w > maxWidth)
                {
                    // A word longer than the line is cut where it overflows.
                    int start = 0;
                    while (start < token.Length)
                    {
                        lead = line.Count > 0 ? gap : 0f;
                        int len = FitChars(token.AsSpan(start), st, Math.Max(0, maxWidth - lineWidth - lead), measurer);
                        if (len == 0)
                        {
                            if (HasText(line))
                            {
                                NewLine(true);
                                continue;
                            }
                            // Taking at least one character keeps the loop advancing when even a
                            // single one is too wide.
                            len = 1;
                        }
                        string part = token.Substring(start, len);
                        float pw = measurer.Width(part, st.Size, st.Bold);
                        line.Add(new Piece(part, st, pw, false, lead));
                        lineWidth += lead + pw;
                        start += len;
                        // The last part leaves its line open so that following words can continue
                        // on it. At 5 units a character and a width of 12, "abcde" becomes "ab",
                        // "cd" and "e".
                        if (start < token.Length)
                        {
                            NewLine(true);
                        }
                    }
                    continue;
                }
                line.Add(new Piece(token, st, w, false, lead));
                lineWidth += lead + w;
            }
        }
        // The last line never passes through NewLine, so it is trimmed here.
        TrimTrailingSpaces(line);
        return Place(lines, baseStyle, maxWidth, height, anchor, lineSpacing, measurer);
    }

    /// <summary>
    /// The width still positions centred and right-aligned lines when wrapping is off.
    /// </summary>
    private static List<TextRun> Place(List<List<Piece>> lines, TextStyle baseStyle, float width, float height,
        TextAnchor anchor, float lineSpacing, ITextMeasurer measurer)
    {
        var heights = new float[lines.Count];
        float total = 0;
        for (int i = 0; i < lines.Count; i++)
        {
            float h = 0;
            foreach (Piece p in lines[i])
            {
                h = Math.Max(h, measurer.LineHeight(p.Style.Size));
            }
            // A line without pieces takes the base style's height, so blank lines keep their
            // space.
            heights[i] = (h > 0 ? h : measurer.LineHeight(baseStyle.Size)) * lineSpacing;
            total += heights[i];
        }
        int column = (int)anchor % 3;
        int row = (int)anchor / 3;
        // Text taller than the box gives a negative y: middle rows overflow at both ends, lower
        // rows at the top.
        float y = row switch { 0 => 0, 1 => (height - total) * 0.5f, _ => height - total };

        var runs = new List<TextRun>();
        for (int i = 0; i < lines.Count; i++)
        {
            List<Piece> pieces = lines[i];
            float lw = 0;
            foreach (Piece p in pieces)
            {
                lw += p.Lead + p.Width;
            }
            float x = column switch { 0 => 0, 1 => (width - lw) * 0.5f, _ => width - lw };
            int k = 0;
            while (k < pieces.Count)
            {
                // Consecutive pieces of one style become one run.
                TextStyle st = pieces[k].Style;
                var sb = new System.Text.StringBuilder();
                x += pieces[k].Lead;
                // Starts at minus the first lead because the loop adds it back, while x has
                // already moved past it. Leads of 1 with widths 10 and 5 give -1 + 11 + 6 = 16.
                float w = -pieces[k].Lead;
                while (k < pieces.Count && pieces[k].Style == st)
                {
                    sb.Append(pieces[k].Text);
                    w += pieces[k].Lead + pieces[k].Width;
                    k++;
                }
                // Smaller text in a line sits on the same bottom as the largest.
                float top = y + heights[i] - measurer.LineHeight(st.Size) * lineSpacing;
                runs.Add(new TextRun(sb.ToString(), new Vector2(x, top), w, st.Size, st.Color, st.Bold));
                x += w;
            }
            y += heights[i];
        }
        return runs;
    }

    /// <summary>What two characters measure beyond the two measured apart.</summary>
    private static float Gap(TextStyle st, ITextMeasurer measurer) =>
        Math.Max(0f, measurer.Width("  ", st.Size, st.Bold) - 2f * measurer.Width(" ", st.Size, st.Bold));

    /// <summary>
    /// Yields alternating blocks that together restore the text: "a  b" gives "a", two spaces, "b".
    /// Only spaces and tabs separate words.
    /// </summary>
    private static IEnumerable<(string, bool)> Tokens(string text)
    {
        int i = 0;
        while (i < text.Length)
        {
            bool space = text[i] == ' ' || text[i] == '\t';
            int j = i;
            while (j < text.Length && (text[j] == ' ' || text[j] == '\t') == space)
            {
                j++;
            }
            yield return (text[i..j], space);
            i = j;
        }
    }

    /// <summary>
    /// Measures whole prefixes instead of summing characters, so letter spacing is counted. Returns
    /// 0 when the first character does not fit.
    /// </summary>
    private static int FitChars(ReadOnlySpan<char> text, TextStyle st, float width, ITextMeasurer measurer)
    {
        int n = 0;
        while (n < text.Length && measurer.Width(text[..(n + 1)], st.Size, st.Bold) <= width)
        {
            n++;
        }
        return n;
    }

    private static bool HasText(List<Piece> line)
    {
        foreach (Piece p in line)
        {
            if (!p.Space)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// A line of nothing but spaces ends up empty, and so gets the base style's height in Place.
    /// </summary>
    private static void TrimTrailingSpaces(List<Piece> line)
    {
        while (line.Count > 0 && line[^1].Space)
        {
            line.RemoveAt(line.Count - 1);
        }
    }
}

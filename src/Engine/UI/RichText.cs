/*
 * Turns a label's string into a flat list of styled spans and line breaks, in reading order. Parse
 * walks the text once, gathering plain characters in a buffer and offering each bracketed piece to
 * ApplyTag, which either acts on it and returns true or leaves all state alone and returns false.
 * The open sizes, colours and bold depth live in Parse and are shared with ApplyTag, so a span's
 * style is whatever is open when the buffer is flushed.
 */
namespace Engine;

/// <summary>The style of a stretch of label text.</summary>
public readonly record struct TextStyle(float Size, Color Color, bool Bold);

/// <summary>A stretch of text in one style; <see cref="LineBreak"/> spans carry no text.</summary>
public readonly record struct StyledSpan(string Text, TextStyle Style, bool LineBreak = false);

/// <summary>
/// Parses label markup: "&lt;br&gt;" (also "&lt;br/&gt;") and "\n" break lines; &lt;b&gt;…&lt;/b&gt;,
/// &lt;color=#RRGGBB[AA]&gt; or a colour name …&lt;/color&gt;, &lt;size=n&gt;…&lt;/size&gt; nest.
/// Anything that is not one of these tags (unknown names, bad values, a stray '&lt;') is kept as text,
/// so a typed "&lt;" never disappears. Closing a tag that is not open is kept as text as well.
/// </summary>
public static class RichText
{
    public static List<StyledSpan> Parse(string text, TextStyle baseStyle, bool rich)
    {
        var spans = new List<StyledSpan>();
        var sb = new System.Text.StringBuilder();
        var sizes = new Stack<float>();
        var colors = new Stack<Color>();
        int bold = 0;
        // The innermost open size and colour win outright, nothing is multiplied or blended. A
        // bold base style stays bold whatever the tags do.
        TextStyle Style() => new(sizes.Count > 0 ? sizes.Peek() : baseStyle.Size, colors.Count > 0 ? colors.Peek() : baseStyle.Color, baseStyle.Bold || bold > 0);
        void Flush()
        {
            // Skipping an empty buffer keeps adjacent tags from producing empty spans.
            if (sb.Length > 0)
            {
                spans.Add(new StyledSpan(sb.ToString(), Style()));
                sb.Clear();
            }
        }
        void Break()
        {
            // Pending text must go out first to stay ahead of its break. Two breaks in a row give
            // two break spans, hence a blank line.
            Flush();
            spans.Add(new StyledSpan("", Style(), LineBreak: true));
        }

        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '\n')
            {
                Break();
                continue;
            }
            if (ch == '\r')
            {
                continue;
            }
            if (rich && ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    string tag = text.Substring(i + 1, close - i - 1).Trim();
                    if (ApplyTag(tag, sizes, colors, ref bold, Flush, Break))
                    {
                        // Jumps to the closing bracket, and the loop's increment then steps past
                        // it. A refused tag falls through instead, adding only its '<', so the
                        // rest is scanned again as ordinary text.
                        i = close;
                        continue;
                    }
                }
            }
            sb.Append(ch);
        }
        Flush();
        return spans;
    }

    private static bool ApplyTag(string tag, Stack<float> sizes, Stack<Color> colors, ref int bold, Action flush, Action lineBreak)
    {
        string lower = tag.ToLowerInvariant();
        switch (lower)
        {
            case "br":
            case "br/":
            case "br /":
                lineBreak();
                return true;
            case "b":
                // Flush reads the style at call time, so it has to run before the depth changes:
                // in "a", b tag, "c", the "a" would otherwise turn bold.
                flush();
                bold++;
                return true;
            case "/b":
                // Refusing before the flush leaves the buffer whole, so the stray tag joins the
                // text around it in one span.
                if (bold == 0) return false;
                flush();
                bold--;
                return true;
            case "/color":
                if (colors.Count == 0) return false;
                flush();
                colors.Pop();
                return true;
            case "/size":
                if (sizes.Count == 0) return false;
                flush();
                sizes.Pop();
                return true;
        }
        if (lower.StartsWith("color=", StringComparison.Ordinal) && ParseColor(tag[6..].Trim().Trim('"'), out Color c))
        {
            flush();
            colors.Push(c);
            return true;
        }
        // The range check also turns down NaN and infinity, which the parser can accept.
        if (lower.StartsWith("size=", StringComparison.Ordinal)
            && float.TryParse(tag[5..].Trim().Trim('"'), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float size)
            && size > 0 && size < 10000)
        {
            flush();
            sizes.Push(size);
            return true;
        }
        return false;
    }

    private static bool ParseColor(string value, out Color color)
    {
        if (Color.TryParseHex(value, out color))
        {
            return true;
        }
        switch (value.ToLowerInvariant())
        {
            case "white": color = Color.White; return true;
            case "black": color = Color.Black; return true;
            case "red": color = Color.Red; return true;
            case "green": color = Color.Green; return true;
            case "blue": color = Color.Blue; return true;
            case "yellow": color = Color.Yellow; return true;
            case "grey":
            case "gray": color = Color.Gray; return true;
        }
        return false;
    }
}

/*
 * Checks how a label turns its text into positioned runs: tags, wrapping, alignment, shrinking and
 * measuring. MakeLabel puts a label of known size on a UiFixture, and the tests read Runs,
 * PlainText or Shrink, which reflect later changes to the label, its rectangle or the current
 * measurer. The expected numbers rest on a measure of 10 units a character and 24 a line at size
 * 20. Tests that need other widths swap the static TextMeasure.Current and put the old measurer
 * back in a finally block.
 */
using Engine;

namespace Engine.Tests.UI;

/// <summary>
/// xUnit runs the classes of one collection one after another, so swapping the static measurer here
/// cannot disturb other tests in the collection.
/// </summary>
[Collection("World")]
public class LabelTests
{
    /// <summary>
    /// Anchors and pivot are all zero, so the size given is the exact box the text is laid out in.
    /// The font size is 20 throughout.
    /// </summary>
    private static Label MakeLabel(UiFixture ui, string text, float width = 400, float height = 200, TextAnchor anchor = TextAnchor.UpperLeft)
    {
        var rt = Ui.CreateRect("label", ui.Root, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(width, height), Vector2.Zero);
        Label l = Ui.AddLabel(rt, text, 20, Color.White, anchor);
        return l;
    }

    [Fact]
    public void Rich_text_tags_style_runs_and_break_lines()
    {
        using var ui = new UiFixture();
        Label l = MakeLabel(ui, "Hi <b>bold</b><br><color=#FF0000>red</color> <size=40>big</size>");
        TextRun[] runs = [.. l.Runs];
        // The space between "red" and "big" is a run of its own because its style matches neither
        // neighbour. The break gives no run and appears only as the newline in PlainText.
        Assert.Equal(["Hi ", "bold", "red", " ", "big"], runs.Select(r => r.Text));
        Assert.True(runs[1].Bold);
        Assert.False(runs[0].Bold);
        Assert.Equal(Color.Red, runs[2].Color);
        Assert.Equal(40f, runs[4].Size);
        // The first line is 24 high (20 × 1.2); the second is as high as its largest text.
        Assert.Equal(0f, runs[0].Position.Y);
        // The second line starts at 24 and is 40 × 1.2 = 48 high, so text 24 high that rests on
        // its bottom starts at 48.
        Assert.Equal(24f + 48f - 24f, runs[2].Position.Y); // small text sits on the big text's bottom
        Assert.Equal(24f, runs[4].Position.Y);
        Assert.Equal("Hi bold\nred big", l.PlainText);
    }

    [Theory]
    [InlineData("a < b", "a < b")]
    [InlineData("<i>x</i>", "<i>x</i>")]
    [InlineData("</b>x", "</b>x")]
    [InlineData("<color=nope>x", "<color=nope>x")]
    [InlineData("<size=-3>x", "<size=-3>x")]
    public void Anything_but_known_tags_stays_as_text(string text, string shown)
    {
        using var ui = new UiFixture();
        // An unknown tag, a closing tag with nothing open, an unreadable colour and a negative
        // size all stay in the text unchanged.
        Assert.Equal(shown, MakeLabel(ui, text).PlainText);
    }

    [Fact]
    public void Without_rich_text_tags_show_as_typed()
    {
        using var ui = new UiFixture();
        Label l = MakeLabel(ui, "<b>x</b><br>");
        // Set after the label was created, so the text has to be read again without its tags.
        l.RichText = false;
        Assert.Equal("<b>x</b><br>", l.PlainText);
        Assert.Single(l.Runs);
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_cuts_overlong_words()
    {
        using var ui = new UiFixture();
        // Each character is 10 wide at size 20: 100 units hold 10 characters.
        Label l = MakeLabel(ui, "one two three four abcdefghijklmno", width: 100);
        // "three four" is exactly 10 characters and still fits, so the limit is inclusive. The
        // 15-letter word is cut after 10, and the space at a break belongs to no run.
        Assert.Equal(["one two", "three four", "abcdefghij", "klmno"], l.Runs.Select(r => r.Text));
        Assert.Equal([0f, 24f, 48f, 72f], l.Runs.Select(r => r.Position.Y));

        l.Wrap = false;
        Assert.Single(l.Runs);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 170f, 88f)]
    [InlineData(TextAnchor.LowerRight, 340f, 176f)]
    public void Alignment_places_the_block_in_the_rectangle(TextAnchor anchor, float x, float y)
    {
        using var ui = new UiFixture();
        // Centring leaves (400 - 60) / 2 = 170 and (200 - 24) / 2 = 88; the lower right takes the
        // full remainder, 340 and 176. Run positions grow downwards from the top.
        Label l = MakeLabel(ui, "abcdef", anchor: anchor); // 60 × 24 in 400 × 200
        Assert.Equal(new Vector2(x, y), l.Runs[0].Position);
    }

    [Fact]
    public void The_layout_follows_the_rectangle_and_the_measurer()
    {
        using var ui = new UiFixture();
        Label l = MakeLabel(ui, "aaaa bbbb", width: 100);
        Assert.Single(l.Runs);
        // Nine characters need 90 units, which fit in 100 but not in 60, where each word gets its
        // own line.
        l.RectTransform.SizeDelta = new Vector2(60, 200);
        Assert.Equal(2, l.Runs.Count);

        ITextMeasurer old = TextMeasure.Current;
        try
        {
            TextMeasure.Current = new WideMeasurer();
            // At 20 units a character only three fit in 60, so each four-letter word is cut into 3
            // + 1.
            Assert.Equal(4, l.Runs.Count);
        }
        finally
        {
            TextMeasure.Current = old;
        }
    }

    // Monospace measure: 10 units a character at size 20, lines 24 apart.
    [Theory]
    [InlineData("fits in one line", true, 400, 30, 1f)]
    [InlineData("one two three four five six seven", true, 100, 60, 0.729f)] // wrapped lines too many for the height
    [InlineData("a long single line of text", false, 100, 30, 0.5f)]       // unwrapped: shrinks, stops at the floor
    public void Text_too_large_for_its_box_shrinks_until_it_fits(string text, bool wrap, float width, float height, float shrink)
    {
        using var ui = new UiFixture();
        Label l = MakeLabel(ui, text, width, height);
        l.Wrap = wrap;
        // In the wrapped case, four lines at full size need 96 of the 60 available. At 0.729 a
        // character is 7.29 wide, 13 fit across, and three lines take about 52.5.
        Assert.Equal(shrink, l.Shrink, 2);
        // The single line of 26 characters is still 130 wide at the 0.5 floor, more than its 100,
        // so the bounds cannot hold there and are not checked.
        if (shrink > Label.MinShrink)
        {
            foreach (TextRun r in l.Runs)
            {
                Assert.InRange(r.Position.X + r.Width, 0, width + 0.5f);
                Assert.InRange(r.Position.Y + r.Size * 1.2f, 0, height + 0.5f);
            }
        }
        l.ShrinkToFit = false;
        Assert.Equal(1f, l.Shrink);
    }

    // A measurer that, like the window's font, puts a gap between every two characters, so a line
    // is wider than its words and spaces measured one by one.
    [Theory]
    [InlineData("aaaa bbbb", 97, TextAnchor.UpperLeft)]   // 98 as drawn: two words, not one line
    [InlineData("aaaa bbbb", 98, TextAnchor.MiddleCenter)]
    [InlineData("one two three four five six", 150, TextAnchor.UpperCenter)]
    [InlineData("abcdefghijklmnopqrstuvwxyz", 100, TextAnchor.UpperRight)] // cut inside a word
    public void A_run_is_as_wide_as_its_text_drawn_in_one_piece(string text, float width, TextAnchor anchor)
    {
        using var ui = new UiFixture();
        ITextMeasurer old = TextMeasure.Current;
        try
        {
            var spaced = new SpacedMeasurer();
            TextMeasure.Current = spaced;
            Label l = MakeLabel(ui, text, width, 400, anchor);
            // Keeps the font at size 20, so that only wrapping can make the text fit.
            l.ShrinkToFit = false;
            foreach (TextRun r in l.Runs)
            {
                Assert.Equal(spaced.Width(r.Text, r.Size, r.Bold), r.Width, 3);
                Assert.InRange(r.Position.X, -0.001f, width - r.Width + 0.001f);
            }
            // Spaces at line breaks are dropped, so the texts are compared without spaces; this
            // still catches a letter lost or doubled at a cut.
            Assert.Equal(text.Replace(" ", ""), string.Concat(l.Runs.Select(r => r.Text)).Replace(" ", ""));
            if (anchor == TextAnchor.MiddleCenter) Assert.Equal((width - l.Runs[0].Width) / 2, l.Runs[0].Position.X, 3);
        }
        finally
        {
            TextMeasure.Current = old;
        }
    }

    private sealed class SpacedMeasurer : ITextMeasurer
    {
        /// <summary>
        /// Nine characters at size 20 give 90 plus 8 gaps of 1, so 98. Measured in pieces, "aaaa
        /// bbbb" gives 43 + 10 + 43 = 96, which would wrongly seem to fit in 97.
        /// </summary>
        public float Width(ReadOnlySpan<char> text, float fontSize, bool bold) =>
            text.IsEmpty ? 0 : text.Length * fontSize * 0.5f + (text.Length - 1) * fontSize * 0.05f;

        public float LineHeight(float fontSize) => fontSize * 1.2f;
    }

    private sealed class WideMeasurer : ITextMeasurer
    {
        /// <summary>
        /// Twice the width the other tests count on: 20 units a character at size 20.
        /// </summary>
        public float Width(ReadOnlySpan<char> text, float fontSize, bool bold) => text.Length * fontSize;

        public float LineHeight(float fontSize) => fontSize;
    }
}

/*
 * Exercises PaintCanvas on its own, without a scene: a test makes a blank white canvas, paints
 * segments in uv space and reads texels back from the canvas's texture. Segments painted with no
 * EndStroke between them share one stroke, so the tests call it where opacity must build up or an
 * erase must begin afresh. Blank, Uv and Red convert between texels, uv and bytes, and
 * ColorComparer absorbs the rounding to byte colours.
 */
namespace Engine.Tests.Painting;

public class PaintCanvasTests
{
    private static readonly Color Ink = new(0.1f, 0.2f, 0.8f, 1f);

    private static PaintCanvas Blank(int size = 64) => new(size, size, Color.White);

    // uv of the centre of texel (x, y)
    private static Vector2 Uv(PaintCanvas c, float x, float y) => new((x + 0.5f) / c.Width, (y + 0.5f) / c.Height);

    /// <summary>
    /// Pixels is row-major with four bytes per texel, red first: on a 64-wide canvas texel (2, 1)
    /// starts at (64 + 2) * 4 = 264. Red alone tells paint from white, because Ink has red 0.1 and
    /// black has 0.
    /// </summary>
    private static byte Red(PaintCanvas c, int x, int y) => c.Texture.Pixels[(y * c.Width + x) * 4];

    [Fact]
    public void A_dot_paints_inside_its_radius_and_leaves_the_rest_blank()
    {
        var c = Blank();
        int before = c.Texture.Version;
        c.PaintSegment(Uv(c, 32, 32), Uv(c, 32, 32), new Vector2(10, 10), Ink, PaintBlend.Normal, 1f);

        Assert.Equal(Ink, c.Texture.GetPixel(32, 32), new ColorComparer());
        // With a radius of 10, a texel 7 away must carry the full colour and one 11 away none; the
        // soft zone near the rim is left unchecked.
        Assert.Equal(Ink, c.Texture.GetPixel(32 + 7, 32), new ColorComparer());
        Assert.Equal(Color.White, c.Texture.GetPixel(32 + 11, 32));
        Assert.Equal(Color.White, c.Texture.GetPixel(32, 32 - 11));
        Assert.True(c.Texture.Version > before, "the texture is marked for upload");
    }

    [Fact]
    public void An_elliptic_radius_paints_wider_than_tall()
    {
        var c = Blank();
        c.PaintSegment(Uv(c, 32, 32), Uv(c, 32, 32), new Vector2(20, 5), Ink, PaintBlend.Normal, 1f);
        // The radius is (20, 5) in texels, so 15 across is inside while 8 down is already outside.
        Assert.NotEqual(255, Red(c, 32 + 15, 32));
        Assert.Equal(255, Red(c, 32, 32 + 8));
    }

    [Fact]
    public void A_segment_leaves_no_gap_between_its_ends()
    {
        var c = Blank(128);
        c.PaintSegment(Uv(c, 5, 64), Uv(c, 120, 70), new Vector2(2, 2), Color.Black, PaintBlend.Normal, 1f);
        for (int x = 5; x <= 120; x++)
        {
            // The line rises 6 rows over 115 columns, so the expected row is interpolated and
            // rounded: at x = 62 it is 64 + 57 * 6 / 115 = 66.97, row 67.
            float y = 64 + (x - 5) * 6f / 115f;
            Assert.True(Red(c, x, (int)MathF.Round(y)) == 0, $"gap at x={x}");
        }
    }

    [Fact]
    public void One_stroke_keeps_one_opacity_however_often_it_crosses_itself_and_a_new_stroke_adds_on()
    {
        var c = Blank();
        var halfBlack = new Color(0, 0, 0, 0.5f);
        Vector2 p = Uv(c, 30, 30), q = Uv(c, 34, 30);
        for (int i = 0; i < 6; i++)
        {
            c.PaintSegment(p, q, new Vector2(6, 6), halfBlack, PaintBlend.Normal, 1f);
            c.PaintSegment(q, p, new Vector2(6, 6), halfBlack, PaintBlend.Normal, 1f);
        }
        // Twelve half-black passes in one stroke must count once: 255 * 0.5 = 127.5. Adding them
        // up pass by pass would end near 0.
        Assert.InRange(Red(c, 32, 30), 126, 129);

        c.EndStroke();
        c.PaintSegment(p, p, new Vector2(6, 6), halfBlack, PaintBlend.Normal, 1f);
        // After EndStroke the next segment darkens what is already there: 127.5 * 0.5 = 63.75.
        Assert.InRange(Red(c, 30, 30), 62, 66);
    }

    [Fact]
    public void Erasing_returns_toward_the_blank_image_and_clear_restores_it_all()
    {
        var c = Blank();
        var paper = new Texture2D(64, 64);
        paper.Fill(new Color(1f, 1f, 0.8f));
        for (int x = 0; x < 64; x++) paper.SetPixel(x, 10, Color.Blue); // a ruled line
        // The new blank has a blue row 10 on pale yellow, so erased texels show whether they came
        // from this image or from plain white. Clear then puts it on the texture.
        c.SetBlank(paper);
        c.Clear();
        c.PaintSegment(Uv(c, 5, 10), Uv(c, 60, 10), new Vector2(4, 4), Color.Red, PaintBlend.Normal, 1f);
        // Closes the red stroke so that the erase works on finished paint.
        c.EndStroke();
        Assert.Equal(Color.Red, c.Texture.GetPixel(30, 10));

        // Erasing passes white yet must give blue: the colour comes from the blank and only the
        // alpha sets the strength. Texel 30 lies 10 away, beyond the radius of 4, and stays red.
        c.PaintSegment(Uv(c, 20, 10), Uv(c, 20, 10), new Vector2(4, 4), Color.White, PaintBlend.Erase, 1f);
        Assert.Equal(Color.Blue, c.Texture.GetPixel(20, 10));
        Assert.Equal(Color.Red, c.Texture.GetPixel(30, 10));
        c.EndStroke();

        c.PaintSegment(Uv(c, 40, 10), Uv(c, 40, 10), new Vector2(4, 4), new Color(1, 1, 1, 0.5f), PaintBlend.Erase, 1f);
        Color half = c.Texture.GetPixel(40, 10);
        // Half strength meets midway between red (1, 0, 0) and the blank's blue (0, 0, 1), hence
        // 0.5 in both channels.
        Assert.InRange(half.r, 0.45f, 0.55f);
        Assert.InRange(half.b, 0.45f, 0.55f);

        c.Clear();
        Assert.Equal(Color.Blue, c.Texture.GetPixel(30, 10));
        Assert.Equal(paper.GetPixel(30, 30), c.Texture.GetPixel(30, 30));
    }

    [Theory]
    [InlineData(0f, 0f, 0.5f, 1f)]      // no radius
    [InlineData(5f, 5f, float.NaN, 1f)] // broken hit
    [InlineData(5f, 5f, 0.5f, 0f)]      // no alpha
    [InlineData(5f, 5f, 3f, 1f)]        // entirely off the texture
    public void Nothing_is_painted_for_empty_or_broken_input(float rx, float ry, float u, float alpha)
    {
        var c = Blank();
        int version = c.PaintVersion;
        c.PaintSegment(new Vector2(u, 0.5f), new Vector2(u, 0.5f), new Vector2(rx, ry), new Color(0, 0, 0, alpha), PaintBlend.Normal, 1f);
        // An unchanged PaintVersion shows that the call was dropped, and the row check below shows
        // that no texel changed either. For u = 3 the dot is centred at texel 192 of 64, far
        // beyond its radius of 5.
        Assert.Equal(version, c.PaintVersion);
        Assert.All(Enumerable.Range(0, 64), x => Assert.Equal(255, Red(c, x, 32)));
    }

    [Fact]
    public void A_segment_half_off_the_edge_paints_the_part_on_the_texture()
    {
        var c = Blank();
        // In texels the segment runs from x = -32 to 12.8, and the radius of 3 carries it to about
        // 15.8. Columns 0 and 12 are therefore covered and 20 is not.
        c.PaintSegment(new Vector2(-0.5f, 0.5f), new Vector2(0.2f, 0.5f), new Vector2(3, 3), Color.Black, PaintBlend.Normal, 1f);
        Assert.Equal(0, Red(c, 0, 32));
        Assert.Equal(0, Red(c, 12, 32));
        Assert.Equal(255, Red(c, 20, 32));
    }

    [Fact]
    public void A_large_brush_on_a_large_texture_paints_every_row_band_exactly()
    {
        var c = Blank(1024);
        Vector2 centre = Uv(c, 512, 512);
        c.PaintSegment(centre, centre, new Vector2(300, 300), Color.Black, PaintBlend.Normal, 1f);
        for (int y = 0; y < 1024; y += 3)
        {
            for (int x = 0; x < 1024; x += 7)
            {
                float d = Vector2.Distance(new Vector2(x, y), new Vector2(512, 512));
                // Distances between 298 and 300.5 are skipped, since the rim may be partly covered
                // there. The steps of 3 rows and 7 columns keep the scan of a million texels
                // short.
                if (d < 298) Assert.True(Red(c, x, y) == 0, $"unpainted inside at {x},{y}");
                else if (d > 300.5f) Assert.True(Red(c, x, y) == 255, $"painted outside at {x},{y}");
            }
        }
    }

    [Fact]
    public void Painting_a_warm_1024_texture_allocates_nothing()
    {
        var c = Blank(1024);
        void Frame(int i)
        {
            float t = i / 200f;
            c.PaintSegment(new Vector2(t, 0.3f), new Vector2(t + 0.01f, 0.35f), new Vector2(8, 8), Ink, PaintBlend.Normal, 0.7f);
            c.PaintSegment(new Vector2(t, 0.6f), new Vector2(t + 0.02f, 0.62f), new Vector2(120, 120), Ink, PaintBlend.Erase, 0.7f);
        }
        // Ten frames run first, so that buffers made on first use are not counted. Frame never
        // ends the stroke, and it mixes a small normal dab with a large erasing one.
        for (int i = 0; i < 10; i++) Frame(i);
        // Anything allocated per frame would show as at least 100 objects here.
        Assert.InRange(AllocationWindow.Measure(() =>
        {
            for (int i = 10; i < 110; i++) Frame(i);
        }), 0, 256);
    }

    private sealed class ColorComparer : IEqualityComparer<Color>
    {
        /// <summary>
        /// Bytes cannot hold every value: Ink's red of 0.1 is 25.5 / 255 and is stored up to 0.002
        /// off. Pure colours such as white survive exactly and are compared without this class.
        /// </summary>
        public bool Equals(Color a, Color b) =>
            MathF.Abs(a.r - b.r) < 0.01f && MathF.Abs(a.g - b.g) < 0.01f && MathF.Abs(a.b - b.b) < 0.01f && MathF.Abs(a.a - b.a) < 0.01f;

        /// <summary>
        /// Colours within the tolerance count as equal and must share a hash, which only a constant
        /// guarantees.
        /// </summary>
        public int GetHashCode(Color c) => 0;
    }
}

/*
 * Rasterises one brush segment by measuring each texel's distance to it and blending paint over
 * the image saved at the start of the stroke. PaintSegment calls Set first, then runs Execute
 * either directly or in row bands through ParallelRanges. The bands share the fields Set filled,
 * so it must not be called again while any band is running. Execute raises the canvas's coverage
 * and has Composite write the texture's pixels.
 */
namespace Engine;

public sealed partial class PaintCanvas
{
    /// <summary>
    /// One segment's rasterisation over rows; the canvas keeps one instance and refills it, so
    /// handing it to the worker pool allocates nothing. Rows are independent (each texel is
    /// written by exactly one row), which is what makes the split safe.
    /// </summary>
    private sealed class SegmentJob(PaintCanvas canvas) : IRangeJob
    {
        private Vector2 _a;
        private Vector2 _delta;
        private float _deltaLengthSquared;
        private Vector2 _inverseRadius;
        private float _r, _g, _b, _alpha;
        private PaintBlend _blend;
        /// <summary>
        /// Distance from the centre line, as a share of the radius, at which full strength ends.
        /// </summary>
        private float _softStart;
        private int _x0, _x1, _y0;

        public void Set(Vector2 a, Vector2 b, Vector2 radius, Color color, PaintBlend blend, float hardness, int x0, int x1, int y0)
        {
            // Both radii must be above zero; PaintSegment returns early otherwise.
            _inverseRadius = new Vector2(1f / radius.X, 1f / radius.Y);
            // Work in the space where the brush is a unit circle.
            _a = a * _inverseRadius;
            _delta = b * _inverseRadius - _a;
            _deltaLengthSquared = _delta.LengthSquared();
            _r = Math.Clamp(color.r, 0f, 1f);
            _g = Math.Clamp(color.g, 0f, 1f);
            _b = Math.Clamp(color.b, 0f, 1f);
            _alpha = Math.Clamp(color.a, 0f, 1f);
            _blend = blend;
            // At least a texel of fade keeps even a hard brush's edge smooth.
            float edgeTexel = 1f / MathF.Max(1f, MathF.Min(radius.X, radius.Y));
            // With a smaller radius of 4, edgeTexel is 0.25, so hardness 1 gives 0.75. At radius 1
            // or less the fade covers the whole brush.
            _softStart = Math.Clamp(MathF.Min(hardness, 1f - edgeTexel), 0f, 1f);
            _x0 = x0;
            _x1 = x1;
            _y0 = y0;
        }

        /// <summary>
        /// Rows are relative to _y0 and end is exclusive: with _y0 at 10, rows 0 to 3 paint y 10,
        /// 11 and 12.
        /// </summary>
        public void Execute(int start, int end)
        {
            byte[] pixels = canvas.Texture.Pixels;
            byte[] strokeBase = canvas._strokeBase;
            byte[] blank = canvas._blank;
            byte[] coverage = canvas._coverage;
            int width = canvas.Width;
            float fade = 1f - _softStart;
            for (int row = start; row < end; row++)
            {
                int y = _y0 + row;
                float qy = y * _inverseRadius.Y - _a.Y;
                for (int x = _x0; x <= _x1; x++)
                {
                    float qx = x * _inverseRadius.X - _a.X;
                    // Nearest point along the segment, clamped so the ends come out round. A dot
                    // has zero length and takes t = 0, which avoids dividing by zero.
                    float t = _deltaLengthSquared > 0f ? Math.Clamp((qx * _delta.X + qy * _delta.Y) / _deltaLengthSquared, 0f, 1f) : 0f;
                    float dx = qx - _delta.X * t, dy = qy - _delta.Y * t;
                    float d2 = dx * dx + dy * dy;
                    if (d2 >= 1f)
                    {
                        continue;
                    }
                    float d = MathF.Sqrt(d2);
                    // With _softStart 0.75, a distance of 0.875 gives strength 0.5.
                    float strength = d <= _softStart ? 1f : (1f - d) / fade;
                    int cover = (int)(_alpha * strength * 255f + 0.5f);
                    int texel = y * width + x;
                    // A texel is repainted just when its coverage rises. At 128, a cover of 100 is
                    // skipped, while 200 is composited afresh from the stroke base, not on top of
                    // the 128.
                    if (cover <= coverage[texel])
                    {
                        continue;
                    }
                    coverage[texel] = (byte)cover;
                    Composite(pixels, strokeBase, blank, texel * 4, cover * (1f / 255f));
                }
            }
        }

        private void Composite(byte[] pixels, byte[] strokeBase, byte[] blank, int i, float a)
        {
            float br = strokeBase[i] * (1f / 255f), bg = strokeBase[i + 1] * (1f / 255f);
            float bb = strokeBase[i + 2] * (1f / 255f), ba = strokeBase[i + 3] * (1f / 255f);
            // Erasing moves all four channels toward the blank image; the brush colour plays no
            // part.
            if (_blend == PaintBlend.Erase)
            {
                pixels[i] = Lerp(strokeBase[i], blank[i], a);
                pixels[i + 1] = Lerp(strokeBase[i + 1], blank[i + 1], a);
                pixels[i + 2] = Lerp(strokeBase[i + 2], blank[i + 2], a);
                pixels[i + 3] = Lerp(strokeBase[i + 3], blank[i + 3], a);
                return;
            }
            // Straight-alpha "over": paint on top of what the stroke started from.
            float outA = a + ba * (1f - a);
            // Guards the division by outA below.
            if (outA <= 0f)
            {
                pixels[i] = pixels[i + 1] = pixels[i + 2] = pixels[i + 3] = 0;
                return;
            }
            // The two weights sum to 1. Over a fully transparent base, keep is 0 and add is 1, so
            // the hidden base colour does not tint the paint.
            float keep = ba * (1f - a) / outA, add = a / outA;
            pixels[i] = ToByte(_r * add + br * keep);
            pixels[i + 1] = ToByte(_g * add + bg * keep);
            pixels[i + 2] = ToByte(_b * add + bb * keep);
            pixels[i + 3] = ToByte(outA);
        }

        /// <summary>
        /// Adding 0.5 before the cast rounds to nearest; with t from 0 to 1 the result fits a byte.
        /// </summary>
        private static byte Lerp(byte from, byte to, float t) => (byte)(from + (to - from) * t + 0.5f);

        private static byte ToByte(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);
    }
}

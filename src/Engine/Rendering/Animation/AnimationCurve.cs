/*
 * Evaluates a float curve over time from a sorted array of keys that is never empty. Evaluate
 * clamps outside the keys, otherwise finds the pair around the time and blends it by the
 * interpolation mode, asking Slope for tangents only in the smooth case. No method changes the
 * keys after construction, so evaluation keeps no state between calls.
 */
namespace Engine;

public enum CurveInterpolation
{
    Linear,
    /// <summary>Cubic through the keys with slopes from the neighbours (flat at the ends).</summary>
    Smooth,
    /// <summary>Holds each key's value until the next key.</summary>
    Constant,
}

public readonly record struct Keyframe(float Time, float Value);

/// <summary>A float over time from keys sorted by time; outside the keys it holds the end values.</summary>
public sealed class AnimationCurve
{
    private readonly Keyframe[] _keys;

    public AnimationCurve(CurveInterpolation interpolation, params Keyframe[] keys)
    {
        if (keys.Length == 0)
        {
            throw new ArgumentException("a curve needs at least one key", nameof(keys));
        }
        // Copies the keys, so later changes to the caller's array have no effect; the sort is
        // stable, so keys with equal times keep their given order.
        _keys = [.. keys.OrderBy(k => k.Time)];
        Interpolation = interpolation;
    }

    public AnimationCurve(params Keyframe[] keys) : this(CurveInterpolation.Linear, keys)
    {
    }

    public CurveInterpolation Interpolation { get; }
    public IReadOnlyList<Keyframe> Keys => _keys;
    public float Length => _keys[^1].Time;

    public static AnimationCurve Constant(float value) => new(new Keyframe(0, value));

    public static AnimationCurve Linear(float t0, float v0, float t1, float v1) => new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    public float Evaluate(float time)
    {
        Keyframe[] k = _keys;
        if (time <= k[0].Time)
        {
            return k[0].Value;
        }
        if (time >= k[^1].Time)
        {
            return k[^1].Value;
        }
        int i = 1;
        // Needs no bounds check: the time is below the last key's here, so the loop stops there at
        // the latest.
        while (k[i].Time < time)
        {
            i++;
        }
        Keyframe a = k[i - 1], b = k[i];
        float span = b.Time - a.Time;
        float t = span > 0f ? (time - a.Time) / span : 1f;
        switch (Interpolation)
        {
            case CurveInterpolation.Constant:
                return a.Value;
            case CurveInterpolation.Smooth:
                // Slopes are per second while t runs from 0 to 1, so they are scaled by the span.
                float m0 = Slope(i - 1) * span, m1 = Slope(i) * span;
                float t2 = t * t, t3 = t2 * t;
                return (2 * t3 - 3 * t2 + 1) * a.Value + (t3 - 2 * t2 + t) * m0 + (-2 * t3 + 3 * t2) * b.Value + (t3 - t2) * m1;
            default:
                return a.Value + (b.Value - a.Value) * t;
        }
    }

    private float Slope(int i)
    {
        if (i == 0 || i == _keys.Length - 1)
        {
            return 0f;
        }
        Keyframe p = _keys[i - 1], n = _keys[i + 1];
        // Neighbours at the same time give a flat slope instead of a division by zero.
        return n.Time > p.Time ? (n.Value - p.Value) / (n.Time - p.Time) : 0f;
    }
}

namespace Engine;

public sealed partial class Input
{
    /// <summary>Units per second an axis moves toward a pressed direction.</summary>
    public const float AxisSensitivity = 3f;

    /// <summary>Units per second an axis falls back to 0 once its keys are released.</summary>
    public const float AxisGravity = 3f;

    private float _horizontal;
    private float _vertical;

    /// <summary>
    /// "Horizontal" (D or right arrow +1, A or left arrow -1) or "Vertical" (W or up arrow +1,
    /// S or down arrow -1), smoothed in unscaled time: the value moves toward the pressed
    /// direction at <see cref="AxisSensitivity"/> and back to 0 at <see cref="AxisGravity"/>;
    /// pressing the opposite direction snaps it to 0 first, so turning round is immediate.
    /// </summary>
    public float Axis(string name) => name switch
    {
        "Horizontal" => _horizontal,
        "Vertical" => _vertical,
        _ => throw new ArgumentException($"Input axis \"{name}\" is not set up", nameof(name)),
    };

    /// <summary>The unsmoothed direction of an axis: -1, 0 or 1.</summary>
    public float AxisRaw(string name) => name switch
    {
        "Horizontal" => RawHorizontal(),
        "Vertical" => RawVertical(),
        _ => throw new ArgumentException($"Input axis \"{name}\" is not set up", nameof(name)),
    };

    private float RawHorizontal() => Direction(Key.D, Key.RightArrow, Key.A, Key.LeftArrow);

    private float RawVertical() => Direction(Key.W, Key.UpArrow, Key.S, Key.DownArrow);

    private float Direction(Key plus, Key plusAlt, Key minus, Key minusAlt)
    {
        float d = 0f;
        if (KeyHeld(plus) || KeyHeld(plusAlt)) d += 1f;
        if (KeyHeld(minus) || KeyHeld(minusAlt)) d -= 1f;
        return d;
    }

    private void UpdateAxes(float dt)
    {
        _horizontal = Smooth(_horizontal, RawHorizontal(), dt);
        _vertical = Smooth(_vertical, RawVertical(), dt);
    }

    internal static float Smooth(float value, float target, float dt)
    {
        if (target == 0f) return MoveTowards(value, 0f, AxisGravity * dt);
        if (value != 0f && MathF.Sign(value) != MathF.Sign(target)) value = 0f;
        return MoveTowards(value, target, AxisSensitivity * dt);
    }

    private static float MoveTowards(float value, float target, float step)
    {
        float gap = target - value;
        return MathF.Abs(gap) <= step ? target : value + MathF.Sign(gap) * step;
    }
}

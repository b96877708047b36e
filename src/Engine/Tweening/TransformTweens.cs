namespace Engine;

/// <summary>
/// Tweens of transforms and alphas, run by the target's world. Each is killed without
/// completing when its target is destroyed. One-axis moves leave the other axes alone.
/// </summary>
public static class TransformTweens
{
    public static Tween MoveTo(this Transform t, Vec3 position, float duration) =>
        Vector(t, TweenKind.Position, position, -1, duration);

    public static Tween MoveXTo(this Transform t, float x, float duration) =>
        Vector(t, TweenKind.Position, new Vec3(x, 0, 0), 0, duration);

    public static Tween MoveYTo(this Transform t, float y, float duration) =>
        Vector(t, TweenKind.Position, new Vec3(0, y, 0), 1, duration);

    public static Tween MoveZTo(this Transform t, float z, float duration) =>
        Vector(t, TweenKind.Position, new Vec3(0, 0, z), 2, duration);

    public static Tween LocalMoveTo(this Transform t, Vec3 localPosition, float duration) =>
        Vector(t, TweenKind.LocalPosition, localPosition, -1, duration);

    public static Tween LocalMoveXTo(this Transform t, float x, float duration) =>
        Vector(t, TweenKind.LocalPosition, new Vec3(x, 0, 0), 0, duration);

    public static Tween LocalMoveYTo(this Transform t, float y, float duration) =>
        Vector(t, TweenKind.LocalPosition, new Vec3(0, y, 0), 1, duration);

    public static Tween LocalMoveZTo(this Transform t, float z, float duration) =>
        Vector(t, TweenKind.LocalPosition, new Vec3(0, 0, z), 2, duration);

    /// <summary>Turns the world rotation to Euler angles <paramref name="euler"/> (degrees).</summary>
    public static Tween RotateTo(this Transform t, Vec3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotation(t, TweenKind.Rotation, euler, duration, mode);

    /// <summary>Turns the local rotation to Euler angles <paramref name="localEuler"/> (degrees).</summary>
    public static Tween LocalRotateTo(this Transform t, Vec3 localEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotation(t, TweenKind.LocalRotation, localEuler, duration, mode);

    public static Tween ScaleTo(this Transform t, Vec3 localScale, float duration) =>
        Vector(t, TweenKind.LocalScale, localScale, -1, duration);

    public static Tween ScaleTo(this Transform t, float uniformScale, float duration) =>
        Vector(t, TweenKind.LocalScale, new Vec3(uniformScale), -1, duration);

    /// <summary>Fades the alpha from its present value; a component target ties the fade to its life and world.</summary>
    public static Tween FadeTo(this IAlphaTarget target, float alpha, float duration)
    {
        TweenEngine engine = target is Component c ? c.World.Tweens : CurrentEngine();
        return engine.Fade(target, alpha, duration);
    }

    /// <summary>Kills the tween when <paramref name="owner"/> is destroyed (for tweens with no target of their own).</summary>
    public static Tween SetLink(this Tween tween, Component owner)
    {
        if (tween.Core is { } core) core.Link = owner;
        return tween;
    }

    private static Tween Vector(Transform t, TweenKind kind, Vec3 end, int axis, float duration)
    {
        TweenCore c = t.World.Tweens.Rent(kind, duration);
        c.Transform = t;
        c.EndArg = end;
        c.Axis = axis;
        return new Tween(c);
    }

    private static Tween Rotation(Transform t, TweenKind kind, Vec3 euler, float duration, RotateMode mode)
    {
        TweenCore c = t.World.Tweens.Rent(kind, duration);
        c.Transform = t;
        c.EndArg = euler;
        c.RotateMode = mode;
        return new Tween(c);
    }

    private static TweenEngine CurrentEngine() =>
        World.Current?.Tweens ?? throw new InvalidOperationException("No world is running to play the tween.");
}

namespace Engine;

public enum AnimatedProperty
{
    LocalPosition,
    /// <summary>Euler angles in degrees (z, then x, then y), so keys can turn more than half a circle.</summary>
    LocalEulerAngles,
    LocalScale,
}

/// <summary>
/// Curves for one property of one transform, found by a path of child names ("Arm/Hand")
/// under the animated object; an empty path is the object itself. A null component curve
/// leaves that component as the transform has it.
/// </summary>
public sealed class TransformCurves(string path, AnimatedProperty property, AnimationCurve? x, AnimationCurve? y, AnimationCurve? z)
{
    public string Path { get; } = path;
    public AnimatedProperty Property { get; } = property;
    public AnimationCurve? X { get; } = x;
    public AnimationCurve? Y { get; } = y;
    public AnimationCurve? Z { get; } = z;

    public Vector3 Sample(float time, Vector3 current) => new(
        X?.Evaluate(time) ?? current.X,
        Y?.Evaluate(time) ?? current.Y,
        Z?.Evaluate(time) ?? current.Z);
}

/// <summary>A call at a clip time of a method by name on the animated object's components.</summary>
public sealed record AnimationEvent(float Time, string FunctionName, object? Parameter = null);

/// <summary>Keyframed transform curves plus timed events.</summary>
public sealed class AnimationClip(string name)
{
    private readonly List<TransformCurves> _curves = [];
    private readonly List<AnimationEvent> _events = [];
    private float? _length;
    private float _lastKeyTime;

    public string Name { get; } = name;
    public bool Looping { get; set; }
    public IReadOnlyList<TransformCurves> Curves => _curves;

    /// <summary>Sorted by time.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>Seconds; the last key's time unless set.</summary>
    public float Length
    {
        get => _length ?? _lastKeyTime;
        set => _length = Math.Max(0f, value);
    }

    public AnimationClip AddCurves(string path, AnimatedProperty property, AnimationCurve? x, AnimationCurve? y, AnimationCurve? z)
    {
        var c = new TransformCurves(path, property, x, y, z);
        _curves.Add(c);
        _lastKeyTime = Math.Max(_lastKeyTime, CurveLength(c));
        return this;
    }

    /// <summary>Moves a transform in a straight line between two positions over the given time.</summary>
    public AnimationClip AddPositionLine(string path, float t0, Vector3 from, float t1, Vector3 to) =>
        AddCurves(path, AnimatedProperty.LocalPosition,
            AnimationCurve.Linear(t0, from.X, t1, to.X), AnimationCurve.Linear(t0, from.Y, t1, to.Y), AnimationCurve.Linear(t0, from.Z, t1, to.Z));

    public AnimationClip AddEvent(float time, string functionName, object? parameter = null)
    {
        _events.Add(new AnimationEvent(time, functionName, parameter));
        _events.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    private static float CurveLength(TransformCurves c) =>
        Math.Max(c.X?.Length ?? 0f, Math.Max(c.Y?.Length ?? 0f, c.Z?.Length ?? 0f));
}

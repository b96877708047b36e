namespace Engine;

/// <summary>
/// A value made of float elements edited one at a time: vectors (x, y, z, w), colours (r, g, b, a)
/// and rotations, which show as Euler angles in degrees (a quaternion's own elements mean little to a reader).
/// </summary>
public sealed class ElementsCodec<T> : ValueCodec<T> where T : struct
{
    private readonly string[] _names;
    private readonly Func<T, int, float> _get;
    private readonly Func<T, int, float, T> _with;

    public ElementsCodec(MemberKind kind, string[] names, Func<T, int, float> get, Func<T, int, float, T> with)
    {
        Kind = kind;
        _names = names;
        _get = get;
        _with = with;
    }

    public override MemberKind Kind { get; }

    public override int ElementCount => _names.Length;

    public override string ElementName(int element) => _names[element];

    public override string Format(T value, int element) => FormatReal(_get(value, element));

    public override double? ElementNumber(T value, int element) => _get(value, element);

    public override bool TryParse(string text, T current, int element, out T result, out string error)
    {
        result = current;
        if (!TryParseReal(text, out float v, out error)) return false;
        result = _with(current, element, v);
        return true;
    }

    public override bool TryNudge(T current, int element, float amount, out T result)
    {
        float v = _get(current, element);
        // Angles move a degree per pixel; other elements by a step that suits their size.
        float step = Kind == MemberKind.Rotation ? 1f : NudgeStep(v);
        result = _with(current, element, v + amount * step);
        return true;
    }
}

/// <summary>The codecs of the element-wise value types.</summary>
public static class ElementCodecs
{
    private static readonly string[] Xyzw = ["x", "y", "z", "w"];

    public static readonly ElementsCodec<Vector2> Vector2 = new(MemberKind.Vector, Xyzw[..2],
        (v, i) => i == 0 ? v.X : v.Y,
        (v, i, x) => i == 0 ? new(x, v.Y) : new(v.X, x));

    public static readonly ElementsCodec<Vector3> Vector3 = new(MemberKind.Vector, Xyzw[..3],
        (v, i) => v[i],
        (v, i, x) => { v[i] = x; return v; });

    public static readonly ElementsCodec<Vector4> Vector4 = new(MemberKind.Vector, Xyzw,
        (v, i) => v[i],
        (v, i, x) => { v[i] = x; return v; });

    public static readonly ElementsCodec<Quaternion> Rotation = new(MemberKind.Rotation, Xyzw[..3],
        (q, i) => Euler.ToEuler(q)[i],
        (q, i, x) => { Vec3 e = Euler.ToEuler(q); e[i] = x; return Euler.ToQuaternion(e); });

    public static readonly ElementsCodec<Color> Colour = new(MemberKind.Colour, ["r", "g", "b", "a"],
        (c, i) => i switch { 0 => c.r, 1 => c.g, 2 => c.b, _ => c.a },
        (c, i, x) =>
        {
            switch (i)
            {
                case 0: c.r = x; break;
                case 1: c.g = x; break;
                case 2: c.b = x; break;
                default: c.a = x; break;
            }
            return c;
        });
}

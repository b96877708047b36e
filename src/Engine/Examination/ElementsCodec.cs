namespace Engine;

/// <summary>
/// A value made of float parts edited one at a time: vectors (x, y, z, w), colours (r, g, b, a)
/// and rotations, which show as Euler angles in degrees (a quaternion's own parts mean little to a reader).
/// </summary>
public sealed class PartsCodec<T> : ValueCodec<T> where T : struct
{
    private readonly string[] _names;
    private readonly Func<T, int, float> _get;
    private readonly Func<T, int, float, T> _with;

    public PartsCodec(MemberKind kind, string[] names, Func<T, int, float> get, Func<T, int, float, T> with)
    {
        Kind = kind;
        _names = names;
        _get = get;
        _with = with;
    }

    public override MemberKind Kind { get; }

    public override int PartCount => _names.Length;

    public override string PartName(int part) => _names[part];

    public override string Format(T value, int part) => FormatReal(_get(value, part));

    public override bool TryParse(string text, T current, int part, out T result, out string error)
    {
        result = current;
        if (!TryParseReal(text, out float v, out error)) return false;
        result = _with(current, part, v);
        return true;
    }

    public override bool TryNudge(T current, int part, float amount, out T result)
    {
        float v = _get(current, part);
        // Angles move a degree per pixel; other parts by a step that suits their size.
        float step = Kind == MemberKind.Rotation ? 1f : NudgeStep(v);
        result = _with(current, part, v + amount * step);
        return true;
    }
}

/// <summary>The codecs of the part-wise value types.</summary>
public static class PartsCodecs
{
    private static readonly string[] Xyzw = ["x", "y", "z", "w"];

    public static readonly PartsCodec<Vector2> Vector2 = new(MemberKind.Vector, Xyzw[..2],
        (v, i) => i == 0 ? v.X : v.Y,
        (v, i, x) => i == 0 ? new(x, v.Y) : new(v.X, x));

    public static readonly PartsCodec<Vector3> Vector3 = new(MemberKind.Vector, Xyzw[..3],
        (v, i) => v[i],
        (v, i, x) => { v[i] = x; return v; });

    public static readonly PartsCodec<Vector4> Vector4 = new(MemberKind.Vector, Xyzw,
        (v, i) => v[i],
        (v, i, x) => { v[i] = x; return v; });

    public static readonly PartsCodec<Quaternion> Rotation = new(MemberKind.Rotation, Xyzw[..3],
        (q, i) => Euler.ToEuler(q)[i],
        (q, i, x) => { Vec3 e = Euler.ToEuler(q); e[i] = x; return Euler.ToQuaternion(e); });

    public static readonly PartsCodec<Color> Colour = new(MemberKind.Colour, ["r", "g", "b", "a"],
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

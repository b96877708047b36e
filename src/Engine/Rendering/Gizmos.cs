namespace Engine;

/// <summary>A recorded debug line segment in world space.</summary>
public readonly record struct GizmoLine(Vector3 From, Vector3 To, Color Color);

/// <summary>
/// Editor-style drawing for selection hooks: everything becomes world-space line segments that the
/// debug overlay draws. <see cref="Matrix"/> maps the given points to world space.
/// </summary>
public sealed class Gizmos
{
    private readonly List<GizmoLine> _lines = [];

    public Color Color { get; set; } = Color.White;

    public Matrix4x4 Matrix { get; set; } = Matrix4x4.Identity;

    public IReadOnlyList<GizmoLine> Lines => _lines;

    public void Clear() => _lines.Clear();

    public void DrawLine(Vector3 from, Vector3 to) =>
        _lines.Add(new GizmoLine(Vector3.Transform(from, Matrix), Vector3.Transform(to, Matrix), Color));

    public void DrawRay(Vector3 from, Vector3 direction) => DrawLine(from, from + direction);

    public void DrawWireCube(Vector3 center, Vector3 size)
    {
        Vector3 h = size * 0.5f;
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            c[i] = center + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
        }
        for (int i = 0; i < 8; i++)
        {
            for (int bit = 1; bit < 8; bit <<= 1)
            {
                if ((i & bit) == 0)
                {
                    DrawLine(c[i], c[i | bit]);
                }
            }
        }
    }

    /// <summary>Three great circles.</summary>
    public void DrawWireSphere(Vector3 center, float radius, int segments = 24)
    {
        for (int axis = 0; axis < 3; axis++)
        {
            Vector3 prev = default;
            for (int i = 0; i <= segments; i++)
            {
                float a = i * MathF.Tau / segments;
                float s = MathF.Sin(a) * radius, k = MathF.Cos(a) * radius;
                Vector3 p = center + axis switch
                {
                    0 => new Vector3(0, s, k),
                    1 => new Vector3(s, 0, k),
                    _ => new Vector3(s, k, 0),
                };
                if (i > 0)
                {
                    DrawLine(prev, p);
                }
                prev = p;
            }
        }
    }

    /// <summary>Drawn as a denser wire sphere: the overlay has no solid gizmos.</summary>
    public void DrawSphere(Vector3 center, float radius) => DrawWireSphere(center, radius, 32);
}

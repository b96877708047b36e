namespace Engine;

/// <summary>
/// Makes the object's renderer paintable: a CPU texture of <see cref="Width"/> × <see cref="Height"/>
/// texels, starting blank, is put on the renderer's own material and re-uploaded by the renderer
/// whenever it changes. Paint arrives as uv points of the object's mesh; a radius in world units
/// becomes texels from the size of the hit triangle in the world (so a stretched card still
/// gets round dots).
/// </summary>
public sealed class PaintableTexture : Behaviour
{
    private int _width = 1024;
    private int _height = 1024;
    private Color _blankColor = Color.White;
    private Texture2D? _blankImage;

    // Changing the size or the blank image after creation starts a new, blank texture.
    public int Width { get => _width; set { _width = value; Rebuild(); } }
    public int Height { get => _height; set { _height = value; Rebuild(); } }
    public Color BlankColor { get => _blankColor; set { _blankColor = value; Rebuild(); } }

    /// <summary>Optional picture the texture clears to instead of <see cref="BlankColor"/>.</summary>
    public Texture2D? BlankImage { get => _blankImage; set { _blankImage = value; Rebuild(); } }

    /// <summary>The material property that receives the texture.</summary>
    public string TextureProperty { get; set; } = MaterialProperties.MainTexture;

    [NonSerialized] private PaintCanvas? _canvas;

    public PaintCanvas Canvas => _canvas ??= CreateCanvas();

    public Texture2D Texture => Canvas.Texture;

    /// <summary>Back to the blank image.</summary>
    public void Clear() => Canvas.Clear();

    public void EndStroke() => _canvas?.EndStroke();

    /// <summary>
    /// Paints a segment of a stroke with <paramref name="sphere"/>'s colour, blend and radius
    /// between two uv points (equal for a dot). <paramref name="triangleIndex"/> is the mesh
    /// triangle that was hit (-1 when unknown), used to size the brush in texels.
    /// </summary>
    public void Paint(Vector2 fromUv, Vector2 toUv, int triangleIndex, PaintSphere sphere) =>
        Paint(fromUv, toUv, triangleIndex, sphere.Radius, sphere.Color, sphere.Blend, sphere.Hardness);

    public void Paint(Vector2 fromUv, Vector2 toUv, int triangleIndex, float worldRadius, Color color, PaintBlend blend, float hardness)
    {
        if (!(worldRadius > 0f))
        {
            return;
        }
        Canvas.PaintSegment(fromUv, toUv, TexelRadius(worldRadius, triangleIndex), color, blend, hardness);
    }

    /// <summary>Half-widths in texels (x, y) of a brush of <paramref name="worldRadius"/> at the given triangle.</summary>
    public Vector2 TexelRadius(float worldRadius, int triangleIndex)
    {
        Vector2 worldPerUv = WorldUnitsPerUv(triangleIndex);
        return new Vector2(worldRadius / worldPerUv.X * Width, worldRadius / worldPerUv.Y * Height);
    }

    protected internal override void OnCreated() => _ = Canvas;

    private void Rebuild()
    {
        if (_canvas is not null)
        {
            _canvas = CreateCanvas();
        }
    }

    private PaintCanvas CreateCanvas()
    {
        var canvas = new PaintCanvas(Math.Max(1, Width), Math.Max(1, Height), BlankColor, Name + " paint");
        if (BlankImage is not null)
        {
            canvas.SetBlank(BlankImage);
        }
        canvas.Clear();
        if (GetComponent<Renderer>() is { } renderer && renderer.Material is { } material)
        {
            material.SetTexture(TextureProperty, canvas.Texture);
        }
        return canvas;
    }

    // World length of one whole uv unit along u and along v on the triangle; falls back to the
    // object's scale (a unit quad) when there is no usable mesh triangle.
    private Vector2 WorldUnitsPerUv(int triangleIndex)
    {
        Vector3 scale = Transform.LossyScale;
        var fallback = new Vector2(MathF.Max(1e-6f, MathF.Abs(scale.X)), MathF.Max(1e-6f, MathF.Abs(scale.Y)));
        Mesh? mesh = GetComponent<MeshFilter>()?.SharedMesh;
        if (mesh?.Uv is not { } uv || mesh.Triangles.Length < 3)
        {
            return fallback;
        }
        int t = triangleIndex >= 0 && triangleIndex * 3 + 2 < mesh.Triangles.Length ? triangleIndex : 0;
        int i0 = mesh.Triangles[t * 3], i1 = mesh.Triangles[t * 3 + 1], i2 = mesh.Triangles[t * 3 + 2];
        Matrix4x4 toWorld = Transform.LocalToWorld;
        Vector3 p0 = Vector3.Transform(mesh.Vertices[i0], toWorld);
        Vector3 e1 = Vector3.Transform(mesh.Vertices[i1], toWorld) - p0;
        Vector3 e2 = Vector3.Transform(mesh.Vertices[i2], toWorld) - p0;
        Vector2 d1 = uv[i1] - uv[i0], d2 = uv[i2] - uv[i0];
        float det = d1.X * d2.Y - d2.X * d1.Y;
        if (MathF.Abs(det) < 1e-12f)
        {
            return fallback;
        }
        Vector3 alongU = (e1 * d2.Y - e2 * d1.Y) / det;
        Vector3 alongV = (e2 * d1.X - e1 * d2.X) / det;
        float lu = alongU.Length(), lv = alongV.Length();
        return lu > 1e-9f && lv > 1e-9f && float.IsFinite(lu) && float.IsFinite(lv) ? new Vector2(lu, lv) : fallback;
    }
}

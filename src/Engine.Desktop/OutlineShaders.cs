/*
 * Compiles two GLSL programs and feeds them their uniforms, so that an outline can be drawn in two
 * passes. The constructor looks up the uniform locations once and the other methods reuse them.
 * Uniforms go to whichever program is bound, so a pass starts with its Begin method and then makes
 * the matching Set call before each object's draw. Issuing the draws, setting the stencil and
 * unbinding the program are left to the caller.
 */
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The two outline programs. The mask draws the object's own surface (colour writes are off;
/// only its stencil matters). The fill pushes each vertex along its smoothed normal (attribute
/// location 8) by a width in pixels measured on screen, so the line is as wide near and far, and
/// paints one flat colour.
/// </summary>
internal sealed unsafe class OutlineShaders : IDisposable
{
    /// <summary>
    /// Must equal the location in FillVertex's layout, since the mesh's smoothed normals reach the
    /// shader through this attribute.
    /// </summary>
    public const int SmoothNormalLocation = 8;

    private const string MaskVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The shift is multiplied by clip.w so that the perspective divide cancels it: a width of 4 in
    /// a viewport 800 wide gives 2 * 4 / 800 = 0.01 of the -1 to 1 range, which is 4 pixels. The
    /// derivative's division by w squared is left out because only its direction is used. A zero
    /// width or a near-zero normal leaves the vertex where it was.
    /// </summary>
    private const string FillVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 8) in vec3 smoothNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform mat4 viewProjection;
        uniform vec2 viewportSize;
        uniform float lineWidth;
        void main() {
            vec4 clip = mvp * vec4(vertexPosition, 1.0);
            vec3 n = mat3(matNormal) * smoothNormal;
            if (lineWidth > 0.0 && dot(n, n) > 1e-12) {
                vec4 clipN = viewProjection * vec4(normalize(n), 0.0);
                // How the projected point moves when pushed along n (derivative of xy / w), in pixels.
                vec2 d = (clipN.xy * clip.w - clip.xy * clipN.w) * viewportSize;
                float len = length(d);
                if (len > 1e-8) clip.xy += (d / len) * (2.0 * lineWidth / viewportSize) * clip.w;
            }
            gl_Position = clip;
        }
        """;

    private const string MaskFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(0.0); }
        """;

    private const string FillFragment = """
        #version 330
        uniform vec4 outlineColor;
        out vec4 finalColor;
        void main() { finalColor = outlineColor; }
        """;

    private readonly Shader _mask, _fill;
    private readonly int _maskMvp, _fillMvp, _fillNormal, _fillViewProjection, _fillViewport, _fillWidth, _fillColor;

    public OutlineShaders()
    {
        _mask = Load(MaskVertex, MaskFragment, "mask");
        _fill = Load(FillVertex, FillFragment, "fill");
        _maskMvp = Raylib.GetShaderLocation(_mask, "mvp");
        _fillMvp = Raylib.GetShaderLocation(_fill, "mvp");
        _fillNormal = Raylib.GetShaderLocation(_fill, "matNormal");
        _fillViewProjection = Raylib.GetShaderLocation(_fill, "viewProjection");
        _fillViewport = Raylib.GetShaderLocation(_fill, "viewportSize");
        _fillWidth = Raylib.GetShaderLocation(_fill, "lineWidth");
        _fillColor = Raylib.GetShaderLocation(_fill, "outlineColor");
    }

    public void BeginMask() => Rlgl.EnableShader(_mask.Id);

    /// <summary>
    /// Numerics matrices act on row vectors, so the model comes first; the transpose suits the
    /// shader, which multiplies a column vector.
    /// </summary>
    public void SetMaskDraw(in Matrix4x4 model, in Matrix4x4 viewProjection) =>
        Rlgl.SetUniformMatrix(_maskMvp, Matrix4x4.Transpose(model * viewProjection));

    /// <summary>
    /// Sets what the whole pass shares. SetFillDraw must get the same viewProjection, because the
    /// shader combines this one with the object's mvp to find the shift.
    /// </summary>
    public void BeginFill(in Matrix4x4 viewProjection, Vector2 viewport, float width, Color color)
    {
        Rlgl.EnableShader(_fill.Id);
        Rlgl.SetUniformMatrix(_fillViewProjection, Matrix4x4.Transpose(viewProjection));
        Rlgl.SetUniform(_fillViewport, &viewport, (int)ShaderUniformDataType.Vec2, 1);
        Rlgl.SetUniform(_fillWidth, &width, (int)ShaderUniformDataType.Float, 1);
        var c = new Vector4(color.r, color.g, color.b, color.a);
        Rlgl.SetUniform(_fillColor, &c, (int)ShaderUniformDataType.Vec4, 1);
    }

    public void SetFillDraw(in Matrix4x4 model, in Matrix4x4 viewProjection)
    {
        Matrix4x4.Invert(model, out Matrix4x4 inverse);
        Rlgl.SetUniformMatrix(_fillMvp, Matrix4x4.Transpose(model * viewProjection));
        Rlgl.SetUniformMatrix(_fillNormal, inverse); // the inverse-transpose, transposed for upload
    }

    public void Dispose()
    {
        Raylib.UnloadShader(_mask);
        Raylib.UnloadShader(_fill);
    }

    private static Shader Load(string vertex, string fragment, string what)
    {
        Shader s = Raylib.LoadShaderFromMemory(vertex, fragment);
        // Raylib falls back to its default shader when a program fails to build, so testing for a
        // zero id alone would miss the failure.
        if (s.Id == 0 || s.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException($"the outline {what} shader did not compile (GLSL 330 is required)");
        }
        return s;
    }
}

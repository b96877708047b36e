using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The outline effect's two passes in one program: the mask pass draws the object flat (its
/// colour writes are off; it only marks the stencil), the fill pass pushes each vertex out along
/// its smoothed normal by a width in pixels, measured on the screen so the line is even at any
/// distance. A zero smoothed normal (skinned meshes) does not move.
/// </summary>
internal sealed unsafe class OutlineShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 8) in vec3 smoothNormal;
        uniform mat4 mvp;
        uniform vec2 screenSize;
        uniform float widthPixels;
        void main() {
            vec4 clip = mvp * vec4(vertexPosition, 1.0);
            vec2 dir = (mvp * vec4(smoothNormal, 0.0)).xy;
            if (widthPixels > 0.0 && dot(dir, dir) > 1e-12) {
                clip.xy += normalize(dir) * widthPixels * 2.0 / screenSize * clip.w;
            }
            gl_Position = clip;
        }
        """;

    private const string FragmentSource = """
        #version 330
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = colDiffuse; }
        """;

    private readonly Shader _shader;
    private readonly int _mvp, _screen, _width, _color;

    public OutlineShader()
    {
        _shader = ShaderPrograms.Load(VertexSource, FragmentSource, "outline");
        _mvp = Raylib.GetShaderLocation(_shader, "mvp");
        _screen = Raylib.GetShaderLocation(_shader, "screenSize");
        _width = Raylib.GetShaderLocation(_shader, "widthPixels");
        _color = Raylib.GetShaderLocation(_shader, "colDiffuse");
    }

    public void Begin(Vector2 viewportSize)
    {
        Rlgl.EnableShader(_shader.Id);
        Rlgl.SetUniform(_screen, &viewportSize, (int)ShaderUniformDataType.Vec2, 1);
    }

    public void SetDraw(in Matrix4x4 model, in Matrix4x4 viewProjection, Color color, float widthPixels)
    {
        Rlgl.SetUniformMatrix(_mvp, Matrix4x4.Transpose(model * viewProjection));
        Vector4 c = new(color.r, color.g, color.b, color.a);
        Rlgl.SetUniform(_color, &c, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniform(_width, &widthPixels, (int)ShaderUniformDataType.Float, 1);
    }

    public static void End() => Rlgl.DisableShader();

    public void Dispose() => Raylib.UnloadShader(_shader);

    /// <summary>A depth comparison numbered as the authored materials number it (Direct3D's order) to GL's.</summary>
    public static int DepthFunction(float zTest) => (int)zTest switch
    {
        1 => Gl.Never,
        2 => Gl.Less,
        3 => Gl.Equal,
        5 => Gl.Greater,
        6 => Gl.NotEqual,
        7 => Gl.GreaterEqual,
        8 => Gl.Always,
        _ => Gl.LessEqual,
    };
}

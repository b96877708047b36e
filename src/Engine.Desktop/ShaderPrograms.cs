using Raylib_cs;

namespace Engine.Desktop;

internal static class ShaderPrograms
{
    /// <summary>
    /// Compiles and links one program. A failed build comes back as the default shader rather than
    /// an error, which would draw everything flat; it is refused here instead.
    /// </summary>
    public static Shader Load(string vertexSource, string fragmentSource, string name)
    {
        Shader shader = Raylib.LoadShaderFromMemory(vertexSource, fragmentSource);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException($"the {name} shader did not compile (GLSL 330 is required)");
        }
        return shader;
    }
}

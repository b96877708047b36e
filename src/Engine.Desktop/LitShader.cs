/*
 * Draws lit surfaces through one GLSL program: the constructor builds it and looks up its
 * uniforms, and Dispose unloads it. Begin enables the program and sets the light and eye from a
 * FrameLighting, SetDraw then sets the matrices and a SurfaceParams before each mesh is drawn, and
 * End unbinds. Uniform uploads go to whichever program is enabled, so SetDraw belongs between
 * Begin and End. Begin also stores the light's specular strength, which SetDraw combines with the
 * surface's own.
 */
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The one lit shader: a directional light (diffuse plus Blinn specular), ambient light, vertex
/// colours, one texture, an optional procedural grain and alpha. Lighting runs in world space, so the left-handed world needs
/// no conversion here; only <c>mvp</c> carries the mirror into GL's clip space.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    /// <summary>
    /// The attribute locations must agree with GpuMesh's constants. GpuMesh supplies white for
    /// missing colours and (0, 1, 0) for missing normals, so both can be used here unconditionally.
    /// Taking mat3 of matNormal drops translation, which must not move a direction; the result may
    /// not have unit length, so the fragment stage normalises it.
    /// </summary>
    private const string VertexSource = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main() {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = mat3(matNormal) * vertexNormal;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Unlit surfaces return before grain and lighting, keeping texture, tint, vertex colour and
    /// alpha. Grain is the noise frequency over world position, and 0 turns it off; its octave
    /// weights add up to 1, so brightness stays within 1 ± 0.225. An octave is at full strength up
    /// to a footprint of about 0.067 and gone at 0.4. Normals are turned towards the viewer, so
    /// back faces are lit too. The highlight needs diffuse above 0, or it would show on sides
    /// facing away from the light.
    /// </summary>
    private const string FragmentSource = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
        uniform float specularStrength;
        uniform float shininess;
        uniform float unlit;
        uniform float flatShade;
        uniform float grain;
        out vec4 finalColor;
        float hash(vec3 p) {
            p = fract(p * 0.3183099 + vec3(0.71, 0.113, 0.419));
            p *= 17.0;
            return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
        }
        float valueNoise(vec3 x) {
            vec3 i = floor(x);
            vec3 f = fract(x);
            f = f * f * (3.0 - 2.0 * f);
            return mix(mix(mix(hash(i), hash(i + vec3(1, 0, 0)), f.x), mix(hash(i + vec3(0, 1, 0)), hash(i + vec3(1, 1, 0)), f.x), f.y),
                       mix(mix(hash(i + vec3(0, 0, 1)), hash(i + vec3(1, 0, 1)), f.x), mix(hash(i + vec3(0, 1, 1)), hash(i + vec3(1, 1, 1)), f.x), f.y), f.z);
        }
        // One octave of mottle in -0.5..0.5, faded out where it gets finer than a pixel or two, so
        // distant rock does not shimmer.
        float octave(vec3 p) {
            float footprint = length(fwidth(p));
            return (valueNoise(p) - 0.5) * clamp(1.2 - 3.0 * footprint, 0.0, 1.0);
        }
        void main() {
            vec4 baseColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (unlit > 0.5) { finalColor = baseColor; return; }
            if (grain > 0.0) {
                vec3 p = fragPosition * grain;
                baseColor.rgb *= 1.0 + 0.45 * (0.45 * octave(p) + 0.3 * octave(p * 2.7 + 11.0) + 0.25 * octave(p * 7.3 + 23.0));
            }
            vec3 n;
            if (flatShade > 0.5) {
                // Shared corners carry no face normal: the surface's slope across the pixel is the face.
                n = normalize(cross(dFdx(fragPosition), dFdy(fragPosition)));
                if (dot(n, viewPosition - fragPosition) < 0.0) n = -n;
            } else {
                n = normalize(fragNormal);
                if (!gl_FrontFacing) n = -n;
            }
            vec3 toLight = -normalize(lightDirection);
            float diffuse = max(dot(n, toLight), 0.0);
            vec3 toEye = normalize(viewPosition - fragPosition);
            vec3 halfway = normalize(toLight + toEye);
            float highlight = diffuse > 0.0 ? pow(max(dot(n, halfway), 0.0), shininess) * specularStrength : 0.0;
            vec3 lit = baseColor.rgb * (ambientColor + lightColor * diffuse) + lightColor * highlight;
            finalColor = vec4(lit, baseColor.a);
        }
        """;

    private readonly Shader _shader;
    // The light's highlight strength, scaled per draw by the surface's own.
    private float _lightSpecular;

    /// <summary>
    /// Locations are valid only for this program. GL ignores uploads to location -1, the answer for
    /// a name that is not an active uniform, so a misspelt name shows up as a missing effect and
    /// not as an exception.
    /// </summary>
    private readonly int _mvp, _model, _normal, _diffuse, _lightDir, _lightColor, _ambient, _viewPos, _specular, _shininess, _unlit, _flat, _grain, _texture;

    public LitShader()
    {
        _shader = ShaderPrograms.Load(VertexSource, FragmentSource, "lit");
        _mvp = Loc("mvp");
        _model = Loc("matModel");
        _normal = Loc("matNormal");
        _diffuse = Loc("colDiffuse");
        _lightDir = Loc("lightDirection");
        _lightColor = Loc("lightColor");
        _ambient = Loc("ambientColor");
        _viewPos = Loc("viewPosition");
        _specular = Loc("specularStrength");
        _shininess = Loc("shininess");
        _unlit = Loc("unlit");
        _flat = Loc("flatShade");
        _grain = Loc("grain");
        _texture = Loc("texture0");
    }

    public uint Id => _shader.Id;

    /// <summary>Binds the shader and sets what is shared by every draw of one camera.</summary>
    public void Begin(in FrameLighting light, Vector3 viewPosition)
    {
        // Must come first, because the uploads below write to the enabled program.
        Rlgl.EnableShader(_shader.Id);
        Set(_lightDir, light.Direction);
        Set(_lightColor, light.Color);
        Set(_ambient, light.Ambient);
        Set(_viewPos, viewPosition);
        _lightSpecular = light.Specular;
        // A sampler uniform holds a texture unit number, not a texture id; 0 matches the slot
        // SetDraw binds to.
        int unit = 0;
        Rlgl.SetUniform(_texture, &unit, (int)ShaderUniformDataType.Int, 1);
    }

    /// <summary>Sets one draw's transforms (row-vector System.Numerics matrices, GL already in <paramref name="viewProjection"/>) and surface.</summary>
    public void SetDraw(in Matrix4x4 model, in Matrix4x4 viewProjection, in SurfaceParams surface)
    {
        // With row vectors the left matrix applies first: model to world, then world to clip
        // space.
        Matrix4x4 mvp = model * viewProjection;
        // Normals need the inverse transpose to stay perpendicular under uneven scale. With scale
        // (2, 1, 1), the slope (1, -1, 0) becomes (2, -1, 0) and its normal (1, 1, 0) becomes
        // (0.5, 1, 0), whose dot product is still 0.
        Matrix4x4.Invert(model, out Matrix4x4 inverse);
        // rlgl's uniform upload expects column-vector matrices: the transpose of ours.
        Rlgl.SetUniformMatrix(_mvp, Matrix4x4.Transpose(mvp));
        Rlgl.SetUniformMatrix(_model, Matrix4x4.Transpose(model));
        Rlgl.SetUniformMatrix(_normal, inverse); // transpose of the inverse, transposed once more for upload
        Set(_diffuse, surface.Color);
        // The switches travel as floats, 1 or 0, which the shader tests against 0.5.
        float shine = surface.Shininess, unlit = surface.Unlit ? 1f : 0f, flat = surface.Flat ? 1f : 0f, grain = surface.Grain;
        // The default light's 0.4 with a surface at 0.5 gives 0.2; a surface at 0 has no
        // highlight.
        float specular = _lightSpecular * surface.Specular;
        Rlgl.SetUniform(_shininess, &shine, (int)ShaderUniformDataType.Float, 1);
        Rlgl.SetUniform(_specular, &specular, (int)ShaderUniformDataType.Float, 1);
        Rlgl.SetUniform(_unlit, &unlit, (int)ShaderUniformDataType.Float, 1);
        Rlgl.SetUniform(_flat, &flat, (int)ShaderUniformDataType.Float, 1);
        Rlgl.SetUniform(_grain, &grain, (int)ShaderUniformDataType.Float, 1);
        // Binding affects the active slot, so the slot is chosen before the texture.
        Rlgl.ActiveTextureSlot(0);
        // Id 0 means no texture. rlgl's default is a white pixel, which leaves the tint and vertex
        // colour unchanged when multiplied in.
        Rlgl.EnableTexture(surface.TextureId != 0 ? surface.TextureId : Rlgl.GetTextureIdDefault());
    }

    public static void End()
    {
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    public void Dispose() => Raylib.UnloadShader(_shader);

    private int Loc(string name) => Raylib.GetShaderLocation(_shader, name);

    /// <summary>
    /// The parameter is a local copy on the stack, so its address can be taken without pinning.
    /// </summary>
    private static void Set(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);

    private static void Set(int loc, Vector4 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
}

/// <summary>The directional and ambient light of one frame, in world space.</summary>
internal readonly record struct FrameLighting(Vector3 Direction, Vector3 Color, Vector3 Ambient, float Specular)
{
    /// <summary>
    /// Direction is the way the light travels, and the shader negates it to point at the light.
    /// This one shines down from the +X, -Z side; an upward-facing surface gets a diffuse factor of
    /// 1 / 1.233, about 0.81.
    /// </summary>
    public static FrameLighting Default => new(Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f)), new Vector3(1f, 0.97f, 0.9f), new Vector3(0.25f, 0.27f, 0.32f), 0.4f);
}

/// <summary>What a material asks of the lit shader for one draw.</summary>
internal readonly record struct SurfaceParams(Vector4 Color, uint TextureId, float Shininess, bool Unlit, bool Flat = false, float Specular = 1f, float Grain = 0f);

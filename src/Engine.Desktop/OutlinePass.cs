using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Draws the outline materials of one camera after the scene's meshes. Materials are grouped by
/// outline (a renderer's fill belongs with the mask on the same renderer), and each group gets its
/// own stencil value: the mask stamps the object's silhouette, compared by the mask's "_ZTest";
/// the fill then draws the extruded shell where that stamp is absent, compared by the fill's
/// "_ZTest", stamping as it goes so a translucent colour is laid down once per pixel.
/// Depth writes stay off, so outlines never hide what is drawn after them.
/// </summary>
internal sealed class OutlinePass : IDisposable
{
    private const string ZTest = "_ZTest", LineWidth = "_OutlineLineWidth", OutlineColor = "_OutlineColor";

    private readonly OutlineShaders _shaders = new();
    private readonly OutlineMeshCache _meshes = new();
    private readonly List<Group> _groups = [];
    private readonly Dictionary<Material, Group> _byMaterial = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<Group> _spare = new();

    public static bool IsOutline(Material m) => m.ShaderName is OutlineShaderNames.Mask or OutlineShaderNames.Fill;

    /// <summary>Starts collecting for a camera; meshes unused for a while are released.</summary>
    public void Begin()
    {
        foreach (Group g in _groups)
        {
            g.Reset();
            _spare.Push(g);
        }
        _groups.Clear();
        _byMaterial.Clear();
        _meshes.EndFrame();
    }

    public void Add(Mesh mesh, Material material, in Matrix4x4 model, ReadOnlySpan<Material> rendererMaterials)
    {
        bool isMask = material.ShaderName == OutlineShaderNames.Mask;
        Material key = material;
        if (!isMask)
        {
            foreach (Material m in rendererMaterials)
            {
                if (m.ShaderName == OutlineShaderNames.Mask && !m.IsDestroyed)
                {
                    key = m;
                    break;
                }
            }
        }
        if (!_byMaterial.TryGetValue(key, out Group? g))
        {
            g = _spare.Count > 0 ? _spare.Pop() : new Group();
            _byMaterial[key] = g;
            _groups.Add(g);
        }
        if (isMask)
        {
            g.Mask = material;
            g.MaskItems.Add((mesh, model));
        }
        else
        {
            g.Fill = material;
            g.FillItems.Add((mesh, model));
        }
    }

    /// <summary>Draws every collected outline; returns the draw calls and adds the triangles drawn.</summary>
    public int Draw(in Matrix4x4 viewProjection, int viewportWidth, int viewportHeight, ref int triangles)
    {
        if (_groups.Count == 0) return 0;
        int drawCalls = 0;
        int savedDepthFunc = Gl.GetInteger(Gl.DepthFuncQuery);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Gl.ClearStencil();
        var viewport = new Vector2(viewportWidth, viewportHeight);
        int stamp = 0;
        foreach (Group g in _groups)
        {
            if (++stamp > 255)
            {
                Gl.ClearStencil();
                stamp = 1;
            }
            if (g.Mask is { } mask && g.MaskItems.Count > 0)
            {
                Gl.DepthFunc(DepthFunc(mask.GetFloat(ZTest)));
                // The mask meets its own object's depth when compared less-or-equal: pull it forward a hair.
                Gl.PolygonOffset(-1f, -1f);
                Gl.StencilStamp(Gl.Always, stamp);
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.EnableBackfaceCulling();
                _shaders.BeginMask();
                foreach (var (mesh, model) in g.MaskItems)
                {
                    _shaders.SetMaskDraw(model, viewProjection);
                    triangles += _meshes.Draw(mesh);
                    drawCalls++;
                }
                Gl.PolygonOffset(0f, 0f);
                Rlgl.ColorMask(true, true, true, true);
            }
            if (g.Fill is { } fill && g.FillItems.Count > 0)
            {
                Gl.DepthFunc(DepthFunc(fill.GetFloat(ZTest)));
                Gl.StencilStamp(Gl.NotEqual, stamp);
                // The shell is seen from inside at its back: both sides count.
                Rlgl.DisableBackfaceCulling();
                float width = fill.Floats.TryGetValue(LineWidth, out float w) && float.IsFinite(w) ? Math.Max(w, 0f) : 0f;
                _shaders.BeginFill(viewProjection, viewport, width, fill.GetColor(OutlineColor));
                foreach (var (mesh, model) in g.FillItems)
                {
                    _shaders.SetFillDraw(model, viewProjection);
                    triangles += _meshes.Draw(mesh);
                    drawCalls++;
                }
                Rlgl.EnableBackfaceCulling();
            }
        }
        Rlgl.DisableShader();
        Gl.StencilEnd();
        Gl.DepthFunc(savedDepthFunc);
        Rlgl.EnableDepthMask();
        return drawCalls;
    }

    public void Dispose()
    {
        _meshes.Dispose();
        _shaders.Dispose();
    }

    /// <summary>"_ZTest" is numbered like the Direct3D compare functions; unset (0, disabled) passes always.</summary>
    internal static int DepthFunc(float zTest) => (int)zTest switch
    {
        1 => Gl.Never,
        2 => Gl.Less,
        3 => Gl.Equal,
        4 => Gl.LessEqual,
        5 => Gl.Greater,
        6 => Gl.NotEqual,
        7 => Gl.GreaterEqual,
        _ => Gl.Always,
    };

    private sealed class Group
    {
        public Material? Mask, Fill;
        public readonly List<(Mesh Mesh, Matrix4x4 Model)> MaskItems = [], FillItems = [];

        public void Reset()
        {
            Mask = Fill = null;
            MaskItems.Clear();
            FillItems.Clear();
        }
    }
}

using Raylib_cs;

namespace Engine.Desktop;

public sealed partial class SceneRenderer
{
    private const string ZTest = "_ZTest", OutlineColor = "_OutlineColor", OutlineWidth = "_OutlineLineWidth";

    private readonly List<MeshItem> _outlineMasks = new(32);
    private readonly List<MeshItem> _outlineFills = new(32);
    private OutlineShader _outline = null!;

    /// <summary>Mask and fill materials go to the outline pass instead of the lit one.</summary>
    private bool CollectOutline(in MeshItem item)
    {
        switch (item.Material.ShaderName)
        {
            case OutlineShaderNames.Mask: _outlineMasks.Add(item); return true;
            case OutlineShaderNames.Fill: _outlineFills.Add(item); return true;
            default: return false;
        }
    }

    /// <summary>
    /// Every mask first (stencil 1 where the outlined objects are, depth compared by their "_ZTest"),
    /// then every fill where the stencil is not 1, so the outline shows only outside the objects.
    /// Neither pass writes depth.
    /// </summary>
    private void DrawOutlines(in Matrix4x4 viewProjection, int viewportWidth, int viewportHeight)
    {
        if (_outlineMasks.Count == 0 && _outlineFills.Count == 0) return;
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        var viewport = new Vector2(viewportWidth, viewportHeight);
        Gl.StencilWrite(1);
        DrawOutlinePass(_outlineMasks, viewProjection, viewport, fill: false);
        Gl.StencilTest(1, inside: false);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        DrawOutlinePass(_outlineFills, viewProjection, viewport, fill: true);
        Gl.StencilEnd();
        OutlineShader.End();
        Gl.DepthFunc(Gl.LessEqual);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawOutlinePass(List<MeshItem> items, in Matrix4x4 viewProjection, Vector2 viewport, bool fill)
    {
        for (int i = 0; i < items.Count; i++)
        {
            MeshItem item = items[i];
            GpuMesh gpu = _gpu.Mesh(item.Mesh);
            if (gpu.IsEmpty) continue;
            Material m = item.Material;
            Gl.DepthFunc(OutlineShader.DepthFunction(m.Floats.TryGetValue(ZTest, out float z) ? z : 4f));
            // Flushing rlgl's batch (every raw GL state change does) unbinds the program: bind it after.
            _outline.Begin(viewport);
            Color color = fill && m.Colors.TryGetValue(OutlineColor, out Color c) ? c : Color.White;
            float width = fill && m.Floats.TryGetValue(OutlineWidth, out float w) ? w : 0f;
            _outline.SetDraw(item.Model, viewProjection, color, width);
            gpu.Draw();
            DrawCalls++;
            Triangles += gpu.TriangleCount;
        }
    }
}

using Raylib_cs;

namespace Engine.Desktop;

public sealed partial class SceneRenderer
{
    private readonly List<UiWorldItem> _worldUi = new(64);
    private CanvasLabelCache _canvasLabels = null!;

    /// <summary>Collects the world canvases' widgets and renders changed labels; before any camera pass.</summary>
    private void PrepareWorldUi(World world)
    {
        UiWorldDrawList.Collect(world, _worldUi);
        Span<Vector3> c = stackalloc Vector3[4];
        for (int i = 0; i < _worldUi.Count; i++)
        {
            UiWorldItem item = _worldUi[i];
            if (item.Kind == UiDrawKind.Text) _canvasLabels.Get(item, LocalSize(item, c));
        }
    }

    /// <summary>World canvases as quads in the scene, blended, in hierarchy order (children over parents).</summary>
    private void DrawWorldUi(int cullingMask)
    {
        if (_worldUi.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Span<Vector3> c = stackalloc Vector3[4];
        for (int i = 0; i < _worldUi.Count; i++)
        {
            UiWorldItem item = _worldUi[i];
            if ((cullingMask & (1 << item.Canvas.SceneObject.Layer)) == 0) continue;
            if (item.Kind == UiDrawKind.Text)
            {
                uint tex = _canvasLabels.Get(item, LocalSize(item, c));
                Quad(tex, c, Color.White); // colour is baked into the label texture
            }
            else
            {
                item.GetCorners(c);
                uint tex = item.Texture is { } t ? _gpu.Texture(t) : Rlgl.GetTextureIdDefault();
                Quad(tex, c, item.Color);
            }
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        DrawCalls++;
    }

    /// <summary>Fills the corners and returns the rectangle's size in interface units.</summary>
    private static Vector2 LocalSize(in UiWorldItem item, Span<Vector3> corners)
    {
        item.GetCorners(corners);
        Matrix4x4.Invert(item.ToWorld, out Matrix4x4 toLocal);
        Vector3 bl = Vector3.Transform(corners[0], toLocal), tr = Vector3.Transform(corners[2], toLocal);
        return new Vector2(MathF.Abs(tr.X - bl.X), MathF.Abs(tr.Y - bl.Y));
    }
}

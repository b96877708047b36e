/*
 * Hands outline materials to an OutlinePass that is created only when the first one is added, so
 * drawing and disposing do nothing until then.
 */
namespace Engine.Desktop;

public sealed partial class SceneRenderer
{
    private OutlinePass? _outlinePass;

    private OutlinePass Outlines => _outlinePass ??= new OutlinePass();

    /// <summary>Takes an outline material out of the ordinary mesh lists; false for any other material.</summary>
    private bool CollectOutline(Mesh mesh, Material material, in Matrix4x4 model, ReadOnlySpan<Material> rendererMaterials)
    {
        if (!OutlinePass.IsOutline(material)) return false;
        Outlines.Add(mesh, material, model, rendererMaterials);
        return true;
    }

    private void DrawOutlines(in Matrix4x4 viewProjection, int width, int height)
    {
        if (_outlinePass is null) return;
        // A property cannot be passed by ref, so the running total goes through a local and is
        // written back.
        int triangles = Triangles;
        DrawCalls += _outlinePass.Draw(viewProjection, width, height, ref triangles);
        Triangles = triangles;
    }

    private void DisposeOutlines() => _outlinePass?.Dispose();
}

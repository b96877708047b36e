using Raylib_cs;

namespace Engine.Desktop;

public sealed partial class SceneRenderer
{
    private static readonly Color HighlightColor = new(1f, 0.62f, 0.1f, 1f);
    private const float HighlightWidth = 4f;

    private readonly List<Renderer> _highlightRenderers = new(16);
    private readonly Dictionary<Mesh, (int Version, Mesh Outline)> _highlightMeshes = new(ReferenceEqualityComparer.Instance);
    private SceneObject? _highlighted;

    /// <summary>An object (with its children) drawn with an outline over everything, for a tool's selection (meshes; skinned ones are left plain).</summary>
    public SceneObject? Highlighted
    {
        get => _highlighted;
        set
        {
            if (ReferenceEquals(value, _highlighted)) return;
            _highlighted = value;
            _highlightMeshes.Clear();
        }
    }

    /// <summary>The selection's silhouette marked in the stencil, then its extruded copy drawn outside it, in front of everything.</summary>
    private void DrawHighlight(in Matrix4x4 viewProjection, int viewportWidth, int viewportHeight, int cullingMask)
    {
        if (_highlighted is not { IsAlive: true, ActiveInHierarchy: true } obj) return;
        obj.GetComponentsInChildren(_highlightRenderers);
        if (_highlightRenderers.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Gl.DepthFunc(Gl.Always);
        var viewport = new Vector2(viewportWidth, viewportHeight);
        Gl.StencilWrite(1);
        DrawHighlightPass(viewProjection, viewport, cullingMask, fill: false);
        Gl.StencilTest(1, inside: false);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        DrawHighlightPass(viewProjection, viewport, cullingMask, fill: true);
        Gl.StencilEnd();
        OutlineShader.End();
        Gl.DepthFunc(Gl.LessEqual);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        DrawHighlightBoxes(cullingMask);
    }

    /// <summary>
    /// Flat and skinned meshes get their box instead: a flat mesh's extrusion runs along the view
    /// and shows nothing, and a skinned one is not extruded.
    /// </summary>
    private void DrawHighlightBoxes(int cullingMask)
    {
        Rlgl.DisableDepthTest();
        RColor k = Convert.ToRaylib(HighlightColor);
        Span<Vector3> corners = stackalloc Vector3[8];
        for (int i = 0; i < _highlightRenderers.Count; i++)
        {
            Renderer r = _highlightRenderers[i];
            if (!r.IsVisible || (cullingMask & (1 << r.Layer)) == 0) continue;
            Mesh? mesh = r switch
            {
                MeshRenderer m => m.DrawMesh,
                SkinnedMeshRenderer s => s.DrawMesh,
                _ => null,
            };
            if (mesh == null) continue;
            Bounds b = mesh.Bounds;
            bool flat = b.extents.X < 1e-4f || b.extents.Y < 1e-4f || b.extents.Z < 1e-4f;
            if (!flat && r is not SkinnedMeshRenderer) continue;
            Matrix4x4 toWorld = r.Transform.LocalToWorld;
            for (int c = 0; c < 8; c++)
            {
                var sign = new Vector3((c & 1) == 0 ? -1 : 1, (c & 2) == 0 ? -1 : 1, (c & 4) == 0 ? -1 : 1);
                corners[c] = Vector3.Transform(b.center + b.extents * sign, toWorld);
            }
            Rlgl.CheckRenderBatchLimit(24);
            Rlgl.Begin(DrawMode.Lines);
            Rlgl.Color4ub(k.R, k.G, k.B, k.A);
            for (int c = 0; c < 8; c++)
            {
                // Each corner joins the corners that differ from it in one axis bit.
                for (int bit = 1; bit < 8; bit <<= 1)
                {
                    if ((c & bit) != 0) continue;
                    Rlgl.Vertex3f(corners[c].X, corners[c].Y, corners[c].Z);
                    Rlgl.Vertex3f(corners[c | bit].X, corners[c | bit].Y, corners[c | bit].Z);
                }
            }
            Rlgl.End();
            DrawCalls++;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
    }

    private void DrawHighlightPass(in Matrix4x4 viewProjection, Vector2 viewport, int cullingMask, bool fill)
    {
        for (int i = 0; i < _highlightRenderers.Count; i++)
        {
            Renderer r = _highlightRenderers[i];
            if (!r.IsVisible || (cullingMask & (1 << r.Layer)) == 0) continue;
            // Skinned meshes change every frame; a copy per frame is not worth it for a selection mark.
            Mesh? mesh = r is MeshRenderer m ? m.DrawMesh : null;
            if (mesh == null || mesh.Triangles.Length < 3) continue;
            GpuMesh gpu = _gpu.Mesh(fill ? OutlineMesh(mesh) : mesh);
            if (gpu.IsEmpty) continue;
            _outline.Begin(viewport);
            _outline.SetDraw(r.Transform.LocalToWorld, viewProjection, HighlightColor, fill ? HighlightWidth : 0f);
            gpu.Draw();
            DrawCalls++;
            Triangles += gpu.TriangleCount;
        }
    }

    /// <summary>A copy of the mesh carrying its smoothed normals for the extrusion, made again when the mesh changes.</summary>
    private Mesh OutlineMesh(Mesh mesh)
    {
        if (_highlightMeshes.TryGetValue(mesh, out var cached) && cached.Version == mesh.Version) return cached.Outline;
        var outline = new Mesh { Vertices = mesh.Vertices, Triangles = mesh.Triangles };
        outline.SetUvs3(3, SmoothNormals.Compute(mesh));
        _highlightMeshes[mesh] = (mesh.Version, outline);
        return outline;
    }
}

/*
 * Draws sprites, particles, world labels and gizmo lines through rlgl's batch, using the matrices
 * DrawCamera has loaded. PrepareLabels runs once per frame, while DrawQuads runs per camera on the
 * _quads list that CollectMeshes filled. Each kind of renderer works out four world-space corners
 * and passes them to Quad, which expects one fixed corner order. The batch draws late, so it is
 * flushed before and after every change of GL state.
 */
using Raylib_cs;

namespace Engine.Desktop;

public sealed partial class SceneRenderer
{
    /// <summary>Label textures are rasterised at the font atlas size; a world unit holds CharacterSize of one line.</summary>
    private const int LabelPixelSize = TextRenderer.AtlasPixelSize;

    /// <summary>Renders changed world labels into their textures; must run before any camera pass.</summary>
    private void PrepareLabels(RenderScene scene)
    {
        IReadOnlyList<Renderer> renderers = scene.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is WorldText { IsVisible: true } w && w.Text.Length > 0)
            {
                // Only the cached texture matters here; DrawLabel asks again with the same
                // arguments and then uses the extent.
                _labels.Get(w, w.Text, w.Color, LabelPixelSize, w.RichText, out _);
            }
        }
    }

    /// <summary>Sprites, particles and world text: camera-facing or oriented quads through rlgl's batch, blended, without depth writes.</summary>
    private void DrawQuads(Camera camera, Transform cameraTransform)
    {
        if (_quads.Count == 0) return;
        Vector3 right = cameraTransform.Right, up = cameraTransform.Up;
        // Vertices already waiting in the batch would otherwise be drawn with the state set below.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Span<Vector3> corners = stackalloc Vector3[4];
        // Quads blend in the order they were collected; nothing here sorts them by distance.
        for (int i = 0; i < _quads.Count; i++)
        {
            switch (_quads[i])
            {
                case SpriteRenderer s:
                    s.GetCorners(right, up, corners);
                    // rlgl's default texture is a single white pixel, so an untextured sprite
                    // shows its plain colour.
                    uint tex = s.Texture is { } t ? _gpu.Texture(t) : Rlgl.GetTextureIdDefault();
                    Quad(tex, corners, s.Color);
                    break;
                case ParticleSystem p:
                    DrawParticles(p, right, up);
                    break;
                case WorldText w when w.Text.Length > 0:
                    DrawLabel(w, right, up, corners);
                    break;
            }
        }
        // The quads must be drawn while culling and depth writes are still off.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawParticles(ParticleSystem system, Vector3 right, Vector3 up)
    {
        ReadOnlySpan<Particle> particles = system.Particles;
        if (particles.Length == 0) return;
        Matrix4x4 toWorld = system.ParticleToWorld;
        uint tex = system.Texture is { } t ? _gpu.Texture(t) : _particleDot.Id;
        Span<Vector3> c = stackalloc Vector3[4];
        foreach (ref readonly Particle p in particles)
        {
            // Only the centre goes through the system's matrix. The size is applied along the
            // camera's axes afterwards, so the matrix's scale spreads particles apart without
            // enlarging them.
            Vector3 centre = Vector3.Transform(p.position, toWorld);
            Vector3 r = right * (p.size * 0.5f), u = up * (p.size * 0.5f);
            c[0] = centre - r - u;
            c[1] = centre - r + u;
            c[2] = centre + r + u;
            c[3] = centre + r - u;
            Quad(tex, c, p.color);
        }
        // Counts one call per system, however many particles it holds.
        DrawCalls++;
    }

    private void DrawLabel(WorldText w, Vector3 cameraRight, Vector3 cameraUp, Span<Vector3> c)
    {
        Raylib_cs.Texture2D tex = _labels.Get(w, w.Text, w.Color, LabelPixelSize, w.RichText, out Vector2 extent);
        Transform t = w.Transform;
        Vector3 scale = t.LossyScale;
        // A texture LabelPixelSize pixels high with CharacterSize 0.5 and scale 1 becomes 0.5
        // world units high.
        float unitsPerPixel = w.CharacterSize / LabelPixelSize;
        Vector3 right = (w.FaceCamera ? cameraRight : t.Right) * (extent.X * unitsPerPixel * scale.X);
        Vector3 up = (w.FaceCamera ? cameraUp : t.Up) * (extent.Y * unitsPerPixel * scale.Y);
        // Alignment decides which horizontal point of the label sits on the transform; vertically
        // the label is centred on it. The result is the bottom-left corner.
        Vector3 left = w.Alignment switch
        {
            TextAlignment.Left => t.Position,
            TextAlignment.Right => t.Position - right,
            _ => t.Position - right * 0.5f,
        } - up * 0.5f;
        c[0] = left;
        c[1] = left + up;
        c[2] = left + up + right;
        c[3] = left + right;
        // The label's colour is baked into its texture; tint with white.
        Quad(tex.Id, c, Color.White);
    }

    /// <summary>One quad: corners bottom-left, top-left, top-right, bottom-right; v = 0 at the bottom (GL rows).</summary>
    private void Quad(uint texture, ReadOnlySpan<Vector3> c, Color color)
    {
        RColor k = Convert.ToRaylib(color);
        // Flushes the batch first if four more vertices would not fit, so a quad is not split.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(k.R, k.G, k.B, k.A);
        // Corners are sent as 0, 3, 2, 1, which runs counter-clockwise seen from the front.
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(c[0].X, c[0].Y, c[0].Z);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(c[3].X, c[3].Y, c[3].Z);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(c[2].X, c[2].Y, c[2].Z);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(c[1].X, c[1].Y, c[1].Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Triangles += 2;
    }

    private void DrawGizmoLines()
    {
        IReadOnlyList<GizmoLine> lines = _gizmos.Lines;
        if (lines.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        // Without the depth test the lines show through the geometry. The flush above lets quads
        // still in the batch keep theirs.
        Rlgl.DisableDepthTest();
        for (int i = 0; i < lines.Count; i++)
        {
            GizmoLine l = lines[i];
            RColor k = Convert.ToRaylib(l.Color);
            Rlgl.CheckRenderBatchLimit(2);
            Rlgl.Begin(DrawMode.Lines);
            Rlgl.Color4ub(k.R, k.G, k.B, k.A);
            Rlgl.Vertex3f(l.From.X, l.From.Y, l.From.Z);
            Rlgl.Vertex3f(l.To.X, l.To.Y, l.To.Z);
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        DrawCalls++;
    }
}

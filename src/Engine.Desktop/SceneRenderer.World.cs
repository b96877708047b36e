/*
 * Owns the 3D resources and runs the camera passes of a frame. Draw3D computes the lighting and
 * prepares label textures once, then calls DrawCamera for each enabled camera and finally ends the
 * caches' frame. DrawCamera sets viewport and matrices, collects the meshes, and draws opaque,
 * transparent, outlines, highlight, quads, world canvases and gizmos in that order. Every step
 * relies on the GL state the previous one restored, so moving one means checking culling, depth
 * writes and winding.
 */
using Raylib_cs;

namespace Engine.Desktop;

public sealed partial class SceneRenderer
{
    /// <summary>
    /// The three lists are reused to avoid allocating and hold the current camera's items only.
    /// </summary>
    private readonly List<MeshItem> _opaque = new(1024);
    private readonly List<MeshItem> _transparent = new(256);
    private readonly List<Renderer> _quads = new(256);
    private readonly Gizmos _gizmos = new();
    private readonly BackToFront _backToFront = new();
    private GpuResources _gpu = null!;
    private LitShader _lit = null!;
    private WorldLabelCache _labels = null!;
    private Raylib_cs.Texture2D _particleDot;
    /// <summary>
    /// Set once per frame in Draw3D and read by each camera's lit pass.
    /// </summary>
    private FrameLighting _lighting;

    /// <summary>Draw the selection drawings (debug lines) recorded by the components.</summary>
    public bool ShowGizmos { get; set; }

    /// <summary>
    /// Needs _text to exist already, since both label caches are built on it.
    /// </summary>
    private void Create3D()
    {
        _gpu = new GpuResources();
        _lit = new LitShader();
        _outline = new OutlineShader();
        _labels = new WorldLabelCache(_text);
        _canvasLabels = new CanvasLabelCache(_text);
        // A soft round dot, so untextured particles read as puffs rather than squares.
        Raylib_cs.Image dot = Raylib.GenImageGradientRadial(64, 64, 0f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
        _particleDot = Raylib.LoadTextureFromImage(dot);
        // The pixels are on the GPU by now, so the CPU copy can go.
        Raylib.UnloadImage(dot);
        Raylib.SetTextureFilter(_particleDot, TextureFilter.Bilinear);
    }

    private void Dispose3D()
    {
        _labels.Dispose();
        _canvasLabels.Dispose();
        _lit.Dispose();
        _outline.Dispose();
        _gpu.Dispose();
        Raylib.UnloadTexture(_particleDot);
    }

    private void Draw3D(World world)
    {
        RenderScene scene = RenderScene.Of(world);
        IReadOnlyList<Camera> cameras = scene.CamerasInDrawOrder;
        // The caches end their frame even when there is nothing to draw.
        if (cameras.Count == 0)
        {
            _labels.EndFrame();
            _canvasLabels.EndFrame();
            _gpu.EndFrame();
            return;
        }
        _lighting = Lighting(scene);
        PrepareLabels(scene);
        PrepareWorldUi(world);
        if (ShowGizmos)
        {
            _gizmos.Clear();
            world.DrawGizmos(_gizmos);
        }
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        for (int i = 0; i < cameras.Count; i++)
        {
            Camera camera = cameras[i];
            if (camera.IsActiveAndEnabled) DrawCamera(scene, camera, width, height);
        }
        // Puts back the full window for the 2D drawing that follows, as the last camera may have
        // covered only part of it.
        Rlgl.Viewport(0, 0, width, height);
        _labels.EndFrame();
        _canvasLabels.EndFrame();
        _gpu.EndFrame();
    }

    private static FrameLighting Lighting(RenderScene scene)
    {
        Color a = RenderSettings.AmbientLight;
        var ambient = new Vector3(a.r, a.g, a.b);
        // Without a sun the light colour is zero and only ambient remains; the default direction
        // just keeps the vector valid.
        if (scene.Sun is not { } sun) return new FrameLighting(FrameLighting.Default.Direction, Vector3.Zero, ambient, 0f);
        Vector3 colour = new Vector3(sun.Color.r, sun.Color.g, sun.Color.b) * sun.Intensity;
        return new FrameLighting(Vector3.Normalize(sun.Direction), colour, ambient, sun.SpecularStrength);
    }

    private void DrawCamera(RenderScene scene, Camera camera, int width, int height)
    {
        ViewportRect r = camera.Viewport;
        int vx = (int)(r.x * width), vy = (int)(r.y * height);
        // At least one pixel each way, so the aspect ratio below never divides by zero. A width of
        // 0.5 in a 1280 pixel window gives 640.
        int vw = Math.Max(1, (int)(r.width * width)), vh = Math.Max(1, (int)(r.height * height));
        Transform t = camera.Transform;
        Vector3 eye = t.Position;
        Matrix4x4 view = GlSpace.View(eye, t.Rotation);
        Matrix4x4 projection = GlSpace.Perspective(camera.FieldOfView, vw / (float)vh, camera.NearClip, camera.FarClip);
        // System.Numerics multiplies row vectors, so the view comes first.
        Matrix4x4 viewProjection = view * projection;

        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(vx, vy, vw, vh);
        ClearViewport(camera, vx, vy, vw, vh, vx == 0 && vy == 0 && vw == width && vh == height);
        // rlgl's batch (quads, lines) draws with these matrices; rlgl wants column-vector matrices.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();

        // Pixels covered by one unit at distance 1, for PickLod. Dividing by 360 halves the angle
        // and converts it to radians: 60 degrees and 1080 pixels give 1080 / (2 * 0.577), about
        // 935.
        float pixelsPerUnit = vh / (2f * MathF.Tan(camera.FieldOfView * MathF.PI / 360f));
        CollectMeshes(scene, camera.CullingMask, eye, viewProjection, pixelsPerUnit);
        Rlgl.EnableBackfaceCulling();
        // This winding holds for the mesh passes only and is set back to counter-clockwise before
        // the quads.
        Gl.FrontFace(GlSpace.FrontFaceWinding);
        _lit.Begin(_lighting, eye);
        DrawMeshes(_opaque, viewProjection);
        if (_transparent.Count > 0)
        {
            _transparent.Sort(_backToFront);
            Rlgl.SetBlendMode(BlendMode.Alpha);
            // Transparent surfaces are still tested against the opaque depth but do not write
            // their own, so they cannot hide each other.
            Rlgl.DisableDepthMask();
            DrawMeshes(_transparent, viewProjection);
            Rlgl.EnableDepthMask();
        }
        LitShader.End();
        DrawOutlines(viewProjection, vw, vh);
        DrawHighlight(viewProjection, vw, vh, camera.CullingMask);
        Gl.FrontFace(Gl.Ccw);

        DrawQuads(camera, t);
        DrawWorldUi(camera.CullingMask);
        if (ShowGizmos) DrawGizmoLines();

        // The batch is drawn with the matrices current at the flush, so it must be emptied before
        // they are popped.
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
    }

    private static void ClearViewport(Camera camera, int x, int y, int w, int h, bool wholeWindow)
    {
        if (camera.ClearMode == CameraClearMode.Nothing) return;
        // A clear of the whole window goes without the scissor: software GL then clears each tile
        // as it starts it instead of reading the last frame back in and painting over it.
        if (!wholeWindow)
        {
            // glClear ignores the viewport; only the scissor keeps it from wiping other cameras'
            // areas.
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(x, y, w, h);
        }
        // With the stencil too, the depth-stencil buffer is cleared whole rather than kept in part.
        int stencil = wholeWindow ? Gl.StencilBufferBit : 0;
        if (camera.ClearMode == CameraClearMode.SolidColor)
        {
            Color c = camera.BackgroundColor;
            Rlgl.ClearColor((byte)(c.r * 255), (byte)(c.g * 255), (byte)(c.b * 255), 255);
            Gl.Clear(Gl.ColorBufferBit | Gl.DepthBufferBit | stencil);
        }
        else
        {
            // Keeps the colours already there, so this camera draws over the earlier ones with
            // fresh depth.
            Gl.Clear(Gl.DepthBufferBit | stencil);
        }
        Rlgl.DisableScissorTest();
    }
}

/*
 * Drives ScreenHitPainter from pointer input to painted texels. The constructor builds a world
 * with a camera, a paintable card and a black brush; Drag then scripts press, moves and release,
 * stepping the world after each so that the painter sees them in separate frames. ScreenOf turns a
 * card uv into the pointer position above it, and RedAt reads the texel at a uv, so tests speak in
 * uv throughout. xUnit makes a new instance per test, so no paint carries over.
 */
using Engine.Tests.Core;

namespace Engine.Tests.Painting;

[Collection("World")]
public sealed class ScreenHitPainterTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the world is there when the first
    /// SceneObject is created.
    /// </summary>
    private readonly TestWorld _tw = new();
    private readonly Camera _camera;
    private readonly PaintableTexture _card;
    private readonly PaintSphere _brush;

    public ScreenHitPainterTests()
    {
        var cam = SceneObject.Create("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        _camera = cam.AddComponent<Camera>();

        // A 4 × 4 card five units ahead: uv (u, v) sits at world (4u − 2, 4v − 2, 5).
        var card = SceneObject.Create("Card");
        card.Transform.Position = new Vector3(0, 0, 5);
        card.Transform.LocalScale = new Vector3(4, 4, 1);
        Mesh quad = PrimitiveMeshes.Quad();
        card.AddComponent<MeshFilter>().SharedMesh = quad;
        card.AddComponent<MeshRenderer>().SharedMaterial = new Material();
        card.AddComponent<MeshCollider>().Mesh = quad;
        _card = card.AddComponent<PaintableTexture>();
        _card.Width = _card.Height = 256;

        _brush = SceneObject.Create("Brush").AddComponent<PaintSphere>();
        _brush.Color = Color.Black;
        _brush.Radius = 0.05f; // 3.2 texels
        _brush.Hardness = 1f;
        SceneObject.Create("Painter").AddComponent<ScreenHitPainter>();
        // One frame passes before a test sends input.
        _tw.World.Step(1 / 60f);
    }

    public void Dispose() => _tw.Dispose();

    private Vector2 ScreenOf(float u, float v)
    {
        Vector3 s = _camera.WorldToScreenPoint(new Vector3(4 * u - 2, 4 * v - 2, 5));
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Tied to the 256 texels set in the constructor, so it is not valid after a resize. Both u and
    /// v must stay below 1: v = 1 would select row 256, past the last one.
    /// </summary>
    private byte RedAt(float u, float v) => _card.Texture.Pixels[((int)(v * 256) * 256 + (int)(u * 256)) * 4];

    private void Drag(Vector2 from, Vector2 to, int frames)
    {
        _tw.Input.MovePointer(from).PressPointer();
        _tw.World.Step(1 / 60f);
        for (int i = 1; i <= frames; i++)
        {
            // The cast avoids integer division, and the last move has i equal to frames, so it
            // lands exactly on the end point.
            _tw.Input.MovePointer(Vector2.Lerp(from, to, i / (float)frames));
            _tw.World.Step(1 / 60f);
        }
        _tw.Input.ReleasePointer();
        _tw.World.Step(1 / 60f);
    }

    [Fact]
    public void A_fast_drag_paints_one_unbroken_line_under_the_pointer()
    {
        // Four moves make each jump 0.2 in u, or 51 texels, against a brush radius of 3.2. Only
        // joining successive hits can leave the line unbroken.
        Drag(ScreenOf(0.1f, 0.2f), ScreenOf(0.9f, 0.6f), 4);
        for (float t = 0; t <= 1f; t += 0.01f)
        {
            Assert.True(RedAt(0.1f + 0.8f * t, 0.2f + 0.4f * t) == 0, $"gap at t={t}");
        }
        Assert.Equal(255, RedAt(0.5f, 0.9f));
        // Releasing the pointer must let go of the stroke's target.
        Assert.Null(_tw.World.FindFirst<ScreenHitPainter>()!.StrokeTarget);
    }

    [Fact]
    public void A_drag_from_off_the_card_starts_painting_where_it_reaches_the_card()
    {
        Vector2 off = ScreenOf(-0.4f, 0.5f);
        // Seven moves of 0.1 in u put the pointer on the card's left edge, u = 0, at the fourth.
        // The check at 0.25 falls between the hits at 0.2 and 0.3, so it needs them joined.
        Drag(off, ScreenOf(0.3f, 0.5f), 7);
        Assert.Equal(0, RedAt(0.25f, 0.5f));
        Assert.Equal(0, RedAt(0.05f, 0.5f)); // the first hit may land anywhere in [0, 0.1]
        Assert.Equal(255, RedAt(0.6f, 0.5f));
    }

    [Fact]
    public void Nothing_paints_without_a_running_sphere_behind_a_blocking_collider_or_from_a_press_on_the_interface()
    {
        _brush.SceneObject.SetActive(false);
        Drag(ScreenOf(0.2f, 0.5f), ScreenOf(0.3f, 0.5f), 3);
        Assert.Equal(255, RedAt(0.25f, 0.5f));
        _brush.SceneObject.SetActive(true);

        var wall = SceneObject.Create("Wall");
        // The wall spans x from -1 to -0.2 at z = 3. Rays from the origin to uv 0.2 and 0.3 (x =
        // -1.2 and -0.8 at z = 5) cross that depth at -0.72 and -0.48, so both are blocked.
        wall.Transform.Position = new Vector3(-0.6f, 0, 3); // across the rays to uv 0.2..0.3
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.8f, 4, 0.1f);
        Drag(ScreenOf(0.2f, 0.5f), ScreenOf(0.3f, 0.5f), 3);
        Assert.Equal(255, RedAt(0.25f, 0.5f));

        Canvas canvas = Ui.CreateCanvas("HUD");
        // At u = 0.8 the ray passes z = 3 at x = 0.72, clear of the wall that is still there, so
        // only the button can stop this stroke.
        Vector2 at = ScreenOf(0.8f, 0.5f);
        Ui.AddImage(Ui.CreateRect("Button", canvas.Transform, Vector2.Zero, Vector2.Zero, at, new Vector2(40, 40)), Color.Gray);
        Ui.CreateEventSystem();
        _tw.World.Step(1 / 60f);
        Drag(at, ScreenOf(0.8f, 0.8f), 5);
        // Looks further along the drag, not at the press: a stroke begun on the interface must
        // stay off even after the pointer moves on.
        Assert.Equal(255, RedAt(0.8f, 0.7f));
    }

    [Fact]
    public void The_rubber_sphere_erases_back_to_blank()
    {
        Drag(ScreenOf(0.2f, 0.5f), ScreenOf(0.8f, 0.5f), 6);
        // The brush is switched off so that the rubber is the running sphere.
        _brush.SceneObject.SetActive(false);
        var rubber = SceneObject.Create("Rubber").AddComponent<PaintSphere>();
        rubber.Blend = PaintBlend.Erase;
        rubber.Radius = 0.1f;
        Drag(ScreenOf(0.5f, 0.5f), ScreenOf(0.5f, 0.5f), 2);
        Assert.Equal(255, RedAt(0.5f, 0.5f));
        // The rubber reaches 0.1 / 4 * 256 = 6.4 texels from the centre, while uv 0.3 is 51 texels
        // away and keeps its paint.
        Assert.Equal(0, RedAt(0.3f, 0.5f));
    }

    [Fact]
    public void A_held_stroke_allocates_nothing_per_frame_once_warm()
    {
        _card.Width = _card.Height = 1024;
        _tw.Input.MovePointer(ScreenOf(0.1f, 0.5f)).PressPointer();
        _tw.World.Step(1 / 60f);
        long allocated = 0;
        for (int i = 1; i <= 60; i++)
        {
            // Scripting the move allocates in the test's input source; only the frame is measured.
            _tw.Input.MovePointer(ScreenOf(0.1f + i * 0.013f, 0.5f + 0.2f * MathF.Sin(i * 0.2f)));
            // The first 20 moves warm up the painter and canvas; the 40 after that are measured
            // and summed.
            if (i > 20) allocated += AllocationWindow.Measure(() => _tw.World.Step(1 / 60f));
            else _tw.World.Step(1 / 60f);
        }
        Assert.Same(_card, _tw.World.FindFirst<ScreenHitPainter>()!.StrokeTarget);
        Assert.Equal(0, allocated);
        // Zero allocation would also hold if nothing were painted, so the target and the texel
        // count prove that the stroke was live.
        Assert.True(_card.Canvas.CountPaintedTexels() > 10_000);
    }
}

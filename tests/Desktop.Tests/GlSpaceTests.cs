using System.Numerics;
using Engine;
using Engine.Desktop;

namespace Desktop.Tests;

/// <summary>The left-handed world meeting GL clip space, and the view culling built on it.</summary>
public sealed class GlSpaceTests
{
    private static readonly Matrix4x4 ViewProjection =
        GlSpace.View(Vector3.Zero, Quaternion.Identity) * GlSpace.Perspective(60, 16f / 9f, 0.1f, 100f);

    private static Vector3 Ndc(Vector3 world)
    {
        Vector4 c = Vector4.Transform(new Vector4(world, 1), ViewProjection);
        return new Vector3(c.X, c.Y, c.Z) / c.W;
    }

    [Fact]
    public void World_right_up_and_forward_land_right_up_and_inside_the_depth_range()
    {
        Assert.True(Ndc(new Vector3(1, 0, 5)).X > 0, "+x must be on the right of the screen");
        Assert.True(Ndc(new Vector3(0, 1, 5)).Y > 0, "+y must be up");
        Assert.InRange(Ndc(new Vector3(0, 0, 0.1f)).Z, -1.0001f, -0.9999f); // near plane
        Assert.InRange(Ndc(new Vector3(0, 0, 100f)).Z, 0.9999f, 1.0001f); // far plane
        Assert.True(Ndc(new Vector3(0, 0, 5)).Z < Ndc(new Vector3(0, 0, 6)).Z, "nearer must be smaller depth");
    }

    [Theory]
    [InlineData(0, 0, 10, true)]     // straight ahead
    [InlineData(0, 0, -10, false)]   // behind the camera
    [InlineData(-60, 0, 10, false)]  // far off to the left
    [InlineData(9.5f, 0, 10, true)]  // straddling the right edge
    [InlineData(0, 0, 150, false)]   // beyond the far plane
    public void Frustum_keeps_boxes_that_reach_into_the_view(float x, float y, float z, bool visible)
    {
        var frustum = new Frustum(ViewProjection);
        Assert.Equal(visible, frustum.Intersects(new Bounds(new Vector3(x, y, z), new Vector3(2, 2, 2))));
    }
}

/*
 * Checks the conversions of CameraView between world, screen and clip space on an 800 by 600
 * viewport. At builds a camera that differs only in position and rotation, so expected numbers
 * follow from a 60 degree vertical field of view and clip planes at 0.3 and 1000. Simple poses are
 * checked against known values, a turned camera by converting there and back.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public class CameraViewTests
{
    private static readonly ViewportRect Screen = new(0, 0, 800, 600);

    private static CameraView At(Vector3 pos, Quaternion rot) => new(pos, rot, 60f, 0.3f, 1000f, Screen);

    [Fact]
    public void Centre_of_the_screen_looks_down_the_forward_axis_and_x_and_y_keep_their_sides()
    {
        CameraView cam = At(new Vector3(0, 1, -10), Quaternion.Identity);
        Vector3 centre = cam.WorldToScreenPoint(new Vector3(0, 1, 0));
        Assert.Equal(400f, centre.X, 2);
        Assert.Equal(300f, centre.Y, 2);
        // Screen z is the distance along the forward axis in world units: from -10 to 0 is 10.
        Assert.Equal(10f, centre.Z, 3);

        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 1, 0)).X > 400f); // world +x is screen right
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 2, 0)).Y > 300f); // world +y is screen up (bottom-left origin)

        Ray ray = cam.ScreenPointToRay(new Vector2(400, 300));
        Assert.True(Vector3.Distance(Vector3.UnitZ, ray.Direction) < 1e-5f);
        // Rays start on the near plane, not at the camera position.
        Assert.Equal(-10f + 0.3f, ray.Origin.Z, 4);
    }

    [Fact]
    public void Top_edge_of_the_screen_is_half_the_vertical_field_of_view_up()
    {
        CameraView cam = At(Vector3.Zero, Quaternion.Identity);
        Ray ray = cam.ScreenPointToRay(new Vector2(400, 600));
        // The angle between the ray and forward in the vertical plane: half of 60 degrees at the
        // top row, y = 600.
        float angle = MathF.Atan2(ray.Direction.Y, ray.Direction.Z) * 180f / MathF.PI;
        Assert.Equal(30f, angle, 3);
    }

    [Theory]
    [InlineData(0f, 0f, 5f)]
    [InlineData(123f, 456f, 2.5f)]
    [InlineData(799f, 1f, 40f)]
    public void Screen_to_world_and_back_round_trips_for_a_turned_camera(float x, float y, float depth)
    {
        // Yaw, pitch and roll are all non-zero, so a wrong sign or order on one axis cannot hide.
        Quaternion rot = Quaternion.CreateFromYawPitchRoll(0.7f, -0.3f, 0.2f);
        CameraView cam = At(new Vector3(3, -2, 8), rot);
        Vector3 world = cam.ScreenToWorldPoint(new Vector3(x, y, depth));
        Vector3 back = cam.WorldToScreenPoint(world);
        Assert.Equal(x, back.X, 2);
        Assert.Equal(y, back.Y, 2);
        Assert.Equal(depth, back.Z, 3);

        Ray ray = cam.ScreenPointToRay(new Vector2(x, y));
        Vector3 toPoint = Vector3.Normalize(world - ray.Origin);
        // A dot product above 0.99999 allows about a quarter of a degree between the directions.
        Assert.True(Vector3.Dot(toPoint, ray.Direction) > 0.99999f);
    }

    [Fact]
    public void Projection_maps_near_and_far_to_clip_depth_zero_and_one()
    {
        CameraView cam = At(Vector3.Zero, Quaternion.Identity);
        // The camera sits at the origin unrotated, so world z equals depth. Dividing by w gives
        // the depth after projection.
        Vector4 near = Vector4.Transform(new Vector4(0, 0, 0.3f, 1), cam.ViewProjection);
        Vector4 far = Vector4.Transform(new Vector4(0, 0, 1000f, 1), cam.ViewProjection);
        Assert.Equal(0f, near.Z / near.W, 4);
        Assert.Equal(1f, far.Z / far.W, 4);
    }
}

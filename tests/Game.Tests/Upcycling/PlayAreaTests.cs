/*
 * Drives the pointer to extremes through the rig and checks that tools and parts stay where the
 * player can see and use them. A simulated press or key sets the input, rig.Seconds lets the scene
 * run on it, and the resulting positions are compared with the DroneScene areas or projected
 * through Camera.Main. That order matters, because a projection uses the camera as it stands at
 * that moment.
 */
using Engine;
using Upcycling;

namespace Game.Tests.Upcycling;

/// <summary>Whatever the pointer does, tools and parts stay over the table and in the camera's view.</summary>
public sealed class PlayAreaTests : DroneTest
{
    /// <summary>
    /// Works in screen pixels at the rig's size, edges included. Z must be positive because a point
    /// behind the camera can still project to an X and Y inside the frame.
    /// </summary>
    private static bool OnScreen(Vector3 world)
    {
        Vector3 s = Camera.Main!.WorldToScreenPoint(world);
        return s.Z > 0 && s.X >= 0 && s.X <= DroneRig.Width && s.Y >= 0 && s.Y <= DroneRig.Height;
    }

    [Theory]
    [InlineData(false, 0f, 0f)]
    [InlineData(false, 1280f, 720f)]
    [InlineData(false, 0f, 720f)]
    [InlineData(true, 1280f, 0f)]
    [InlineData(true, 0f, 720f)]
    [InlineData(true, 640f, 720f)]
    public void A_steered_tool_cannot_leave_the_mat(bool hammer, float px, float py)
    {
        if (hammer) rig.Key(Key.Q);
        rig.Seconds(0.6f);
        Tool tool = hammer ? rig.Hammer : rig.Screwdriver;
        rig.Press(px, py);
        // Long enough to cross the table several times over (and to take a screw on the way).
        rig.Seconds(6f);
        Vector3 work = tool.WorkPoint;
        Assert.True((hammer ? DroneScene.HammerArea : DroneScene.ToolArea).Contains(work), $"working point at {work}");
        // What works must show: the screwdriver's tip, the hammer's head (its grip may run out of the frame's bottom).
        Vector3 working = hammer ? work with { Y = tool.toolTransform.Position.Y } : tool.toolTransform.Position;
        Assert.True(OnScreen(working), $"{tool.GetType().Name} off screen at {working}");
    }

    [Fact]
    public void A_held_part_cannot_be_driven_off_the_table()
    {
        rig.Key(Key.Space);
        rig.Seconds(1f);
        Transform board = rig.Parts.droneParts[1].objectTR!;
        Vector3 s = Camera.Main!.WorldToScreenPoint(board.Position);
        // The press has to land on the board's projected position to pick it up; the pointer then
        // drags it toward a corner while still held.
        rig.Press(s.X, s.Y);
        rig.MovePointer(1280f, 0f);
        rig.Seconds(4.5f);
        Assert.True(DroneScene.PartsArea.Contains(board.Position), $"board at {board.Position}");
        rig.Release();
        rig.Seconds(2f);
        Assert.True(board.Position.Y > 0f, "the board fell off the table");
        Assert.Same(CameraManager.instance.allCams[1], CameraManager.instance.currentCam);
        Assert.True(OnScreen(board.Position), $"board out of view at {board.Position}");
    }

    [Theory]
    [InlineData(900, 900)]
    [InlineData(800, 600)]
    [InlineData(1920, 1080)]
    public void Tools_trays_and_parts_at_rest_are_in_view_at_any_window_shape(int width, int height)
    {
        rig.input.Resize(width, height);
        rig.Seconds(1f);
        var things = new List<(string, Vector3)>
        {
            ("hammer", rig.Hammer.toolTransform.Position),
            ("screwdriver", rig.Screwdriver.toolTransform.Position),
        };
        rig.Key(Key.Space); // the rebuild: parts on their trays
        rig.Seconds(1.5f);
        foreach (DronePart p in rig.Parts.droneParts) things.Add((p.objectTR!.SceneObject.Name, p.objectTR.Position));
        foreach ((string name, Vector3 at) in things)
        {
            // Viewport values are fractions of the window, so the margin scales with it: 0.02 is
            // 16 pixels across an 800 wide window.
            Vector3 v = Camera.Main!.WorldToViewportPoint(at);
            Assert.True(v.Z > 0 && v.X is > 0.02f and < 0.98f && v.Y is > 0.02f and < 0.98f, $"{name} at viewport {v} in {width} x {height}");
        }
    }
}

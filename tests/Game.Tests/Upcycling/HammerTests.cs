using Engine;
using Upcycling;

namespace Game.Tests.Upcycling;

public sealed class HammerTests : DroneTest
{
    private Transform HammerTR => rig.Hammer.toolTransform;

    private static void AssertAngles(Vector3 expected, Quaternion actual, float tolerance = 0.5f)
    {
        Quaternion want = Euler.ToQuaternion(expected);
        // Angle between two rotations. The absolute value treats q and −q as equal, and the cap at
        // 1 keeps rounding from giving Acos an input that yields NaN. A dot product of 0.99999 is
        // about 0.51°, just over the default tolerance.
        float angle = 2f * MathF.Acos(Math.Min(1f, MathF.Abs(Quaternion.Dot(want, actual)))) * 180f / MathF.PI;
        Assert.True(angle < tolerance, $"rotation is {angle:0.00}° off {expected}");
    }

    /// <summary>The hammer current and at the working spot; the pointer at the centre so it does not drift.</summary>
    private void TakeHammer()
    {
        rig.MovePointer(640, 360);
        rig.Key(Key.Q);
        rig.Seconds(0.6f);
        Assert.Same(rig.Hammer, rig.Tools.CurrentTool);
    }

    private DroneSceneFlow Flow => rig.world.FindFirst<DroneSceneFlow>()!;

    [Fact]
    public void Q_brings_the_hammer_to_the_working_spot_and_puts_the_screwdriver_back()
    {
        // The aim marker belongs to the hammer: away while the screwdriver works, back with the hammer.
        GameObjectIs(rig.Tools.aimTR!, active: false);
        TakeHammer();
        GameObjectIs(rig.Tools.aimTR!, active: true);
        Assert.True(Vector3.Distance(DroneScene.WorkingSpot, HammerTR.Position) < 1e-3f);
        AssertAngles(new Vector3(0, 180, 0), HammerTR.Rotation);
        Assert.True(Vector3.Distance(DroneScene.ScrewdriverOnTable, rig.Screwdriver.toolTransform.Position) < 1e-3f);
        Assert.Equal(DroneScene.HammerOnTable.Y + 15f, rig.Hammer.startPos.Y, 4);
        rig.Key(Key.W);
        GameObjectIs(rig.Tools.aimTR!, active: false);
    }

    private static void GameObjectIs(Transform t, bool active) => Assert.Equal(active, t.SceneObject.ActiveSelf);

    /// <summary>
    /// The hammer carried out to the working spot with the pointer held (so it is steered on the
    /// way) passes through the chips: nothing breaks and the count stays until a strike.
    /// </summary>
    [Fact]
    public void Bringing_the_hammer_out_with_the_pointer_held_breaks_nothing()
    {
        Label hint = rig.world.FindFirst<DroneHints>()!.label!;
        FracturedObject shell = rig.Find("Cracked Shell").GetComponent<FracturedObject>()!;
        rig.Press(640, 360);
        rig.Seconds(0.5f);
        rig.Key(Key.Q);
        for (int frame = 0; frame < 90; frame++)
        {
            rig.Step();
            Assert.Equal(3, Flow.BrokenBitsLeft());
        }
        Assert.All(Flow.brokenParts, chip => Assert.True(chip.IsKinematic, $"{chip.Name} came off"));
        Assert.DoesNotContain(shell.Chunks, c => c.IsFree);
        Assert.Contains("(3 left)", hint.Text);
        Assert.DoesNotContain(rig.log.Entries, e => e.Text.Contains("(2 left)"));
    }

    /// <summary>
    /// The shell counts as broken exactly when it has visibly come off: a strike that frees a few
    /// chunks leaves it counted, one that frees half of them or more takes the rest off with them.
    /// Outside a strike the head breaks nothing.
    /// </summary>
    [Fact]
    public void The_shell_is_counted_off_when_most_of_it_breaks_away_and_then_all_of_it_comes_off()
    {
        FracturedObject shell = rig.Find("Cracked Shell").GetComponent<FracturedObject>()!;
        HammerCollision head = rig.Find("Hammer Head Contact").GetComponent<HammerCollision>()!;
        rig.Step();
        int n = shell.Chunks.Count;
        shell.Strike(shell.Chunks[0].Transform.Position, 0f);
        rig.Step();
        Assert.DoesNotContain(shell.Chunks, c => c.IsFree);

        head.striking = true;
        int freed = 0;
        while ((freed + 1) * 2 < n)
        {
            FractureChunk held = shell.Chunks.First(c => !c.IsFree);
            shell.Strike(held.Transform.Position, 0f);
            freed++;
            rig.Step();
            Assert.Equal(freed, shell.Chunks.Count(c => c.IsFree));
            Assert.Equal(3, Flow.BrokenBitsLeft());
        }
        shell.Strike(shell.Chunks.First(c => !c.IsFree).Transform.Position, 0f);
        rig.Step();
        Assert.All(shell.Chunks, c => Assert.True(c.IsFree));
        Assert.Equal(2, Flow.BrokenBitsLeft());
        head.striking = false;
    }

    [Fact]
    public void Held_past_the_wind_up_it_strikes_down_eleven_below_rest_then_returns()
    {
        TakeHammer();
        Transform aim = rig.Tools.aimTR!;
        rig.Press(640, 360);
        // Midway through the wind-up the marker is between full size and its final 0.75. The next
        // wait brings the total to 0.52 s, just past completion.
        rig.Seconds(0.25f);
        Assert.InRange(aim.LocalScale.X, 0.76f, 0.99f);
        Assert.False(rig.Hammer.isComplete);
        Assert.Equal(DroneRig.UnBind, rig.AimSprite.Color);
        rig.Seconds(0.27f);
        Assert.True(rig.Hammer.isComplete);
        Assert.Equal(DroneRig.Bind, rig.AimSprite.Color);
        Assert.Equal(0.75f, aim.LocalScale.X, 3);
        AssertAngles(new Vector3(-45, 160, 0), HammerTR.Rotation);

        rig.Release();
        // Colour and scale are read without a step in between, so the release itself must reset
        // them.
        Assert.Equal(DroneRig.UnBind, rig.AimSprite.Color);
        Assert.Equal(Vector3.One, aim.LocalScale);
        // Down in a tenth of a second; the return starts the moment the swing ends.
        float lowest = float.MaxValue;
        int frames = 0;
        // Counts steps until the return begins; the limit of 20 stops a hang and then fails the
        // range check. The lowest height is tracked because the hammer may already be rising when
        // the loop ends.
        while (rig.Hammer.currentState != ToolState.Reseting && frames++ < 20)
        {
            rig.Step();
            lowest = MathF.Min(lowest, HammerTR.Position.Y);
        }
        Assert.InRange(frames, 5, 8);
        Assert.Equal(rig.Hammer.startPos.Y - 11f, lowest, 2);
        AssertAngles(new Vector3(20, 160, 0), HammerTR.Rotation, 3f);
        rig.Seconds(0.52f);
        Assert.Equal(rig.Hammer.startPos.Y, HammerTR.Position.Y, 3);
        AssertAngles(new Vector3(0, 180, 0), HammerTR.Rotation);
        Assert.Equal(ToolState.Moving, rig.Hammer.currentState);
        Assert.False(rig.Hammer.isComplete);
    }

    [Fact]
    public void Released_before_the_wind_up_ends_it_swings_back_and_never_turns_the_marker_green()
    {
        TakeHammer();
        float y = HammerTR.Position.Y;
        rig.Press(640, 360);
        rig.Seconds(0.25f);
        rig.Release();
        Assert.Equal(DroneRig.UnBind, rig.AimSprite.Color);
        Assert.Equal(Vector3.One, rig.Tools.aimTR!.LocalScale);
        rig.Seconds(0.5f);
        Assert.Equal(y, HammerTR.Position.Y, 3); // no strike
        // Starts at 30 because the half second just run was 30 steps, so a total near 60 means one
        // second.
        int frames = 30;
        while (rig.Hammer.currentState != ToolState.Reseting && frames++ < 80) rig.Step();
        Assert.InRange(frames, 59, 63); // a one-second swing back
        AssertAngles(new Vector3(0, 160, 0), HammerTR.Rotation, 3f);
        rig.Seconds(0.52f);
        AssertAngles(new Vector3(0, 180, 0), HammerTR.Rotation);
        Assert.Equal(rig.Hammer.startPos.Y, HammerTR.Position.Y, 3);
        Assert.False(rig.Hammer.isComplete);
        Assert.Equal(DroneRig.UnBind, rig.AimSprite.Color);
    }

    [Fact]
    public void Aim_marker_lies_on_what_is_below_the_hammer_head()
    {
        TakeHammer();
        rig.Press(640, 360);
        rig.Step(2);
        // The marker is placed from the pose of the frame's start, before the wind-up turns it on.
        Vector3 head = HammerTR.Position + HammerTR.Forward * 6f;
        rig.Step();
        Vector3 aim = rig.Tools.aimTR!.Position;
        Assert.Equal(head.X, aim.X, 3);
        Assert.Equal(head.Z, aim.Z, 3);
        // The marker must be under the head but not below height zero.
        Assert.True(aim.Y < head.Y && aim.Y >= 0f, $"aim at {aim}, head at {head}");
    }

    [Fact]
    public void Strike_on_the_drone_pops_the_burnt_chips_and_breaks_the_shell()
    {
        TakeHammer();
        var chip = rig.Find("Burnt Chip L").GetComponent<RigidBody>()!;
        FracturedObject shell = rig.Find("Cracked Shell").GetComponent<FracturedObject>()!;
        Assert.All(shell.Chunks, c => Assert.False(c.IsFree));

        // Over the chip first: the strike lands 2 to the side of the rest pose (it swings at 160°).
        Vector3 chipAt = chip.Transform.Position;
        HammerTR.Position = new Vector3(chipAt.X - 1.6f, HammerTR.Position.Y, chipAt.Z + 5.3f);
        rig.Press(640, 360);
        rig.Seconds(0.55f);
        rig.Release();
        rig.Seconds(0.3f);
        Assert.False(chip.IsKinematic);
        Assert.True(chip.Velocity.Y > 0.5f || chip.Transform.Position.Y > chipAt.Y + 0.2f, $"chip at {chip.Transform.Position}, v {chip.Velocity}");

        rig.Seconds(0.6f);
        Vector3 shellAt = shell.Transform.Position;
        HammerTR.Position = new Vector3(shellAt.X - 1.7f, HammerTR.Position.Y, shellAt.Z + 4.6f);
        rig.Press(640, 360);
        rig.Seconds(0.55f);
        rig.Release();
        rig.Seconds(0.3f);
        Assert.Contains(shell.Chunks, c => c.IsFree && !c.GetComponent<RigidBody>()!.IsKinematic);
        // Both bits struck are off, and the count says so.
        rig.Step();
        Assert.Equal(shell.Chunks.All(c => c.IsFree) ? 1 : 2, Flow.BrokenBitsLeft());
    }
}

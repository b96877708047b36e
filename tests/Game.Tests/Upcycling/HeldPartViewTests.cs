using Engine;
using Upcycling;

namespace Game.Tests.Upcycling;

public sealed class HeldPartViewTests : DroneTest
{
    /// <summary>
    /// A new player picks a part and points at where it goes, following that place with the
    /// pointer as the view moves: the close-up must show the place and this must bring the part in.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Pointing_at_its_place_and_keeping_the_pointer_on_it_brings_a_held_part_in(int index)
    {
        rig.Key(Key.Space);
        rig.Seconds(1.5f);
        MovingObject part = rig.Parts.movingObjects[index];
        Transform place = part switch
        {
            DronePart p => p.targetTR!,
            MovingConnector c => c.correctSnapElement!,
            _ => throw new InvalidOperationException(),
        };
        Vector3 s = Camera.Main!.WorldToScreenPoint(part.objectTR!.Position);
        rig.Press(s.X, s.Y);
        Assert.Same(part, rig.Parts.currentMoving);
        rig.MovePointer(DroneRig.Width / 2, DroneRig.Height / 2);
        rig.Seconds(0.33f);
        Vector3 target = Camera.Main.WorldToScreenPoint(place.Position);
        Assert.InRange(target.X, 40f, DroneRig.Width - 40f);
        Assert.InRange(target.Y, 100f, DroneRig.Height - 40f); // above the hint bar

        rig.RunUntil(() =>
        {
            Vector3 t = Camera.Main.WorldToScreenPoint(place.Position);
            rig.MovePointer(t.X, t.Y);
            return part.hasSnapped;
        }, 6f);
    }

    /// <summary>
    /// A player presses on the board and holds still while the close-up blends in: nothing of the
    /// resting screwdriver or its holster may lie over the board on screen meanwhile.
    /// </summary>
    [Fact]
    public void The_idle_screwdriver_never_covers_the_board_being_picked() => AssertIdleToolsNeverCover(PickBoard(), 60);

    /// <summary>In the rebuild, the board pressed on where it shows.</summary>
    private MovingObject PickBoard()
    {
        rig.Key(Key.Space);
        rig.Seconds(1.5f);
        MovingObject board = rig.Parts.movingObjects.Single(m => m.objectTR!.Name == "Flight Board");
        Vector3 s = Camera.Main!.WorldToScreenPoint(board.objectTR!.Position);
        rig.Press(s.X, s.Y);
        Assert.Same(board, rig.Parts.currentMoving);
        return board;
    }

    /// <summary>
    /// A new player holds the board at the screen's bottom-right corner (toward the holster) for
    /// 4.5 s and lets go: it lands on open table, not in the holster, the screwdriver or the
    /// hammer, and picked again it is not hidden behind them.
    /// </summary>
    [Fact]
    public void A_part_held_into_the_corner_lands_clear_of_the_tools_and_stays_in_sight()
    {
        MovingObject board = PickBoard();
        rig.MovePointer(DroneRig.Width - 1, 1);
        rig.Seconds(4.5f);
        rig.Release();
        rig.Seconds(2f);
        Bounds b = board.objectTR!.SceneObject.GetComponent<MeshRenderer>()!.WorldBounds;
        Assert.InRange(b.Min.Y, -0.05f, 0.2f); // on the table
        foreach (MeshRenderer r in IdleTools())
        {
            Bounds t = r.WorldBounds;
            bool inside = b.Min.X < t.Max.X && t.Min.X < b.Max.X && b.Min.Z < t.Max.Z && t.Min.Z < b.Max.Z && b.Min.Y < t.Max.Y && t.Min.Y < b.Max.Y;
            Assert.False(inside, $"the board {b.Min}..{b.Max} lies in {r.Name} {t.Min}..{t.Max}");
        }
        Vector3 s = Camera.Main!.WorldToScreenPoint(board.objectTR!.Position);
        rig.Press(s.X, s.Y);
        Assert.Same(board, rig.Parts.currentMoving);
        rig.MovePointer(DroneRig.Width / 2, DroneRig.Height / 2);
        AssertIdleToolsNeverCover(board, 60);
    }

    private MeshRenderer[] IdleTools() =>
        [.. new[] { "Screwdriver", "Holster", "Hammer" }.SelectMany(n => rig.Find(n).GetComponentsInChildren<MeshRenderer>())];

    /// <summary>Over the next frames, nothing of the resting tools lies over the held part on the screen.</summary>
    private void AssertIdleToolsNeverCover(MovingObject part, int frames)
    {
        MeshRenderer[] idle = IdleTools();
        MeshRenderer[] held = part.objectTR!.SceneObject.GetComponentsInChildren<MeshRenderer>();
        for (int frame = 0; frame < frames; frame++)
        {
            rig.Step();
            (Vector2 min, Vector2 max) b = OnScreen(held);
            foreach (MeshRenderer r in idle)
            {
                (Vector2 min, Vector2 max) t = OnScreen([r]);
                bool overlap = t.min.X < b.max.X && b.min.X < t.max.X && t.min.Y < b.max.Y && b.min.Y < t.max.Y;
                Assert.False(overlap, $"frame {frame}: {r.Name} {t} over the {part.objectTR.Name} {b}");
            }
        }
    }

    private static (Vector2 Min, Vector2 Max) OnScreen(MeshRenderer[] renderers)
    {
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (MeshRenderer r in renderers)
        {
            Bounds w = r.WorldBounds;
            for (int i = 0; i < 8; i++)
            {
                Vector3 c = w.center + w.extents * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
                Vector3 p = Camera.Main!.WorldToScreenPoint(c);
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
        }
        return (min, max);
    }
}

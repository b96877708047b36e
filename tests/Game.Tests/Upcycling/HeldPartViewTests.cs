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
    public void The_idle_screwdriver_never_covers_the_board_being_picked()
    {
        rig.Key(Key.Space);
        rig.Seconds(1.5f);
        MovingObject board = rig.Parts.movingObjects.Single(m => m.objectTR!.Name == "Flight Board");
        Vector3 s = Camera.Main!.WorldToScreenPoint(board.objectTR!.Position);
        rig.Press(s.X, s.Y);
        Assert.Same(board, rig.Parts.currentMoving);
        MeshRenderer[] idle = [.. new[] { "Screwdriver", "Holster" }.SelectMany(n => rig.Find(n).GetComponentsInChildren<MeshRenderer>())];
        MeshRenderer[] held = board.objectTR.SceneObject.GetComponentsInChildren<MeshRenderer>();
        for (int frame = 0; frame < 60; frame++)
        {
            rig.Step();
            (Vector2 min, Vector2 max) b = OnScreen(held);
            foreach (MeshRenderer r in idle)
            {
                (Vector2 min, Vector2 max) t = OnScreen([r]);
                bool overlap = t.min.X < b.max.X && b.min.X < t.max.X && t.min.Y < b.max.Y && b.min.Y < t.max.Y;
                Assert.False(overlap, $"frame {frame}: {r.Name} {t} over the board {b}");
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

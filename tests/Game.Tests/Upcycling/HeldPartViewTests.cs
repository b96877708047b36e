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
}

using Engine;
using Upcycling;

namespace Game.Tests.Upcycling;

/// <summary>
/// Checks that loose connectors survive disturbance. One test follows the flying screws and
/// measures their clearance from the plugs; the other throws a plug off the table and waits for its
/// return with a mended cable. Both start the rebuild with Space and then sample while the rig
/// steps.
/// </summary>
public sealed class LostPartTests : DroneTest
{
    private MovingConnector BlackLead => rig.Parts.connectors[1];

    [Fact]
    public void Screws_fly_to_their_dish_over_the_plugs_not_through_them()
    {
        rig.Step(5);
        Transform[] plugs = [.. rig.Parts.connectors.Select(c => c.objectTR!)];
        Vector3[] before = [.. plugs.Select(p => p.Position)];
        var screws = rig.world.FindFirst<DroneSceneFlow>()!.screws;
        rig.Key(Key.Space);
        float nearest = float.MaxValue;
        // Checks each pair at each step, so a brief pass close to a plug is caught too.
        for (int f = 0; f < 90; f++)
        {
            rig.Step();
            foreach (Transform screw in screws)
                foreach (Transform plug in plugs)
                    nearest = MathF.Min(nearest, Vector3.Distance(screw.Position, plug.Position));
        }
        Assert.True(nearest > 0.8f, $"a screw passed {nearest:0.00} from a plug");
        for (int i = 0; i < plugs.Length; i++)
            Assert.True(Vector3.Distance(before[i], plugs[i].Position) < 0.02f, $"{plugs[i].SceneObject.Name} moved to {plugs[i].Position}");
    }

    [Fact]
    public void A_plug_knocked_off_the_table_comes_back_with_its_cable_joined_and_can_be_picked_again()
    {
        rig.Key(Key.Space);
        rig.Seconds(1f);
        Transform plug = BlackLead.objectTR!;
        Rope cable = BlackLead.cableAttachment!.Rope!;
        Vector3 home = plug.Position;
        // A flying shard's worth of a knock: far off the table's edge, so the cable snaps.
        BlackLead.objectRB!.Velocity = new Vector3(25f, 6f, 12f);
        rig.RunUntil(() => cable.IsBroken, 2f);
        // Being near home is not enough: the plug must also be non-kinematic again, which marks
        // the end of its return.
        rig.RunUntil(() => Vector3.Distance(plug.Position, home) < 0.05f && !BlackLead.objectRB.IsKinematic, 6f);
        Assert.False(cable.IsBroken);
        // Taken before the extra half second, so the check also fails if plug or cable drifts
        // after the return.
        Vector3 end = plug.TransformPoint(BlackLead.cableAttachment.LocalOffset);
        rig.Seconds(0.5f);
        Assert.True(Vector3.Distance(cable.GetPosition(-1), end) < 0.05f, "the cable's end is not on the plug");
        Assert.True(cable.CurrentLength() < cable.RestLength * 1.2f, $"the cable is stretched to {cable.CurrentLength()}");

        Vector3 s = Camera.Main!.WorldToScreenPoint(plug.Position);
        rig.Press(s.X, s.Y);
        Assert.Same(BlackLead, rig.Parts.currentMoving);
        rig.Release();
        Assert.DoesNotContain(rig.log.Entries, e => e.Level >= LogLevel.Warning);
    }
}

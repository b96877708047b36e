using Engine;
using Upcycling;

namespace Game.Tests.Upcycling;

public sealed class ReachTests : DroneTest
{
    /// <summary>
    /// The tools camera looks down steeply enough that the screwdriver's tip drawn over a screw,
    /// at its working height, is within reach of it: what looks over it is over it.
    /// </summary>
    [Fact]
    public void A_tip_that_shows_over_a_screw_is_in_reach_of_it()
    {
        rig.Seconds(1f);
        float height = rig.Screwdriver.toolTransform.Position.Y;
        Assert.Equal(DroneScene.ScrewdriverOnTable.Y, height, 2);
        foreach (Transform screw in rig.Tools.screwsTR.ToList())
        {
            Vector3 s = Camera.Main!.WorldToScreenPoint(screw.Position);
            Ray ray = Camera.Main.ScreenPointToRay(s);
            Vector3 tip = ray.Origin + ray.Direction * ((height - ray.Origin.Y) / ray.Direction.Y);
            var probe = SceneObject.Create("Tip Probe");
            probe.Transform.Position = tip;
            Assert.Same(screw, rig.Tools.FindClothestScrew(probe.Transform));
            float off = Vector2.Distance(new Vector2(tip.X, tip.Z), new Vector2(screw.Position.X, screw.Position.Z));
            Assert.True(off < 0.75f * ToolManager.ScrewReach, $"the tip over {screw.Name} on the screen is {off:0.00} from it");
        }
    }

    /// <summary>
    /// A player steers by the screen only: the ring toward the screw as they show on the screen,
    /// until the screw lights up, then holds. Every screw is reached so and the lit one is the one taken.
    /// </summary>
    [Fact]
    public void Steering_the_ring_over_a_screw_on_the_screen_lights_it_and_that_screw_is_taken()
    {
        var reach = rig.world.FindFirst<ReachMarker>()!;
        SpriteRenderer ring = reach.marker!.SceneObject.GetComponent<SpriteRenderer>()!;
        rig.Seconds(0.6f);
        Assert.True(reach.IsShowing);
        Assert.Null(reach.ScrewInReach);
        Assert.Equal(reach.idleColor, ring.Color);
        var seated = rig.Tools.screwsTR.ToList();
        Material steel = seated[0].SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial!;
        foreach (Transform screw in seated)
        {
            rig.Key(Key.W); // back to the working spot
            rig.Seconds(0.6f);
            Vector3 s = Camera.Main!.WorldToScreenPoint(screw.Position);
            rig.Press(DroneRig.Width / 2f, DroneRig.Height / 2f);
            rig.RunUntil(() =>
            {
                // Toward the screw from the ring, as both show; slower when close.
                Vector3 m = Camera.Main.WorldToScreenPoint(reach.marker.Position);
                Vector2 d = new Vector2(s.X - m.X, s.Y - m.Y);
                Vector2 p = new Vector2(DroneRig.Width / 2f, DroneRig.Height / 2f) + d / MathF.Max(d.Length(), 1f) * MathF.Min(160f, 20f + d.Length());
                rig.MovePointer(p.X, p.Y);
                return reach.ScrewInReach != null || rig.Screwdriver.currentState != ToolState.Moving;
            }, 6f);
            Transform? lit = reach.ScrewInReach;
            Assert.NotNull(lit);
            Assert.Equal(reach.inReachColor, ring.Color);
            Assert.Same(reach.litScrewMaterial, lit.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial);
            // Over it on the screen: the ring lies within a reach of the screw.
            Vector3 r = Camera.Main.WorldToScreenPoint(reach.marker.Position);
            Assert.True(Vector2.Distance(new Vector2(r.X, r.Y), new Vector2(s.X, s.Y)) < 80f, $"ring at {r}, screw at {s}");
            rig.RunUntil(() => rig.Screwdriver.HasScrew, 2f);
            Assert.Same(lit, rig.Screwdriver.HeldScrew);
            rig.Step(); // the ring notices the next frame
            Assert.False(reach.IsShowing);
            Assert.Same(steel, lit.SceneObject.GetComponent<MeshRenderer>()!.SharedMaterial);
            rig.RunUntil(() => !rig.Tools.screwsTR.Contains(lit), 3f);
            rig.Release();
        }
        Assert.Empty(rig.Tools.screwsTR);
        Assert.False(reach.IsShowing);
    }
}

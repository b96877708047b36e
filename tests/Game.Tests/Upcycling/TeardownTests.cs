using Engine;
using Upcycling;

namespace Game.Tests.Upcycling;

public sealed class TeardownTests : DroneTest
{
    [Fact]
    public void Leaving_the_scene_with_screws_still_seated_makes_no_stand_in_managers()
    {
        rig.Step(5);
        Assert.Equal(4, rig.Tools.screwsTR.Count);
        // One loose in its hole, as after a skipped tool phase: it goes away after the managers do.
        rig.Tools.screwsTR[0].SetParent(null, true);
        rig.Step(2);
        rig.world.Scenes.LoadScene(0);
        rig.Step(3);
        Assert.Equal("Title", rig.world.Scenes.ActiveScene.Name);
        Assert.Empty(rig.world.FindAll<ToolManager>());
        Assert.DoesNotContain(rig.log.Entries, e => e.Level >= LogLevel.Warning);
    }
}

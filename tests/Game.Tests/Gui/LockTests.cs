using Engine;

namespace Game.Tests.Gui;

/// <summary>The input lock: one timed lock at a time, each ending exactly lockTimer after it began.</summary>
public class LockTests : GuiTest
{
    [Fact]
    public void A_second_lock_during_a_running_one_neither_extends_it_nor_cuts_it_short()
    {
        using var rig = new GuiRig();
        rig.Step();
        GUIEventSystemLock gate = GUIEventSystemLock.instance!;
        EventSystem events = gate.GetComponent<EventSystem>()!;

        gate.LockForTime();
        rig.Seconds(0.1f);
        gate.LockForTime(); // still in the first lock: changes nothing
        rig.Seconds(0.12f);
        Assert.False(gate.locked);
        Assert.True(events.Enabled);

        // A lock ended early by hand leaves its timer behind; the next lock must not end with it.
        gate.LockForTime();
        rig.Seconds(0.05f);
        gate.Unlock();
        rig.Seconds(0.05f);
        gate.LockForTime();
        rig.Seconds(0.15f); // past the first lock's timer, inside the second
        Assert.True(gate.locked);
        Assert.False(events.Enabled);
        rig.Seconds(0.07f);
        Assert.False(gate.locked);
        Assert.True(events.Enabled);
    }
}

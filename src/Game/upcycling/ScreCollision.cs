using Engine;

namespace Upcycling;

/// <summary>On the trigger volume holding the seated screws: a screw leaving it is out of its hole.</summary>
public class ScreCollision : Behaviour
{
    protected override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.Tag != "Screw") return;
        var manager = ToolManager.instance;
        manager.screwsTR.Remove(other.Transform);
        manager.CurrentTool?.ResetTool();
    }
}

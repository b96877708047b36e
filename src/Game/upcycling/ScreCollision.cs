using Engine;

namespace Upcycling;

/// <summary>On the trigger volume holding the seated screws: a screw leaving it is out of its hole.</summary>
public class ScreCollision : Behaviour
{
    // Taken when the scene starts: exits reported while the scene is torn down must not reach for
    // the singleton, which would make a stand-in that outlives the scene.
    [NonSerialized] private ToolManager? _tools;

    protected override void OnFirstRun() => _tools = ToolManager.instance;

    protected override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.Tag != "Screw") return;
        ToolManager? tools = _tools ?? ToolManager.instance;
        if (!tools.IsAlive) return;
        if (tools.screwsTR.Remove(other.Transform)) SceneSounds.Play("screw");
        tools.CurrentTool?.ResetTool();
    }
}

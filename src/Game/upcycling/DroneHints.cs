using Engine;

namespace Upcycling;

/// <summary>Tells a new player what to do next, in a label kept up to date with the scene's state.</summary>
public class DroneHints : Behaviour
{
    public Label? label;
    public DroneSceneFlow? flow;

    [NonSerialized] private string _shown = "";

    protected override void OnFrame()
    {
        if (label == null) return;
        string text = Current();
        if (text == _shown) return;
        _shown = text;
        label.Text = text;
    }

    /// <summary>The hint for the present moment.</summary>
    public string Current()
    {
        if (flow is { finaleCorrect: { } correct })
            return correct ? "Perfect wiring! Watch it fly." : "Wrong wiring... Try again.";
        var tools = ToolManager.instance;
        if (MoveObjectsManager.instance.currentState == UpcyclingState.Tool)
        {
            if (tools.CurrentTool is Hammer)
                return "Hammer: hold to wind up (the marker turns green), release to strike. W: screwdriver.";
            if (tools.CurrentTool is Screw { HasScrew: true })
                return "Keep holding to turn the screw out, then release to drop it.";
            int left = tools.screwsTR.Count;
            return $"Hold the mouse and steer the screwdriver over a screw ({left} left). Q: hammer. Space: skip.";
        }
        var parts = MovableManager.instance;
        if (parts.currentMoving != null) return "Steer the part to its place; it snaps in when close.";
        int placed = parts.droneParts.Count(p => p.hasSnapped), plugged = parts.connectors.Count(c => c.hasSnapped);
        return $"Drag the new parts into the drone ({placed}/{parts.droneParts.Count}) and plug the cables " +
               $"({plugged}/{parts.connectors.Count}) into their matching sockets. D: next tray.";
    }
}

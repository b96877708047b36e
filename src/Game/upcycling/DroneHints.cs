using Engine;

namespace Upcycling;

/// <summary>
/// Tells a new player what to do next, in a label kept up to date with the scene's state. The
/// text is only rebuilt when the state it depends on changes, so steady frames allocate nothing.
/// </summary>
public class DroneHints : Behaviour
{
    public Label? label;
    public DroneSceneFlow? flow;

    [NonSerialized] private long _shownKey = -1;

    protected override void OnFrame()
    {
        if (label == null) return;
        long key = StateKey();
        if (key == _shownKey) return;
        _shownKey = key;
        label.Text = Current();
    }

    /// <summary>Everything the hint depends on, packed into one number.</summary>
    private long StateKey()
    {
        int finale = flow is { finaleCorrect: { } c } ? (c ? 2 : 1) : 0;
        var tools = ToolManager.instance;
        var parts = MovableManager.instance;
        int tool = tools.CurrentTool switch { Hammer => 1, Screw { HasScrew: true } => 2, _ => 0 };
        int phase = (int)MoveObjectsManager.instance.currentState;
        int holding = parts.currentMoving != null ? 1 : 0;
        long small = finale | tool << 2 | phase << 4 | holding << 6;
        return small | (long)tools.screwsTR.Count << 8 | (long)Placed(parts) << 20 | (long)Plugged(parts) << 32;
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
            return $"Hold the mouse and steer the screwdriver over a screw ({tools.screwsTR.Count} left). Q: hammer. Space: skip.";
        }
        var parts = MovableManager.instance;
        if (parts.currentMoving != null) return "Steer the part to its place; it snaps in when close.";
        return $"Drag the new parts into the drone ({Placed(parts)}/{parts.droneParts.Count}) and plug the cables " +
               $"({Plugged(parts)}/{parts.connectors.Count}) into their matching sockets. D: next tray.";
    }

    private static int Placed(MovableManager parts)
    {
        int n = 0;
        foreach (DronePart p in parts.droneParts) if (p.hasSnapped) n++;
        return n;
    }

    private static int Plugged(MovableManager parts)
    {
        int n = 0;
        foreach (MovingConnector c in parts.connectors) if (c.hasSnapped) n++;
        return n;
    }
}

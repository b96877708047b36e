using Engine;

namespace Upcycling;

/// <summary>
/// Tells a new player what to do next, in a label kept up to date with the scene's state, and
/// grows the bar behind it to the lines the text takes at the present width. The text is only
/// rebuilt when the state it depends on changes, so steady frames allocate nothing; each new hint
/// is logged, which is also how a window test follows the scene.
/// </summary>
public class DroneHints : Behaviour
{
    private const float BarPadding = 14f;
    private const float MinBarHeight = 64f;

    public Label? label;
    public RectTransform? bar;
    public DroneSceneFlow? flow;

    [NonSerialized] private long _shownKey = -1;
    [NonSerialized] private float _laidOutWidth = -1;

    protected override void OnFrame()
    {
        if (label == null) return;
        long key = StateKey();
        if (key != _shownKey)
        {
            _shownKey = key;
            string text = Current();
            // Several state changes can read the same (the screws going while the cap comes off).
            if (text != label.Text)
            {
                label.Text = text;
                Log.Info("Hint: " + text);
                _laidOutWidth = -1;
            }
        }
        FitBar();
    }

    /// <summary>Everything the hint depends on, packed into one number.</summary>
    private long StateKey()
    {
        int finale = flow is { finaleCorrect: { } c } ? (flow.outcomeShown ? (c ? 3 : 2) : 1) : 0;
        var tools = ToolManager.instance;
        var parts = MovableManager.instance;
        int tool = tools.CurrentTool switch { Hammer => 1, Screw { HasScrew: true } s => s.HeldScrew is { } h && tools.screwsTR.Contains(h) ? 2 : 3, _ => 0 };
        int phase = (int)MoveObjectsManager.instance.currentState;
        int holding = parts.currentMoving != null ? 1 : 0;
        int broken = Math.Min(flow?.BrokenBitsLeft() ?? 0, 15);
        int hidden = HiddenPart(parts) ? 1 : 0;
        long small = finale | tool << 3 | phase << 5 | holding << 7 | broken << 8;
        return small | (long)tools.screwsTR.Count << 12 | (long)Placed(parts) << 24 | (long)Plugged(parts) << 36 | (long)hidden << 48;
    }

    /// <summary>The hint for the present moment.</summary>
    public string Current()
    {
        if (flow is { finaleCorrect: { } correct })
        {
            if (!flow.outcomeShown) return "Cap on, rotors spinning up... Here it goes!";
            return correct ? "Perfect wiring! Watch it fly." : "Wrong wiring... Try again.";
        }
        var tools = ToolManager.instance;
        if (MoveObjectsManager.instance.currentState == UpcyclingState.Tool) return ToolHint(tools);
        var parts = MovableManager.instance;
        if (parts.currentMoving is MovingConnector) return "The plug moves the way the pointer lies from the ring (faster the farther, still at the ring): steer it into the socket of its colour and sign. Release to put it down.";
        if (parts.currentMoving != null) return "The part moves the way the pointer lies from the ring (faster the farther, still at the ring): steer it onto its outlined place and it snaps in. Release to put it down.";
        string hidden = HiddenPart(parts) ? " D: show the other tray." : " A plug can be pulled out again.";
        // Plugged, not "right": whether a plug sits in its own socket shows only when the drone flies.
        return $"Drag the new parts into the drone ({Placed(parts)}/{parts.droneParts.Count}) and plug each cable " +
               $"into the socket of its colour and sign (plugged {Plugged(parts)}/{parts.connectors.Count}).{hidden}";
    }

    /// <summary>A part still to be placed sits on a tray that D has hidden.</summary>
    private static bool HiddenPart(MovableManager parts)
    {
        foreach (DronePart p in parts.droneParts)
            if (!p.hasSnapped && p.objectTR is { } t && !t.SceneObject.ActiveInHierarchy) return true;
        return false;
    }

    private string ToolHint(ToolManager tools)
    {
        int broken = flow?.BrokenBitsLeft() ?? 0;
        int left = tools.screwsTR.Count;
        if (tools.CurrentTool is Hammer)
        {
            return broken > 0
                ? $"Hammer: smash the burnt chips behind the body and the cracked shell in front ({broken} left). Hold to wind up, release when the marker is green. W: screwdriver."
                : left == 1 ? "All the broken bits are off. W: back to the screwdriver for the last screw." : "All the broken bits are off. W: back to the screwdriver for the last screws.";
        }
        if (tools.CurrentTool is Screw { HasScrew: true } s)
        {
            return s.HeldScrew is { } held && tools.screwsTR.Contains(held)
                ? "Keep holding: the screw turns out. Letting go now puts it back."
                : left == 0 ? "Release to drop the last screw: the cap comes off." : "Screw out! Release to drop it.";
        }
        string hammer = broken == 0 ? "" : left == 1
            ? " Last screw: use the hammer (Q) on the broken bits first, it is put away when the cap comes off."
            : " Q: hammer, to smash the broken bits before the last screw.";
        return $"Hold the mouse: the screwdriver moves the way the pointer lies from the middle of the screen, faster the farther. Steer its ring over a screw ({left} left).{hammer}";
    }

    /// <summary>The bar is as tall as the wrapped text needs at the width the screen gives it.</summary>
    private void FitBar()
    {
        if (bar == null || label == null) return;
        float width = label.RectTransform.Size.X;
        if (width == _laidOutWidth) return;
        _laidOutWidth = width;
        float height = Math.Max(MinBarHeight, label.PreferredHeight + 2 * BarPadding);
        bar.SizeDelta = bar.SizeDelta with { Y = height };
        bar.AnchoredPosition = bar.AnchoredPosition with { Y = 12f + height / 2f };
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

using Engine;

namespace Upcycling;

/// <summary>
/// Runs the tool phase: builds the hammer and the screwdriver, routes the pointer to the current
/// one, switches tools on Q and W, ends the phase on Space, finds screws and drives the aim marker,
/// which shows only while the hammer is in hand.
/// </summary>
public partial class ToolManager : SingletonBehaviour<ToolManager>
{
    private const float ToolMoveTime = 0.5f;
    public const float ScrewReach = 1f;

    public List<Tool> toolsList = [];

    /// <summary>The tool objects: the hammer first, the screwdriver second.</summary>
    public List<Transform> toolsTR = [];

    /// <summary>Screws still to be taken out, in search order.</summary>
    public List<Transform> screwsTR = [];

    public Transform? startToolTR;
    public Transform? aimTR;

    private Tool? currentTool;

    private Tween scaleTween;

    public bool enableTool = true;

    /// <summary>Where a steered tool's working point may go (the part of the table in view).</summary>
    public PlayArea playArea;

    /// <summary>Where the hammer's head may go, when set: around the drone, so its camera can frame head and targets closely.</summary>
    public PlayArea hammerArea;

    public Tool? CurrentTool => currentTool;

    protected override void OnEnabled() => Messenger.AddListener("ToolPartDone", DisableToolInput);

    protected override void OnDisabled() => Messenger.RemoveListener("ToolPartDone", DisableToolInput);

    protected override void OnFirstRun()
    {
        CameraManager.instance.ChangeCamera(0);
        if (toolsTR.Count < 2)
        {
            // An unwired manager (an emergency one) has no tools to drive.
            Log.Warning($"ToolManager: {toolsTR.Count} tool objects set, the hammer and the screwdriver are needed");
            return;
        }
        toolsList = [new Hammer(toolsTR[0]), new Screw(toolsTR[1])];
        currentTool = toolsList[1];
        SetCurrentToolActive();
    }

    protected override void OnFrame()
    {
        if (MoveObjectsManager.instance.currentState != UpcyclingState.Tool) return;
        SelectTool();
        EnterDragAndDropMode();
        if (currentTool == null) return;
        currentTool.ActivateTool();
        currentTool.MoveTool();
        currentTool.DeactivateTool();
    }

    public void SelectTool()
    {
        if (toolsList.Count < 2) return;
        if (Input.KeyDown(Key.Q))
        {
            currentTool = toolsList[0];
            SetCurrentToolActive();
        }
        if (Input.KeyDown(Key.W))
        {
            currentTool = toolsList[1];
            SetCurrentToolActive();
        }
    }

    /// <summary>
    /// The current tool goes to the working spot keeping its table rotation; the others go back to
    /// the table. Every tool lets go of what it holds first, so the one brought out can be steered.
    /// </summary>
    private void SetCurrentToolActive()
    {
        // The marker belongs to the hammer: it goes with it and comes back with it.
        aimTR?.SceneObject.SetActive(currentTool is Hammer);
        foreach (Tool tool in toolsList)
        {
            tool.LetGo();
            if (tool == currentTool)
            {
                tool.toolTransform.MoveTo(tool.WorkingPosition(startToolTR!.Position), ToolMoveTime);
                tool.toolTransform.RotateTo(tool.rotationOnTable, ToolMoveTime);
            }
            else
            {
                tool.DisableTool();
            }
        }
    }

    public void EnterDragAndDropMode()
    {
        if (!Input.KeyDown(Key.Space)) return;
        Messenger.Broadcast("ToolPartDone");
        DisableCurrentTool();
    }

    public void DisableToolInput() => MoveObjectsManager.instance.currentState = UpcyclingState.DragPart;

    /// <summary>The first listed screw within reach horizontally (strictly under 1), not the nearest.</summary>
    public Transform? FindClothestScrew(Transform tool)
    {
        Vec3 t = tool.Position with { Y = 0f };
        foreach (Transform screw in screwsTR)
        {
            Vec3 s = screw.Position with { Y = 0f };
            if (Vec3.Distance(s, t) < ScrewReach) return screw;
        }
        return null;
    }

    /// <summary>Pulls the tool back so that its working point lies inside its play area.</summary>
    public void KeepInPlayArea(Tool tool)
    {
        PlayArea area = tool is Hammer && !hammerArea.IsEmpty ? hammerArea : playArea;
        if (area.IsEmpty) return;
        Vec3 point = tool.WorkPoint;
        Vec3 inside = area.Clamp(point);
        if (inside != point) tool.toolTransform.Position += inside - point;
    }

    public void ResetCurrentTool() => currentTool?.ResetTool();

    public void DisableCurrentTool()
    {
        // A hammer put away mid-strike must not go on striking on its way back to the table.
        if (currentTool is Hammer hammer) hammer.LetGo();
        currentTool?.DisableTool();
        HideAim();
    }
}

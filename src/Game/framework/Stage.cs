using Engine;

/// <summary>
/// One stage of a scene: an ordered set of controllers of which at most one is active.
/// The controller list is rebuilt from the holders on every activation, so holders changed in
/// between are picked up; a holder without a controller leaves an empty slot that keeps its index.
/// </summary>
[Serializable]
public class Stage : IStagable
{
    /// <summary>Scene objects that each carry one controller; the position is the controller's index.</summary>
    public List<SceneObject?> controllerHolders = [];

    /// <summary>Built on activation; none until the stage is first activated.</summary>
    [NonSerialized] public List<IStagable?>? controllers;

    [NonSerialized] public IStagable? currentController;

    public void ActivateStage()
    {
        controllers = [];
        GetAllControllersFromGO();
        ActivateController(0);
    }

    public void DeactivateStage() => DeactivateAllControllers();

    /// <summary>
    /// Controllers before the target stand down before it activates, those after it afterwards.
    /// An index outside the list makes every controller stand down and keeps the current one.
    /// </summary>
    public void ActivateController(int index)
    {
        if (controllers is null) return;
        for (int i = 0; i < controllers.Count; i++)
        {
            var controller = controllers[i];
            if (i == index)
            {
                currentController = controller;
                controller?.ActivateStage();
            }
            else
            {
                controller?.DeactivateStage();
            }
        }
    }

    /// <summary>One forward; the last controller stays (no wrap).</summary>
    public void AcitvateNextController() => ActivateController(GetNextControllerIndex());

    /// <summary>One back; the first controller stays.</summary>
    public void ActivatePrevController() => ActivateController(GetPrevControllerIndex());

    private void GetAllControllersFromGO()
    {
        foreach (var holder in controllerHolders)
            controllers!.Add(FindController(holder));
        Log.Info("Controllers on current stage: " + controllers!.Count);
    }

    private static IStagable? FindController(SceneObject? holder)
    {
        if (holder is null || !holder.IsAlive) return null;
        foreach (var component in holder.Components)
            if (component is IStagable stagable) return stagable;
        return null;
    }

    internal int GetNextControllerIndex()
    {
        int i = CurrentControllerIndex();
        return i + 1 < (controllers?.Count ?? 0) ? i + 1 : i;
    }

    internal int GetPrevControllerIndex()
    {
        int i = CurrentControllerIndex();
        return i - 1 >= 0 ? i - 1 : i;
    }

    // The first slot holding the current controller; -1 with none (IndexOf(null) would find an empty slot).
    private int CurrentControllerIndex() => currentController is null ? -1 : controllers?.IndexOf(currentController) ?? -1;

    /// <summary>Every controller stands down; a never-activated stage has none and does nothing.</summary>
    internal void DeactivateAllControllers()
    {
        if (controllers is null) return;
        foreach (var controller in controllers) controller?.DeactivateStage();
        currentController = null;
    }
}

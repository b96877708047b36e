using Engine;

/// <summary>
/// Holds the scene's stages, activates the first when it first runs and switches stages and
/// controllers on request. Desktop test keys: D / A step the current stage's controller; left
/// Control with D / A steps the stage (the controller step runs first, as both checks see the key).
/// </summary>
public class StageManager : SingletonBehaviour<StageManager>
{
    public List<Stage> stages = [];

    public Stage? currentStage;

    protected override void OnFirstRun()
    {
        if (stages.Count == 0) return;
        currentStage = stages[0];
        currentStage.ActivateStage();
    }

    protected override void OnFrame()
    {
        if (currentStage is null) return;
        var input = Input;
        if (TestKeys.Down(this, Key.D)) currentStage.ActivateController(currentStage.GetNextControllerIndex());
        if (TestKeys.Down(this, Key.A)) currentStage.ActivateController(currentStage.GetPrevControllerIndex());
        if (input.KeyHeld(Key.LeftControl) && TestKeys.Down(this, Key.D)) ActivateStage(GetNextStageIndex());
        if (input.KeyHeld(Key.LeftControl) && TestKeys.Down(this, Key.A)) ActivateStage(GetPrevStageIndex());
    }

    /// <summary>
    /// The stage at index activates (rebuilding its controllers, also when already current); every
    /// other stands down. An index outside the list makes all stand down and keeps currentStage.
    /// </summary>
    public void ActivateStage(int index)
    {
        for (int i = 0; i < stages.Count; i++)
        {
            if (i == index)
            {
                currentStage = stages[i];
                currentStage.ActivateStage();
            }
            else
            {
                stages[i].DeactivateAllControllers();
            }
        }
    }

    public void ActivateNextStage() => ActivateStage(GetNextStageIndex());

    public void ActivatePrevStage() => ActivateStage(GetPrevStageIndex());

    /// <summary>After the last stage comes the first.</summary>
    public int GetNextStageIndex() => stages.Count == 0 ? -1 : (CurrentStageIndex() + 1) % stages.Count;

    /// <summary>No wrap: from the first stage this is -1, which makes every stage stand down.</summary>
    public int GetPrevStageIndex() => CurrentStageIndex() - 1;

    private int CurrentStageIndex() => currentStage is null ? -1 : stages.IndexOf(currentStage);
}

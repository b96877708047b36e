using Engine;

/// <summary>The drawing panel's mannequin button: toggles between the card view and the mannequin view.</summary>
public class GUIDrawingPanel : Behaviour
{
    private bool isManekinVisible;

    public void OnManekinButtonClick()
    {
        if (isManekinVisible)
        {
            CameraManager.instance.ChangeCamera(0);
            StageManager.instance.currentStage?.ActivateController((int)WitnessChangeStage.DataChanging);
            isManekinVisible = false;
        }
        else
        {
            CameraManager.instance.ChangeCamera(1);
            StageManager.instance.currentStage?.ActivateController((int)WitnessChangeStage.ModelDrawing);
            isManekinVisible = true;
        }
    }
}

/// <summary>Controller indices of the witness scene's one stage.</summary>
public enum WitnessChangeStage
{
    CardDrawing = 0,
    DataChanging = 1,
    ModelDrawing = 2,
}

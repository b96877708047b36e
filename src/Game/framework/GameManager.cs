/// <summary>Holds the witness scene's stage as authored data; it has no behaviour of its own.</summary>
public class GameManager : SingletonBehaviour<GameManager>
{
#pragma warning disable CS0414, IDE0052 // authored value, read by nothing yet
    private WitnessChangeStage _currentStage = WitnessChangeStage.CardDrawing;
#pragma warning restore CS0414, IDE0052
}

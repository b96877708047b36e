/// <summary>A controller of a stage: one way of handling the player's touches, active one at a time.</summary>
public interface IStagable
{
    /// <summary>Become the active controller.</summary>
    void ActivateStage();

    /// <summary>Stand down.</summary>
    void DeactivateStage();
}

using Engine;

/// <summary>The sculpted dungeon: each attack is one brush stroke on the model, then the collider follows.</summary>
public class DungeonControl2 : Behaviour
{
    public Camera? myCamera;
    public IncrementalModeling? metaball;
    public AudioSource? audioSource;

    /// <summary>Moves the player out when a stroke grows rock over them.</summary>
    public PlayerGuard? playerGuard;

    public const string NoRoomText = "No room for that: it would bury you.";

    /// <summary>Where refusals are told to the player.</summary>
    public Notice? notice;

    protected override void OnFirstRun() => metaball?.ShareMeshWithCollider();

    public void Attack(IMBrush brush)
    {
        audioSource?.Play();
        brush.Draw();
        if (playerGuard != null && !playerGuard.KeepClear(brush.Transform.Position) && metaball != null && metaball.UndoLastStroke())
        {
            notice?.Show(NoRoomText);
        }
        metaball?.ShareMeshWithCollider();
    }
}

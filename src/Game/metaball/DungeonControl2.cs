using Engine;

/// <summary>The sculpted dungeon: each attack is one brush stroke on the model, then the collider follows.</summary>
public class DungeonControl2 : Behaviour
{
    public Camera? myCamera;
    public IncrementalModeling? metaball;
    public AudioSource? audioSource;

    protected override void OnFirstRun() => metaball?.ShareMeshWithCollider();

    public void Attack(IMBrush brush)
    {
        audioSource?.Play();
        brush.Draw();
        metaball?.ShareMeshWithCollider();
    }
}

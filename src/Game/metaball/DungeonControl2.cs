using Engine;

/// <summary>The sculpted dungeon: each attack is one brush stroke on the model, then the collider follows.</summary>
public class DungeonControl2 : Behaviour
{
    public Camera? myCamera;
    public IncrementalModeling? metaball;
    public AudioSource? audioSource;

    protected override void OnFirstRun() => UpdateCollider();

    public void Attack(IMBrush brush)
    {
        audioSource?.Play();
        brush.Draw();
        UpdateCollider();
    }

    private void UpdateCollider()
    {
        if (metaball != null && metaball.GetComponent<MeshCollider>() is { } collider)
        {
            collider.Mesh = metaball.Mesh;
        }
    }
}

using System.Numerics;
using Engine;

/// <summary>The static dungeon: adds a ball where the player shoots and rebuilds the whole model.</summary>
public class DungeonControl : Behaviour
{
    public Camera? myCamera;
    public StaticMetaballSeed? metaball;

    /// <summary>Template of the hit effect.</summary>
    public ParticleSystem? hitPS;

    public AudioSource? audioSource;

    protected override void OnFirstRun() => metaball?.ShareMeshWithCollider();

    /// <summary>Adds a ball of radius <paramref name="size"/> at a world position and rebuilds the model.</summary>
    public void AddCell(Vector3 position, float size)
    {
        audioSource?.Play();
        SceneObject node = SceneObject.Create("MetaballNode");
        node.Transform.SetParent(metaball!.sourceRoot!.Transform, false);
        node.Transform.Position = position;
        node.Transform.LocalScale = Vector3.One;
        node.Transform.LocalRotation = Quaternion.Identity;
        node.AddComponent<MetaballNode>().baseRadius = size;
        metaball.CreateMesh();
        metaball.ShareMeshWithCollider();
        EffectSpawner.Spawn(hitPS, position, Quaternion.Identity);
    }
}

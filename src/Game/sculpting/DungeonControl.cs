using System.Numerics;
using Engine;

/// <summary>The static dungeon: adds a ball where the player shoots and rebuilds the whole model.</summary>
public class DungeonControl : Behaviour
{
    public const string NoRoomText = "No room for a lump there: it would stick out of the cave.";
    public const string BuriesText = "No room for a lump there: it would bury you.";
    public const string RefusedText = "That lump would make the cave too big to build; try another spot.";

    public Camera? myCamera;
    public StaticMetaballSeed? metaball;

    /// <summary>Template of the hit effect.</summary>
    public ParticleSystem? hitPS;

    public AudioSource? audioSource;

    /// <summary>Moves the player out when a lump grows over them.</summary>
    public PlayerGuard? playerGuard;

    /// <summary>Where a lump must lie whole (world space); none lets it go anywhere.</summary>
    public Bounds? lumpRoom;

    /// <summary>Where refusals are told to the player.</summary>
    public Notice? notice;

    protected override void OnFirstRun() => metaball?.ShareMeshWithCollider();

    /// <summary>
    /// Adds a ball of radius <paramref name="size"/> at a world position and rebuilds the model. A
    /// ball outside the room, or one the builder refuses, is taken back and the player told why.
    /// </summary>
    public void AddCell(Vector3 position, float size)
    {
        if (lumpRoom is { } room && !Inside(room, position, size))
        {
            notice?.Show(NoRoomText);
            return;
        }
        audioSource?.Play();
        SceneObject node = SceneObject.Create("MetaballNode");
        node.Transform.SetParent(metaball!.sourceRoot!.Transform, false);
        node.Transform.Position = position;
        node.Transform.LocalScale = Vector3.One;
        node.Transform.LocalRotation = Quaternion.Identity;
        node.AddComponent<MetaballNode>().baseRadius = size;
        metaball.CreateMesh();
        string? refused = !string.IsNullOrEmpty(metaball._errorMsg) ? RefusedText
            : playerGuard != null && !playerGuard.KeepClear(position) ? BuriesText : null;
        if (refused != null)
        {
            SceneObject.DestroyNow(node);
            metaball.CreateMesh();
            notice?.Show(refused);
        }
        metaball.ShareMeshWithCollider();
        if (refused != null)
        {
            return;
        }
        Vector3 at = myCamera != null ? EffectSpawner.NoNearer(myCamera.Transform.Position, position, EffectSpawner.BurstMinDistance) : position;
        EffectSpawner.Spawn(hitPS, at, Quaternion.Identity);
    }

    private static bool Inside(Bounds room, Vector3 centre, float radius)
    {
        Vector3 min = room.Min, max = room.Max;
        return centre.X - radius >= min.X && centre.Y - radius >= min.Y && centre.Z - radius >= min.Z
            && centre.X + radius <= max.X && centre.Y + radius <= max.Y && centre.Z + radius <= max.Z;
    }
}

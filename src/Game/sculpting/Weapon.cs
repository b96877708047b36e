using System.Numerics;
using Engine;

/// <summary>
/// A gun of the sculpting dungeon. Its body carries the brush and is placed by each shot; the
/// animator's "EQUIP" bool raises or lowers the visible gun.
/// </summary>
public abstract class Weapon : Behaviour
{
    public const string EquipParameter = "EQUIP";

    public SceneObject? weaponBody;
    public IMBrush? brush;
    public Animator? animator;
    public AudioSource? audioSource;
    public AudioClip? equipAudio;
    public AudioClip? shotAudio;

    public void Shoot(DungeonControl2 dungeon, Vector3 from, Vector3 to)
    {
        if (audioSource != null && shotAudio != null)
        {
            audioSource.PlayOneShot(shotAudio);
        }
        DoShoot(dungeon, from, to);
    }

    public void OnEquip()
    {
        animator?.SetBool(EquipParameter, true);
        if (audioSource != null && equipAudio != null)
        {
            audioSource.PlayOneShot(equipAudio);
        }
    }

    public void OnRemove()
    {
        animator?.SetBool(EquipParameter, false);
    }

    public abstract void DoShoot(DungeonControl2 dungeon, Vector3 from, Vector3 to);

    /// <summary>The nearest to the eye a hit burst starts (see <see cref="EffectSpawner.NoNearer"/>).</summary>
    public float burstMinDistance = EffectSpawner.BurstMinDistance;
}

/// <summary>Adds a lump where the shot lands.</summary>
public class SphereGun : Weapon
{
    public ParticleSystem? hitPS;

    public override void DoShoot(DungeonControl2 dungeon, Vector3 from, Vector3 to)
    {
        weaponBody!.Transform.Position = to;
        dungeon.Attack(brush!);
        EffectSpawner.Spawn(hitPS, EffectSpawner.NoNearer(from, to, burstMinDistance), Quaternion.Identity);
    }
}

/// <summary>Carves along the shot: the body is put at the muzzle and turned toward the hit.</summary>
public class TunnelGun : Weapon
{
    public ParticleSystem? hitPS;
    public ParticleSystem? shootPS;

    /// <summary>
    /// The visible gun's barrel end, where the muzzle burst starts; without it the burst starts at
    /// the body, which a shot puts at the camera.
    /// </summary>
    public Transform? muzzle;

    public override void DoShoot(DungeonControl2 dungeon, Vector3 from, Vector3 to)
    {
        Transform body = weaponBody!.Transform;
        body.Position = from;
        body.LookAt(to, Vector3.UnitY);
        dungeon.Attack(brush!);
        EffectSpawner.Spawn(hitPS, EffectSpawner.NoNearer(from, to, burstMinDistance), Quaternion.Identity);
        if (muzzle != null)
        {
            Vector3 at = muzzle.Position;
            EffectSpawner.Spawn(shootPS, at, Euler.LookRotation(Aim(at, to), Vector3.UnitY));
        }
        else
        {
            EffectSpawner.Spawn(shootPS, body.Position, body.Rotation);
        }
    }

    private static Vector3 Aim(Vector3 from, Vector3 to)
    {
        Vector3 d = to - from;
        return d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : Vector3.UnitZ;
    }
}

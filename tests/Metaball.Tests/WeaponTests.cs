/*
 * Fires a TunnelGun or SphereGun at a small sculptable cave and checks what one shot leaves
 * behind. The scene is built inside the load callback, which hands the dungeon, gun and audio
 * source out through captured locals. After one frame the test shoots, then checks the gun body,
 * the recorded stroke, the collider's mesh, the effect clones and the sound. Equipping and
 * removing the gun come last, on the same scene.
 */
using Engine;

namespace MetaballTests;

[Collection("SculptWorld")]
public sealed class WeaponTests : IDisposable
{
    private readonly SculptWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The effect is a template and is switched off, so what the test later finds as a "(Clone)"
    /// must come from the shot.
    /// </summary>
    private static ParticleSystem Effect(string name)
    {
        SceneObject o = SceneObject.Create(name);
        ParticleSystem ps = o.AddComponent<ParticleSystem>();
        o.SetActive(false);
        return ps;
    }

    /// <summary>
    /// The two flags choose the gun and whether it has sounds; the tunnel gun also runs without
    /// clips, where shooting and equipping must work silently.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void A_shot_places_the_gun_body_strokes_the_model_and_leaves_its_effects(bool tunnel, bool withClips)
    {
        DungeonControl2? dungeon = null;
        Weapon? gun = null;
        AudioSource? audio = null;
        _w.Load(_ =>
        {
            SceneObject cave = SceneObject.Create("Cave");
            IncrementalModeling model = cave.AddComponent<IncrementalModeling>();
            model.meshFilter = cave.AddComponent<MeshFilter>();
            // The collider is not assigned to the model here, yet it must hold the model's mesh
            // after the shot.
            cave.AddComponent<MeshCollider>();
            model.fixedBounds = new Bounds(Vector3.Zero, new Vector3(6, 6, 6));
            model.gridSize = 0.25f;
            dungeon = cave.AddComponent<DungeonControl2>();
            dungeon.metaball = model;

            SceneObject holder = SceneObject.Create("Gun");
            audio = holder.AddComponent<AudioSource>();
            gun = tunnel ? holder.AddComponent<TunnelGun>() : holder.AddComponent<SphereGun>();
            gun.weaponBody = SceneObject.Create("Body", cave.Transform);
            // The box brush sits on a child of the body and the sphere brush on the body itself,
            // so in both cases moving the body moves the stroke.
            gun.brush = tunnel
                ? SceneObject.Create("Brush", gun.weaponBody.Transform).AddComponent<IMBrushBox>()
                : gun.weaponBody.AddComponent<IMBrushSphere>();
            gun.audioSource = audio;
            if (withClips)
            {
                gun.shotAudio = ProceduralSounds.Pop();
                gun.equipAudio = ProceduralSounds.Click();
            }
            if (gun is TunnelGun t)
            {
                t.hitPS = Effect("Hit");
                t.shootPS = Effect("Shoot");
            }
            else
            {
                ((SphereGun)gun).hitPS = Effect("Hit");
            }
        });
        _w.Frames(1);
        IncrementalModeling cave = dungeon!.metaball!;
        var from = new Vector3(-2f, 0.5f, -1f);
        var to = new Vector3(1f, 0.5f, 1f);
        gun!.Shoot(dungeon, from, to);

        Transform body = gun.weaponBody!.Transform;
        // The tunnel gun's body stands at the start of the shot and faces the target, while the
        // sphere gun's body is moved to the target.
        Assert.True(Vector3.Distance(tunnel ? from : to, body.Position) < 1e-4f);
        if (tunnel)
        {
            Assert.True(Vector3.Distance(Vector3.Normalize(to - from), body.Forward) < 1e-4f);
        }
        // One shot must add exactly one stroke to the history.
        IncrementalModeling.Brush stroke = Assert.Single(cave._brushHistory);
        Assert.Equal(tunnel ? IncrementalModeling.Brush.Shape.box : IncrementalModeling.Brush.Shape.sphere, stroke.shape);
        Assert.Same(cave.Mesh, cave.GetComponent<MeshCollider>()!.Mesh);

        SceneObject hit = _w.World.Find("Hit(Clone)")!;
        Assert.True(Vector3.Distance(to, hit.Transform.Position) < 1e-4f);
        Assert.Equal(Quaternion.Identity, hit.Transform.Rotation);
        SceneObject? shoot = _w.World.Find("Shoot(Clone)");
        if (tunnel)
        {
            Assert.True(Vector3.Distance(body.Position, shoot!.Transform.Position) < 1e-4f);
            // A dot product near 1 means the same rotation within rounding; comparing components
            // exactly would be too strict.
            Assert.True(Quaternion.Dot(body.Rotation, shoot.Transform.Rotation) > 0.9999f);
        }
        else
        {
            Assert.Null(shoot);
        }
        Assert.Equal(withClips, audio!.IsPlaying);

        // Equipping plays its clip under the same rule; the animator is optional.
        audio.Stop();
        // Stopping first proves that the sound checked next was started by OnEquip and not left
        // over from the shot.
        Assert.False(audio.IsPlaying);
        gun.OnEquip();
        Assert.Equal(withClips, audio.IsPlaying);
        // Nothing is checked afterwards: the call only has to finish without throwing.
        gun.OnRemove();
    }
}

using System.Numerics;
using Engine;

/// <summary>
/// A cave modelled by strokes on an incremental surface (its stroke history rebuilds it on start),
/// explored in first person with two guns: one adds lumps where it hits, the other carves a
/// walkable tunnel along the shot.
/// </summary>
public static class SculptingDungeonScene
{
    public static readonly Vector3 VolumeCentre = new(0, 2.75f, 0);
    public static readonly Vector3 VolumeSize = new(22, 7.5f, 22);
    public const float GridSize = 0.25f;
    public static readonly Vector3 Start = new(0, 0, -1f);

    public static void Build(Scene scene)
    {
        SceneKit.Sun(new Vector3(0.3f, -1f, 0.45f), 0.9f);
        ChunkedModeling cave = Cave();

        (SceneObject player, Camera cam, CharacterController cc) = SculptSceneKit.Player(Start, Vector3.Zero);
        // The controller's first frame mirrors the heading across x = z: face +x to end up looking along +z.
        cam.Transform.LookAt(cam.Transform.Position + new Vector3(1f, -0.05f, 0f));
        FPControl2 fp = player.AddComponent<FPControl2>();
        fp.myCamera = cam;
        fp.cc = cc;
        fp.walkSpeed = 3.5f;
        fp.rotSpeed = 0.0035f;

        DungeonControl2 dungeon = cave.SceneObject.AddComponent<DungeonControl2>();
        dungeon.myCamera = cam;
        dungeon.metaball = cave;
        dungeon.audioSource = SculptSceneKit.Sound(cave.SceneObject, ProceduralSounds.Thud(), 0.6f);
        // Outside the lattice is rock, so the volume's floor is as low as the player can go.
        dungeon.playerGuard = SculptSceneKit.Guard(player, cc, cave, VolumeCentre.Y - VolumeSize.Y * 0.5f);
        dungeon.notice = SculptSceneKit.Notice();

        AudioSource gunAudio = SculptSceneKit.Sound(cam.SceneObject, ProceduralSounds.Click());
        fp.weapons = [SculptingWeapons.SphereGun(cave, cam.Transform, gunAudio), SculptingWeapons.TunnelGun(cave, cam.Transform, gunAudio)];

        SculptSceneKit.Crosshair();
        SceneObject.Create("Weapon HUD").AddComponent<WeaponHud>().player = fp;

        CaveLoader loader = SceneObject.Create("Cave Loader").AddComponent<CaveLoader>();
        loader.cave = cave;
        loader.hold = [fp, dungeon.playerGuard];

        SculptKeeper keeper = SceneObject.Create("Sculpt Keeper").AddComponent<SculptKeeper>();
        keeper.cave = cave;
        keeper.loader = loader;
        keeper.notice = dungeon.notice;
        keeper.guard = dungeon.playerGuard;
    }

    private static ChunkedModeling Cave()
    {
        SceneObject o = SceneObject.Create("Cave");
        // Meshed in blocks, so a shot remeshes only the rock it reaches.
        ChunkedModeling cave = o.AddComponent<ChunkedModeling>();
        cave.material = SculptSceneKit.Rock("Sculpted Rock", Color.White, 10);
        cave.fixedBounds = new Bounds(VolumeCentre, VolumeSize);
        cave.gridSize = GridSize;
        cave.powerThreshold = 0.15f;
        // The model is the air of the cave, seen from inside (see CaveStrokes).
        cave.bReverse = true;
        cave.bSmoothNormals = true;
        // A shot's blocks are meshed while the frame is drawn and show on the next one.
        cave.remeshInBackground = true;
        CaveStrokes.Author(cave);
        o.AddComponent<CaveTint>();
        return cave;
    }
}

/// <summary>
/// Builds the cave from its strokes on a worker thread when the scene starts (lattices are not
/// saved), so the first frame does not wait for it. Until it is up the player's controls are held
/// and, after a few frames, a small note says what is happening.
/// </summary>
public sealed class CaveLoader : Behaviour
{
    public const string BuildingText = "Building the cave...";

    public ChunkedModeling? cave;

    /// <summary>Held (disabled) until the cave is built.</summary>
    public Behaviour[] hold = [];

    /// <summary>Frames before the note shows.</summary>
    public int quietFrames = 3;

    [NonSerialized] private int _frames;

    public bool IsReady { get; private set; }

    protected override void OnCreated() => Rebuild();

    protected override void OnDestroyed() => cave?.CancelBackgroundBuild();

    /// <summary>Holds the controls and builds the cave again from its strokes (after loading a sculpt).</summary>
    public void Rebuild()
    {
        IsReady = false;
        _frames = 0;
        foreach (Behaviour b in hold)
        {
            b.Enabled = false;
        }
        cave?.StartBackgroundBuild();
    }

    protected override void OnFrame()
    {
        if (IsReady)
        {
            return;
        }
        if (cave == null || cave.FinishBackgroundBuild())
        {
            IsReady = true;
            foreach (Behaviour b in hold)
            {
                b.Enabled = true;
            }
            return;
        }
        if (++_frames > quietFrames)
        {
            ScreenLabels.DrawCurrent(new ViewportRect(0, Input.ScreenHeight * 0.5f - 15, Input.ScreenWidth, 30), BuildingText,
                new Color(1f, 0.95f, 0.8f, 0.9f), 20f);
        }
    }
}

/// <summary>Shows which gun is in hand and the keys that keep the sculpt.</summary>
public sealed class WeaponHud : Behaviour
{
    public const string FileKeys = "F5: save the sculpt   F9: load it   F6: export .glb and .obj   (F1: all controls)";

    public FPControl2? player;

    protected override void OnFrame()
    {
        string text = player?._currentWeapon switch
        {
            SphereGun => "Sphere gun: Space adds a lump where it hits   (Shift: tunnel gun)",
            TunnelGun => "Tunnel gun: Space carves a tunnel along the shot   (Shift: sphere gun)",
            _ => "",
        };
        HintLine.Draw(text, 1, Input);
        HintLine.Draw(FileKeys, 0, Input);
    }
}

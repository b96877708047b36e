/*
 * Checks the first-person controllers and the tools they drive, mostly by sending input to a
 * SculptWorld and stepping frames. The scenes are either a whole dungeon or small ones built in
 * the Load callback, where references must be set before the first frame because the controllers
 * do their setup in it. Input is queued first and takes effect in the frames run after it, so the
 * order of taps, frames and asserts matters. The tests cover turning, pointer capture, walking,
 * weapon switching and placing a ball through DungeonControl.
 */
using Engine;

namespace MetaballTests;

[Collection("SculptWorld")]
public sealed class FirstPersonTests : IDisposable
{
    private readonly SculptWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The horizontal motion is subtracted from the heading and the vertical added to the pitch.
    /// From 3.1, a motion of -0.1 gives 3.2, which is past pi and comes back as 3.2 - 2 pi; a
    /// heading of pi itself stays. A pitch of 0.9 + 0.5 is held at 1.
    /// </summary>
    [Theory]
    [InlineData(3.1f, 0f, -0.1f, 0f, 3.2f - 2f * MathF.PI, 0f)]
    [InlineData(-3.1f, 0f, 0.1f, 0f, -3.2f + 2f * MathF.PI, 0f)]
    [InlineData(MathF.PI - 0.05f, 0f, -0.05f, 0f, MathF.PI, 0f)]
    [InlineData(0f, 0.9f, 0f, 0.5f, 0f, 1f)]
    [InlineData(0f, -0.9f, 0f, -0.5f, 0f, -1f)]
    public void Turning_wraps_the_heading_once_and_clamps_the_pitch(float theta, float phi, float dx, float dy, float theta2, float phi2)
    {
        FPControl fp = SceneObject.Create("P").AddComponent<FPControl>();
        fp._theta = theta;
        fp._phi = phi;
        fp.Turn(dx, dy);
        Assert.Equal(theta2, fp._theta, 5);
        Assert.Equal(phi2, fp._phi, 5);
    }

    [Fact]
    public void A_free_pointer_says_click_to_look_around_and_a_load_gives_the_captured_one_back()
    {
        // The test saves and loads a sculpt, so user data is sent to a fresh temporary folder and
        // the shared static path is put back even when an assert fails.
        string saved = UserData.Folder, folder = Path.Combine(Path.GetTempPath(), "free-pointer-" + Guid.NewGuid().ToString("N"));
        UserData.Folder = folder;
        try
        {
            FreePointer();
        }
        finally
        {
            UserData.Folder = saved;
            // If the test stops before anything is saved the folder may not exist, and deleting a
            // missing folder throws, which would hide the real failure.
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, true);
            }
        }
    }

    private void FreePointer()
    {
        _w.Play("SculptingDungeon", SculptingDungeonScene.Build);
        _w.Frames(5);
        FPControl fp = _w.World.FindFirst<FPControl>()!;
        // A local function, so that each assert reads the controller's present state rather than a
        // value taken once.
        bool Noted() => fp.FreePointerNoted;
        Assert.True(_w.Input.PointerCaptured);
        Assert.False(Noted());

        // Escape frees the pointer (to reach the window's buttons): the view stops turning and says so.
        _w.Input.TapKey(Key.Escape);
        _w.Frames(2);
        Assert.False(_w.Input.PointerCaptured);
        Assert.True(Noted());
        // A click in the window captures the pointer again and clears the note.
        _w.Input.Click(640, 360);
        _w.Frames(2);
        Assert.True(_w.Input.PointerCaptured);
        Assert.False(Noted());

        // The controls are held while a loaded sculpt is built; the pointer comes back captured.
        _w.Input.TapKey(Key.F5);
        _w.Frames(2);
        // The load reads what F5 stored just above; the user data folder is new, so without that
        // save it would have nothing to load.
        _w.Input.TapKey(Key.F9);
        // Only one frame is run, so that the released pointer is seen while the cave is still
        // being built.
        _w.Frames(1);
        Assert.False(_w.Input.PointerCaptured);
        _w.WaitForCave();
        Assert.True(_w.Input.PointerCaptured);
        Assert.False(Noted());
    }

    /// <summary>
    /// Builds a player looking along the given direction, with a floor only if a height is passed;
    /// NaN stands for none, as any real number could be a height.
    /// </summary>
    private (FPControl Fp, Camera Cam) Walker(Vector3 lookDirection, float fallFloorY = float.NaN)
    {
        FPControl? fp = null;
        Camera? cam = null;
        _w.Load(_ =>
        {
            if (!float.IsNaN(fallFloorY))
            {
                BoxCollider floor = SceneObject.Create("Floor").AddComponent<BoxCollider>();
                floor.Size = new Vector3(100, 1, 100);
                // The box is 1 high, so its centre goes half a unit down to put the top at the
                // asked height.
                floor.Center = new Vector3(0, fallFloorY - 0.5f, 0);
            }
            (SceneObject player, Camera c, CharacterController cc) = SculptSceneKit.Player(Vector3.Zero, Vector3.Zero);
            c.Transform.LookAt(c.Transform.Position + lookDirection);
            fp = player.AddComponent<FPControl>();
            fp.myCamera = c;
            fp.cc = cc;
            // A fixed speed makes the turn predictable: 20 units of pointer motion turn the
            // heading by 0.2.
            fp.rotSpeed = 0.01f;
            cam = c;
        });
        // Both are filled in by the callback, which must have run by the time Load returns.
        return (fp!, cam!);
    }

    /// <summary>
    /// The first frame swaps the x and z of the view: looking along +z becomes looking along +x.
    /// The second direction has x equal to z, so it lies on the mirror line and stays as it is.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f)]
    [InlineData(1f, 0f, 1f, 1f, 0f, 1f)]
    public void The_first_frame_mirrors_the_heading_across_x_equals_z(float fx, float fy, float fz, float ex, float ey, float ez)
    {
        (_, Camera cam) = Walker(new Vector3(fx, fy, fz));
        _w.Frames(1);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(ex, ey, ez)), cam.Transform.Forward) < 1e-4f, $"{cam.Transform.Forward}");
        Assert.True(_w.Input.PointerCaptured);
    }

    [Fact]
    public void Walking_follows_the_view_and_mouse_motion_turns_it_while_the_pointer_is_captured()
    {
        (FPControl fp, Camera cam) = Walker(Vector3.UnitX, fallFloorY: 0f);
        // These frames let the first-frame swap of the heading happen and the player settle before
        // the start position is read.
        _w.Frames(10);
        Vector3 start = fp.Transform.Position;
        _w.Input.HoldKey(Key.W, 60);
        _w.Frames(60);
        Vector3 moved = fp.Transform.Position - start;
        // Facing +z after the first frame; up to 3 units per second (the axis ramps up) for one second, the fall stopped by the floor.
        Assert.InRange(moved.Z, 2.3f, 3.05f);
        Assert.InRange(MathF.Abs(moved.X), 0f, 0.05f);
        Assert.True(fp.cc!.IsGrounded);

        float heading = fp._theta;
        _w.Input.MovePointerRelative(-20f, 0f);
        _w.Frames(1);
        // Moving the pointer left by 20 raises the heading by 20 * 0.01 = 0.2, since the motion is
        // subtracted.
        Assert.Equal(heading + 20f * 0.01f, fp._theta, 4);
        // The camera must follow the angles within the same frame.
        Assert.True(Vector3.Distance(fp.LookDirection(), cam.Transform.Forward) < 1e-4f);

        // Escape frees the pointer: moving it to the window's buttons no longer turns the view.
        _w.Input.TapKey(Key.Escape);
        _w.Frames(2);
        Assert.False(_w.Input.PointerCaptured);
        (float theta, float phi) = (fp._theta, fp._phi);
        // Two moves are made so that, wherever the pointer was before, the second is a real shift
        // of (-100, -50) that would turn a captured view.
        _w.Input.MovePointer(1200f, 700f);
        _w.Frames(1);
        _w.Input.MovePointer(1100f, 650f);
        _w.Frames(1);
        // The angles are compared exactly, since a freed pointer must leave them untouched, not
        // merely close.
        Assert.Equal((theta, phi), (fp._theta, fp._phi));
    }

    [Fact]
    public void Shift_cycles_the_weapons_after_the_first_is_equipped_when_the_controller_first_runs()
    {
        FPControl2? fp = null;
        Animator[] animators = new Animator[2];
        _w.Load(_ =>
        {
            (SceneObject player, Camera cam, CharacterController cc) = SculptSceneKit.Player(Vector3.Zero, Vector3.UnitZ);
            fp = player.AddComponent<FPControl2>();
            fp.myCamera = cam;
            fp.cc = cc;
            var weapons = new Weapon[2];
            for (int i = 0; i < 2; i++)
            {
                SceneObject gun = SceneObject.Create("Gun" + i, cam.Transform);
                animators[i] = gun.AddComponent<Animator>();
                animators[i].Controller = SculptingWeapons.EquipController("Gun" + i);
                // The two guns are of different types, so the last assert can tell which one is in
                // hand.
                weapons[i] = i == 0 ? gun.AddComponent<SphereGun>() : gun.AddComponent<TunnelGun>();
                weapons[i].animator = animators[i];
            }
            fp.weapons = weapons;
        });
        // Nothing is equipped until the controller's first frame, by which time the weapons array
        // has to be filled.
        _w.Frames(1);
        Assert.Equal(0, fp!._currentWeaponIdx);
        Assert.Equal([true, false], animators.Select(a => a.GetBool("EQUIP")));
        // Three taps on two weapons go 0 to 1, back round to 0, then to 1 again, using both shift
        // keys.
        int[] seen = new int[3];
        Key[] keys = [Key.LeftShift, Key.RightShift, Key.LeftShift];
        for (int i = 0; i < 3; i++)
        {
            _w.Input.TapKey(keys[i]);
            _w.Frames(1);
            seen[i] = fp._currentWeaponIdx;
        }
        Assert.Equal([1, 0, 1], seen);
        // Just one animator may hold EQUIP: switching has to clear the old weapon's flag as well
        // as set the new one's.
        Assert.Equal([false, true], animators.Select(a => a.GetBool("EQUIP")));
        Assert.IsType<TunnelGun>(fp._currentWeapon);
    }

    [Fact]
    public void AddCell_puts_the_ball_at_the_world_point_whatever_the_source_root_pose()
    {
        StaticMetaballSeed? seed = null;
        DungeonControl? dungeon = null;
        _w.Load(_ =>
        {
            SceneObject o = SceneObject.Create("Seed");
            seed = o.AddComponent<StaticMetaballSeed>();
            seed.meshFilter = o.AddComponent<MeshFilter>();
            o.AddComponent<MeshCollider>();
            seed.boneRoot = SceneObject.Create("Cells", o.Transform).Transform;
            seed.sourceRoot = SceneObject.Create("Nodes", o.Transform).AddComponent<MetaballRootNode>();
            // The root is moved, turned and unevenly scaled, so a ball placed without undoing its
            // whole pose would land somewhere else.
            seed.sourceRoot.Transform.LocalPosition = new Vector3(1, 2, 3);
            seed.sourceRoot.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.3f, 0.2f);
            seed.sourceRoot.Transform.LocalScale = new Vector3(2, 0.5f, 1.5f);
            dungeon = o.AddComponent<DungeonControl>();
            dungeon.metaball = seed;
        });
        _w.Frames(1);
        var at = new Vector3(-2f, 1f, 4f);
        dungeon!.AddCell(at, 2f);
        // The search also returns the root, which is itself a MetaballNode, so it is left out
        // before expecting a single new node.
        MetaballNode node = Assert.Single(seed!.sourceRoot!.SceneObject.GetComponentsInChildren<MetaballNode>(), n => n != seed.sourceRoot);
        Assert.Equal("MetaballNode", node.Name);
        Assert.Equal(2f, node.baseRadius);
        Assert.True(Vector3.Distance(at, node.Transform.Position) < 1e-4f);
        // Adding the seed's position is enough to reach world space because the seed object is
        // neither turned nor scaled here.
        Assert.True(Vector3.Distance(at, seed._cellCluster!._cells[0].modelPosition + seed.Transform.Position) < 1e-4f);
        Assert.NotEmpty(seed.Mesh!.Triangles);
        // The collider must hold the same mesh object as the seed, or the player would collide
        // with a surface other than the one built.
        Assert.Same(seed.Mesh, seed.GetComponent<MeshCollider>()!.Mesh);
    }
}

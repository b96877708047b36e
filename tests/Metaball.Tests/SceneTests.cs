/*
 * Loads whole scenes into a test world, feeds them scripted keys and pointer moves, steps frames,
 * and then checks components, physics and captured errors. The test framework builds a new
 * instance per test, so each starts with its own world and disposes it at the end. Input takes
 * effect only as frames are stepped, so a test queues input, runs frames and only then looks at
 * the outcome. Values to compare against have to be read before the action that changes them.
 */
using Engine;

namespace MetaballTests;

/// <summary>The authored scenes, played headless with scripted keys.</summary>
[Collection("SculptWorld")]
public sealed class SceneTests : IDisposable
{
    private readonly SculptWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Two frames are run after loading so that a test meets the scene in a running state rather
    /// than freshly built.
    /// </summary>
    private void Play(string name, Action<Scene> build)
    {
        _w.World.Scenes.LoadAdHoc(name, build);
        _w.Frames(2);
    }

    /// <summary>
    /// Steps frames after the key so that its effect can be seen on return; a larger settle gives
    /// physics time to respond.
    /// </summary>
    private void Tap(Key key, int settle = 2)
    {
        _w.Input.TapKey(key);
        _w.Frames(settle);
    }

    [Fact]
    public void Space_in_the_dungeon_adds_a_lump_at_the_centre_hit_and_nothing_when_nothing_is_hit()
    {
        Play("Dungeon", DungeonScene.Build);
        StaticMetaballSeed seed = _w.World.FindFirst<StaticMetaballSeed>()!;
        FPControl fp = _w.World.FindFirst<FPControl>()!;
        int nodes = seed.sourceRoot!.SceneObject.GetComponentsInChildren<MetaballNode>().Length;
        // Copied into an array of its own, since the comparison further down needs the meshes from
        // before the shot, index by index.
        Mesh[] before = [.. seed.blocks!.ChunkMeshes];
        Ray centre = fp.myCamera!.ScreenPointToRay(new Vector2(_w.Input.ScreenWidth / 2f, _w.Input.ScreenHeight / 2f));
        // Records where the shot should land while the wall is still untouched.
        Assert.True(Physics.Raycast(centre, out RaycastHit aim));

        Tap(Key.Space);
        MetaballNode[] after = seed.sourceRoot.SceneObject.GetComponentsInChildren<MetaballNode>();
        Assert.Equal(nodes + 1, after.Length);
        // Single also demands that no authored node bears this name, so the match can only be the
        // lump just added.
        MetaballNode lump = after.Single(n => n.Name == "MetaballNode");
        Assert.True(Vector3.Distance(aim.Point, lump.Transform.Position) < 1e-3f);
        // Only the blocks the lump reaches got new meshes, each shown, collided with and coloured.
        Mesh[] now = [.. seed.blocks.ChunkMeshes];
        // Compares by reference, block against block at the same index: a rebuilt block has a new
        // Mesh object, an untouched one keeps its old one.
        int remeshed = now.Where((m, i) => !ReferenceEquals(m, before[i])).Count();
        Assert.InRange(remeshed, 1, 9);
        Assert.All(SculptWorld.Blocks(seed.blocks), b => Assert.Same(b.Shown, b.Collides));
        // A missing colour array counts as length 0, so only a block without vertices may lack
        // colours.
        Assert.All(now, m => Assert.Equal(m.Vertices.Length, m.Colors?.Length ?? 0));
        Assert.True(seed.GetComponent<AudioSource>()!.IsPlaying);
        Assert.Contains(_w.World.FindAll<ParticleSystem>(), p => p.Name.StartsWith("Rock Dust") && p.SceneObject.ActiveInHierarchy);
        // The new rock stands in the way of the same ray, nearer than the wall was.
        Assert.True(Physics.Raycast(centre, out RaycastHit again) && again.Distance < aim.Distance - 0.3f);

        // Look straight up (pitch clamps at one radian): the cave has a roof, so the shot lands there.
        _w.Input.MovePointerRelative(0f, 2000f);
        _w.Frames(100);
        // The view has to have reached its clamp before the shot, or the ray would not be pointing
        // at the roof.
        Assert.Equal(1f, fp._phi, 5);
        Tap(Key.Space);
        Assert.Equal(nodes + 2, seed.sourceRoot.SceneObject.GetComponentsInChildren<MetaballNode>().Length);
        // With nothing in the view (the rock's blocks switched off) a shot adds nothing and is silent.
        _w.Frames(100);
        // The hundred frames before this let the sound of the last shot run out; otherwise the
        // silence check below would hear that one.
        seed.blocks.SceneObject.SetActive(false);
        _w.Frames(2);
        Tap(Key.Space);
        Assert.Equal(nodes + 2, seed.sourceRoot.SceneObject.GetComponentsInChildren<MetaballNode>().Length);
        Assert.False(seed.GetComponent<AudioSource>()!.IsPlaying);
        Assert.Empty(_w.Capture.Errors);

        // Leaving the scene gives the pointer back.
        Assert.True(_w.Input.PointerCaptured);
        // Loading an empty scene unloads the dungeon, and the pointer must be released as part of
        // that.
        _w.World.Scenes.LoadAdHoc("Empty", _ => { });
        _w.Frames(1);
        Assert.False(_w.Input.PointerCaptured);
    }

    [Fact]
    public void The_sculpted_cave_rebuilds_from_its_history_and_a_dug_tunnel_can_be_walked_into()
    {
        _w.Play("SculptingDungeon", SculptingDungeonScene.Build);
        ChunkedModeling cave = _w.World.FindFirst<ChunkedModeling>()!;
        FPControl2 fp = _w.World.FindFirst<FPControl2>()!;
        Assert.Equal(cave.ChunkCount, SculptWorld.Blocks(cave).Count());
        Assert.All(SculptWorld.Blocks(cave), b => Assert.Same(b.Shown, b.Collides));
        Assert.Contains(SculptWorld.Blocks(cave), b => b.Shown.Triangles.Length > 0);
        Assert.IsType<SphereGun>(fp._currentWeapon);

        // Walking straight ahead stops at the hall's wall.
        _w.Input.HoldKey(Key.W, 150);
        _w.Frames(150);
        // Kept as the baseline for the end of the test, where the player must get well past the
        // point at which the wall stopped him.
        float wallZ = fp.Transform.Position.Z;
        Assert.InRange(wallZ, 3f, 4.6f);

        // A lump from the sphere gun: the stroke is stored and the collider follows the new mesh.
        int strokes = cave._brushHistory.Count;
        Tap(Key.Space);
        // One tap must store exactly one stroke; the count below relies on this, as it adds two
        // tunnel strokes for a total of three.
        Assert.Equal(strokes + 1, cave._brushHistory.Count);
        Assert.All(SculptWorld.Blocks(cave), b => Assert.Same(b.Shown, b.Collides));

        // Back off, switch to the tunnel gun, dig twice, and walk in.
        _w.Input.HoldKey(Key.S, 60);
        _w.Frames(60);
        Tap(Key.LeftShift);
        Assert.IsType<TunnelGun>(fp._currentWeapon);
        Tap(Key.Space);
        Tap(Key.Space);
        Assert.Equal(strokes + 3, cave._brushHistory.Count);
        // The last stroke being a box shows that the tunnel gun made it and not the sphere gun.
        Assert.Equal(IncrementalModeling.Brush.Shape.box, cave._brushHistory[^1].shape);
        _w.Input.HoldKey(Key.W, 240);
        _w.Frames(240);
        // Getting 1.5 units past the old stopping point is possible only if the collider was
        // opened along with the visible mesh.
        Assert.True(fp.Transform.Position.Z > wallZ + 1.5f, $"player at {fp.Transform.Position}, wall at z {wallZ}");
        Assert.Empty(_w.Capture.Errors);
    }

    [Fact]
    public void The_tentacle_becomes_a_jointed_chain_that_a_push_sets_swinging()
    {
        Play("Tentacle", TentacleScene.Build);
        SkinnedMetaballSeed seed = _w.World.FindFirst<SkinnedMetaballSeed>()!;
        Transform?[] bones = seed.skinnedMesh!.Bones;
        Assert.Equal(TentacleScene.Segments + 1, bones.Length);
        // One bone is held by a fixed joint and the other Segments bones hang on limited hinges,
        // which together make up the Segments + 1 bones.
        Assert.Single(bones, b => b!.SceneObject.GetComponent<FixedJoint>() != null);
        Assert.Equal(TentacleScene.Segments, bones.Count(b => b!.SceneObject.GetComponent<HingeJoint>() is { UseLimits: true }));

        _w.Frames(120);
        // Read after 120 frames of settling, so that the movement measured below comes from the
        // push and not from the chain's first sag.
        Vector3 tip = bones[^1]!.Position;
        Tap(Key.Space, 30);
        Assert.True(Vector3.Distance(tip, bones[^1]!.Position) > 0.05f);
        // Each hinge stays near its limits (a little give is allowed to the solver).
        foreach (Transform? b in bones)
        {
            // The bone with the fixed joint has no hinge and is passed over.
            if (b!.SceneObject.GetComponent<HingeJoint>() is { } h)
            {
                Assert.InRange(h.Angle, -34f, 34f);
            }
        }
        Assert.Empty(_w.Capture.Errors);
    }

    [Fact]
    public void A_click_pushes_the_bone_under_the_cross_that_follows_the_pointer_and_shows_the_push()
    {
        Play("Tentacle", TentacleScene.Build);
        SkinnedMetaballSeed seed = _w.World.FindFirst<SkinnedMetaballSeed>()!;
        TentacleDriver driver = _w.World.FindFirst<TentacleDriver>()!;
        _w.Frames(60);
        // Beside the tentacle the cross is idle; over a middle bone it turns warm.
        _w.Input.MovePointer(100f, 100f);
        // The crosshair colour follows the pointer only once a frame has run.
        _w.Frames(1);
        Assert.Equal(driver.idleColor, driver.crosshair!.color);
        Transform bone = seed.skinnedMesh!.Bones[5]!;
        // The bone is projected where it is now, after the 60 frames of settling, so the pointer
        // lands on its current place.
        Vector3 screen = driver.viewCamera!.WorldToScreenPoint(bone.Position);
        _w.Input.MovePointer(screen.X, screen.Y);
        _w.Frames(1);
        Assert.Equal(driver.overColor, driver.crosshair.color);

        RigidBody body = bone.SceneObject.GetComponent<RigidBody>()!;
        // The view ray gives the expected direction of the push. Its Y part is dropped in the
        // check, so vertical motion such as gravity does not count.
        Vector3 view = driver.viewCamera.ScreenPointToRay(new Vector2(screen.X, screen.Y)).Direction;
        // Taken just before the click, because the chain may still be moving and only the change
        // in velocity shows the push.
        Vector3 before = body.Velocity;
        _w.Input.Click(screen.X, screen.Y);
        _w.Frames(2);
        Assert.True(Vector3.Dot(body.Velocity - before, view with { Y = 0f }) > 0.3f, $"{body.Velocity - before}");
        Assert.Contains(_w.World.FindAll<ParticleSystem>(), p => p.Name.StartsWith("Push Ripple") && p.SceneObject.ActiveInHierarchy
            && Vector3.Distance(p.Transform.Position, bone.Position) < 0.6f);
    }

    [Fact]
    public void The_tunnel_burst_starts_at_the_muzzle_and_the_gun_draws_back_at_a_wall()
    {
        _w.Play("SculptingDungeon", SculptingDungeonScene.Build);
        FPControl2 fp = _w.World.FindFirst<FPControl2>()!;
        Transform eye = fp.myCamera!.Transform;
        GunClearance mount = _w.World.FindAll<GunClearance>().First();
        // The gun rests at its mount's origin, so a negative local Z at the end of the test means
        // that it was drawn back.
        Assert.Equal(Vector3.Zero, mount.Transform.LocalPosition);
        Tap(Key.LeftShift);
        Tap(Key.Space);
        // Single requires exactly one active beam, so one shot may not start two bursts.
        ParticleSystem beam = _w.World.FindAll<ParticleSystem>().Single(p => p.Name.StartsWith("Tunnel Beam") && p.SceneObject.ActiveInHierarchy);
        Assert.InRange(Vector3.Distance(beam.Transform.Position, eye.Position), 0.3f, 1.2f);
        // The distance alone would allow a burst behind the player; the dot product requires it to
        // start in front of the eye.
        Assert.True(Vector3.Dot(beam.Transform.Position - eye.Position, eye.Forward) > 0.2f);

        // Walk up to the hall's wall: the gun is drawn back toward the eye.
        _w.Input.HoldKey(Key.W, 200);
        _w.Frames(200);
        Assert.True(mount.Transform.LocalPosition.Z < -0.2f, $"{mount.Transform.LocalPosition}");
    }

    [Fact]
    public void A_shot_at_the_dungeon_floor_adds_a_lump_there()
    {
        Play("Dungeon", DungeonScene.Build);
        StaticMetaballSeed seed = _w.World.FindFirst<StaticMetaballSeed>()!;
        _w.Frames(10);
        // A large downward move takes the pitch as far down as it goes, so the centre ray meets
        // the floor near the player.
        _w.Input.MovePointerRelative(0f, -2000f);
        _w.Frames(3);
        int nodes = seed.sourceRoot!.SceneObject.GetComponentsInChildren<MetaballNode>().Length;
        Tap(Key.Space);
        MetaballNode lump = seed.sourceRoot.SceneObject.GetComponentsInChildren<MetaballNode>().Single(n => n.Name == "MetaballNode");
        Assert.Equal(nodes + 1, seed.sourceRoot.SceneObject.GetComponentsInChildren<MetaballNode>().Length);
        // The floor lies at about height 0, so a lump centred on the hit point has almost no Y.
        Assert.True(MathF.Abs(lump.Transform.Position.Y) < 0.05f, $"{lump.Transform.Position}");
    }

    [Fact]
    public void A_seed_whose_grid_is_too_large_shows_the_error_label_and_the_scene_goes_on()
    {
        // Assigned inside the load callback and read after it, which is why it is a captured
        // local.
        StaticMetaballSeed? built = null;
        _w.Load(_ =>
        {
            SceneObject o = SceneObject.Create("Seed");
            built = o.AddComponent<StaticMetaballSeed>();
            built.meshFilter = o.AddComponent<MeshFilter>();
            o.AddComponent<MeshRenderer>();
            built.boneRoot = SceneObject.Create("Cells", o.Transform).Transform;
            built.sourceRoot = SceneObject.Create("Nodes", o.Transform).AddComponent<MetaballRootNode>();
            SceneObject.Create("Ball", built.sourceRoot.Transform).AddComponent<MetaballNode>().baseRadius = 3f;
            built.CreateMesh();
        });
        _w.Frames(1);
        StaticMetaballSeed seed = built!;
        // The first build, at the default cell size, must succeed; only then does the later error
        // come from the grid size alone.
        Assert.Null(seed._errorMsg);
        // Such small cells on a ball of radius 3 need hundreds of samples along each axis, which
        // is past the limit.
        seed.gridSize = 0.01f;
        seed.CreateMesh();
        _w.Frames(1);
        Assert.StartsWith("Too many grid cells for building mesh (", seed._errorMsg);
        Assert.Contains(RenderScene.Of(_w.World).Labels.Current, l => l.Text == "MetaballError : " + seed._errorMsg);
        Assert.Contains("MetaballError : " + seed._errorMsg, _w.Capture.Errors);
        _w.Frames(5);
        // After a refused rebuild and five more frames the seed still has a mesh.
        Assert.NotNull(seed.Mesh);
    }
}

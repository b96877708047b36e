using Engine;

namespace MetaballTests;

/// <summary>Lumps fired at the player's own feet or at the wall they lean on never leave them in rock or under the floor.</summary>
[Collection("SculptWorld")]
public sealed class BurialTests : IDisposable
{
    private readonly SculptWorld _w = new();

    public void Dispose() => _w.Dispose();

    public static TheoryData<string, bool> Cases => new()
    {
        { "Dungeon", true },
        { "Dungeon", false },
        { "SculptingDungeon", true },
        { "SculptingDungeon", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Fifty_lumps_never_bury_the_player(string scene, bool atFeet)
    {
        bool dungeon = scene == "Dungeon";
        _w.Play(scene, dungeon ? DungeonScene.Build : SculptingDungeonScene.Build);
        FPControl fp = _w.World.FindFirst<FPControl>()!;
        CharacterController cc = fp.cc!;
        ImplicitSurfaceMeshCreaterBase model = dungeon ? _w.World.FindFirst<StaticMetaballSeed>()! : _w.World.FindFirst<IncrementalModeling>()!;
        float floor = dungeon ? 0f : SculptingDungeonScene.VolumeCentre.Y - SculptingDungeonScene.VolumeSize.Y / 2f;
        // The first frames after the pointer is captured ignore its motion.
        _w.Frames(10);
        if (atFeet)
        {
            _w.Input.MovePointerRelative(0f, -2000f);
            _w.Frames(10);
        }
        else
        {
            // Walk up to the wall ahead; in the dungeon turn a little first, off the alcove straight ahead.
            _w.Input.MovePointerRelative(dungeon ? 60f : 0f, 0f);
            _w.Frames(5);
            _w.Input.HoldKey(Key.W, 150);
            _w.Frames(150);
        }
        int before = Lumps(model);
        for (int shot = 0; shot < 50; shot++)
        {
            _w.Input.TapKey(Key.Space);
            for (int f = 0; f < 6; f++)
            {
                _w.Frames(1);
                Vector3 c = cc.Transform.Position;
                Assert.False(InRock(model, c, cc), $"shot {shot}: player inside rock at {c}, guard sees {_w.World.FindFirst<PlayerGuard>()!.IsBuried(c)} frame {f}");
                Assert.True(c.Y - cc.Height / 2f > floor - 0.05f, $"shot {shot}: player below the floor at {c}");
            }
        }
        // The shots landed, and some of them would have buried the player.
        Assert.True(Lumps(model) - before >= 10, $"{Lumps(model) - before} lumps landed");
        Assert.True(_w.World.FindFirst<PlayerGuard>()!.Rescues > 0);
        Assert.DoesNotContain(_w.Capture.Errors, e => e.StartsWith(MetaballSeedBase.ErrorPrefix));
    }

    [Fact]
    public void Lumps_piled_where_the_dungeon_player_looks_never_push_them_behind_the_wall()
    {
        // Straight ahead at the start, each lump lands on the one before and the pile comes at the
        // player; pushed back lump by lump, they used to end up on the floor behind the wall.
        _w.Play("Dungeon", DungeonScene.Build);
        CharacterController cc = _w.World.FindFirst<FPControl>()!.cc!;
        for (int shot = 0; shot < 40; shot++)
        {
            _w.Input.TapKey(Key.Space);
            _w.Frames(10);
            Assert.True(InHall(cc.Transform.Position), $"shot {shot}: player pushed out of the hall to {cc.Transform.Position}");
        }
        Assert.True(_w.World.FindFirst<PlayerGuard>()!.Rescues > 0);
    }

    [Theory]
    [InlineData(0f, 150)]
    [InlineData(900f, 60)]
    public void A_pile_of_lumps_at_the_feet_by_the_wall_never_lifts_the_player_onto_the_rim(float turn, int walk)
    {
        _w.Play("Dungeon", DungeonScene.Build);
        CharacterController cc = _w.World.FindFirst<FPControl>()!.cc!;
        _w.Frames(10);
        _w.Input.MovePointerRelative(turn, 0f);
        _w.Frames(5);
        _w.Input.HoldKey(Key.W, walk);
        _w.Frames(walk);
        _w.Input.MovePointerRelative(0f, -2000f);
        _w.Frames(10);
        for (int shot = 0; shot < 60; shot++)
        {
            _w.Input.TapKey(Key.Space);
            _w.Frames(8);
            AssertOffTheRim(cc, $"shot {shot}");
        }
        // Then on up the pile toward the wall, looking ahead.
        _w.Input.MovePointerRelative(0f, 2000f);
        _w.Frames(5);
        _w.Input.HoldKey(Key.W, 200);
        for (int f = 0; f < 200; f++)
        {
            _w.Frames(1);
            AssertOffTheRim(cc, $"walk frame {f}");
        }
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0f, 120)]
    [InlineData(700f, 60)]
    public void However_high_the_lumps_pile_the_player_never_sees_out_of_the_dungeon(float turn, int walk)
    {
        _w.Play("Dungeon", DungeonScene.Build);
        FPControl fp = _w.World.FindFirst<FPControl>()!;
        _w.Frames(10);
        _w.Input.MovePointerRelative(turn, 0f);
        _w.Frames(5);
        if (walk > 0)
        {
            _w.Input.HoldKey(Key.W, walk);
            _w.Frames(walk);
        }
        // A lump every ten frames where the view points, down at the feet and ahead by turns,
        // walking onto the pile now and then.
        for (int shot = 0; shot < 150; shot++)
        {
            if (shot % 30 == 0)
            {
                _w.Input.MovePointerRelative(0f, shot % 60 == 0 ? -300f : 300f);
                _w.Input.HoldKey(Key.W, 20);
            }
            _w.Input.TapKey(Key.Space);
            _w.Frames(10);
            if (shot % 10 == 9)
            {
                AssertClosedView(fp.myCamera!.Transform.Position, $"shot {shot}");
            }
        }
    }

    /// <summary>Every way the eye can look ends on rock of the cave, not in the void around it.</summary>
    private static void AssertClosedView(Vector3 eye, string when)
    {
        const int count = 200;
        var open = new List<Vector3>();
        for (int i = 0; i < count; i++)
        {
            // Directions spread evenly over the sphere.
            float y = 1f - 2f * (i + 0.5f) / count, r = MathF.Sqrt(1f - y * y), a = i * 2.3999632f;
            var d = new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
            if (!Physics.Raycast(eye, d, 60f))
            {
                open.Add(d);
            }
        }
        Assert.True(open.Count == 0, $"{when}: from {eye}, {open.Count} of {count} looks reach the void, e.g. {string.Join(", ", open.Take(3))}");
    }

    /// <summary>Inside the hall, and well inside it once the feet are up at the leaning rim.</summary>
    private static void AssertOffTheRim(CharacterController cc, string when)
    {
        Vector3 c = cc.Transform.Position;
        float e = MathF.Pow(c.X / DungeonScene.RingX, 2) + MathF.Pow(c.Z / DungeonScene.RingZ, 2);
        float feet = c.Y - cc.Height / 2f;
        Assert.True(e <= 1f && (feet < 3.5f || e <= 0.75f), $"{when}: player at {c} (ellipse {e:0.00}), up on the wall");
    }

    private static bool InHall(Vector3 c) =>
        MathF.Pow(c.X / DungeonScene.RingX, 2) + MathF.Pow(c.Z / DungeonScene.RingZ, 2) <= 1f;

    private static int Lumps(ImplicitSurfaceMeshCreaterBase model) => model is IncrementalModeling im
        ? im._brushHistory.Count
        : ((StaticMetaballSeed)model).sourceRoot!.SceneObject.GetComponentsInChildren<MetaballNode>().Length;

    /// <summary>The capsule's axis and a ring inside its surface, sampled in the model's field.</summary>
    private static bool InRock(ImplicitSurfaceMeshCreaterBase model, Vector3 centre, CharacterController cc)
    {
        var field = new ModelField(model);
        float half = cc.Height / 2f - cc.Radius, r = cc.Radius * 0.7f;
        for (float y = -half - r; y <= half + r + 1e-4f; y += 0.2f)
        {
            float ring = MathF.Abs(y) > half ? MathF.Sqrt(MathF.Max(0f, r * r - (MathF.Abs(y) - half) * (MathF.Abs(y) - half))) : r;
            if (field.IsSolid(centre + new Vector3(0, y, 0)))
            {
                return true;
            }
            for (int a = 0; a < 6; a++)
            {
                float t = a * MathF.PI / 3f;
                if (field.IsSolid(centre + new Vector3(MathF.Cos(t) * ring, y, MathF.Sin(t) * ring)))
                {
                    return true;
                }
            }
        }
        return false;
    }
}

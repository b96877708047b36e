using Engine;

namespace MetaballTests;

/// <summary>What a shot leaves for the next drawn frame, and lumps piled on one spot.</summary>
[Collection("SculptWorld")]
public sealed class ShotTests : IDisposable
{
    private readonly SculptWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_mesh_drawn_after_a_shot_already_has_its_colours(bool tunnel)
    {
        _w.Play("SculptingDungeon", SculptingDungeonScene.Build);
        if (tunnel)
        {
            _w.Input.TapKey(Key.LeftShift);
            _w.Frames(2);
        }
        ChunkedModeling cave = _w.World.FindFirst<ChunkedModeling>()!;
        int strokes = cave._brushHistory.Count;
        Mesh[] before = [.. cave.ChunkMeshes];
        _w.Input.TapKey(Key.Space);
        _w.Frames(1);
        Assert.Equal(strokes + 1, cave._brushHistory.Count);
        // The shot's frame keeps the old blocks while the new ones are meshed; the next shows them.
        Assert.Equal(before, cave.ChunkMeshes);
        _w.Frames(1);
        Assert.False(cave.IsRemeshing);
        Assert.NotEqual(before, cave.ChunkMeshes);
        Assert.All(SculptWorld.Blocks(cave), b => Assert.Equal(b.Shown.Vertices.Length, b.Shown.Colors?.Length ?? 0));
        Assert.All(SculptWorld.Blocks(cave), b => Assert.Same(b.Shown, b.Collides));
    }

    [Fact]
    public void Lumps_piled_on_one_spot_in_the_dungeon_stop_with_a_message_in_words()
    {
        _w.Play("Dungeon", DungeonScene.Build);
        _w.Frames(8);
        StaticMetaballSeed seed = _w.World.FindFirst<StaticMetaballSeed>()!;
        Notice notice = _w.World.FindFirst<Notice>()!;
        // Aim at the floor a little ahead: each lump lands on the one before.
        _w.Input.MovePointerRelative(0f, -150f);
        _w.Frames(3);
        var seen = new HashSet<string>();
        // Kept in the hall (off the rim), the player is pushed round the pile as it grows: it takes
        // some sixty lumps to reach the top of the cave.
        for (int shot = 0; shot < 80; shot++)
        {
            _w.Input.TapKey(Key.Space);
            _w.Frames(3);
            Assert.Null(seed._errorMsg);
            if (notice.Text.Length > 0)
            {
                seen.Add(notice.Text);
            }
        }
        Assert.NotEmpty(seen);
        Assert.All(seen, t => Assert.Contains(t, new[] { DungeonControl.NoRoomText, DungeonControl.BuriesText }));
        Assert.DoesNotContain(_w.Capture.Errors, e => e.StartsWith(MetaballSeedBase.ErrorPrefix));
        // Still answering: a lump elsewhere lands (looking level, and round until a wall is clear of the pile).
        int nodes = seed.sourceRoot!.SceneObject.GetComponentsInChildren<MetaballNode>().Length;
        _w.Input.MovePointerRelative(0f, 150f);
        _w.Frames(3);
        for (int turn = 0; turn < 12 && seed.sourceRoot.SceneObject.GetComponentsInChildren<MetaballNode>().Length == nodes; turn++)
        {
            _w.Input.MovePointerRelative(150f, 0f);
            _w.Frames(3);
            _w.Input.TapKey(Key.Space);
            _w.Frames(2);
        }
        Assert.Equal(nodes + 1, seed.sourceRoot.SceneObject.GetComponentsInChildren<MetaballNode>().Length);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_burst_for_rock_right_at_the_face_starts_far_enough_off_not_to_fill_the_view(bool tunnel)
    {
        _w.Play("SculptingDungeon", SculptingDungeonScene.Build);
        FPControl2 fp = _w.World.FindFirst<FPControl2>()!;
        _w.Frames(5);
        // Up to the wall ahead, face against it.
        _w.Input.HoldKey(Key.W, 240);
        _w.Frames(240);
        if (tunnel)
        {
            _w.Input.TapKey(Key.LeftShift);
            _w.Frames(20);
        }
        Vector3 eye = fp.myCamera!.Transform.Position;
        Ray centre = fp.myCamera.ScreenPointToRay(new Vector2(_w.Input.ScreenWidth / 2f, _w.Input.ScreenHeight / 2f));
        Assert.True(Physics.Raycast(centre, out RaycastHit hit) && hit.Distance < 1.5f, $"the wall is {hit.Distance} away");
        string name = tunnel ? "Tunnel Sparks" : "Lump Dust";
        ParticleSystem[] before = [.. _w.World.FindAll<ParticleSystem>()];

        _w.Input.TapKey(Key.Space);
        _w.Frames(1);
        ParticleSystem burst = Assert.Single(_w.World.FindAll<ParticleSystem>(), p => p.Name.StartsWith(name) && p.SceneObject.ActiveInHierarchy && !before.Contains(p));
        float distance = Vector3.Distance(eye, burst.Transform.Position);
        Assert.True(distance >= EffectSpawner.BurstMinDistance - 0.05f, $"the burst starts {distance} from the eye");
        // Along the line of sight: it is still where the shot went.
        Assert.True(Vector3.Distance(burst.Transform.Position, eye + Vector3.Normalize(hit.Point - eye) * distance) < 0.1f, $"the burst at {burst.Transform.Position}, the shot from {eye} to {hit.Point}");
    }
}

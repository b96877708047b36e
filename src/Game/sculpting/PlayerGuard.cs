using System.Numerics;
using Engine;

/// <summary>
/// Keeps the first-person capsule out of the rock of a sculpted model. A stroke that grows rock
/// over the player pushes them out to the nearest open place, preferring the side away from the
/// stroke; a player who still ends up in rock or below the floor is put back at the last place
/// where they stood in the open. The test reads the model's field, not its mesh, so it holds
/// before the collider has caught up with a remesh.
/// </summary>
public sealed class PlayerGuard : Behaviour
{
    public CharacterController? cc;
    public ImplicitSurfaceMeshCreaterBase? model;

    /// <summary>The lowest the capsule's bottom may go (the floor).</summary>
    public float floorY;

    /// <summary>How far from the player an open place is looked for.</summary>
    public float searchRadius = 6f;

    /// <summary>
    /// Half-axes (x, z) of the level ellipse round the model's origin that open places must lie in;
    /// zero: anywhere. A cave ringed by walls keeps the player in its hall: the narrow floor
    /// behind a wall is open too, but nothing leads back from there.
    /// </summary>
    public Vector2 hallRadii;

    /// <summary>
    /// Above this height (the feet, over the model's origin) the hall narrows to <see cref="rimScale"/>
    /// of <see cref="hallRadii"/>: a wall's rim that leans in over the floor is not part of the hall.
    /// </summary>
    public float rimHeight = float.PositiveInfinity;
    public float rimScale = 1f;

    /// <summary>Whether the cave has rock over every place in it, so a place with none overhead is outside.</summary>
    public bool roofed;

    private const float SearchStep = 0.25f;

    // Samples are taken this far inside the capsule: a player resting on the floor is not in it.
    private const float Inset = 0.1f;

    // A new place is tested with a capsule this much wider than the buried test's, for a margin.
    private const float Clearance = 0.05f;

    private const int RetryFrames = 30;

    [NonSerialized] private int _waitFrames;
    [NonSerialized] private Vector3 _lastSafe;
    [NonSerialized] private bool _hasSafe;

    private const float SliceStep = 0.1f;

    private static readonly Vector3[] Around = MakeAround();

    private static readonly Vector2[] Ring = [.. Enumerable.Range(0, 12).Select(i => new Vector2(MathF.Cos(i * MathF.PI / 6f), MathF.Sin(i * MathF.PI / 6f)))];

    /// <summary>How many times the player has been moved out of rock (for the scene's notice and tests).</summary>
    public int Rescues { get; private set; }

    protected override void OnFirstRun()
    {
        if (cc != null && !IsBuried(cc.Transform.Position))
        {
            _lastSafe = cc.Transform.Position;
            _hasSafe = true;
        }
    }

    protected override void OnFrame()
    {
        if (cc == null || model == null)
        {
            return;
        }
        Vector3 at = cc.Transform.Position;
        if (_waitFrames > 0)
        {
            _waitFrames--;
        }
        else if (BelowFloor(at) || IsBuried(at))
        {
            // A search that found nowhere to go is costly: it is tried again only now and then.
            _waitFrames = Rescue(at) ? 0 : RetryFrames;
        }
        else if (!InHall(at))
        {
            // Climbed out over a pile of lumps onto the wall's rim: nothing leads back from there.
            if (TryLastSafe(out Vector3 open)) MoveTo(open);
        }
        else if (cc.IsGrounded)
        {
            _lastSafe = at;
            _hasSafe = true;
        }
    }

    /// <summary>
    /// Called after a stroke: moves the player out when it put rock where they stand. Returns
    /// false when there is no open place to go to; the caller then takes the stroke back.
    /// </summary>
    public bool KeepClear(Vector3 strokeAt)
    {
        if (cc == null || model == null)
        {
            return true;
        }
        Vector3 at = cc.Transform.Position;
        if (!IsBuried(at))
        {
            return true;
        }
        Vector3 away = at - strokeAt;
        away.Y = 0f;
        // The search away from the stroke tries every place the plain one would; only the last
        // safe place is left to try when it finds none.
        if (!TryFindOpen(at, away, out Vector3 open) && !TryLastSafe(out open))
        {
            return false;
        }
        MoveTo(open);
        return true;
    }

    /// <summary>
    /// Sets the capsule straight down on the ground below it, if there is ground within
    /// <see cref="searchRadius"/>: after the cave is swapped under the player, who would otherwise
    /// sink to it at the walking fall speed.
    /// </summary>
    public void SetOnGround()
    {
        if (cc == null)
        {
            return;
        }
        Vector3 at = cc.Transform.Position;
        float toFeet = cc.Height * 0.5f - cc.Center.Y;
        if (Physics.Raycast(at + cc.Center, -Vector3.UnitY, out RaycastHit hit, searchRadius + cc.Height))
        {
            cc.Transform.Position = new Vector3(at.X, hit.Point.Y + toFeet + cc.SkinWidth, at.Z);
            if (!IsBuried(cc.Transform.Position))
            {
                _lastSafe = cc.Transform.Position;
                _hasSafe = true;
                return;
            }
            cc.Transform.Position = at;
        }
    }

    /// <summary>Whether any part of the capsule centred at <paramref name="centre"/> lies in rock.</summary>
    public bool IsBuried(Vector3 centre) => model != null && cc != null && InRock(new ModelField(model, centre, cc.Height), centre, cc.Radius - Inset);

    private bool BelowFloor(Vector3 centre) => cc != null && centre.Y + cc.Center.Y - cc.Height * 0.5f < floorY - 0.3f;

    private bool Rescue(Vector3 at)
    {
        if (!TryFindOpen(at, Vector3.Zero, out Vector3 open) && !TryLastSafe(out open))
        {
            return false;
        }
        MoveTo(open);
        return true;
    }

    /// <summary>The last place the player stood in the open, or the nearest open place to it.</summary>
    private bool TryLastSafe(out Vector3 open)
    {
        if (!_hasSafe)
        {
            open = default;
            return false;
        }
        if (!IsBuried(_lastSafe))
        {
            open = _lastSafe;
            return true;
        }
        return TryFindOpen(_lastSafe, Vector3.Zero, out open);
    }

    private void MoveTo(Vector3 centre)
    {
        cc!.Transform.Position = centre;
        Rescues++;
    }

    /// <summary>
    /// The nearest place, in steps outward, where the capsule is clear of rock, above the floor and
    /// over something to stand on. At each distance the side away from the stroke is tried first,
    /// then straight up, then around.
    /// </summary>
    private bool TryFindOpen(Vector3 from, Vector3 away, out Vector3 open)
    {
        var field = new ModelField(model!, from, searchRadius + cc!.Height);
        float r = cc!.Radius - Inset + Clearance;
        bool hasAway = away.LengthSquared() > 1e-6f;
        Vector3 awayDir = hasAway ? Vector3.Normalize(away) : Vector3.Zero;
        for (float d = SearchStep; d <= searchRadius + 1e-4f; d += SearchStep)
        {
            if (hasAway && Open(field, from + awayDir * d, r))
            {
                open = from + awayDir * d;
                return true;
            }
            foreach (Vector3 dir in Around)
            {
                Vector3 p = from + dir * d;
                if (Open(field, p, r))
                {
                    open = p;
                    return true;
                }
            }
        }
        open = from;
        return false;
    }

    /// <summary>
    /// Clear of rock, in the hall, over something to stand on and, in a cave with a roof, under
    /// it: the top of the roof is open too, but outside the cave.
    /// </summary>
    private bool Open(in ModelField field, Vector3 centre, float radius) =>
        InHall(centre) && !BelowFloor(centre) && !InRock(field, centre, radius) && Physics.Raycast(centre, -Vector3.UnitY, 50f)
        && (!roofed || Physics.Raycast(centre, Vector3.UnitY, 50f));

    private bool InHall(Vector3 centre)
    {
        if (hallRadii.X <= 0f || hallRadii.Y <= 0f)
        {
            return true;
        }
        Vector3 d = centre - model!.Transform.Position;
        float feet = d.Y + cc!.Center.Y - cc.Height * 0.5f;
        float scale = feet > rimHeight ? rimScale : 1f;
        float x = d.X / (hallRadii.X * scale), z = d.Z / (hallRadii.Y * scale);
        return x * x + z * z <= 1f;
    }

    /// <summary>
    /// Samples a capsule of the given radius in slices a tenth of a unit apart: each slice's
    /// centre and two rings of twelve points (at the slice's radius and half of it).
    /// </summary>
    private bool InRock(in ModelField field, Vector3 centre, float radius)
    {
        float half = MathF.Max(cc!.Height * 0.5f - cc.Radius, 0f);
        Vector3 c = centre + cc.Center;
        float reach = half + radius;
        int slices = (int)MathF.Ceiling(2f * reach / SliceStep);
        for (int k = 0; k <= slices; k++)
        {
            float y = -reach + 2f * reach * k / slices;
            float cap = MathF.Abs(y) - half;
            float ring = cap > 0f ? MathF.Sqrt(MathF.Max(0f, radius * radius - cap * cap)) : radius;
            Vector3 axis = c + new Vector3(0f, y, 0f);
            if (field.IsSolid(axis))
            {
                return true;
            }
            foreach (Vector2 d in Ring)
            {
                if (field.IsSolid(axis + new Vector3(d.X * ring, 0f, d.Y * ring))
                    || field.IsSolid(axis + new Vector3(d.X * ring * 0.5f, 0f, d.Y * ring * 0.5f)))
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>Up first, then sixteen headings on the level, then eight leaning up.</summary>
    private static Vector3[] MakeAround()
    {
        var list = new List<Vector3> { Vector3.UnitY };
        for (int i = 0; i < 16; i++)
        {
            float t = i * MathF.PI / 8f;
            list.Add(new Vector3(MathF.Cos(t), 0f, MathF.Sin(t)));
        }
        for (int i = 0; i < 8; i++)
        {
            float t = i * MathF.PI / 4f;
            list.Add(Vector3.Normalize(new Vector3(MathF.Cos(t), 1f, MathF.Sin(t))));
        }
        return [.. list];
    }
}

using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// A brush: paints its colour (with alpha) over everything within <see cref="Radius"/> world units
/// of a hit, or erases there. The screen hit painter paints with the one sphere that is running
/// (enabled on an active object); scenes keep exactly one running at a time.
/// </summary>
public sealed class PaintSphere : Behaviour
{
    public Color Color { get; set; } = Color.Black;

    /// <summary>World units; 0 paints nothing.</summary>
    public float Radius { get; set; } = 0.05f;

    public PaintBlend Blend { get; set; } = PaintBlend.Normal;

    /// <summary>Part of the radius painted at full strength (0..1); the rest fades out.</summary>
    public float Hardness { get; set; } = 0.8f;

    /// <summary>The running sphere of <paramref name="world"/> enabled first, or none.</summary>
    public static PaintSphere? Active(World world) => Running.Of(world).First;

    protected internal override void OnEnabled() => Running.Of(World).Add(this);

    protected internal override void OnDisabled() => Running.Of(World).Remove(this);

    protected internal override void OnDestroyed() => Running.Of(World).Remove(this);

    private sealed class Running
    {
        private static readonly ConditionalWeakTable<World, Running> Worlds = [];
        private readonly List<PaintSphere> _spheres = [];

        public static Running Of(World world) => Worlds.GetValue(world, _ => new Running());

        public PaintSphere? First => _spheres.Count > 0 ? _spheres[0] : null;

        public void Add(PaintSphere s)
        {
            if (!_spheres.Contains(s)) _spheres.Add(s);
        }

        public void Remove(PaintSphere s) => _spheres.Remove(s);
    }
}

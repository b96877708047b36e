using System.Numerics;
using Engine;

/// <summary>
/// The authored stroke history of the sculpting dungeon. The model is the cave's air, turned
/// inside out (<c>bReverse</c>) so its faces look into the rooms: rock is everything outside it,
/// so no outer shell is meshed and the lattice border is solid rock. Halls, corridors and a
/// chamber are added; pillars and lumps are carved back out of the air. Surfaces of a soft
/// stroke lie inside its extent by threshold × fade (adding) or (1 − threshold) × fade
/// (carving); the sizes below are the surfaces wanted, widened by that.
/// </summary>
public static class CaveStrokes
{
    private const float Threshold = 0.15f;

    public static void Author(IncrementalModeling cave)
    {
        List<IncrementalModeling.Brush> h = cave._brushHistory;
        h.Clear();
        // Main hall: floor at 0, ceiling at 3.2, then a dome over its middle.
        h.Add(Box(new Vector3(0, 1.6f, 0), new Vector3(4.5f, 1.6f, 4.5f), 1f, 0.6f));
        h.Add(Sphere(new Vector3(0, 2.8f, 0.5f), 2.8f, 1f, 1f));
        // East corridor into a round chamber, a short west alcove.
        h.Add(Box(new Vector3(7f, 1.25f, -0.5f), new Vector3(2.8f, 1.25f, 1.1f), 1f, 0.4f));
        h.Add(Box(new Vector3(8.2f, 1.25f, 2.3f), new Vector3(1.0f, 1.25f, 2.2f), 1f, 0.4f));
        h.Add(Sphere(new Vector3(7.6f, 1.7f, 5.9f), 2.3f, 1f, 0.8f));
        h.Add(Box(new Vector3(-6f, 1.3f, -2.5f), new Vector3(1.8f, 1.3f, 1.4f), 1f, 0.5f));
        // Pillars and lumps: rock put back by carving the air.
        float[] ys = [0.3f, 1.2f, 2.1f, 2.9f];
        float[] rs = [0.9f, 0.65f, 0.6f, 0.85f];
        for (int i = 0; i < ys.Length; i++)
        {
            h.Add(Sphere(new Vector3(-2.4f, ys[i], 2.6f), rs[i], -1f, 0.4f));
            h.Add(Sphere(new Vector3(2.9f, ys[i] * 0.8f, -2.3f), rs[i] * 0.9f, -1f, 0.4f));
        }
        h.Add(Sphere(new Vector3(4.4f, 0.6f, 3.8f), 1.2f, -1f, 0.5f));
        h.Add(Sphere(new Vector3(-3.9f, 2.9f, -4.1f), 1.3f, -1f, 0.5f));
        h.Add(Sphere(new Vector3(8.9f, 2.4f, 7.2f), 1.1f, -1f, 0.5f));
    }

    /// <summary>
    /// The narrowest soft edge: about three lattice cells. A narrower ramp bends the field between
    /// samples, and the gradient normals then show the cells as blotches in the shading.
    /// </summary>
    public const float MinFade = 0.8f;

    private static float Widen(float fade, float powerScale) => fade * (powerScale > 0f ? Threshold : 1f - Threshold);

    // Strokes below are authored at their own soft edge; the cave widens each to MinFade with the
    // surface kept where it was.
    private static IncrementalModeling.Brush Soft(IncrementalModeling.Brush b, float authored)
    {
        float fade = MathF.Max(authored, MinFade), grow = Widen(fade, b.powerScale) - Widen(authored, b.powerScale);
        b.fadeRadius = fade;
        b.sphereRadius += b.shape == IncrementalModeling.Brush.Shape.sphere ? grow : 0f;
        b.boxExtents += b.shape == IncrementalModeling.Brush.Shape.box ? new Vector3(grow) : Vector3.Zero;
        return b;
    }

    /// <summary>A box stroke whose surface has the half sizes given, in the model's frame.</summary>
    public static IncrementalModeling.Brush Box(Vector3 centre, Vector3 halfSize, float powerScale, float fade) => Soft(new()
    {
        shape = IncrementalModeling.Brush.Shape.box,
        sphereRadius = 1f,
        boxExtents = halfSize + new Vector3(Widen(fade, powerScale)),
        invTransform = Matrix4x4.CreateTranslation(-centre),
        fadeRadius = fade,
        powerScale = powerScale,
    }, fade);

    /// <summary>A sphere stroke whose surface has the radius given.</summary>
    public static IncrementalModeling.Brush Sphere(Vector3 centre, float radius, float powerScale, float fade) => Soft(new()
    {
        shape = IncrementalModeling.Brush.Shape.sphere,
        sphereRadius = radius + Widen(fade, powerScale),
        boxExtents = Vector3.One,
        invTransform = Matrix4x4.CreateTranslation(-centre),
        fadeRadius = fade,
        powerScale = powerScale,
    }, fade);
}

/// <summary>
/// Paints the sculpted mesh's vertex colours after each remesh: darker damp floors, warmer walls,
/// paler ceilings, with a little banding so the rock reads as layered.
/// </summary>
public sealed class CaveTint : Behaviour
{
    public Color floor = new(0.32f, 0.28f, 0.25f);
    public Color wall = new(0.62f, 0.5f, 0.38f);
    public Color ceiling = new(0.55f, 0.56f, 0.6f);

    protected override void OnCreated()
    {
        if (GetComponent<ImplicitSurface>() is { } surface)
        {
            surface.meshBuilt += Paint;
        }
        if (GetComponent<MeshFilter>()?.SharedMesh is { } mesh)
        {
            Paint(mesh);
        }
    }

    protected override void OnDestroyed()
    {
        if (GetComponent<ImplicitSurface>() is { } surface)
        {
            surface.meshBuilt -= Paint;
        }
    }

    /// <summary>Fills the colours of a new mesh; called by the surface before the mesh is shown.</summary>
    public void Paint(Mesh mesh)
    {
        Vector3[] v = mesh.Vertices;
        Vector3[]? n = mesh.Normals;
        var colors = new Color[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            float up = n != null && i < n.Length ? n[i].Y : 0f;
            float band = 0.9f + 0.1f * MathF.Sin(v[i].Y * 5.3f + MathF.Sin(v[i].X * 0.9f + v[i].Z * 0.7f) * 2f);
            Color baseColor = up > 0.55f ? Lerp(wall, floor, (up - 0.55f) / 0.45f) : up < -0.55f ? Lerp(wall, ceiling, (-up - 0.55f) / 0.45f) : wall;
            colors[i] = new Color(baseColor.r * band, baseColor.g * band, baseColor.b * band, 1f);
        }
        mesh.Colors = colors;
    }

    private static Color Lerp(Color a, Color b, float t) => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, 1f);
}

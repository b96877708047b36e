using System.Numerics;
using Engine;

/// <summary>
/// A load test for the renderer: 300 lit spheres of about 1,000 triangles each (merged into
/// batches per material and chunk, with levels of detail) and one flat-shaded terrain of 301,056 vertices, which only draws through
/// 32-bit triangles. The camera circles slowly so every frame really draws.
/// </summary>
public static class StressScene
{
    public const int Columns = 20, Rows = 15;
    public const int TerrainCells = 224;

    public static void Build(Scene scene)
    {
        Camera camera = SceneKit.MainCamera(new Vector3(0, 14, -26), new Vector3(0, 0, 0), new Color(0.12f, 0.13f, 0.18f), 50f);
        camera.SceneObject.AddComponent<KeepViewWidth>().fieldOfView = 50f;
        camera.SceneObject.AddComponent<Orbit>();
        SceneKit.Sun(new Vector3(-0.4f, -1f, 0.5f));

        Material[] palette =
        [
            SceneKit.Lit("Coral", new Color(0.95f, 0.45f, 0.35f)),
            SceneKit.Lit("Teal", new Color(0.2f, 0.75f, 0.7f)),
            SceneKit.Lit("Gold", new Color(0.95f, 0.78f, 0.25f)),
            SceneKit.Lit("Violet", new Color(0.6f, 0.45f, 0.95f)),
            SceneKit.Lit("Leaf", new Color(0.45f, 0.85f, 0.35f)),
        ];
        // 25 segments x 20 rings: about 1,000 triangles a sphere (coarser levels for the far ones).
        Mesh sphere = PrimitiveMeshes.SphereWithLods(0.45f, 25, 20);
        SceneObject field = SceneObject.Create("Spheres");
        for (int z = 0; z < Rows; z++)
        {
            for (int x = 0; x < Columns; x++)
            {
                var p = new Vector3((x - (Columns - 1) / 2f) * 1.2f, 1.2f, (z - (Rows - 1) / 2f) * 1.2f);
                SceneKit.Shape($"Sphere {x},{z}", sphere, palette[(x + z) % palette.Length], p, field.Transform);
            }
        }
        StaticBatch.Combine(field.Transform);

        SceneObject terrain = SceneKit.Shape("Terrain", Terrain(TerrainCells, 40f), SceneKit.Lit("Terrain", new Color(0.5f, 0.55f, 0.5f), 12), Vector3.Zero);
        terrain.Transform.Position = new Vector3(0, -0.2f, 0);
        SceneObject.Create("Hint").AddComponent<HintLine>().text =
            "Nothing to play here: a drawing load. F3 shows the frame time, draw calls and triangles   (F1: all controls)";
    }

    /// <summary>A rolling height field with its own three vertices per triangle (flat shading).</summary>
    public static Mesh Terrain(int cells, float size)
    {
        int triangles = cells * cells * 2;
        var v = new Vector3[triangles * 3];
        var n = new Vector3[v.Length];
        var t = new int[v.Length];
        float step = size / cells;
        Vector3 P(int i, int j)
        {
            float x = -size / 2 + i * step, z = -size / 2 + j * step;
            return new Vector3(x, 0.6f * MathF.Sin(x * 0.5f) * MathF.Cos(z * 0.4f), z);
        }
        int k = 0;
        for (int j = 0; j < cells; j++)
        {
            for (int i = 0; i < cells; i++)
            {
                Vector3 a = P(i, j), b = P(i, j + 1), c = P(i + 1, j + 1), d = P(i + 1, j);
                Add(a, b, c);
                Add(a, c, d);
            }
        }
        void Add(Vector3 a, Vector3 b, Vector3 c)
        {
            Vector3 normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            for (int q = 0; q < 3; q++)
            {
                v[k] = q == 0 ? a : q == 1 ? b : c;
                n[k] = normal;
                t[k] = k;
                k++;
            }
        }
        var mesh = new Mesh("Terrain") { Vertices = v, Normals = n, Triangles = t };
        mesh.RecalculateBounds();
        return mesh;
    }
}

/// <summary>Circles the camera about the origin at a fixed height, looking at the centre.</summary>
public sealed class Orbit : Behaviour
{
    public float degreesPerSecond = 6f;
    public float radius = 26f;
    public float height = 14f;

    protected override void OnFrame()
    {
        float a = Time.TimeSinceStart * degreesPerSecond * MathF.PI / 180f;
        Transform.Position = new Vector3(MathF.Sin(a) * radius, height, -MathF.Cos(a) * radius);
        Transform.LookAt(Vector3.Zero);
    }
}

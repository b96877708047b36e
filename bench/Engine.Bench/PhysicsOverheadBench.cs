/*
 * Builds one scene twice, in an engine world and in a bare Jitter2 world, and times a single step
 * of each. Setup feeds both from the same terrain arrays and box positions, then advances them
 * side by side so that the two benchmarks start from comparable piles. The worlds are kept between
 * invocations, so each timed step carries on from the state the last one left. A change to one
 * half of Setup needs its counterpart in the other, or the ratio no longer compares like with
 * like.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using MotionType = Jitter2.Dynamics.MotionType;
using MassInertiaUpdateMode = Jitter2.Dynamics.MassInertiaUpdateMode;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace EngineBench;

/// <summary>
/// One physics step of the same scene through the engine and through the physics library directly,
/// so the engine's share stays visible: 400 awake boxes in stacks on a static floor box and 100 on
/// a static 20,000-triangle mesh collider, after 120 steps of settling. The ratio of the two
/// benchmarks of one thread setting is the engine's overhead (its sync, forces, damping and
/// write-back, and its shape wrappers).
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PhysicsOverheadBench
{
    private const float Dt = 1f / 60f;
    private const int TerrainCells = 100;
    private const float TerrainCell = 0.3f;
    /// <summary>
    /// World position of the terrain. The vertices are local, so the transform or body carries this
    /// offset, while BoxPositions adds it itself.
    /// </summary>
    private static readonly Vector3 TerrainAt = new(0, 0, 40);

    private World _engine = null!;
    private JWorld _raw = null!;

    [Params(false, true)]
    public bool MultiThreaded { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // The mesh goes to the engine's collider and the arrays to Jitter2's TriangleMesh below,
        // so both worlds get the same triangles.
        Mesh terrain = Terrain(out Vector3[] vertices, out int[] triangles);

        _engine = new World(new WorldOptions { MultithreadedPhysics = MultiThreaded });
        // No sleeping and one substep, as in the raw world below; boxes at rest would otherwise
        // drop out of the measured work.
        _engine.Physics.AllowSleeping = false;
        _engine.Physics.Substeps = 1;
        SceneObject floor = SceneObject.Create("Floor");
        // One unit thick and centred at -0.5, so the top face lies at y = 0.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
        SceneObject ground = SceneObject.Create("Terrain");
        ground.Transform.Position = TerrainAt;
        ground.AddComponent<MeshCollider>().Mesh = terrain;
        foreach (Vector3 p in BoxPositions())
        {
            SceneObject box = SceneObject.Create("Box");
            box.Transform.Position = p;
            box.AddComponent<BoxCollider>();
            box.AddComponent<Engine.RigidBody>();
        }

        _raw = new JWorld { Gravity = new JVector(0, -9.81f, 0), AllowDeactivation = false, SubstepCount = 1 };
        Jitter2.Dynamics.RigidBody floorBody = Static(_raw, new Vector3(0, -0.5f, 0));
        // Preserve leaves the body's mass and inertia alone instead of deriving them from the
        // shape; a static body needs neither.
        floorBody.AddShape(new BoxShape(60, 1, 60), MassInertiaUpdateMode.Preserve);
        Jitter2.Dynamics.RigidBody terrainBody = Static(_raw, TerrainAt);
        TriangleMesh mesh = TriangleMesh.Create<Vector3>(vertices, triangles, true);
        var shapes = new List<RigidBodyShape>(mesh.Indices.Length);
        for (int i = 0; i < mesh.Indices.Length; i++)
        {
            // One shape per triangle, gathered first so that the body takes them in a single
            // AddShapes call.
            shapes.Add(new TriangleShape(mesh, i));
        }
        terrainBody.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        foreach (Vector3 p in BoxPositions())
        {
            Jitter2.Dynamics.RigidBody box = _raw.CreateRigidBody();
            box.AddShape(new BoxShape(1f));
            box.Position = new JVector(p.X, p.Y, p.Z);
        }

        for (int i = 0; i < 120; i++)
        {
            _engine.Physics.Step(Dt);
            // Jitter2 takes the thread setting with each step, the engine took it when its world
            // was built.
            _raw.Step(Dt, MultiThreaded);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine.Dispose();
        _raw.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void Jitter2Directly() => _raw.Step(Dt, MultiThreaded);

    [Benchmark]
    public void ThroughTheEngine() => _engine.Physics.Step(Dt);

    private static Jitter2.Dynamics.RigidBody Static(JWorld world, Vector3 at)
    {
        Jitter2.Dynamics.RigidBody body = world.CreateRigidBody();
        body.MotionType = MotionType.Static;
        body.Position = new JVector(at.X, at.Y, at.Z);
        return body;
    }

    /// <summary>400 boxes in 10 × 10 stacks of 4 on the floor, 100 just above the terrain's bumps.</summary>
    private static IEnumerable<Vector3> BoxPositions()
    {
        for (int i = 0; i < 400; i++)
        {
            // The integer division i / 100 picks the layer: i = 237 gives x = 7 · 2 - 9 = 5, y =
            // 0.5 + 2 = 2.5, z = 3 · 2 - 9 = -3.
            yield return new Vector3(i % 10 * 2f - 9, 0.5f + i / 100, i / 10 % 10 * 2f - 9);
        }
        for (int i = 0; i < 100; i++)
        {
            // A unit box centred at 1.6 has its underside at 1.1, clear of the highest bump at
            // 0.5.
            yield return TerrainAt + new Vector3(i % 10 * 2.5f - 11.25f, 1.6f, i / 10 * 2.5f - 11.25f);
        }
    }

    /// <summary>A gently waving height field of 100 × 100 cells (20,000 triangles), in the terrain's own frame.</summary>
    private static Mesh Terrain(out Vector3[] vertices, out int[] triangles)
    {
        const int n = TerrainCells;
        vertices = new Vector3[(n + 1) * (n + 1)];
        float half = n * TerrainCell / 2f;
        for (int z = 0; z <= n; z++)
        {
            for (int x = 0; x <= n; x++)
            {
                float px = x * TerrainCell - half, pz = z * TerrainCell - half;
                vertices[z * (n + 1) + x] = new Vector3(px, 0.5f * MathF.Sin(px * 0.4f) * MathF.Cos(pz * 0.3f), pz);
            }
        }
        triangles = new int[n * n * 6];
        int t = 0;
        for (int z = 0; z < n; z++)
        {
            for (int x = 0; x < n; x++)
            {
                // Corners of one cell: the first has a = 0, b = 1, c = 101, d = 102. The orders a,
                // c, b and b, c, d both wind so that the cross product of their edges points up.
                int a = z * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                triangles[t++] = a; triangles[t++] = c; triangles[t++] = b;
                triangles[t++] = b; triangles[t++] = c; triangles[t++] = d;
            }
        }
        return new Mesh("terrain") { Vertices = vertices, Triangles = triangles };
    }
}

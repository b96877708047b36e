/*
 * Times the physics side of the engine in two benchmark classes, each of which builds a World in
 * Setup and disposes it in Cleanup. BoxStackStepBench keeps stepping one set of stacked boxes, so
 * each measured step continues from the poses the last one left. MeshColliderBench casts the same
 * stored rays through the physics world and straight into the terrain's triangle tree, so the
 * difference between the two shows the cost around the tree. It also reassigns a second, smaller
 * mesh collider placed far from the rays.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace EngineBench;

/// <summary>One physics step of 500 awake boxes standing in stacks on a floor (sync, solve, write-back).</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class BoxStackStepBench
{
    private World _world = null!;

    [Params(false, true)]
    public bool MultiThreaded { get; set; }

    /// <summary>1 is the default without joints, 4 with them.</summary>
    [Params(1, 4)]
    public int Substeps { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { MultithreadedPhysics = MultiThreaded });
        // Sleeping is switched off because resting boxes could otherwise drop out of the solve,
        // and the step would get cheaper as the stacks settle.
        _world.Physics.AllowSleeping = false;
        _world.Physics.Substeps = Substeps;
        SceneObject floor = SceneObject.Create("Floor");
        // With a height of 1 and its centre at -0.5, the floor has its top face at y = 0.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 60);
        for (int i = 0; i < 500; i++)
        {
            SceneObject box = SceneObject.Create("Box" + i);
            // Integer division spreads the boxes over 10 × 10 columns, 2 units apart and five
            // layers high. Box 237 gets x = 7 · 2 - 9 = 5, y = 0.5 + 2 = 2.5 and z = 3 · 2 - 9 =
            // -3.
            box.Transform.Position = new Vector3(i % 10 * 2f - 9, 0.5f + i / 100, i / 10 % 10 * 2f - 9);
            box.AddComponent<BoxCollider>();
            box.AddComponent<RigidBody>();
        }
        // One simulated second lets the stacks settle before timing starts.
        for (int i = 0; i < 60; i++)
        {
            _world.Physics.Step(1f / 60f);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void Step() => _world.Physics.Step(1f / 60f);

    /// <summary>Our share of a step: syncing the scene in and writing poses back, without solving.</summary>
    [Benchmark]
    public void SyncOnly() => _world.Physics.SyncScene();
}

/// <summary>10,000 downward rays into a 100,352-triangle mesh collider, and rebuilding a sculpt-sized mesh collider.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class MeshColliderBench
{
    private const int Rays = 10_000;
    private World _world = null!;
    private readonly Vector3[] _origins = new Vector3[Rays];
    private MeshCollider _sculpt = null!;
    private Mesh _sculptMesh = null!;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { MultithreadedPhysics = false });
        SceneObject terrain = SceneObject.Create("Terrain");
        terrain.AddComponent<MeshCollider>().Mesh = Grid(224, 0.5f);      // 224² cells × 2 = 100,352 triangles
        // The fixed seed gives the same rays in each run, so results can be compared.
        var random = new Random(7);
        for (int i = 0; i < Rays; i++)
        {
            // The terrain spans 224 · 0.5 = 112 units, or -56 to 56 on x and z, so origins within
            // ±50 stay above it. Its heights lie within ±1, well inside the 100-unit reach of a
            // ray starting at y = 20.
            _origins[i] = new Vector3((float)(random.NextDouble() * 100 - 50), 20, (float)(random.NextDouble() * 100 - 50));
        }
        SceneObject sculpt = SceneObject.Create("Sculpt");
        // At x = 500 this 10-unit-wide mesh lies far outside the rays' range and cannot add hits.
        sculpt.Transform.Position = new Vector3(500, 0, 0);
        _sculpt = sculpt.AddComponent<MeshCollider>();
        _sculptMesh = Grid(100, 0.1f);                                      // 20,000 triangles
        _world.Physics.Step(1f / 60f);
        // Read only after the step above, since the chain assumes that the collider's Runtime and
        // Volume exist by then; a null Runtime or Volume would throw here.
        _bvh = terrain.GetComponent<MeshCollider>()!.Runtime!.Volume!.Bvh;
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    /// <summary>
    /// One invocation casts all the rays, and OperationsPerInvoke divides the time so that the
    /// report is per ray.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Rays)]
    public int RayCastIntoMesh()
    {
        int hits = 0;
        PhysicsWorld physics = _world.Physics;
        foreach (Vector3 o in _origins)
        {
            if (physics.Raycast(new Ray(o, -Vector3.UnitY), out RaycastHit _, 100f))
            {
                hits++;
            }
        }
        return hits;
    }

    /// <summary>The triangle tree alone, without the world's sync and the other shapes.</summary>
    [Benchmark(OperationsPerInvoke = Rays)]
    public int BvhOnly()
    {
        int hits = 0;
        var bvh = _bvh!;
        foreach (Vector3 o in _origins)
        {
            if (bvh.RayCast(o, -Vector3.UnitY, 100f, out _, out _, out _))
            {
                hits++;
            }
        }
        return hits;
    }

    private TriangleBvh? _bvh;

    [Benchmark]
    public void RebuildSculptCollider()
    {
        // The mesh is prepared in Setup, which keeps the cost of Grid out of the timing; the sync
        // must follow the assignment to fall within the same measured call.
        _sculpt.Mesh = _sculptMesh;
        _world.Physics.SyncScene();
    }

    /// <summary>
    /// Builds a wavy square sheet of n × n cells centred on the origin, with n + 1 vertices per
    /// side because neighbouring cells share them. For n = 100 that is 10,201 vertices and 20,000
    /// triangles. An n of 0 would divide zero by zero in the texture coordinates.
    /// </summary>
    private static Mesh Grid(int n, float cell)
    {
        var vertices = new Vector3[(n + 1) * (n + 1)];
        var uvs = new Vector2[vertices.Length];
        float half = n * cell / 2f;
        for (int z = 0; z <= n; z++)
        {
            for (int x = 0; x <= n; x++)
            {
                float px = x * cell - half, pz = z * cell - half;
                vertices[z * (n + 1) + x] = new Vector3(px, MathF.Sin(px * 0.3f) * MathF.Cos(pz * 0.2f), pz);
                uvs[z * (n + 1) + x] = new Vector2(x / (float)n, z / (float)n);
            }
        }
        var tris = new int[n * n * 6];
        int t = 0;
        for (int z = 0; z < n; z++)
        {
            for (int x = 0; x < n; x++)
            {
                // The corners are a, b one step along x, c one step along z and d diagonal to a.
                // Both triangles are wound so that the cross product of their edges points to +Y;
                // swapping two indices would turn a face downwards.
                int a = z * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                tris[t++] = a; tris[t++] = c; tris[t++] = b;
                tris[t++] = b; tris[t++] = c; tris[t++] = d;
            }
        }
        return new Mesh("grid") { Vertices = vertices, Triangles = tris, Uv = uvs };
    }
}

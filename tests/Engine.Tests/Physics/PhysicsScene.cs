/*
 * Gives physics tests a world to fill with simple objects and to step by hand. The constructor
 * makes a TestWorld, the helpers create objects in it, Frames advances it at a fixed 1/60 s, and
 * Dispose tears it down. Create the scene before any object and dispose it at the end of the test.
 * TriggerLog goes on an object whose trigger events a test wants to compare in order.
 */
using Engine;
using Engine.Tests.Core;

namespace Engine.Tests.Physics;

/// <summary>A headless world stepped single-threaded, with helpers that build small physics fixtures.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public const float Dt = 1f / 60f;

    public PhysicsScene(bool deterministic = false)
    {
        // Has to come first, since World is read through Test.
        Test = new TestWorld();
        World.Physics.Deterministic = deterministic;
    }

    public TestWorld Test { get; }

    public World World => Test.World;

    /// <summary>
    /// The slab is 1 thick, so its centre goes half a unit below the wanted surface: top = 0 fills
    /// −1 to 0.
    /// </summary>
    public SceneObject Floor(float top = 0f, float size = 40f) =>
        Box("Floor", new Vector3(0, top - 0.5f, 0), new Vector3(size, 1, size));

    public SceneObject Box(string name, Vector3 position, Vector3 size, bool body = false, bool kinematic = false, int layer = 0)
    {
        SceneObject obj = SceneObject.Create(name);
        obj.Layer = layer;
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>().Size = size;
        // Without a body the object is a bare collider, and the kinematic argument has no effect.
        if (body)
        {
            obj.AddComponent<RigidBody>().IsKinematic = kinematic;
        }
        return obj;
    }

    public SceneObject Sphere(string name, Vector3 position, float radius, bool body = true)
    {
        SceneObject obj = SceneObject.Create(name);
        obj.Transform.Position = position;
        obj.AddComponent<SphereCollider>().Radius = radius;
        if (body)
        {
            obj.AddComponent<RigidBody>();
        }
        return obj;
    }

    public void Frames(int n) => World.RunFrames(n, Dt);

    public void Dispose() => Test.Dispose();
}

/// <summary>Records the trigger events its object receives.</summary>
public sealed class TriggerLog : Behaviour
{
    [NonSerialized] public List<string> events = [];

    protected internal override void OnTriggerEnter(Collider other) => events.Add("enter " + other.Name);

    protected internal override void OnTriggerExit(Collider other) => events.Add("exit " + other.Name);
}

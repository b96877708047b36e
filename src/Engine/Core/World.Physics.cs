namespace Engine;

public sealed partial class World
{
    /// <summary>The physics simulation of this world (bodies, colliders, casts).</summary>
    public PhysicsWorld Physics { get; private set; } = null!;

    partial void CreatePhysics()
    {
        Physics = new PhysicsWorld { MultiThreaded = Options.MultithreadedPhysics };
    }

    partial void StepPhysics(float dt) => Physics.Step(dt);

    partial void DisposePhysics() => Physics.Dispose();
}

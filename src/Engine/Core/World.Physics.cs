namespace Engine;

public sealed partial class World
{
    /// <summary>The physics simulation of this world (bodies, colliders, casts).</summary>
    public PhysicsWorld Physics { get; private set; } = null!;

    /// <summary>Grows whenever any transform in this world moves; lets queries skip an unneeded sync.</summary>
    internal int TransformEpoch;

    partial void CreatePhysics()
    {
        Physics = new PhysicsWorld(this) { MultiThreaded = Options.MultithreadedPhysics && !Options.Deterministic };
    }

    partial void StepPhysics(float dt) => Physics.Step(dt);

    partial void DisposePhysics() => Physics.Dispose();
}

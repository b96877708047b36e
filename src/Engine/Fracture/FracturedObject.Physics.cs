namespace Engine;

public sealed partial class FracturedObject
{
    // Each chunk is a body of its own from the start, kinematic while held so it rides on the object.
    partial void OnChunkCreated(FractureChunk chunk)
    {
        var box = chunk.SceneObject.AddComponent<BoxCollider>();
        box.Center = chunk.LocalBounds.center;
        box.Size = Vec3.Max(chunk.LocalBounds.Size, new Vec3(0.01f));
        var body = chunk.SceneObject.AddComponent<RigidBody>();
        body.Mass = ChunkMass;
        body.IsKinematic = true;
    }
}

public sealed partial class FractureChunk
{
    partial void OnReleased()
    {
        if (GetComponent<RigidBody>() is { } body) body.IsKinematic = false;
    }
}

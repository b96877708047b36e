namespace Engine;

/// <summary>
/// A coarser stand-in for a mesh, and how far at most (in the mesh's own units) its surface strays
/// from the shape the full mesh stands for. The renderer draws the coarsest stand-in whose error
/// covers less than half a pixel, so what the player sees does not change.
/// </summary>
public readonly record struct MeshLod(Mesh Mesh, float Error)
{
    /// <summary>How much a transform stretches lengths at most: an error in mesh units times this is the error after it.</summary>
    public static float ScaleOf(in Matrix4x4 m) =>
        MathF.Sqrt(MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
            MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));
}

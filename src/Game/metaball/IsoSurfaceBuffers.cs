using System.Numerics;

/// <summary>
/// Result buffers a caller keeps between builds of a lattice (see
/// <see cref="MetaballBuilder.TryCreateImplicitSurfaceInto"/>): each build writes its surface into
/// them, growing an array only when it is too short, so a caller that meshes again and again makes
/// no new arrays once they are big enough (large meshes would otherwise fill the large-object heap
/// and bring full collections). Only the first <see cref="VertexCount"/> and
/// <see cref="TriangleIndexCount"/> items of a build are meaningful.
/// </summary>
public sealed class IsoSurfaceBuffers
{
    public Vector3[] Vertices = [];
    public Vector2[] Uvs = [];
    public Vector3[] Normals = [];
    public int[] Triangles = [];

    public int VertexCount { get; internal set; }

    public int TriangleIndexCount { get; internal set; }
}

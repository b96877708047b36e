/*
 * Bakes each part's placement matrix into its vertices and appends the parts in order to shared
 * lists, giving one mesh with its bounds recalculated.
 */
using System.Numerics;
using Engine;

/// <summary>Merges primitive meshes into one, for objects that must be a single mesh (no child parts).</summary>
public static class MeshMerge
{
    public static Mesh Combine(string name, params (Mesh Mesh, Matrix4x4 Place)[] parts)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var t = new List<int>();
        foreach ((Mesh mesh, Matrix4x4 place) in parts)
        {
            // Shifts this part's indices past the vertices already stored: after a 24-vertex part,
            // index 0 becomes 24.
            int start = v.Count;
            for (int i = 0; i < mesh.VertexCount; i++)
            {
                v.Add(Vector3.Transform(mesh.Vertices[i], place));
                // Normalised again because scale in the matrix changes the length. Missing normals
                // become straight up and missing UVs zero, keeping the lists equally long.
                n.Add(mesh.Normals is { } normals ? Vector3.Normalize(Vector3.TransformNormal(normals[i], place)) : Vector3.UnitY);
                uv.Add(mesh.Uv is { } uvs ? uvs[i] : Vector2.Zero);
            }
            foreach (int index in mesh.Triangles) t.Add(start + index);
        }
        var merged = new Mesh(name) { Vertices = [.. v], Normals = [.. n], Uv = [.. uv], Triangles = [.. t] };
        merged.RecalculateBounds();
        return merged;
    }

    public static Matrix4x4 At(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);
}

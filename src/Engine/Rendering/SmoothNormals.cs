namespace Engine;

/// <summary>Per-vertex directions for extruding a silhouette (outlines) without cracks at hard edges.</summary>
public static class SmoothNormals
{
    /// <summary>
    /// Vertices at exactly the same position share the normalised sum of their normals (zero when
    /// they cancel out); a vertex alone keeps its own. Linear: positions are grouped by hashing.
    /// </summary>
    public static Vector3[] Compute(Mesh mesh)
    {
        Vector3[] vertices = mesh.Vertices;
        Vector3[] normals = mesh.Normals is { } n && n.Length == vertices.Length ? n : new Vector3[vertices.Length];
        var result = (Vector3[])normals.Clone();
        var head = new Dictionary<Vector3, int>(vertices.Length);
        int[] next = new int[vertices.Length];
        for (int i = vertices.Length - 1; i >= 0; i--)
        {
            // +0 folds -0 into 0 so that numerically equal positions hash alike.
            Vector3 key = vertices[i] + Vector3.Zero;
            next[i] = head.TryGetValue(key, out int first) ? first : -1;
            head[key] = i;
        }
        foreach (int first in head.Values)
        {
            if (next[first] < 0)
            {
                continue;
            }
            Vector3 sum = Vector3.Zero;
            for (int i = first; i >= 0; i = next[i])
            {
                sum += normals[i];
            }
            float length = sum.Length();
            Vector3 shared = length < 0.00001f ? Vector3.Zero : sum / length;
            for (int i = first; i >= 0; i = next[i])
            {
                result[i] = shared;
            }
        }
        return result;
    }
}

using Engine;

public partial class ShaderOutline
{
    private void LoadSmoothNormals()
    {
        foreach (MeshFilter filter in GetComponentsInChildren<MeshFilter>())
        {
            if (filter.SharedMesh is not { } mesh || !registeredMeshes.TryAdd(mesh, Registered))
            {
                continue;
            }
            int index = bakeKeys.IndexOf(mesh);
            List<Vec3> smooth = index >= 0 && index < bakeValues.Count ? bakeValues[index].data : SmoothNormals(mesh);
            mesh.SetUvs3(3, [.. smooth]);
        }
        foreach (SkinnedMeshRenderer skinned in GetComponentsInChildren<SkinnedMeshRenderer>())
        {
            // Skinned meshes move their vertices, so a baked direction would be wrong: no extrusion.
            if (skinned.SharedMesh is { } mesh && registeredMeshes.TryAdd(mesh, Registered))
            {
                mesh.SetUvs(3, new Vector2[mesh.VertexCount]);
            }
        }
    }

    private void Bake()
    {
        var seen = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
        foreach (MeshFilter filter in GetComponentsInChildren<MeshFilter>())
        {
            if (filter.SharedMesh is { } mesh && seen.Add(mesh))
            {
                bakeKeys.Add(mesh);
                bakeValues.Add(new ListVector3 { data = SmoothNormals(mesh) });
            }
        }
    }

    /// <summary>
    /// Vertices at exactly the same position share the normalised sum of their normals (zero when
    /// they cancel out); a vertex alone keeps its own. Linear: positions are grouped by hashing.
    /// </summary>
    internal static List<Vec3> SmoothNormals(Mesh mesh)
    {
        Vec3[] vertices = mesh.Vertices;
        Vec3[] normals = mesh.Normals is { } n && n.Length == vertices.Length ? n : new Vec3[vertices.Length];
        var result = new List<Vec3>(normals);
        var head = new Dictionary<Vec3, int>(vertices.Length);
        int[] next = new int[vertices.Length];
        for (int i = vertices.Length - 1; i >= 0; i--)
        {
            // +0 folds -0 into 0 so that numerically equal positions hash alike.
            Vec3 key = vertices[i] + Vec3.Zero;
            next[i] = head.TryGetValue(key, out int first) ? first : -1;
            head[key] = i;
        }
        foreach (int first in head.Values)
        {
            if (next[first] < 0)
            {
                continue;
            }
            Vec3 sum = Vec3.Zero;
            for (int i = first; i >= 0; i = next[i])
            {
                sum += normals[i];
            }
            float length = sum.Length();
            Vec3 shared = length < 0.00001f ? Vec3.Zero : sum / length;
            for (int i = first; i >= 0; i = next[i])
            {
                result[i] = shared;
            }
        }
        return result;
    }
}

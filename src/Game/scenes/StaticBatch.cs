using System.Numerics;
using Engine;

/// <summary>
/// Merges the static meshes under a root into one mesh per shared material, in the root's
/// space, and turns the originals' renderers off. Software GL pays per draw call and per vertex
/// submitted, so 300 small meshes drawn as a handful of large ones cost far less. The merged
/// meshes use 32-bit triangles, so any number of vertices fits. Objects must not move afterwards.
/// </summary>
public static class StaticBatch
{
    public static List<SceneObject> Combine(Transform root)
    {
        var groups = new Dictionary<Material, List<(Mesh Mesh, Matrix4x4 ToRoot)>>(ReferenceEqualityComparer.Instance);
        Matrix4x4 worldToRoot = root.WorldToLocal;
        foreach (MeshRenderer r in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.SharedMaterial is not { } mat || r.DrawMesh is not { } mesh) continue;
            if (!groups.TryGetValue(mat, out var list)) groups[mat] = list = [];
            list.Add((mesh, r.Transform.LocalToWorld * worldToRoot));
            r.Enabled = false;
        }
        var made = new List<SceneObject>();
        foreach (var (material, parts) in groups)
        {
            SceneObject o = SceneObject.Create("Batch " + material.Name, root);
            o.AddComponent<MeshFilter>().SharedMesh = Merge(parts, "Batch " + material.Name);
            o.AddComponent<MeshRenderer>().SharedMaterial = material;
            made.Add(o);
        }
        return made;
    }

    public static Mesh Merge(IReadOnlyList<(Mesh Mesh, Matrix4x4 Transform)> parts, string name)
    {
        int vertices = 0, indices = 0;
        foreach (var (m, _) in parts)
        {
            vertices += m.VertexCount;
            indices += m.Triangles.Length;
        }
        var v = new Vector3[vertices];
        var n = new Vector3[vertices];
        var uv = new Vector2[vertices];
        var t = new int[indices];
        int vo = 0, io = 0;
        foreach (var (m, x) in parts)
        {
            Matrix4x4.Invert(x, out Matrix4x4 inv);
            Matrix4x4 normalMatrix = Matrix4x4.Transpose(inv);
            Vector3[] mv = m.Vertices;
            Vector3[]? mn = m.Normals;
            Vector2[]? muv = m.Uv;
            for (int i = 0; i < mv.Length; i++)
            {
                v[vo + i] = Vector3.Transform(mv[i], x);
                n[vo + i] = mn != null ? Vector3.Normalize(Vector3.TransformNormal(mn[i], normalMatrix)) : Vector3.UnitY;
                uv[vo + i] = muv != null ? muv[i] : Vector2.Zero;
            }
            int[] mt = m.Triangles;
            for (int i = 0; i < mt.Length; i++) t[io + i] = mt[i] + vo;
            vo += mv.Length;
            io += mt.Length;
        }
        var merged = new Mesh(name) { Vertices = v, Normals = n, Uv = uv, Triangles = t };
        merged.RecalculateBounds();
        return merged;
    }
}

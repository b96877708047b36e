using System.Numerics;
using Engine;

/// <summary>
/// Merges the static meshes under a root into one mesh per shared material and chunk of space, in
/// the root's space, and turns the originals' renderers off. Software GL pays per draw call and
/// per vertex submitted, so 300 small meshes drawn as a handful of large ones cost far less;
/// chunks keep what is off screen cullable, and where every part of a chunk carries coarser
/// levels of detail the chunk carries merged ones too. The merged meshes use 32-bit triangles,
/// so any number of vertices fits. Objects must not move afterwards.
/// </summary>
public static class StaticBatch
{
    /// <summary>The edge of a chunk's cube, in the root's units.</summary>
    public const float DefaultChunkSize = 8f;

    public static List<SceneObject> Combine(Transform root, float chunkSize = DefaultChunkSize)
    {
        var groups = new Dictionary<(Material, int, int, int), List<(Mesh Mesh, Matrix4x4 ToRoot)>>();
        Matrix4x4 worldToRoot = root.WorldToLocal;
        foreach (MeshRenderer r in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.SharedMaterial is not { } mat || r.DrawMesh is not { } mesh) continue;
            Matrix4x4 toRoot = r.Transform.LocalToWorld * worldToRoot;
            Vector3 c = Vector3.Transform(mesh.Bounds.center, toRoot) / chunkSize;
            var key = (mat, (int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Floor(c.Z));
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = [];
            list.Add((mesh, toRoot));
            r.Enabled = false;
        }
        var made = new List<SceneObject>();
        foreach (var ((material, _, _, _), parts) in groups)
        {
            string name = "Batch " + material.Name;
            SceneObject o = SceneObject.Create(name, root);
            Mesh merged = Merge(parts, name);
            merged.Lods = MergeLods(parts, name);
            o.AddComponent<MeshFilter>().SharedMesh = merged;
            o.AddComponent<MeshRenderer>().SharedMaterial = material;
            made.Add(o);
        }
        return made;
    }

    /// <summary>Level k of the chunk is level k of every part; its error is the largest part's, scaled into the root.</summary>
    private static MeshLod[]? MergeLods(List<(Mesh Mesh, Matrix4x4 ToRoot)> parts, string name)
    {
        int levels = int.MaxValue;
        foreach (var (m, _) in parts) levels = Math.Min(levels, m.Lods?.Length ?? 0);
        if (levels == 0) return null;
        var lods = new MeshLod[levels];
        var level = new (Mesh, Matrix4x4)[parts.Count];
        for (int k = 0; k < levels; k++)
        {
            float error = 0;
            for (int i = 0; i < parts.Count; i++)
            {
                var (m, x) = parts[i];
                level[i] = (m.Lods![k].Mesh, x);
                error = MathF.Max(error, m.Lods[k].Error * MeshLod.ScaleOf(x));
            }
            lods[k] = new MeshLod(Merge(level, $"{name} level {k + 1}"), error);
        }
        return lods;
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

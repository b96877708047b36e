using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// Flat-shaded meshes give every triangle its own three vertices only to carry the face normal.
/// The lit shader can rebuild that normal per pixel from the surface's slope, so such a mesh is
/// uploaded with its corners shared: the same picture from a third or less of the vertices, which
/// is what software GL pays for on the game's thread.
/// </summary>
internal static class FlatWeld
{
    /// <summary>Below this, scanning costs more than the vertices saved.</summary>
    public const int MinVertices = 3000;

    public readonly record struct Result(Vector3[] Positions, Vector2[]? Uv, Color[]? Colors, Vector3[]? Smooth, int[] Triangles);

    /// <summary>
    /// The shared-corner form of a mesh whose every triangle carries its own face normal on all
    /// three corners, or null when the mesh is smooth anywhere (or too small, or would save little).
    /// </summary>
    public static Result? TryWeld(Vector3[] v, Vector2[]? uv, Vector3[]? n, Color[]? c, Vector3[]? smooth, int[] t)
    {
        if (n == null || v.Length < MinVertices || t.Length % 3 != 0 || !IsFlat(v, n, t)) return null;
        var index = new Dictionary<Corner, int>(v.Length / 4);
        var remap = new int[v.Length];
        int unique = 0;
        for (int i = 0; i < v.Length; i++)
        {
            var key = new Corner(v[i], uv != null ? uv[i] : default, c != null ? c[i] : default, smooth != null ? smooth[i] : default);
            ref int slot = ref CollectionsMarshal.GetValueRefOrAddDefault(index, key, out bool exists);
            if (!exists) slot = unique++;
            remap[i] = slot;
        }
        if (unique > v.Length * 3 / 4) return null;
        var positions = new Vector3[unique];
        Vector2[]? uvs = uv != null ? new Vector2[unique] : null;
        Color[]? colors = c != null ? new Color[unique] : null;
        Vector3[]? smooths = smooth != null ? new Vector3[unique] : null;
        for (int i = 0; i < v.Length; i++)
        {
            int k = remap[i];
            positions[k] = v[i];
            if (uvs != null) uvs[k] = uv![i];
            if (colors != null) colors[k] = c![i];
            if (smooths != null) smooths[k] = smooth![i];
        }
        var triangles = new int[t.Length];
        for (int i = 0; i < t.Length; i++) triangles[i] = remap[t[i]];
        return new Result(positions, uvs, colors, smooths, triangles);
    }

    /// <summary>True when each triangle's corners share one normal, pointing out of its front face.</summary>
    public static bool IsFlat(Vector3[] v, Vector3[] n, int[] t)
    {
        for (int i = 0; i < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length) return false;
            Vector3 normal = n[a];
            if (normal != n[b] || normal != n[c]) return false;
            Vector3 face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            float length = face.Length();
            // A sliver has no reliable direction; it draws no pixels worth shading either.
            if (length < 1e-12f) continue;
            if (Vector3.Dot(face / length, normal) < 0.999f * normal.Length()) return false;
        }
        return true;
    }

    private readonly record struct Corner(Vector3 Position, Vector2 Uv, Color Color, Vector3 Smooth);
}

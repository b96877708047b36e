/*
 * Turns sculpted block meshes into files other programs can open. Combine concatenates the blocks,
 * Weld joins vertices at identical positions, and FreeStem picks a name to which the caller adds
 * ".glb" or ".obj". WriteGlb and WriteObj each pass positions and normals through Mirror and
 * indices through Flipped; the two must go together, because mirroring alone would turn the
 * surface inside out. No state is kept between calls, and the source meshes are only read.
 */
using System.Globalization;
using System.Text;
using Engine;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;
using GltfMesh = SharpGLTF.Schema2.Mesh;
using Mesh = Engine.Mesh;

/// <summary>
/// Writes a sculpted mesh as glTF binary (positions, normals, vertex colours) and as OBJ. Both
/// formats are right-handed, so z is mirrored and the winding turned to keep faces outward.
/// </summary>
public static class SculptExport
{
    /// <summary>The meshes of a model's blocks joined into one.</summary>
    public static Mesh Combine(IEnumerable<Mesh> parts)
    {
        // Copied to an array because the sequence is walked several times; a lazy one would
        // otherwise be run again for each pass.
        Mesh[] list = [.. parts];
        int vertices = list.Sum(m => m.Vertices.Length), indices = list.Sum(m => m.Triangles.Length);
        var v = new Vector3[vertices];
        var n = new Vector3[vertices];
        var c = new Color[vertices];
        var t = new int[indices];
        int vi = 0, ti = 0;
        foreach (Mesh m in list)
        {
            m.Vertices.CopyTo(v, vi);
            // A block without one normal per vertex leaves zero vectors in its range, which the
            // writers' SafeNormal later turns into straight up.
            if (m.Normals is { } normals && normals.Length == m.Vertices.Length)
            {
                normals.CopyTo(n, vi);
            }
            if (m.Colors is { } colors && colors.Length == m.Vertices.Length)
            {
                colors.CopyTo(c, vi);
            }
            else
            {
                Array.Fill(c, Color.White, vi, m.Vertices.Length);
            }
            foreach (int index in m.Triangles)
            {
                // Indices count from the block's own first vertex, so they are shifted by the
                // vertices already placed: after a block of 100, index 5 becomes 105. That is why
                // vi advances only once the block's triangles are done.
                t[ti++] = index + vi;
            }
            vi += m.Vertices.Length;
        }
        var mesh = new Mesh("Sculpt") { Vertices = v, Normals = n, Colors = c, Triangles = t };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// The mesh with coincident vertices made one (the first's normal and colour kept) and the
    /// triangles that merging folds flat dropped. Blocks share their boundary samples, so the
    /// vertices along a seam are placed from the same two samples on both sides and coincide
    /// exactly: welded, the blocks' surfaces are one closed surface.
    /// </summary>
    public static Mesh Weld(Mesh mesh)
    {
        Vector3[] v = mesh.Vertices;
        // Keyed on exact equality with no tolerance: positions that differ in the last bit stay
        // separate vertices.
        var first = new Dictionary<Vector3, int>(v.Length);
        var map = new int[v.Length];
        var keep = new List<int>(v.Length);
        for (int i = 0; i < v.Length; i++)
        {
            if (!first.TryGetValue(v[i], out int at))
            {
                // A new position's index is its place in keep. Positions A, B, A, C give keep = 0,
                // 1, 3 and map = 0, 1, 0, 2.
                at = keep.Count;
                first.Add(v[i], at);
                keep.Add(i);
            }
            map[i] = at;
        }
        int[] source = mesh.Triangles;
        var t = new List<int>(source.Length);
        for (int i = 0; i + 2 < source.Length; i += 3)
        {
            int a = map[source[i]], b = map[source[i + 1]], c = map[source[i + 2]];
            if (a != b && b != c && c != a)
            {
                t.Add(a);
                t.Add(b);
                t.Add(c);
            }
        }
        // Normals and colours are picked through the same keep list, so they stay aligned with the
        // vertices; an array of another length can't be aligned and becomes null. Vertices whose
        // triangles were all dropped remain.
        var welded = new Mesh(mesh.Name)
        {
            Vertices = [.. keep.Select(i => v[i])],
            Normals = mesh.Normals is { } n && n.Length == v.Length ? [.. keep.Select(i => n[i])] : null,
            Colors = mesh.Colors is { } colours && colours.Length == v.Length ? [.. keep.Select(i => colours[i])] : null,
            Triangles = [.. t],
        };
        welded.RecalculateBounds();
        return welded;
    }

    /// <summary>
    /// A name for an export in <paramref name="folder"/> taken by neither of its two files:
    /// sculpt-DATE-TIME, then -2, -3… for exports within the same second.
    /// </summary>
    public static string FreeStem(string folder, DateTime when)
    {
        string stem = Path.Combine(folder, "sculpt-" + when.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture));
        string free = stem;
        for (int n = 2; File.Exists(free + ".glb") || File.Exists(free + ".obj"); n++)
        {
            free = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
        }
        return free;
    }

    /// <summary>
    /// Builds the whole model in memory before GameFile.Write is called. Missing normals become
    /// straight up and missing colours white, vertex by vertex, so the three attributes have equal
    /// counts, as glTF requires.
    /// </summary>
    public static void WriteGlb(Mesh mesh, string path)
    {
        ModelRoot model = ModelRoot.CreateModel();
        GltfMesh gm = model.CreateMesh("Sculpt");
        MeshPrimitive prim = gm.CreatePrimitive();
        int count = mesh.Vertices.Length;
        var positions = new Vector3[count];
        var normals = new Vector3[count];
        var colours = new Vector4[count];
        Vector3[]? sourceNormals = mesh.Normals;
        Color[]? sourceColours = mesh.Colors;
        for (int i = 0; i < count; i++)
        {
            positions[i] = Mirror(mesh.Vertices[i]);
            normals[i] = sourceNormals != null && i < sourceNormals.Length ? SafeNormal(Mirror(sourceNormals[i])) : Vector3.UnitY;
            Color col = sourceColours != null && i < sourceColours.Length ? sourceColours[i] : Color.White;
            colours[i] = new Vector4(col.r, col.g, col.b, col.a);
        }
        prim.SetVertexAccessor("POSITION", Accessor(model, positions, AttributeFormat.Float3));
        prim.SetVertexAccessor("NORMAL", Accessor(model, normals, AttributeFormat.Float3));
        prim.SetVertexAccessor("COLOR_0", Accessor(model, colours, AttributeFormat.Float4));
        int[] tris = Flipped(mesh.Triangles);
        // Four bytes per index, since BlockCopy counts bytes: 10 triangles give 30 indices and 120
        // bytes. Non-negative ints have the same bits as the unsigned type declared below.
        byte[] indexBytes = new byte[tris.Length * 4];
        System.Buffer.BlockCopy(tris, 0, indexBytes, 0, indexBytes.Length);
        Accessor indices = model.CreateAccessor("indices");
        indices.SetIndexData(model.UseBufferView(indexBytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER), 0, tris.Length, IndexEncodingType.UNSIGNED_INT);
        prim.SetIndexAccessor(indices);
        prim.Material = model.CreateMaterial("Rock");
        // A mesh is drawn only through a node of a scene, so it is hung on one here.
        model.UseScene("Sculpt").CreateNode("Sculpt").Mesh = gm;
        GameFile.Write(path, stream => model.WriteGLB(stream));
    }

    public static void WriteObj(Mesh mesh, string path)
    {
        var sb = new StringBuilder(mesh.Vertices.Length * 64);
        // Invariant formatting keeps the decimal point; a comma from the user's locale would break
        // the numbers.
        CultureInfo inv = CultureInfo.InvariantCulture;
        sb.Append("# sculpted cave: ").Append(mesh.Vertices.Length.ToString(inv)).Append(" vertices, ")
            .Append((mesh.Triangles.Length / 3).ToString(inv)).Append(" triangles; colours follow each position\n");
        Color[]? colours = mesh.Colors;
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            Vector3 p = Mirror(mesh.Vertices[i]);
            Color c = colours != null && i < colours.Length ? colours[i] : Color.White;
            // "R" writes positions so they read back exactly, which keeps distinct vertices
            // distinct; colours are rounded to four decimals and alpha is left out.
            sb.Append(inv, $"v {p.X:R} {p.Y:R} {p.Z:R} {c.r:0.####} {c.g:0.####} {c.b:0.####}\n");
        }
        Vector3[]? normals = mesh.Normals;
        // All or none here, unlike the glTF writer: a face names its normal by the vertex's own
        // number, so the two lists must match in length.
        bool withNormals = normals != null && normals.Length == mesh.Vertices.Length;
        if (withNormals)
        {
            foreach (Vector3 n in normals!)
            {
                Vector3 m = SafeNormal(Mirror(n));
                sb.Append(inv, $"vn {m.X:0.#####} {m.Y:0.#####} {m.Z:0.#####}\n");
            }
        }
        int[] t = Flipped(mesh.Triangles);
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            // OBJ numbers vertices from 1. Triangle 0, 1, 2 leaves Flipped as 0, 2, 1 and is
            // written "f 1//1 3//3 2//2".
            int a = t[i] + 1, b = t[i + 1] + 1, c = t[i + 2] + 1;
            if (withNormals)
            {
                sb.Append(inv, $"f {a}//{a} {b}//{b} {c}//{c}\n");
            }
            else
            {
                sb.Append(inv, $"f {a} {b} {c}\n");
            }
        }
        GameFile.Write(path, Encoding.UTF8.GetBytes(sb.ToString()));
    }

    /// <summary>
    /// Stores the array's raw memory as a vertex buffer, so T's layout must match the format:
    /// Vector3 for Float3, Vector4 for Float4. 100 Vector3 values take 1200 bytes.
    /// </summary>
    private static Accessor Accessor<T>(ModelRoot model, T[] data, AttributeFormat format)
        where T : unmanaged
    {
        byte[] bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(data.AsSpan()).ToArray();
        Accessor a = model.CreateAccessor();
        a.SetVertexData(model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER), 0, data.Length, format);
        return a;
    }

    private static Vector3 Mirror(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// Compares the squared length, so the cut-off is a length of 1e-6. Shorter vectors, and NaN
    /// ones, become straight up, as normalizing a zero vector would give NaN.
    /// </summary>
    private static Vector3 SafeNormal(Vector3 n) => n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;

    /// <summary>
    /// Swaps each triangle's last two corners in a new array. One or two leftover indices are
    /// dropped: 8 indices give 6.
    /// </summary>
    private static int[] Flipped(int[] triangles)
    {
        var t = new int[triangles.Length - triangles.Length % 3];
        for (int i = 0; i < t.Length; i += 3)
        {
            t[i] = triangles[i];
            t[i + 1] = triangles[i + 2];
            t[i + 2] = triangles[i + 1];
        }
        return t;
    }
}

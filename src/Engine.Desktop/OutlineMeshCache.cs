using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// GPU copies of outlined meshes for the outline passes: positions, the smoothed normals of uv
/// channel 3 (three components) at location 8, and a 32-bit element buffer. Kept apart from the
/// lit meshes so the extra attribute costs nothing where no outline is drawn. A mesh without
/// three-component data there (a skinned mesh) reads the zero normal and is not extruded.
/// </summary>
internal sealed unsafe class OutlineMeshCache : IDisposable
{
    private const int EvictAfterFrames = 300;

    private readonly Dictionary<Mesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> _evict = [];
    private int _frame;

    /// <summary>Binds the mesh's arrays (uploading what changed) and draws it; returns the triangle count.</summary>
    public int Draw(Mesh mesh)
    {
        if (!_entries.TryGetValue(mesh, out Entry? e))
        {
            e = new Entry();
            _entries[mesh] = e;
        }
        e.LastFrame = _frame;
        e.Sync(mesh);
        if (e.IndexCount <= 0)
        {
            return 0;
        }
        Rlgl.EnableVertexArray(e.Vao);
        if (e.Normals == 0)
        {
            Vector4 zero = Vector4.Zero;
            Rlgl.SetVertexAttributeDefault(OutlineShaders.SmoothNormalLocation, &zero, (int)ShaderAttributeDataType.Vec4, 4);
        }
        Gl.DrawTrianglesUInt32(e.IndexCount);
        Rlgl.DisableVertexArray();
        return e.IndexCount / 3;
    }

    public void EndFrame()
    {
        _frame++;
        foreach (var (mesh, e) in _entries)
        {
            if (_frame - e.LastFrame > EvictAfterFrames) _evict.Add(mesh);
        }
        foreach (Mesh m in _evict)
        {
            if (_entries.Remove(m, out Entry? e)) e.Release();
        }
        _evict.Clear();
    }

    public void Dispose()
    {
        foreach (Entry e in _entries.Values) e.Release();
        _entries.Clear();
    }

    private sealed class Entry
    {
        public uint Vao, Positions, Normals, Elements;
        public int IndexCount = -1, LastFrame;
        private int _vertexCount = -1, _version = int.MinValue;

        public void Sync(Mesh mesh)
        {
            if (mesh.Version == _version && Vao != 0) return;
            _version = mesh.Version;
            Vector3[] v = mesh.Vertices;
            int[] t = mesh.Triangles;
            Vector3[]? n = mesh.GetUvs3(3) is { } s && s.Length == v.Length ? s : null;
            if (v.Length == 0 || t.Length < 3)
            {
                IndexCount = 0;
                return;
            }
            if (Vao != 0 && v.Length == _vertexCount && t.Length == IndexCount && (n != null) == (Normals != 0))
            {
                // Same layout (a skinned mesh moving every frame): write into the existing buffers.
                fixed (Vector3* p = v) Rlgl.UpdateVertexBuffer(Positions, p, v.Length * sizeof(Vector3), 0);
                if (n != null) fixed (Vector3* p = n) Rlgl.UpdateVertexBuffer(Normals, p, n.Length * sizeof(Vector3), 0);
                fixed (int* p = t) Rlgl.UpdateVertexBufferElements(Elements, p, t.Length * sizeof(int), 0);
                return;
            }
            Release();
            Vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(Vao);
            Positions = Buffer(v, 0);
            if (n != null) Normals = Buffer(n, OutlineShaders.SmoothNormalLocation);
            fixed (int* p = t) Elements = Rlgl.LoadVertexBufferElement(p, t.Length * sizeof(int), true);
            Rlgl.DisableVertexArray();
            _vertexCount = v.Length;
            IndexCount = t.Length;
        }

        public void Release()
        {
            foreach (uint b in (ReadOnlySpan<uint>)[Positions, Normals, Elements])
            {
                if (b != 0) Rlgl.UnloadVertexBuffer(b);
            }
            if (Vao != 0) Rlgl.UnloadVertexArray(Vao);
            Vao = Positions = Normals = Elements = 0;
            _vertexCount = IndexCount = -1;
        }

        private static uint Buffer(Vector3[] data, uint location)
        {
            uint id;
            fixed (Vector3* p = data) id = Rlgl.LoadVertexBuffer(p, data.Length * sizeof(Vector3), true);
            Rlgl.SetVertexAttribute(location, 3, Rlgl.FLOAT, false, 0, 0);
            Rlgl.EnableVertexAttribute(location);
            return id;
        }
    }
}

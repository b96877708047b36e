using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// An <see cref="Mesh"/> in GPU memory: our own vertex array with one buffer per attribute and a
/// 32-bit element buffer, so meshes above 65,535 vertices draw (rlgl's meshes are 16-bit).
/// Attribute locations follow rlgl's defaults (0 position, 1 uv, 2 normal, 3 colour) so every
/// shader agrees; the outline's smoothed normals (uv channel 3, three components) sit at 8,
/// above rlgl's range. <see cref="Sync"/> re-uploads when the mesh's version moved; same-sized data is
/// written into the existing buffers, so a skinned mesh updated every frame allocates nothing.
/// A large flat-shaded mesh goes up with shared corners and no normals (<see cref="FlatWeld"/>);
/// <see cref="IsFlat"/> tells the shader to shade it by its faces.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    public const uint PositionLocation = 0, UvLocation = 1, NormalLocation = 2, ColorLocation = 3, SmoothNormalLocation = 8;

    private uint _vao, _positions, _uvs, _normals, _colors, _smooth, _elements;
    private int _vertexCount = -1, _indexCount = -1;
    private int _version = int.MinValue;
    private bool _hasUvs, _hasNormals, _hasColors, _hasSmooth;

    /// <summary>Uploaded with shared corners: the shader takes the face normal from the surface's slope.</summary>
    public bool IsFlat { get; private set; }

    public int IndexCount => Math.Max(_indexCount, 0);
    public int TriangleCount => IndexCount / 3;
    public bool IsEmpty => _indexCount <= 0 || _vertexCount <= 0;

    /// <summary>Brings the GPU copy up to date with <paramref name="mesh"/>; cheap when nothing changed.</summary>
    public void Sync(Mesh mesh)
    {
        if (mesh.Version == _version && _vao != 0)
        {
            return;
        }
        _version = mesh.Version;
        Vector3[] v = mesh.Vertices;
        int[] t = mesh.Triangles;
        Vector2[]? uv = Matching(mesh.Uv, v.Length);
        Vector3[]? n = Matching(mesh.Normals, v.Length);
        Color[]? c = Matching(mesh.Colors, v.Length);
        Vector3[]? smooth = Matching(mesh.GetUvs3(3), v.Length);
        if (v.Length == 0 || t.Length < 3)
        {
            _indexCount = 0;
            return;
        }
        bool sameLayout = _vao != 0 && !IsFlat && v.Length == _vertexCount && t.Length == _indexCount
            && (uv != null) == _hasUvs && (n != null) == _hasNormals && (c != null) == _hasColors && (smooth != null) == _hasSmooth;
        if (!sameLayout)
        {
            Release();
            if (FlatWeld.TryWeld(v, uv, n, c, smooth, t) is { } welded)
            {
                Create(welded.Positions, welded.Uv, null, welded.Colors, welded.Smooth, welded.Triangles);
                IsFlat = true; // a later change of the mesh welds again (never the in-place update)
                return;
            }
            Create(v, uv, n, c, smooth, t);
            return;
        }
        Update(_positions, v);
        if (uv != null) Update(_uvs, uv);
        if (n != null) Update(_normals, n);
        if (c != null) Update(_colors, c);
        if (smooth != null) Update(_smooth, smooth);
        fixed (int* p = t)
        {
            Rlgl.UpdateVertexBufferElements(_elements, p, t.Length * sizeof(int), 0);
        }
    }

    /// <summary>Binds the vertex array and draws every triangle with the shader already enabled.</summary>
    public void Draw()
    {
        if (IsEmpty)
        {
            return;
        }
        Rlgl.EnableVertexArray(_vao);
        // A missing attribute reads GL's current generic value, which is global state: set it per draw.
        if (!_hasColors) SetDefault(ColorLocation, new Vector4(1, 1, 1, 1));
        if (!_hasNormals) SetDefault(NormalLocation, new Vector4(0, 1, 0, 0));
        if (!_hasUvs) SetDefault(UvLocation, Vector4.Zero);
        if (!_hasSmooth) SetDefault(SmoothNormalLocation, Vector4.Zero);
        Gl.DrawTrianglesUInt32(_indexCount);
        Rlgl.DisableVertexArray();
    }

    public void Dispose() => Release();

    private static void SetDefault(uint location, Vector4 value) =>
        Rlgl.SetVertexAttributeDefault((int)location, &value, (int)ShaderAttributeDataType.Vec4, 4);

    private static T[]? Matching<T>(T[]? data, int count) => data != null && data.Length == count ? data : null;

    private void Create(Vector3[] v, Vector2[]? uv, Vector3[]? n, Color[]? c, Vector3[]? smooth, int[] t)
    {
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        _positions = Buffer(v, PositionLocation, 3);
        _hasUvs = uv != null;
        _hasNormals = n != null;
        _hasColors = c != null;
        _hasSmooth = smooth != null;
        if (smooth != null) _smooth = Buffer(smooth, SmoothNormalLocation, 3);
        if (uv != null) _uvs = Buffer(uv, UvLocation, 2);
        if (n != null) _normals = Buffer(n, NormalLocation, 3);
        if (c != null) _colors = Buffer(c, ColorLocation, 4);
        fixed (int* p = t)
        {
            _elements = Rlgl.LoadVertexBufferElement(p, t.Length * sizeof(int), true);
        }
        Rlgl.DisableVertexArray();
        _vertexCount = v.Length;
        _indexCount = t.Length;
    }

    private static uint Buffer<T>(T[] data, uint location, int components) where T : unmanaged
    {
        uint id;
        fixed (T* p = data)
        {
            id = Rlgl.LoadVertexBuffer(p, data.Length * sizeof(T), true);
        }
        Rlgl.SetVertexAttribute(location, components, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(location);
        return id;
    }

    private static void Update<T>(uint buffer, T[] data) where T : unmanaged
    {
        fixed (T* p = data)
        {
            Rlgl.UpdateVertexBuffer(buffer, p, data.Length * sizeof(T), 0);
        }
    }

    private void Release()
    {
        foreach (uint b in (ReadOnlySpan<uint>)[_positions, _uvs, _normals, _colors, _smooth, _elements])
        {
            if (b != 0) Rlgl.UnloadVertexBuffer(b);
        }
        if (_vao != 0) Rlgl.UnloadVertexArray(_vao);
        _vao = _positions = _uvs = _normals = _colors = _smooth = _elements = 0;
        _vertexCount = _indexCount = -1;
        IsFlat = false;
    }
}

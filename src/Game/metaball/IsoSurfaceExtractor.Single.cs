using System.Runtime.CompilerServices;
using Engine;

internal sealed partial class IsoSurfaceExtractor
{
    // The one-slab build's vertices before the result is made; kept between builds.
    private Vector3[] _oneVertices = [];
    private Vector2[] _oneUvs = [];
    private Vector3[] _oneNormals = [];
    private Color[] _oneColors = [];
    private BoneWeight[] _oneWeights = [];

    /// <summary>
    /// On one thread the slab places each plane's vertices two planes behind classification, while
    /// their samples are cached, into arrays of its own, and the result is copied from those: on one
    /// thread the copy costs less than reading the lattice again.
    /// </summary>
    private bool OnePass => _slabCount == 1;

    private void StartOnePass()
    {
        _parts[0].InvalidCount = 0;
        _vertexCount = _vertexLimit;
    }

    /// <summary>Places plane z's vertices during the slab's walk; <paramref name="count"/> vertices are numbered so far.</summary>
    private void PlaceDuringWalk(int z, int count)
    {
        int n = Math.Min(count, _vertexLimit);
        if (_oneVertices.Length < n)
        {
            int size = Math.Max(n, 2 * _oneVertices.Length);
            Array.Resize(ref _oneVertices, size);
            Array.Resize(ref _oneUvs, size);
            Array.Resize(ref _oneNormals, size);
        }
        if (_colour != null && _oneColors.Length < n)
        {
            Array.Resize(ref _oneColors, Math.Max(n, 2 * _oneColors.Length));
        }
        if (_skin != null && _oneWeights.Length < n)
        {
            Array.Resize(ref _oneWeights, Math.Max(n, 2 * _oneWeights.Length));
        }
        _vertices = _oneVertices;
        _uvs = _oneUvs;
        _normals = _oneNormals;
        _colors = _colour != null ? _oneColors : null;
        _boneWeights = _skin != null ? _oneWeights : null;
        VertexPlane(_parts[0], z, 0);
    }

    /// <summary>Copies the one-slab build's vertices into the result.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void CopyOnePass()
    {
        int n = _vertexCount;
        Array.Copy(_oneVertices, _vertices, n);
        Array.Copy(_oneUvs, _uvs, n);
        Array.Copy(_oneNormals, _normals, n);
        if (_colors != null)
        {
            Array.Copy(_oneColors, _colors, n);
        }
        if (_boneWeights != null)
        {
            Array.Copy(_oneWeights, _boneWeights, n);
        }
        _parts[0].FirstNonFinite = FirstNonFinite(0, n);
    }
}

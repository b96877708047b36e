using System.Numerics;

/// <summary>
/// Reads a model's field at world points, to tell rock from open space without the mesh: the
/// lattice of an implicit surface (trilinear between samples, 0 outside it) or the summed balls of
/// a static seed (or of the blocks it is shown in). A model turned inside out (<c>bReverse</c>) is solid where the power is below
/// the threshold, so for a cave modelled as its air the world beyond the lattice is rock.
/// </summary>
public readonly struct ModelField
{
    private readonly ImplicitSurfaceMeshCreaterBase _model;
    private readonly Matrix4x4 _toLocal;
    private readonly Vector3 _seedPosition;
    private readonly MetaballCell[]? _cells;
    private readonly int _cellCount;

    // The cells near the last region asked for; reused, as the field is read on the main thread only.
    private static MetaballCell[] _nearCells = new MetaballCell[64];

    /// <summary>
    /// Takes the model's pose once; the field is read as it stands at each call. With a region,
    /// a seed's field is read only from the cells that reach into it (points outside read less).
    /// </summary>
    public ModelField(ImplicitSurfaceMeshCreaterBase model, Vector3? near = null, float reach = 0f)
    {
        // A seed shown in blocks is read from their lattice: the field its mesh was made from, and
        // one look-up a point instead of a sum over the cells.
        if (model is StaticMetaballSeed { blocks: { ChunkCount: > 0 } blocks })
        {
            model = blocks;
        }
        _model = model;
        if (model is StaticMetaballSeed { meshFilter: { } holder } seed)
        {
            // The cells sit relative to the seed's position, turned into the holder's frame.
            _toLocal = holder.Transform.WorldToLocal;
            _seedPosition = model.Transform.Position;
            if (near is { } centre && seed._cellCluster is { } cluster)
            {
                Vector3 c = Vector3.TransformNormal(centre - _seedPosition, _toLocal);
                _cellCount = 0;
                foreach (MetaballCell cell in cluster._cells)
                {
                    if (Vector3.Distance(cell.modelPosition, c) < reach + cell.radius)
                    {
                        if (_cellCount == _nearCells.Length)
                        {
                            Array.Resize(ref _nearCells, _cellCount * 2);
                        }
                        _nearCells[_cellCount++] = cell;
                    }
                }
                _cells = _nearCells;
            }
        }
        else
        {
            _toLocal = model.Transform.WorldToLocal;
        }
    }

    public bool IsSolid(Vector3 world)
    {
        float p = Power(world);
        return _model.bReverse ? p < _model.powerThreshold : p > _model.powerThreshold;
    }

    public float Power(Vector3 world) => _model switch
    {
        ImplicitSurface s => LatticePower(s, Vector3.Transform(world, _toLocal)),
        StaticMetaballSeed seed => _cells != null ? NearPower(Vector3.TransformNormal(world - _seedPosition, _toLocal))
            : BallPower(seed, Vector3.TransformNormal(world - _seedPosition, _toLocal)),
        _ => 0f,
    };

    /// <summary>The lattice's power at a point of the model's frame; 0 outside the lattice or before it is built.</summary>
    public static float LatticePower(ImplicitSurface s, Vector3 local)
    {
        float c = s.LatticeCellSize;
        float[] power = s._powerMap;
        int nx = s._countX, ny = s._countY, nz = s._countZ;
        if (!(c > 0f) || power.Length < nx * ny * nz || nx < 2 || ny < 2 || nz < 2)
        {
            return 0f;
        }
        Vector3 g = (local - s.LatticeOrigin) / c;
        if (!(g.X >= 0f && g.Y >= 0f && g.Z >= 0f && g.X <= nx - 1 && g.Y <= ny - 1 && g.Z <= nz - 1))
        {
            return 0f;
        }
        int x = Math.Min((int)g.X, nx - 2), y = Math.Min((int)g.Y, ny - 2), z = Math.Min((int)g.Z, nz - 2);
        float fx = g.X - x, fy = g.Y - y, fz = g.Z - z;
        int plane = nx * ny, i = x + nx * y + plane * z;
        float c00 = Lerp(power[i], power[i + 1], fx), c10 = Lerp(power[i + nx], power[i + nx + 1], fx);
        float c01 = Lerp(power[i + plane], power[i + plane + 1], fx), c11 = Lerp(power[i + plane + nx], power[i + plane + nx + 1], fx);
        return Lerp(Lerp(c00, c10, fy), Lerp(c01, c11, fy), fz);
    }

    private float NearPower(Vector3 p)
    {
        float sum = 0f;
        for (int i = 0; i < _cellCount; i++)
        {
            MetaballCell cell = _cells![i];
            sum += MetaballBuilder.CalcPower(p - cell.modelPosition, cell.radius, cell.density);
        }
        return sum;
    }

    /// <summary>The summed power of the cells of a static seed's last build at a point of its cell frame.</summary>
    public static float BallPower(StaticMetaballSeed seed, Vector3 p)
    {
        if (seed._cellCluster is not { } cluster)
        {
            return 0f;
        }
        float sum = 0f;
        foreach (MetaballCell cell in cluster._cells)
        {
            sum += MetaballBuilder.CalcPower(p - cell.modelPosition, cell.radius, cell.density);
        }
        return sum;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}

/// <summary>
/// Vertex normals of a lattice mesh taken from the field's gradient at each vertex: the central
/// differences at the eight samples around it, blended trilinearly. Blending over the whole cell
/// instead of along the one edge a vertex sits on keeps the shading smooth where strokes overlap
/// and the field bends sharply between samples.
/// </summary>
public static class LatticeNormals
{
    public static void Smooth(ImplicitSurface s, Vector3[] vertices, Vector3[] normals)
    {
        float c = s.LatticeCellSize;
        int nx = s._countX, ny = s._countY, nz = s._countZ;
        if (!(c > 0f) || nx < 2 || ny < 2 || nz < 2 || s._powerMap.Length < nx * ny * nz)
        {
            return;
        }
        Vector3 origin = s.LatticeOrigin;
        float sign = s.bReverse ? 1f : -1f;
        for (int v = 0; v < vertices.Length && v < normals.Length; v++)
        {
            Vector3 g = (vertices[v] - origin) / c;
            int x = Math.Clamp((int)MathF.Floor(g.X), 0, nx - 2);
            int y = Math.Clamp((int)MathF.Floor(g.Y), 0, ny - 2);
            int z = Math.Clamp((int)MathF.Floor(g.Z), 0, nz - 2);
            float fx = Math.Clamp(g.X - x, 0f, 1f), fy = Math.Clamp(g.Y - y, 0f, 1f), fz = Math.Clamp(g.Z - z, 0f, 1f);
            Vector3 sum = Vector3.Zero;
            for (int k = 0; k < 8; k++)
            {
                int dx = k & 1, dy = (k >> 1) & 1, dz = k >> 2;
                float w = (dx == 1 ? fx : 1f - fx) * (dy == 1 ? fy : 1f - fy) * (dz == 1 ? fz : 1f - fz);
                if (w > 0f)
                {
                    sum += w * Gradient(s._powerMap, nx, ny, nz, x + dx, y + dy, z + dz);
                }
            }
            float len = sum.Length();
            if (len > 1e-6f)
            {
                normals[v] = sum * (sign / len);
            }
        }
    }

    private static Vector3 Gradient(float[] p, int nx, int ny, int nz, int x, int y, int z)
    {
        int plane = nx * ny, i = x + nx * y + plane * z;
        int x0 = x > 0 ? 1 : 0, x1 = x < nx - 1 ? 1 : 0;
        int y0 = y > 0 ? nx : 0, y1 = y < ny - 1 ? nx : 0;
        int z0 = z > 0 ? plane : 0, z1 = z < nz - 1 ? plane : 0;
        return new Vector3(p[i + x1] - p[i - x0], p[i + y1] - p[i - y0], p[i + z1] - p[i - z0]);
    }
}

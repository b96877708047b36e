namespace Upcycling;

/// <summary>
/// A rectangle across the table (x and z) that the camera keeps in view: steered tools and held
/// parts stay inside it, so nothing can be driven off screen or off the table. An empty area
/// (the default) keeps nothing in.
/// </summary>
[Serializable]
public struct PlayArea
{
    public float minX, maxX, minZ, maxZ;

    public PlayArea(float minX, float maxX, float minZ, float maxZ)
    {
        this.minX = minX;
        this.maxX = maxX;
        this.minZ = minZ;
        this.maxZ = maxZ;
    }

    public readonly bool IsEmpty => maxX <= minX || maxZ <= minZ;

    public readonly bool Contains(Vec3 p) => !IsEmpty && p.X >= minX && p.X <= maxX && p.Z >= minZ && p.Z <= maxZ;

    /// <summary>The area shrunk by <paramref name="x"/> and <paramref name="z"/> on each side (to keep a footprint inside), never past its middle.</summary>
    public readonly PlayArea Inset(float x, float z)
    {
        if (IsEmpty) return this;
        float cx = (minX + maxX) / 2, cz = (minZ + maxZ) / 2;
        return new PlayArea(Math.Min(minX + x, cx), Math.Max(maxX - x, cx), Math.Min(minZ + z, cz), Math.Max(maxZ - z, cz));
    }

    /// <summary>The point pulled inside across the table; its height is kept.</summary>
    public readonly Vec3 Clamp(Vec3 p) => IsEmpty ? p : new Vec3(Math.Clamp(p.X, minX, maxX), p.Y, Math.Clamp(p.Z, minZ, maxZ));
}

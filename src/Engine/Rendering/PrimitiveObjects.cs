namespace Engine;

public enum PrimitiveShape
{
    Box,
    Sphere,
    Capsule,
    Cylinder,
    Plane,
    Quad,
}

public static partial class PrimitiveMeshes
{
    private static readonly Dictionary<PrimitiveShape, Mesh> Shared = [];

    /// <summary>One shared mesh per shape, built once; take <see cref="MeshFilter.Mesh"/> for a copy to edit.</summary>
    public static Mesh Get(PrimitiveShape shape)
    {
        lock (Shared)
        {
            if (!Shared.TryGetValue(shape, out Mesh? m))
            {
                m = Build(shape);
                Shared[shape] = m;
            }
            return m;
        }
    }

    public static Mesh Build(PrimitiveShape shape) => shape switch
    {
        PrimitiveShape.Box => Box(),
        PrimitiveShape.Sphere => Sphere(),
        PrimitiveShape.Capsule => Capsule(),
        PrimitiveShape.Cylinder => Cylinder(),
        PrimitiveShape.Plane => Plane(),
        _ => Quad(),
    };

    /// <summary>A new object in <see cref="World.Current"/> drawing the shape with the material (a plain lit white one when none).</summary>
    public static SceneObject CreateObject(PrimitiveShape shape, string? name = null, Material? material = null, Transform? parent = null)
    {
        SceneObject obj = SceneObject.Create(name ?? shape.ToString(), parent);
        obj.AddComponent<MeshFilter>().SharedMesh = Get(shape);
        obj.AddComponent<MeshRenderer>().SharedMaterial = material ?? new Material(ShaderNames.Lit, "Default");
        return obj;
    }
}

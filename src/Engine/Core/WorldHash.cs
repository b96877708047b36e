namespace Engine;

/// <summary>
/// A fingerprint of a world's state: the active scene, the random seed, and every live object of
/// every loaded scene (the kept ones too) in hierarchy order with its name, whether it is active,
/// and the exact bits of its local position, rotation and scale. Two runs that end with equal
/// hashes ended in the same place; one moved object, one extra object or one different seed
/// changes it. FNV-1a over 64 bits: quick, stable across processes and machines.
/// </summary>
public static class WorldHash
{
    private const ulong Offset = 14695981039346656037UL, Prime = 1099511628211UL;

    public static ulong Compute(World world)
    {
        ulong h = Offset;
        Add(ref h, world.Scenes.ActiveScene.Name);
        Add(ref h, (uint)world.RandomSeed);
        IReadOnlyList<Scene> scenes = world.Scenes.LoadedScenes;
        for (int s = 0; s < scenes.Count; s++) AddScene(ref h, scenes[s]);
        AddScene(ref h, world.Scenes.Kept);
        return h;
    }

    /// <summary>The hash as the host prints it: sixteen hex digits.</summary>
    public static string Format(ulong hash) => hash.ToString("X16", System.Globalization.CultureInfo.InvariantCulture);

    private static void AddScene(ref ulong h, Scene scene)
    {
        Add(ref h, scene.Name);
        IReadOnlyList<SceneObject> roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++) AddTree(ref h, roots[i]);
    }

    private static void AddTree(ref ulong h, SceneObject obj)
    {
        if (!obj.IsAlive) return;
        Transform t = obj.Transform;
        Add(ref h, obj.Name);
        Add(ref h, obj.ActiveSelf ? 1u : 0u);
        Add(ref h, t.LocalPosition);
        Quaternion q = t.LocalRotation;
        Add(ref h, new Vector3(q.X, q.Y, q.Z));
        Add(ref h, BitConverter.SingleToUInt32Bits(q.W));
        Add(ref h, t.LocalScale);
        IReadOnlyList<Transform> children = t.Children;
        Add(ref h, (uint)children.Count);
        for (int i = 0; i < children.Count; i++) AddTree(ref h, children[i].SceneObject);
    }

    private static void Add(ref ulong h, Vector3 v)
    {
        Add(ref h, BitConverter.SingleToUInt32Bits(v.X));
        Add(ref h, BitConverter.SingleToUInt32Bits(v.Y));
        Add(ref h, BitConverter.SingleToUInt32Bits(v.Z));
    }

    private static void Add(ref ulong h, string text)
    {
        foreach (char c in text) Add(ref h, c);
        Add(ref h, 0xFFFFu); // ends the string, so "ab"+"c" differs from "a"+"bc"
    }

    private static void Add(ref ulong h, uint value)
    {
        for (int i = 0; i < 4; i++)
        {
            h ^= (byte)(value >> (8 * i));
            h *= Prime;
        }
    }
}

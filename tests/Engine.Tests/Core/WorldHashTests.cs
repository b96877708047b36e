/*
 * Checks that worlds built the same way get the same WorldHash, and that each single change tried
 * here gives another. Build makes a fresh world for every call, with a parent and a child, applies
 * the change to the child, and computes the hash before the world is disposed.
 */
using Engine;

namespace Engine.Tests.Core;

[Collection("World")]
public class WorldHashTests
{
    private static ulong Build(int seed, Action<SceneObject>? change = null)
    {
        using var world = new World(new WorldOptions { RandomSeed = seed, MultithreadedPhysics = false });
        SceneObject a = SceneObject.Create("a");
        SceneObject b = SceneObject.Create("b", a.Transform);
        b.Transform.LocalPosition = new Vector3(1, 2, 3);
        change?.Invoke(b);
        return WorldHash.Compute(world);
    }

    [Fact]
    public void Equal_worlds_hash_alike_and_any_difference_shows()
    {
        ulong plain = Build(1);
        Assert.Equal(plain, Build(1));
        Assert.NotEqual(plain, Build(2));
        // Adding 1 to the bits of 3f gives the next float up, about 0.00000024 more, so even the
        // smallest possible change must show.
        Assert.NotEqual(plain, Build(1, b => b.Transform.LocalPosition = new Vector3(1, 2, BitConverter.UInt32BitsToSingle(BitConverter.SingleToUInt32Bits(3f) + 1))));
        Assert.NotEqual(plain, Build(1, b => b.Transform.LocalRotation = Euler.ToQuaternion(0, 0.01f, 0)));
        Assert.NotEqual(plain, Build(1, b => b.Transform.LocalScale = new Vector3(1, 1, 2)));
        Assert.NotEqual(plain, Build(1, b => b.Name = "c"));
        Assert.NotEqual(plain, Build(1, b => b.SetActive(false)));
        Assert.NotEqual(plain, Build(1, b => SceneObject.Create("extra", b.Transform)));
        // The parent sits at the origin unturned and unscaled, so the child's pose stays the same
        // and only the hierarchy differs.
        Assert.NotEqual(plain, Build(1, b => b.Transform.SetParent(null, true)));
        Assert.Equal(16, WorldHash.Format(plain).Length);
    }
}

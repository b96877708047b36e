/*
 * Checks that a deterministic PhysicsScene repeats itself exactly. Run builds a pile of 24 boxes
 * and balls, sets off an explosion, simulates 150 frames and returns the final poses; the test
 * calls it twice and compares the lists.
 */
using Engine;

namespace Engine.Tests.Physics;

[Collection("World")]
public class DeterminismTests
{
    private static List<(Vector3, Quaternion)> Run()
    {
        using var s = new PhysicsScene(deterministic: true);
        s.Floor();
        var bodies = new List<Transform>();
        for (int i = 0; i < 24; i++)
        {
            // Integer division gives layers of four: i = 5 lands at (-0.3, 2.1, 0.6), in the
            // second layer.
            var pos = new Vector3(i % 4 * 0.7f - 1, 1 + i / 4 * 1.1f, i % 3 * 0.3f);
            SceneObject o = i % 2 == 0
                ? s.Box("Box" + i, pos, new Vector3(0.6f, 0.6f, 0.6f), body: true)
                : s.Sphere("Ball" + i, pos, 0.3f);
            o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.3f, i * 0.1f, 0);
            bodies.Add(o.Transform);
        }
        bodies[5].GetComponent<RigidBody>()!.AddExplosionForce(300f, new Vector3(0, 0.5f, 0), 5f);
        s.Frames(150);
        // ToList copies the poses out while the scene is still alive, as it is disposed on return.
        return bodies.Select(t => (t.Position, t.Rotation)).ToList();
    }

    [Fact]
    public void The_same_scene_built_twice_ends_bit_for_bit_the_same()
    {
        List<(Vector3, Quaternion)> first = Run();
        List<(Vector3, Quaternion)> second = Run();
        // Compared without tolerance, so a difference in a single value fails.
        Assert.Equal(first, second);
        // Bodies start at y = 1 or higher, so one below 0.5 shows that the runs were not equal
        // merely by standing still.
        Assert.Contains(first, p => p.Item1.Y < 0.5f);   // things did move and fall
    }
}

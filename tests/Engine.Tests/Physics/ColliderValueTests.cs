/*
 * Checks how collider properties treat new values: unusable ones are refused with a logged
 * warning, usable ones change the shape that rays hit. The refusal test takes its cases from
 * Refused, reads the collider through Snapshot before and after the assignment, and looks for the
 * warning in the scene's captured log.
 */
using Engine;

namespace Engine.Tests.Physics;

[Collection("World")]
public class ColliderValueTests
{
    /// <summary>
    /// A row holds a label, a way to add the collider, the assignment to refuse and the warning's
    /// middle part. The first two actions are delegates because colliders need a scene, which
    /// exists only once the test body runs.
    /// </summary>
    public static TheoryData<string, Func<SceneObject, Collider>, Action<Collider>, string> Refused => new()
    {
        { "box size", o => o.AddComponent<BoxCollider>(), c => ((BoxCollider)c).Size = new Vector3(1, -1, 1), "refused size <1, -1, 1>" },
        { "box centre", o => o.AddComponent<BoxCollider>(), c => ((BoxCollider)c).Center = new Vector3(float.NaN, 0, 0), "refused centre <NaN, 0, 0>" },
        { "sphere radius", o => o.AddComponent<SphereCollider>(), c => ((SphereCollider)c).Radius = float.PositiveInfinity, "refused radius Infinity" },
        { "capsule height", o => o.AddComponent<CapsuleCollider>(), c => ((CapsuleCollider)c).Height = -2f, "refused height -2" },
        { "capsule centre", o => o.AddComponent<CapsuleCollider>(), c => ((CapsuleCollider)c).Center = new Vector3(0, float.NegativeInfinity, 0), "refused centre <0, -Infinity, 0>" },
        { "character skin", o => o.AddComponent<CharacterController>(), c => ((CharacterController)c).SkinWidth = float.NaN, "refused skin width NaN" },
        { "character slope", o => o.AddComponent<CharacterController>(), c => ((CharacterController)c).SlopeLimit = float.NaN, "refused slope limit NaN" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_refused_value_is_named_in_a_warning_and_the_old_one_stays(string _, Func<SceneObject, Collider> add, Action<Collider> set, string warning)
    {
        using var s = new PhysicsScene();
        Collider c = add(SceneObject.Create("Probe"));
        string before = Snapshot(c);

        set(c);

        // Comparing whole snapshots also catches a refused assignment that disturbs another
        // property of the collider.
        Assert.Equal(before, Snapshot(c));
        // The full text is matched, so it must name the collider type, the object, the refused
        // value and the outcome.
        Assert.Contains(s.Test.Capture.Entries, e => e.Level == LogLevel.Warning
            && e.Text == $"{c.GetType().Name} on 'Probe': {warning}; kept the previous value.");
    }

    [Fact]
    public void An_accepted_value_rebuilds_the_shape_that_rays_meet()
    {
        using var s = new PhysicsScene();
        SceneObject ball = s.Sphere("Ball", Vector3.Zero, 0.5f, body: false);
        var sphere = ball.GetComponent<SphereCollider>()!;
        s.Frames(1);
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out RaycastHit hit));
        Assert.Equal(0.5f, hit.Point.Y, 3);

        // The top of the sphere moves from 0.5 to centre 1 + radius 2 = 3, which shows that both
        // changes reached the shape.
        sphere.Radius = 2f;
        sphere.Center = new Vector3(0, 1, 0);
        // A frame is run between the change and the ray.
        s.Frames(1);

        Assert.True(Engine.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out hit));
        Assert.Equal(3f, hit.Point.Y, 3);
        Assert.DoesNotContain(s.Test.Capture.Entries, e => e.Level == LogLevel.Warning);
    }

    /// <summary>
    /// A new collider type in Refused needs its own case here, or the test throws.
    /// </summary>
    private static string Snapshot(Collider c) => c switch
    {
        BoxCollider b => $"{b.Size} {b.Center}",
        SphereCollider sp => $"{sp.Radius} {sp.Center}",
        CapsuleCollider cap => $"{cap.Radius} {cap.Height} {cap.Center}",
        CharacterController cc => $"{cc.Radius} {cc.Height} {cc.Center} {cc.SlopeLimit} {cc.StepOffset} {cc.SkinWidth}",
        _ => throw new ArgumentException(c.GetType().Name),
    };
}

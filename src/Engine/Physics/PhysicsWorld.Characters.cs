/*
 * Keeps a kinematic proxy body in step with each character controller, so that queries and other
 * bodies meet the character. SyncCharacter builds the proxy, or rebuilds it after a shape change,
 * and places it; DriveCharacters and SettleCharacters walk the colliders and hand each proxy, with
 * the controller's Track, to the shared kinematic helpers. Both pass an identity rotation, which
 * keeps the capsule upright however the transform is turned.
 */
using Jitter2.Dynamics;

namespace Engine;

public sealed partial class PhysicsWorld
{
    private CapsuleMover? _mover;

    internal CapsuleMover Mover => _mover ??= new CapsuleMover(this);

    /// <summary>
    /// A character's proxy is a kinematic body of its own holding its capsule; it stands at the
    /// transform (upright) so that queries and other bodies meet the character.
    /// </summary>
    private void SyncCharacter(ColliderRuntime rt, CharacterController cc)
    {
        rt.Body = null;
        rt.Synced = true;
        Transform t = cc.Transform;
        if (rt.Host is null || rt.ShapeChanged)
        {
            DetachShapes(rt);
            var proxy = CreateNativeBody(MotionType.Kinematic);
            proxy.Position = PhysicsMath.ToJ(t.Position);
            _shapeScratch.Clear();
            cc.BuildShapes(default, rt.Info, _shapeScratch);
            proxy.AddShapes(_shapeScratch, MassInertiaUpdateMode.Preserve);
            rt.Shapes.AddRange(_shapeScratch);
            _shapeScratch.Clear();
            rt.Host = proxy;
            rt.OwnsHost = true;
            rt.ShapeChanged = false;
            // Tracking gathered for an earlier proxy must not drive the new body.
            cc.Track = default;
        }
        // The version is stored even when the pose is not finite, so a bad pose is skipped and the
        // proxy stays put until the transform changes again.
        if (t.Version != rt.TransformVersion)
        {
            rt.TransformVersion = t.Version;
            if (FinitePose(t))
            {
                rt.Host.Position = PhysicsMath.ToJ(t.Position);
            }
        }
    }

    private void DriveCharacters(float dt)
    {
        foreach (ColliderRuntime rt in _colliders)
        {
            if (rt.Collider is CharacterController cc && rt.Host is { } proxy && PhysicsMath.IsFinite(cc.Transform.Position))
            {
                DriveKinematic(proxy, ref cc.Track, cc.Transform.Position, Quaternion.Identity, dt);
            }
        }
    }

    private void SettleCharacters()
    {
        foreach (ColliderRuntime rt in _colliders)
        {
            if (rt.Collider is CharacterController cc && rt.Host is { } proxy && PhysicsMath.IsFinite(cc.Transform.Position))
            {
                SettleKinematic(proxy, ref cc.Track, cc.Transform.Position, Quaternion.Identity);
            }
        }
    }
}

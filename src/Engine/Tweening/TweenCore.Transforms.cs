namespace Engine;

// Transform targets and the lifetime links that kill a tween with its object.
internal sealed partial class TweenCore
{
    public Transform? Transform;
    public Component? Link;

    private void ResetTargets()
    {
        Transform = null;
        Link = null;
    }

    private bool TargetGone() =>
        (Transform != null && !Transform.IsAlive)
        || (Link != null && !Link.IsAlive)
        || (AlphaTarget is Component c && !c.IsAlive);

    private void CaptureTransformStart()
    {
        Transform t = Transform!;
        switch (Kind)
        {
            case TweenKind.Position:
                StartVector(t.Position);
                return;
            case TweenKind.LocalPosition:
                StartVector(t.LocalPosition);
                return;
            case TweenKind.LocalScale:
                StartVector(t.LocalScale);
                return;
            case TweenKind.Rotation:
                StartRotation(t.Rotation, t.EulerAngles);
                return;
            case TweenKind.LocalRotation:
                StartRotation(t.LocalRotation, t.LocalEulerAngles);
                return;
        }
    }

    private void StartVector(Vec3 start)
    {
        From = start;
        Change = Relative ? EndArg : EndArg - start;
        if (Axis >= 0) Change = Only(Axis, Change);
    }

    private void StartRotation(Quaternion start, Vec3 startEuler)
    {
        Vec3 endEuler = Relative ? startEuler + EndArg : EndArg;
        if (RotateMode == RotateMode.Fast)
        {
            QFrom = start;
            QTo = Euler.ToQuaternion(endEuler);
            return;
        }
        From = startEuler;
        Change = endEuler - startEuler;
    }

    private void WriteTransform(float e)
    {
        Transform t = Transform!;
        switch (Kind)
        {
            case TweenKind.Position:
                t.Position = Axis < 0 ? From + Change * e : Blend(t.Position, e);
                return;
            case TweenKind.LocalPosition:
                t.LocalPosition = Axis < 0 ? From + Change * e : Blend(t.LocalPosition, e);
                return;
            case TweenKind.LocalScale:
                t.LocalScale = From + Change * e;
                return;
            case TweenKind.Rotation:
                if (RotateMode == RotateMode.Fast) t.Rotation = Turn(e);
                else t.EulerAngles = From + Change * e;
                return;
            case TweenKind.LocalRotation:
                if (RotateMode == RotateMode.Fast) t.LocalRotation = Turn(e);
                else t.LocalEulerAngles = From + Change * e;
                return;
        }
    }

    // A one-axis tween leaves the other axes to whoever else moves them.
    private Vec3 Blend(Vec3 current, float e)
    {
        Vec3 v = From + Change * e;
        return Axis switch
        {
            0 => current with { X = v.X },
            1 => current with { Y = v.Y },
            _ => current with { Z = v.Z },
        };
    }

    private Quaternion Turn(float e) => Quaternion.Normalize(Quaternion.Slerp(QFrom, QTo, e));

    private static Vec3 Only(int axis, Vec3 v) => axis switch
    {
        0 => new Vec3(v.X, 0, 0),
        1 => new Vec3(0, v.Y, 0),
        _ => new Vec3(0, 0, v.Z),
    };
}

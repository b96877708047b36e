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
            PrepareTurn();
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

    // The slerp's angle between the ends, fixed for a pass: each step then costs two sines
    // instead of an arc cosine and three. A zero angle means the ends (nearly) meet: blend linearly.
    private float _turnAngle;
    private float _turnInvSin;
    private float _turnSign;

    /// <summary>Takes the shorter way round: the far end flips sign when the ends point apart.</summary>
    private void PrepareTurn()
    {
        float cos = Quaternion.Dot(QFrom, QTo);
        _turnSign = cos < 0f ? -1f : 1f;
        cos = MathF.Abs(cos);
        _turnAngle = cos < 1f - 1e-6f ? MathF.Acos(cos) : 0f;
        _turnInvSin = _turnAngle > 0f ? 1f / MathF.Sin(_turnAngle) : 0f;
    }

    // Not normalized here: the rotation setters normalize what they are given.
    private Quaternion Turn(float e)
    {
        float a, b;
        if (_turnAngle > 0f)
        {
            a = MathF.Sin((1f - e) * _turnAngle) * _turnInvSin;
            b = MathF.Sin(e * _turnAngle) * _turnInvSin;
        }
        else
        {
            a = 1f - e;
            b = e;
        }
        return QFrom * a + QTo * (b * _turnSign);
    }

    private static Vec3 Only(int axis, Vec3 v) => axis switch
    {
        0 => new Vec3(v.X, 0, 0),
        1 => new Vec3(0, v.Y, 0),
        _ => new Vec3(0, 0, v.Z),
    };
}

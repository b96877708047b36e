namespace Engine;

// Reading, writing and shifting the driven value of each kind of tween.
internal sealed partial class TweenCore
{
    /// <summary>Reads the start value when the tween begins (after its delay), so it starts from where the target is then.</summary>
    private void CaptureStart()
    {
        switch (Kind)
        {
            case TweenKind.Delay:
                return;
            case TweenKind.Float:
                break;
            case TweenKind.Custom:
                From.X = Getter!();
                break;
            case TweenKind.Alpha:
                From.X = AlphaTarget!.Alpha;
                break;
            default:
                CaptureTransformStart();
                return;
        }
        Change.X = Relative ? EndArg.X : EndArg.X - From.X;
    }

    private void WriteValue(float e)
    {
        switch (Kind)
        {
            case TweenKind.Delay:
                return;
            case TweenKind.Float:
                Step?.Invoke(From.X + Change.X * e);
                return;
            case TweenKind.Custom:
                Setter!(From.X + Change.X * e);
                return;
            case TweenKind.Alpha:
                AlphaTarget!.Alpha = From.X + Change.X * e;
                return;
            default:
                WriteTransform(e);
                return;
        }
    }

    /// <summary>Moves the start of an incremental loop to where the last pass ended.</summary>
    private void ShiftByOnePass()
    {
        From += Change;
        if (Kind is TweenKind.Rotation or TweenKind.LocalRotation && RotateMode == RotateMode.Fast)
        {
            Quaternion delta = Quaternion.Inverse(QFrom) * QTo;
            QFrom = QTo;
            QTo = Quaternion.Normalize(QTo * delta);
            PrepareTurn();
        }
    }
}

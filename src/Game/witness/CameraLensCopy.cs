using Engine;

/// <summary>Keeps an overlay camera's lens equal to the camera it rides on (a lens zoom lags by one frame at most).</summary>
public class CameraLensCopy : Behaviour
{
    public Camera? source;

    protected override void OnFrame()
    {
        if (source != null && GetComponent<Camera>() is { } own) own.FieldOfView = source.FieldOfView;
    }
}

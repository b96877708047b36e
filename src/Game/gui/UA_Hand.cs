using System.Numerics;
using Engine;

/// <summary>
/// A tutorial hand that follows the pointer (its holder anchored at the canvas centre), tilts while
/// button 0 is down, and fades in or out on <see cref="showHideKey"/>. The screen size is read
/// every frame, so a resized window keeps the hand on the pointer, and the offset from the centre
/// is turned into the units of the holder's canvas (pixels on a pixel canvas). Tweens follow the
/// time scale; a new one does not stop one still running.
/// </summary>
public class UA_Hand : Behaviour
{
    public RectTransform? handPositionHolder;
    public Vector2 posOffset;
    public RectTransform? handRotationHolder;
    public float normalZRotation = -5f;
    public float downZRotation = 15f;
    public float rotationAnimTime = 0.4f;
    public CanvasGroup? handHolderCanvasGroup;
    public bool startVisible;
    public Key showHideKey = Key.None;
    public float showHideAnimTime = 0.2f;

    private Vector3 currentMousePos;
    private Vector2 currentHandPos;
    private float halfWidth;
    private float halfHeight;
    private bool isHandVisible;

    protected override void OnFirstRun()
    {
        ReadScreen();
        if (handRotationHolder is not null)
        {
            handRotationHolder.Transform.LocalEulerAngles = new Vector3(0, 0, normalZRotation);
        }
        isHandVisible = startVisible;
        if (handHolderCanvasGroup is not null)
        {
            handHolderCanvasGroup.Alpha = startVisible ? 1f : 0f;
        }
    }

    private void ReadScreen()
    {
        halfHeight = Input.ScreenHeight * 0.5f;
        halfWidth = Input.ScreenWidth * 0.5f;
    }

    protected override void OnFrame()
    {
        ReadScreen();
        Vector2 pointer = Input.PointerPosition;
        currentMousePos = new Vector3(pointer, 0);
        float scale = handPositionHolder?.Canvas?.ScaleFactor ?? 1f;
        currentHandPos = new Vector2(currentMousePos.X - halfWidth, currentMousePos.Y - halfHeight) / scale;
        if (handPositionHolder is not null)
        {
            handPositionHolder.AnchoredPosition = currentHandPos + posOffset;
        }
        if (Input.PointerDown)
        {
            handRotationHolder?.Transform.LocalRotateTo(new Vector3(0, 0, downZRotation), rotationAnimTime);
        }
        if (Input.PointerUp)
        {
            handRotationHolder?.Transform.LocalRotateTo(new Vector3(0, 0, normalZRotation), rotationAnimTime);
        }
        if (TestKeys.Down(this, showHideKey))
        {
            handHolderCanvasGroup?.FadeTo(isHandVisible ? 0f : 1f, showHideAnimTime);
            isHandVisible = !isHandVisible;
        }
    }
}

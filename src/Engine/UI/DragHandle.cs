namespace Engine;

/// <summary>
/// A widget that turns a horizontal drag into a value change (a number's caption, dragged like a
/// slider without ends). <see cref="OnDrag"/> receives the pointer's horizontal movement in screen
/// pixels since the last report, every frame the pointer moved while pressed.
/// </summary>
public sealed class DragHandle : Selectable
{
    public UiEvent<float> onDrag = new();

    [NonSerialized] private float _lastX;

    public UiEvent<float> OnDrag => onDrag;

    protected override void OnPointerPressed(Vector2 screen) => _lastX = screen.X;

    protected override void OnPointerDragged(Vector2 screen)
    {
        float dx = screen.X - _lastX;
        if (dx == 0) return;
        _lastX = screen.X;
        onDrag.Invoke(dx);
    }
}

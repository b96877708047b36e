namespace Engine;

/// <summary>
/// A widget that reacts to the pointer (buttons, sliders). The event system hands it presses,
/// drags, releases and clicks that land on its graphics or their children; it tints its
/// <see cref="TargetGraphic"/> for the normal, hovered, pressed and disabled states.
/// It is interactable when <see cref="Interactable"/>, running, and every canvas group above allows it.
/// </summary>
public abstract class Selectable : Behaviour
{
    [NonSerialized] private bool _hovered;
    [NonSerialized] private bool _pressed;

    public bool Interactable { get; set; } = true;

    public Graphic? TargetGraphic { get; set; }

    public Color NormalColor { get; set; } = Color.White;
    public Color HoverColor { get; set; } = new(0.92f, 0.92f, 0.92f, 1f);
    public Color PressedColor { get; set; } = new(0.75f, 0.75f, 0.75f, 1f);
    public Color DisabledColor { get; set; } = new(0.75f, 0.75f, 0.75f, 0.5f);

    public bool IsHovered => _hovered;
    public bool IsPressed => _pressed;

    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(SceneObject);

    /// <summary>The colour the target graphic is tinted with now.</summary>
    public Color CurrentTint => !IsInteractable() ? DisabledColor : _pressed ? PressedColor : _hovered ? HoverColor : NormalColor;

    internal void SetHovered(bool hovered)
    {
        _hovered = hovered;
        ApplyTint();
    }

    internal void Press(Vector2 screen)
    {
        _pressed = true;
        ApplyTint();
        OnPointerPressed(screen);
    }

    internal void Drag(Vector2 screen) => OnPointerDragged(screen);

    internal void Release(Vector2 screen, bool click)
    {
        _pressed = false;
        ApplyTint();
        OnPointerReleased(screen);
        if (click && IsInteractable())
        {
            OnPointerClicked();
        }
    }

    /// <summary>Forgets hover and press without a click (the event system stopped).</summary>
    internal void Cancel()
    {
        _hovered = false;
        _pressed = false;
        ApplyTint();
    }

    protected internal override void OnCreated()
    {
        TargetGraphic ??= GetComponent<Graphic>();
        ApplyTint();
    }

    protected internal override void OnFrame() => ApplyTint();

    protected internal override void OnDisabled() => Cancel();

    protected virtual void OnPointerPressed(Vector2 screen) { }

    protected virtual void OnPointerDragged(Vector2 screen) { }

    protected virtual void OnPointerReleased(Vector2 screen) { }

    protected virtual void OnPointerClicked() { }

    private void ApplyTint()
    {
        if (TargetGraphic is { IsAlive: true } g)
        {
            g.Tint = CurrentTint;
        }
    }
}

/// <summary>A press-and-release target with an event list and an optional click sound.</summary>
public sealed class Button : Selectable
{
    public UiEvent onClick = new();

    /// <summary>Played when a click is delivered.</summary>
    public AudioClip? ClickSound { get; set; }

    public float ClickVolume { get; set; } = 1f;

    public UiEvent OnClick => onClick;

    /// <summary>What a delivered click does; also for keyboard shortcuts and tests.</summary>
    public void Click()
    {
        if (!IsInteractable())
        {
            return;
        }
        if (ClickSound is { } clip)
        {
            AudioOutput.Device.Play(clip, Math.Clamp(ClickVolume, 0f, 1f), 1f, false);
        }
        onClick.Invoke();
    }

    protected override void OnPointerClicked() => Click();
}

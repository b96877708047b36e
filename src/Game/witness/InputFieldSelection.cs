using Engine;

/// <summary>
/// Picks the text field under a tap by a ray on the layer "Text". A new field becomes the one
/// typed into and brings up the keyboard; a second tap on it returns to the drawing panel.
/// A tap is a press released within a few pixels of where it went down: a press that travels
/// further is a stroke on the card and picks nothing. The second tap of a double tap (within
/// <see cref="DoubleTapTime"/> of the pick) belongs to the pick, so the keyboard stays up for the
/// line. Desktop test keys: F opens the drawing panel, C the task panel.
/// </summary>
public class InputFieldSelection : Behaviour
{
    /// <summary>How far (in screen pixels) a press may wander and still count as a tap.</summary>
    public const float TapSlop = 8f;

    /// <summary>Seconds (unscaled) after a pick in which a tap on the same line is the rest of a double tap.</summary>
    public const float DoubleTapTime = 0.4f;

    public SceneObject? virtualKeyBoard;
    private WorldText? prevLabel;
    private Vector2 _pressedAt;
    private bool _tapping;
    private float _pickedAt = float.NegativeInfinity;

    protected override void OnFrame()
    {
        TrackTap();
        if (TestKeys.Down(this, Key.F)) Messenger.Broadcast(Message.ActivateDrawingPanel);
        if (TestKeys.Down(this, Key.C)) Messenger.Broadcast(Message.ActivateTaskPanel);
    }

    protected override void OnDisabled() => _tapping = false;

    private void TrackTap()
    {
        Input input = Input;
        if (input.PointerDown)
        {
            _pressedAt = input.PointerPosition;
            _tapping = true;
        }
        if (_tapping && Vector2.Distance(input.PointerPosition, _pressedAt) > TapSlop) _tapping = false;
        if (input.PointerUp && _tapping)
        {
            _tapping = false;
            CheckInputField();
        }
    }

    public void CheckInputField()
    {
        if (Camera.Main is not { } camera) return;
        Ray ray = camera.ScreenPointToRay(Input.PointerPosition);
        if (!Physics.Raycast(ray, out RaycastHit hit, float.PositiveInfinity, Layers.Mask("Text"))) return;
        // A collider on "Text" without a label is a scene fault; it must not count as a second tap.
        if (hit.Collider.GetComponent<WorldText>() is not { } label) return;
        // Once the keyboard has gone by other means (OK, back), the field is no longer being typed into.
        if (!KeyboardUp()) prevLabel = null;
        if (label == prevLabel)
        {
            if (Time.UnscaledTimeSinceStart - _pickedAt > DoubleTapTime) FinishField();
            return;
        }
        prevLabel = label;
        _pickedAt = Time.UnscaledTimeSinceStart;
        Messenger<WorldText>.Broadcast(Message.SetCurrentLabel, label);
        Messenger.Broadcast(Message.ActivateKeyboard);
        RefreshKeyboard();
    }

    /// <summary>What a second tap on the field does: back to the drawing panel, with no field picked.</summary>
    public void FinishField()
    {
        Messenger.Broadcast(Message.ActivateDrawingPanel);
        prevLabel = null;
    }

    /// <summary>On, off and on again, so every key below runs its disable and enable steps anew.</summary>
    public void RefreshKeyboard()
    {
        if (virtualKeyBoard == null) return;
        virtualKeyBoard.SetActive(true);
        virtualKeyBoard.SetActive(false);
        virtualKeyBoard.SetActive(true);
    }

    private static bool KeyboardUp() => GUISystem.instance is not { IsAlive: true } gui || gui.currentPanel == PanelNameID.KeyboardPanel;
}

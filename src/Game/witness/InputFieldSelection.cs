using Engine;

/// <summary>
/// Picks the text field under a tap by a ray on the layer "Text". A new field becomes the one
/// typed into and brings up the keyboard; a second tap on it returns to the drawing panel.
/// Desktop test keys: F opens the drawing panel, C the task panel.
/// </summary>
public class InputFieldSelection : Behaviour
{
    public SceneObject? virtualKeyBoard;
    private WorldText? prevLabel;

    protected override void OnFrame()
    {
        if (Input.PointerDown) CheckInputField();
        if (Input.KeyDown(Key.F)) Messenger.Broadcast(Message.ActivateDrawingPanel);
        if (Input.KeyDown(Key.C)) Messenger.Broadcast(Message.ActivateTaskPanel);
    }

    public void CheckInputField()
    {
        if (Camera.Main is not { } camera) return;
        Ray ray = camera.ScreenPointToRay(Input.PointerPosition);
        if (!Physics.Raycast(ray, out RaycastHit hit, float.PositiveInfinity, Layers.Mask("Text"))) return;
        // A collider on "Text" without a label is a scene fault; it must not count as a second tap.
        if (hit.Collider.GetComponent<WorldText>() is not { } label) return;
        if (label == prevLabel)
        {
            Messenger.Broadcast(Message.ActivateDrawingPanel);
            prevLabel = null;
            return;
        }
        prevLabel = label;
        Messenger<WorldText>.Broadcast(Message.SetCurrentLabel, label);
        Messenger.Broadcast(Message.ActivateKeyboard);
        RefreshKeyboard();
    }

    /// <summary>On, off and on again, so every key below runs its disable and enable steps anew.</summary>
    public void RefreshKeyboard()
    {
        if (virtualKeyBoard == null) return;
        virtualKeyBoard.SetActive(true);
        virtualKeyBoard.SetActive(false);
        virtualKeyBoard.SetActive(true);
    }
}

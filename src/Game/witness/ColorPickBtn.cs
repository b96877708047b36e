using Engine;

/// <summary>
/// One colour button: a press paints with its image's colour and announces its index, and every
/// enabled colour button shows its selected marker only for its own index.
/// </summary>
public class ColorPickBtn : Behaviour
{
    public SceneObject? selectedBtnGO;
    public UiImage? colorToSelect;
    public int buttonIndex;

    protected override void OnEnabled() => Messenger<int>.AddListener(Message.OnColorPicked, SetButtonActive);

    protected override void OnDisabled() => Messenger<int>.RemoveListener(Message.OnColorPicked, SetButtonActive);

    public void OnPickColorButtonDown()
    {
        Color color = colorToSelect != null ? colorToSelect.Color : Color.Black;
        NotepadController.instance.SetPaintColor(color);
        Messenger<int>.Broadcast(Message.OnColorPicked, buttonIndex);
    }

    private void SetButtonActive(int index) => selectedBtnGO?.SetActive(index == buttonIndex);
}

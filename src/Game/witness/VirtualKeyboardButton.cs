using Engine;

/// <summary>One key of the on-screen keyboard: a click sends the key's label text to the editor.</summary>
public class VirtualKeyboardButton : Behaviour
{
    private Label? keyText;

    protected override void OnEnabled()
    {
        keyText = GetComponentInChildren<Label>(true);
        GetComponent<Button>()?.onClick.AddListener(OnKeyboardClick);
    }

    /// <summary>Drops every listener code added to the button; bindings made in the scene stay.</summary>
    protected override void OnDisabled() => GetComponent<Button>()?.onClick.RemoveAllListeners();

    public void OnKeyboardClick()
    {
        if (keyText != null) VirtualKayboardController.instance?.AddToCurrentText(keyText.Text);
    }
}

using Engine;

/// <summary>
/// Darkens everything behind a popup while it shows: a full-screen shade that follows the popup
/// view's fade and takes the taps meant for what is under it while the popup is open. Once it is
/// closed and only fading out, taps pass again, so a button behind it (the one that reopens it)
/// answers at once. Sits before the view in the panel.
/// </summary>
public sealed class PopupDim : Behaviour
{
    public CanvasGroup? view;
    public UiImage? shade;
    public float strength = 0.55f;

    private GUIPanel? _panel;

    protected override void OnFrame()
    {
        if (shade is null) return;
        bool up = view is { } v && v.SceneObject.ActiveInHierarchy;
        float alpha = up ? strength * view!.Alpha : 0f;
        shade.Color = new Color(0f, 0f, 0f, alpha);
        shade.RaycastTarget = up && (_panel ??= GetComponent<GUIPanel>()) is not { IsClosed: true };
    }
}

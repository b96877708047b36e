using System.Numerics;
using Engine;

/// <summary>
/// Switching the interface off (Settings) must never strand the player: while it is off, a hint
/// on its own canvas (outside the hidden one) names the key that switches it back on, and that
/// key does, remembering the choice as the Settings switch would.
/// </summary>
public sealed class InterfaceRestore : Behaviour
{
    public const Key RestoreKey = Key.I;
    public const string HintText = "The interface is hidden: press I to show it again";

    /// <summary>The note at the bottom of the screen instead of the top (the title's top holds its name and buttons).</summary>
    public bool hintAtBottom;

    private SceneObject? _hint;

    protected override void OnFirstRun()
    {
        // At the bottom the Settings popup (drawn at 20) reaches over the note's place: the note goes
        // under it there, so the popup's Close button stays clear; at the top it is drawn over all.
        Canvas canvas = Ui.CreateCanvas("Interface Hint Canvas", sortOrder: hintAtBottom ? 18 : 50);
        Vector2 anchor = new(0.5f, hintAtBottom ? 0f : 1f);
        RectTransform bar = Ui.CreateRect("Interface Hint", canvas.Transform, anchor, anchor, new Vector2(0, hintAtBottom ? 80 : -70), new Vector2(620, 48));
        Ui.AddImage(bar, new Color(0.05f, 0.06f, 0.09f, 0.85f), 10f).RaycastTarget = false;
        Ui.AddLabel(Ui.CreateStretched("Text", bar.Transform, 8), HintText, 22, new Color(0.98f, 0.75f, 0.24f, 1f));
        _hint = canvas.SceneObject;
        _hint.SetActive(!PlayerSettings.ShowInterface.Value);
    }

    protected override void OnDestroyed()
    {
        if (_hint is { IsAlive: true } h) SceneObject.Destroy(h);
    }

    protected override void OnFrame()
    {
        bool visible = PlayerSettings.ShowInterface.Value;
        if (!visible && Input.KeyDown(RestoreKey))
        {
            PlayerSettings.ShowInterface.Value = visible = true;
            Log.Info("Setting changed: show the interface on");
        }
        if (_hint is { IsAlive: true } h && h.ActiveSelf == visible) h.SetActive(!visible);
    }
}

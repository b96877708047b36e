using Engine;

namespace Upcycling;

/// <summary>
/// The screwdriver's tip and progress: when it takes hold of a screw ("PlayTutorial") the tip
/// opens and a ring of dots round the screw fills as the screw turns out. The tip closes when the
/// screw is out or let go, or on the back button; nothing else opens it.
/// </summary>
public class DroneTip : Behaviour
{
    public PanelNameID tipPanel = PanelNameID.Gameplay;

    /// <summary>How far a screw rises from its seat before it is out of its hole.</summary>
    public float screwTravel = 0.5f;

    public Canvas? canvas;

    /// <summary>Holds the dots; placed over the screw on the screen.</summary>
    public RectTransform? ring;
    public List<UiImage> dots = [];
    public Color litColor = Color.White;
    public Color unlitColor = new(1f, 1f, 1f, 0.25f);

    [NonSerialized] private bool _tipOpen;
    [NonSerialized] private int _lit = -1;

    public bool TipOpen => _tipOpen;

    protected override void OnEnabled() => Messenger.AddListener("PlayTutorial", OnScrewTaken);

    protected override void OnDisabled() => Messenger.RemoveListener("PlayTutorial", OnScrewTaken);

    private void OnScrewTaken()
    {
        if (_tipOpen) return;
        _tipOpen = true;
        GUISystem.instance?.OpenPanel(tipPanel, false, false);
    }

    protected override void OnFrame()
    {
        Transform? turning = TurningScrew(out Screw? driver);
        if (_tipOpen && (turning == null || Input.KeyDown(Key.Escape))) CloseTip();
        ShowProgress(turning, driver);
    }

    private void CloseTip()
    {
        _tipOpen = false;
        GUISystem.instance?.ClosePanel(tipPanel, false);
    }

    /// <summary>The screw the screwdriver holds while it is still in its hole.</summary>
    private static Transform? TurningScrew(out Screw? driver)
    {
        driver = null;
        if (MoveObjectsManager.instance.currentState != UpcyclingState.Tool) return null;
        var tools = ToolManager.instance;
        if (tools.CurrentTool is not Screw { HeldScrew: { } held } s || !tools.screwsTR.Contains(held)) return null;
        driver = s;
        return held;
    }

    private void ShowProgress(Transform? screw, Screw? driver)
    {
        if (ring == null) return;
        bool show = screw != null && canvas != null && Camera.Main != null;
        if (ring.SceneObject.ActiveSelf != show) ring.SceneObject.SetActive(show);
        if (!show)
        {
            _lit = -1;
            return;
        }
        Vec3 p = Camera.Main!.WorldToScreenPoint(screw!.Position);
        ring.AnchoredPosition = new Vector2(p.X, p.Y) / Math.Max(canvas!.ScaleFactor, 1e-3f);
        float progress = Math.Clamp(driver!.HeldScrewRise / Math.Max(screwTravel, 1e-3f), 0f, 1f);
        int lit = (int)MathF.Round(progress * dots.Count);
        if (lit == _lit) return;
        _lit = lit;
        for (int i = 0; i < dots.Count; i++) dots[i].Color = i < lit ? litColor : unlitColor;
    }
}

using System.Numerics;
using Engine;

/// <summary>
/// The settings popup's controls: the GUI-visibility, back-button and sound switches, the sound volume,
/// and "clear all game data" behind a confirmation. The choices live in <see cref="PlayerSettings"/>
/// (the popup only shows and changes them); clearing the data deletes them too, so the switches and
/// volume return to the configuration's values.
/// </summary>
public class SettingsPopup : Behaviour, IEscapeHandler
{
    public const string GuiVisibleKey = PlayerSettings.ShowInterfaceKey;
    public const string BackButtonKey = PlayerSettings.BackButtonKey;
    public const string VolumeKey = PlayerSettings.VolumeKey;

    public Label? guiVisibleText;
    public Label? backButtonText;
    public Label? soundText;
    public Label? textSizeText;
    public Label? reduceMotionText;
    public Slider? volumeSlider;
    public GUICanvasGroupAnimator? confirmDialog;

    /// <summary>Says what "clear all game data" did, above the Close button.</summary>
    public Label? clearResultText;

    private readonly List<IDisposable> _observed = [];

    // The rows follow the settings however they change (the I key, clearing the data) while the popup shows.
    protected override void OnEnabled()
    {
        _observed.Add(PlayerSettings.ShowInterface.Observe(v => SetText(guiVisibleText, v)));
        _observed.Add(PlayerSettings.BackButton.Observe(v => SetText(backButtonText, v)));
        _observed.Add(PlayerSettings.Sound.Observe(v => SetText(soundText, v)));
        _observed.Add(PlayerSettings.ReduceMotion.Observe(v => SetText(reduceMotionText, v)));
        _observed.Add(PlayerSettings.TextSize.Observe(v =>
        {
            if (textSizeText is not null) textSizeText.Text = $"{MathF.Round(v * 100f)} %";
        }));
        _observed.Add(PlayerSettings.Volume.Observe(v => volumeSlider?.SetValueWithoutNotify(v)));
    }

    protected override void OnDisabled()
    {
        _observed.ForEach(o => o.Dispose());
        _observed.Clear();
        CoverRows(false); // closed with the confirmation up: the rows are there next time
    }

    public void ToggleGuiVisible()
    {
        bool on = PlayerSettings.ShowInterface.Value = !PlayerSettings.ShowInterface.Value;
        Log.Info("Setting changed: show the interface " + (on ? "on" : "off"));
    }

    public void ToggleBackButton()
    {
        bool on = PlayerSettings.BackButton.Value = !PlayerSettings.BackButton.Value;
        Log.Info("Setting changed: back button " + (on ? "on" : "off"));
    }

    public void ToggleSound()
    {
        bool on = PlayerSettings.Sound.Value = !PlayerSettings.Sound.Value;
        Log.Info("Setting changed: sound " + (on ? "on" : "off"));
    }

    public void SetVolume(float volume) => PlayerSettings.Volume.Value = volume;

    public void ToggleReduceMotion()
    {
        bool on = PlayerSettings.ReduceMotion.Value = !PlayerSettings.ReduceMotion.Value;
        Log.Info("Setting changed: reduce motion " + (on ? "on" : "off"));
    }

    public void LargerText() => StepTextSize(+1);

    public void SmallerText() => StepTextSize(-1);

    /// <summary>Tenths from 80 to 150 %: a step past either end stays there.</summary>
    private static void StepTextSize(int tenths)
    {
        float now = MathF.Round(PlayerSettings.TextSize.Value * 10f);
        float next = Math.Clamp((now + tenths) / 10f, PlayerSettings.MinTextSize, PlayerSettings.MaxTextSize);
        PlayerSettings.TextSize.Value = next;
        Log.Info($"Setting changed: text size {MathF.Round(next * 100f)} %");
    }

    // The popup's own rows while the confirmation covers them: the canvas draws its text after its
    // images, so text under the dialog would show through it.
    private readonly List<SceneObject> _covered = [];

    /// <summary>Shows the confirmation; nothing is deleted yet.</summary>
    public void AskClearData()
    {
        if (confirmDialog is null) return;
        CoverRows(true);
        confirmDialog.OpenPanel(true);
    }

    public void CancelClearData()
    {
        confirmDialog?.ClosePanel();
        CoverRows(false);
    }

    private void CoverRows(bool cover)
    {
        if (!cover)
        {
            foreach (SceneObject o in _covered) if (o.IsAlive) o.SetActive(true);
            _covered.Clear();
            return;
        }
        if (confirmDialog?.Transform is not { Parent: { } view } holder || _covered.Count > 0) return;
        foreach (Transform child in view.Children)
        {
            if (child == holder || !child.SceneObject.ActiveSelf) continue;
            _covered.Add(child.SceneObject);
        }
        foreach (SceneObject o in _covered) o.SetActive(false);
    }

    /// <summary>Escape first dismisses the confirmation, if it shows.</summary>
    public bool HandleEscape()
    {
        if (confirmDialog?.viewCG is not { } cg || !cg.SceneObject.ActiveSelf || !cg.Interactable)
        {
            return false;
        }
        CancelClearData();
        return true;
    }

    public void ConfirmClearData()
    {
        // The player confirmed: what can be cleared is, and what could not be is said on screen.
        string? notCleared = GameplayConfiguration.ClearAllGameFiles();
        if (clearResultText is not null)
        {
            clearResultText.Text = notCleared ?? "All game data cleared.";
            clearResultText.Color = notCleared is null ? Color.White : new Color(1f, 0.55f, 0.45f, 1f);
        }
        confirmDialog?.ClosePanel();
        CoverRows(false);
    }

    private static void SetText(Label? label, bool on)
    {
        if (label is not null)
        {
            label.Text = on ? "On" : "Off";
        }
    }

    /// <summary>
    /// Builds the Settings popup (a panel of id Settings) on its own canvas above the GUI, entered in
    /// <paramref name="system"/>'s registry. Being outside the director's object, it stays visible
    /// when the interface is switched off, so the switch can be turned back on.
    /// </summary>
    public static GUIPanel Build(GUISystem system, int sortOrder = 20)
    {
        Canvas canvas = Ui.CreateCanvas("Settings Canvas", sortOrder);
        GUIPanel panel = GuiBuilder.CreatePanel(canvas.Transform, "Settings Panel", PanelNameID.Settings, PanelType.Popup, size: new Vector2(620, 640),
            dim: true);
        system.allGuiPanels.Add(panel);
        RectTransform view = GuiBuilder.View(panel);
        GuiBuilder.AddTitle(view, "Settings");
        SettingsPopup settings = view.SceneObject.AddComponent<SettingsPopup>();

        RectTransform rows = Ui.CreateRect("Rows", view.Transform, Vector2.Zero, Vector2.One, new Vector2(0, -10), new Vector2(-60, -220));
        VerticalProportionalLayout column = rows.SceneObject.AddComponent<VerticalProportionalLayout>();
        column.spacing = 14;
        column.proportions.AddRange(Enumerable.Repeat(1f / 7, 7));

        settings.guiVisibleText = SwitchRow(rows, "Show the interface", settings, nameof(ToggleGuiVisible));
        settings.backButtonText = SwitchRow(rows, "Back button (Escape)", settings, nameof(ToggleBackButton));
        settings.soundText = SwitchRow(rows, "Sound", settings, nameof(ToggleSound));
        settings.volumeSlider = VolumeRow(rows, settings);
        settings.textSizeText = TextSizeRow(rows, settings);
        settings.reduceMotionText = SwitchRow(rows, "Reduce motion", settings, nameof(ToggleReduceMotion));

        RectTransform clear = Ui.CreateRect("Clear Data", rows.Transform, Vector2.Zero, new Vector2(10, 10));
        Ui.MakeButton(clear, "Clear all game data", GuiBuilder.DangerColor, 22).onClick.AddEntry(settings, nameof(AskClearData));

        RectTransform close = Ui.CreateRect("Close", view.Transform, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(220, 60));
        Ui.MakeButton(close, "Close", GuiBuilder.ButtonColor).onClick.AddEntry(settings, nameof(ClosePopup));

        RectTransform result = Ui.CreateRect("Clear Result", view.Transform, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(580, 20));
        settings.clearResultText = Ui.AddLabel(result, "", 16, Color.White);

        settings.confirmDialog = BuildConfirm(view, settings);
        return panel;
    }

    /// <summary>The Close button: through the director when the scene has one, else the popup alone.</summary>
    public void ClosePopup()
    {
        if (GUISystem.instance?.GetComponent<GUIManager>() is { } director)
        {
            director.CloseSettingsPanel();
        }
        else
        {
            GUISystem.instance?.ClosePopup(PanelNameID.Settings);
        }
    }

    private static Label SwitchRow(RectTransform rows, string caption, SettingsPopup target, string method)
    {
        RectTransform row = Row(rows, caption);
        RectTransform sw = Ui.CreateRect("Switch", row.Transform, Vector2.Zero, new Vector2(10, 10));
        Button b = Ui.MakeButton(sw, "On", GuiBuilder.ButtonColor);
        b.onClick.AddEntry(target, method);
        return b.GetComponentInChildren<Label>()!;
    }

    private static Label TextSizeRow(RectTransform rows, SettingsPopup target)
    {
        RectTransform row = Row(rows, "Text size");
        RectTransform stepper = Ui.CreateRect("Text Size", row.Transform, Vector2.Zero, new Vector2(10, 10));
        HorizontalProportionalLayout layout = stepper.SceneObject.AddComponent<HorizontalProportionalLayout>();
        layout.spacing = 6;
        layout.proportions.AddRange([0.28f, 0.44f, 0.28f]);
        Ui.MakeButton(Ui.CreateRect("Smaller", stepper.Transform, Vector2.Zero, new Vector2(10, 10)), "-", GuiBuilder.ButtonColor).onClick.AddEntry(target, nameof(SmallerText));
        Label shown = Ui.AddLabel(Ui.CreateRect("Size", stepper.Transform, Vector2.Zero, new Vector2(10, 10)), "100 %", 24, Color.White);
        Ui.MakeButton(Ui.CreateRect("Larger", stepper.Transform, Vector2.Zero, new Vector2(10, 10)), "+", GuiBuilder.ButtonColor).onClick.AddEntry(target, nameof(LargerText));
        return shown;
    }

    private static Slider VolumeRow(RectTransform rows, SettingsPopup target)
    {
        RectTransform row = Row(rows, "Sound volume");
        RectTransform track = Ui.CreateRect("Volume", row.Transform, Vector2.Zero, new Vector2(10, 10));
        Ui.AddImage(track, new Color(0.3f, 0.33f, 0.4f, 1f), 8f);
        RectTransform fill = Ui.CreateRect("Fill", track.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        Ui.AddImage(fill, GuiBuilder.ButtonColor, 8f).RaycastTarget = false;
        // The handle's centre travels an area inset by half its width, so at 0 and 100 % it stays on the track.
        RectTransform area = Ui.CreateRect("Handle Area", track.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-22, 0));
        RectTransform handle = Ui.CreateRect("Handle", area.Transform, new Vector2(1, 0), new Vector2(1, 1), Vector2.Zero, new Vector2(22, 8));
        Ui.AddImage(handle, Color.White, 6f).RaycastTarget = false;
        Slider s = track.SceneObject.AddComponent<Slider>();
        s.FillRect = fill;
        s.HandleRect = handle;
        s.SetValueWithoutNotify(1f);
        s.onValueChanged.AddEntry(target, nameof(SetVolume));
        return s;
    }

    private static RectTransform Row(RectTransform rows, string caption)
    {
        RectTransform row = Ui.CreateRect(caption, rows.Transform, Vector2.Zero, new Vector2(10, 10));
        HorizontalProportionalLayout layout = row.SceneObject.AddComponent<HorizontalProportionalLayout>();
        layout.spacing = 12;
        layout.proportions.AddRange([0.62f, 0.38f]);
        RectTransform text = Ui.CreateRect("Caption", row.Transform, Vector2.Zero, new Vector2(10, 10));
        Ui.AddLabel(text, caption, 24, Color.White, TextAnchor.MiddleLeft);
        return row;
    }

    private static GUICanvasGroupAnimator BuildConfirm(RectTransform view, SettingsPopup settings)
    {
        // The animator sits on an always-active holder: the dialog itself starts inactive.
        RectTransform holder = Ui.CreateStretched("Confirm Holder", view.Transform);
        RectTransform dialog = Ui.CreateStretched("Confirm", holder.Transform);
        dialog.SceneObject.AddComponent<CanvasGroup>();
        Ui.AddImage(dialog, new Color(0.05f, 0.05f, 0.08f, 0.97f), 16f);
        RectTransform question = Ui.CreateRect("Question", dialog.Transform, new Vector2(0, 0.4f), new Vector2(1, 1), new Vector2(0, -30), new Vector2(-80, -60));
        Label text = Ui.AddLabel(question, "Delete the save file and every stored setting?<br><br><size=20>This cannot be undone.</size>", 26, Color.White);
        text.LineSpacing = 1.15f;
        GuiBuilder.AddButton(dialog.Transform, "Delete", new Vector2(-120, -120), new Vector2(200, 64), settings, nameof(ConfirmClearData), color: GuiBuilder.DangerColor);
        GuiBuilder.AddButton(dialog.Transform, "Cancel", new Vector2(120, -120), new Vector2(200, 64), settings, nameof(CancelClearData));
        GUICanvasGroupAnimator animator = holder.SceneObject.AddComponent<GUICanvasGroupAnimator>();
        animator.viewCG = dialog.SceneObject.GetComponent<CanvasGroup>();
        animator.viewCG!.Alpha = 0f;
        animator.viewCG.Interactable = false;
        dialog.SceneObject.SetActive(false);
        return animator;
    }
}

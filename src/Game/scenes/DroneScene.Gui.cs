using System.Numerics;
using Engine;
using Upcycling;

public static partial class DroneScene
{
    private static readonly Color HintText = new(0.95f, 0.96f, 1f, 1f);
    private static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>
    /// The hint bar (the panel the director opens first), the tutorial tip that "PlayTutorial"
    /// flashes for a second, and the win and retry popups of the finale.
    /// </summary>
    private static void Gui(DroneSceneFlow flow)
    {
        GUISystem gui = GuiBuilder.CreateGui("Drone GUI");
        Transform root = gui.Transform;

        GUIPanel hintPanel = GuiBuilder.CreatePanel(root, "Hint Bar", PanelNameID.DrawPanel, background: Clear);
        RectTransform bar = Ui.CreateRect("Bar", GuiBuilder.View(hintPanel).Transform, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 52), new Vector2(1180, 76));
        Ui.AddImage(bar, new Color(0.08f, 0.1f, 0.15f, 0.82f), 14f);
        RectTransform text = Ui.CreateStretched("Hint", bar.Transform, 14);
        Label hint = Ui.AddLabel(text, "", 22, HintText);
        hint.Wrap = true;
        var hints = flow.SceneObject.AddComponent<DroneHints>();
        hints.label = hint;
        hints.flow = flow;

        GUIPanel tip = GuiBuilder.CreatePanel(root, "Tutorial Tip", PanelNameID.Menu, PanelType.Popup, size: new Vector2(640, 96),
            background: new Color(0.98f, 0.75f, 0.24f, 0.95f));
        RectTransform tipView = GuiBuilder.View(tip);
        tipView.AnchorMin = tipView.AnchorMax = new Vector2(0.5f, 1f);
        tipView.AnchoredPosition = new Vector2(0, -90);
        Ui.AddLabel(Ui.CreateStretched("Tip", tipView.Transform, 10), "Got it! Keep holding to turn the screw out.", 26, new Color(0.1f, 0.08f, 0.05f, 1f)).Bold = true;

        GUIPanel win = GuiBuilder.CreatePanel(root, "Win", PanelNameID.GameoverWin, PanelType.Popup, size: new Vector2(620, 96));
        RectTransform winView = GuiBuilder.View(win);
        winView.AnchorMin = winView.AnchorMax = new Vector2(0.5f, 1f);
        winView.AnchoredPosition = new Vector2(0, -90);
        Ui.AddLabel(Ui.CreateStretched("Cheer", winView.Transform, 10), "Rebuilt! The drone flies again.", 32, HintText).Bold = true;

        GUIPanel lose = GuiBuilder.CreatePanel(root, "Retry", PanelNameID.GameoverLose, PanelType.Popup, size: new Vector2(620, 260));
        RectTransform loseView = GuiBuilder.View(lose);
        GuiBuilder.AddTitle(loseView, "Boom! The cables were crossed.", 32);
        Ui.AddLabel(Ui.CreateRect("Why", loseView.Transform, new Vector2(0, -10), new Vector2(560, 40)),
            "Plug each lead into the socket of its own colour.", 22, HintText);
        GuiBuilder.AddButton(loseView.Transform, "Try again", new Vector2(-130, -80), new Vector2(220, 64), flow, nameof(DroneSceneFlow.Retry));
        GuiBuilder.AddButton(loseView.Transform, "Title", new Vector2(130, -80), new Vector2(220, 64), flow, nameof(DroneSceneFlow.BackToTitle),
            color: new Color(0.4f, 0.42f, 0.5f, 1f));
    }
}

/*
 * Builds the drone scene's on-screen interface in code and ties it to the flow component. Gui
 * calls Pointers for the steering and progress rings, which get their own canvas, then makes the
 * panels. The helper components go on the flow's own object, so the flow must exist before Gui
 * runs, and they get the widgets they work on through their fields. The two texture methods
 * compute white shapes pixel by pixel and keep the shape in alpha alone, so a tint gives the
 * colour; RingTexture also serves the tools' reach marker.
 */
using System.Numerics;
using Engine;
using Upcycling;

public static partial class DroneScene
{
    private static readonly Color HintText = new(0.95f, 0.96f, 1f, 1f);
    /// <summary>
    /// Zero alpha, so the hint panel itself shows nothing; the dark background is an image on the
    /// bar inside it, which can change height with the text.
    /// </summary>
    private static readonly Color Clear = new(0, 0, 0, 0);
    private const float HintMargin = 40f;

    /// <summary>
    /// The hint bar (the panel the director opens first, across the bottom at any width), the
    /// screwdriver's tip and progress ring, the steering ring, and the win and retry popups.
    /// </summary>
    private static void Gui(DroneSceneFlow flow)
    {
        GUISystem gui = GuiBuilder.CreateGui("Drone GUI");
        Transform root = gui.Transform;
        Pointers(flow);

        GUIPanel hintPanel = GuiBuilder.CreatePanel(root, "Hint Bar", PanelNameID.DrawPanel, background: Clear);
        // Anchored to both bottom corners, so the x size is added to the parent's width: minus 80
        // leaves 40 at each side, and a parent 1280 wide gives a bar of 1200.
        RectTransform bar = Ui.CreateRect("Bar", GuiBuilder.View(hintPanel).Transform, new Vector2(0, 0), new Vector2(1, 0),
            new Vector2(0, 50), new Vector2(-2 * HintMargin, 76));
        Ui.AddImage(bar, new Color(0.08f, 0.1f, 0.15f, 0.82f), 14f);
        RectTransform text = Ui.CreateStretched("Hint", bar.Transform, 14);
        Label hint = Ui.AddLabel(text, "", 22, HintText);
        hint.Wrap = true;
        hint.ShrinkToFit = false; // the bar grows to the wrapped text instead (DroneHints)
        var hints = flow.SceneObject.AddComponent<DroneHints>();
        hints.label = hint;
        hints.bar = bar;
        hints.flow = flow;

        // Not the Menu panel: the back button opens Menu, and this tip belongs to a held screw only.
        GUIPanel tip = GuiBuilder.CreatePanel(root, "Tutorial Tip", PanelNameID.Gameplay, PanelType.Popup, size: new Vector2(640, 96),
            background: new Color(0.98f, 0.75f, 0.24f, 0.95f));
        RectTransform tipView = GuiBuilder.View(tip);
        // With both anchors at the middle of the top edge, the position counts from that edge, so
        // -90 stays 90 units below it at any screen height.
        tipView.AnchorMin = tipView.AnchorMax = new Vector2(0.5f, 1f);
        tipView.AnchoredPosition = new Vector2(0, -90);
        Ui.AddLabel(Ui.CreateStretched("Tip", tipView.Transform, 10), "Got it! Keep holding to turn the screw out.", 26, new Color(0.1f, 0.08f, 0.05f, 1f)).Bold = true;

        GUIPanel win = GuiBuilder.CreatePanel(root, "Win", PanelNameID.GameoverWin, PanelType.Popup, size: new Vector2(620, 96));
        RectTransform winView = GuiBuilder.View(win);
        winView.AnchorMin = winView.AnchorMax = new Vector2(0.5f, 1f);
        winView.AnchoredPosition = new Vector2(0, -90);
        Ui.AddLabel(Ui.CreateStretched("Cheer", winView.Transform, 10), "Rebuilt! The drone flies again.", 32, HintText).Bold = true;

        GUIPanel lose = GuiBuilder.CreatePanel(root, "Retry", PanelNameID.GameoverLose, PanelType.Popup, size: new Vector2(620, 230), dim: true);
        RectTransform loseView = GuiBuilder.View(lose);
        loseView.SceneObject.AddComponent<KeepOnEscape>();
        GuiBuilder.AddTitle(loseView, "Boom! The cables were crossed.", 32);
        Ui.AddLabel(Ui.CreateRect("Why", loseView.Transform, new Vector2(0, 28), new Vector2(560, 36)),
            "Plug each lead into its own socket: red into +, black into -.", 22, HintText);
        // Buttons are bound by object and method name; nameof makes the compiler catch a renamed
        // handler. At 220 wide and centred on -130 and 130, the two leave a gap of 40 between
        // them.
        GuiBuilder.AddButton(loseView.Transform, "Try again", new Vector2(-130, -62), new Vector2(220, 64), flow, nameof(DroneSceneFlow.Retry));
        GuiBuilder.AddButton(loseView.Transform, "Title", new Vector2(130, -62), new Vector2(220, 64), flow, nameof(DroneSceneFlow.BackToTitle),
            color: new Color(0.4f, 0.42f, 0.5f, 1f));
        // Lets the flow react once the popup has been hidden, again bound by method name.
        lose.PostHideEvent.AddEntry(flow, nameof(DroneSceneFlow.KeepRetryOpen));
    }

    /// <summary>The steering ring and arrow, and the screw's progress ring, on a canvas under the panels.</summary>
    private static void Pointers(DroneSceneFlow flow)
    {
        Canvas canvas = Ui.CreateCanvas("Drone Pointer Canvas", 5);
        RectTransform layer = Ui.CreateStretched("Pointers", canvas.Transform);
        var white = new Color(1f, 1f, 1f, 0.85f);

        RectTransform ring = Ui.CreateRect("Steer Ring", layer.Transform, new Vector2(0, 0), new Vector2(64, 64));
        // The ring fades out at radius 30 (27 + 3), inside the texture's half size of 32, so its
        // edge is not cut off.
        Ui.AddImage(ring, white).Texture = RingTexture("Steer Ring", 64, ring: 27f, width: 3f, dot: 3f);
        // The pivot is the left end, placed on the ring's centre: turning the arrow swings it
        // about that centre, and a greater width grows it outward only.
        RectTransform arrow = Ui.CreateRect("Steer Arrow", ring.Transform, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero,
            new Vector2(40, 8), pivot: new Vector2(0, 0.5f));
        Ui.AddImage(arrow, white, 4f);
        // Anchored to the shaft's right end, so the head follows when the shaft's length changes.
        // The pivot at 0.3 puts about 8 of its 26 units back over the shaft, which hides the
        // joint.
        RectTransform head = Ui.CreateRect("Head", arrow.Transform, new Vector2(1, 0.5f), new Vector2(1, 0.5f), Vector2.Zero,
            new Vector2(26, 26), pivot: new Vector2(0.3f, 0.5f));
        Ui.AddImage(head, white).Texture = ArrowHeadTexture();
        // Keeps the pointer graphics from catching clicks meant for what lies beneath. This must
        // come after the arrow and head are made, since it reaches only children that exist by
        // now.
        foreach (UiImage img in ring.SceneObject.GetComponentsInChildren<UiImage>(true)) img.RaycastTarget = false;
        // Hidden at first. SteerIndicator sits on the flow's object, not on the ring, so switching
        // the ring off does not switch the component off.
        ring.SceneObject.SetActive(false);
        var steer = flow.SceneObject.AddComponent<SteerIndicator>();
        steer.canvas = canvas;
        steer.ring = ring.SceneObject;
        steer.arrow = arrow;

        var tip = flow.SceneObject.AddComponent<DroneTip>();
        tip.canvas = canvas;
        tip.screwTravel = ScrewTravel;
        // Anchored to the layer's bottom-left corner, unlike the steering ring, so a position
        // given to it counts from that corner.
        RectTransform progress = Ui.CreateRect("Screw Progress", layer.Transform, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(90, 90));
        const int dots = 12;
        for (int i = 0; i < dots; i++)
        {
            // Clockwise from the top, as a clock fills.
            float a = MathF.PI / 2 - i * 2 * MathF.PI / dots;
            // Dot 0 has angle 90 degrees and lands at (0, 38), the top; dot 3 has angle 0 and
            // lands at (38, 0), a quarter turn clockwise.
            RectTransform dot = Ui.CreateRect($"Dot {i}", progress.Transform, new Vector2(MathF.Cos(a), MathF.Sin(a)) * 38f, new Vector2(11, 11));
            UiImage img = Ui.AddImage(dot, tip.unlitColor, 5.5f);
            img.RaycastTarget = false;
            // The list keeps the clockwise order, so lighting dots from index 0 fills the ring
            // like a clock.
            tip.dots.Add(img);
        }
        tip.litColor = new Color(0.98f, 0.75f, 0.24f, 1f);
        tip.ring = progress;
        progress.SceneObject.SetActive(false);
    }

    /// <summary>A white ring of radius <paramref name="ring"/> and a dot at its middle on transparent, <paramref name="n"/> pixels square; the tint colours it.</summary>
    internal static Texture2D RingTexture(string name, int n, float ring, float width, float dot)
    {
        var t = new Texture2D(n, n, name);
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                // Measured from the pixel's centre: for n = 64 the middle, 32, falls between
                // pixels 31 and 32, which keeps the ring symmetrical.
                float d = (new Vector2(x + 0.5f, y + 0.5f) - new Vector2(n / 2f)).Length();
                // Alpha peaks on the radius and falls to 0 one width to either side, so the band
                // is twice the width across. With ring 27 and width 3, d = 28.5 gives 0.5 and d =
                // 30 gives 0.
                float r = Math.Clamp(1f - MathF.Abs(d - ring) / width, 0f, 1f);
                // Solid up to the dot radius, then fading over 1.5 pixels.
                float c = Math.Clamp(1f - (d - dot) / 1.5f, 0f, 1f);
                t.SetPixel(x, y, new Color(1, 1, 1, Math.Max(r, c)));
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>A triangle pointing along +x.</summary>
    private static Texture2D ArrowHeadTexture()
    {
        const int n = 32;
        var t = new Texture2D(n, n, "Steer Arrow Head");
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                // u runs from 0 at the left to 1 at the right; v is 0 at the middle row and nears
                // 1 at the top and bottom. A pixel is filled while v <= 1 - u, so column 0 is
                // filled whole, column 16 over 16 of its 32 rows, and the last column not at all.
                float u = (x + 0.5f) / n, v = MathF.Abs((y + 0.5f) / n - 0.5f) * 2f;
                t.SetPixel(x, y, new Color(1, 1, 1, v <= 1f - u ? 1f : 0f));
            }
        }
        t.Apply();
        return t;
    }
}

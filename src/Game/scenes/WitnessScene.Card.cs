/*
 * Builds the clipboard card: the board, the paintable paper, the report fields and the controllers
 * that work on them. BuildCard hangs all visible pieces under one "Pad" pivot and leaves
 * references in the Parts object for the other builders. ReportField makes one typed entry per
 * item of ReportLines, PrintedForm draws the matching rules and the sketch frame into the blank
 * sheet, and NotepadMotions folds the pad. Layout is in card units from the paper's centre, which
 * ToTexel turns into texels. BuildCard reads s.WitnessAnimator, so that comes first, and it must
 * run before BuildCameras, which writes into s.Card and s.Notepad.
 */
using Engine;

public static partial class WitnessScene
{
    internal const float CardWidth = 5f;
    internal const float CardHeight = 3.6f;
    /// <summary>
    /// The texture is square but the paper is 5 by 3.6 units, so a unit is 204.8 texels across and
    /// about 284.4 up. A mark that is round in texels is therefore wider than tall on the card.
    /// </summary>
    private const int PaperTexels = 1024;

    private static readonly Color PaperColor = new(0.99f, 0.97f, 0.9f);
    private static readonly Color RuleColor = new(0.55f, 0.66f, 0.82f);
    private static readonly Color InkColor = new(0.08f, 0.12f, 0.4f);

    private const float FieldTextSize = 0.22f;
    /// <summary>
    /// Shared by the tap box, the highlight and the printed rules, so a second line of text keeps
    /// to its rule when the text size changes.
    /// </summary>
    private const float FieldLineStep = FieldTextSize * ReportLine.LabelLineHeight;
    private const float TextDrop = 0.065f;
    private const float RuleStart = -2.35f;
    private const float RuleEnd = -0.55f;

    // The sketch frame on the card, in the card's local units.
    private const float SketchLeft = -0.35f, SketchRight = 2.38f, SketchBottom = -1.62f, SketchTop = 1.42f;

    /// <summary>Report lines on the card: caption and the height of the line the text sits on.</summary>
    private static readonly (string Caption, float Y, int Lines)[] ReportLines =
    [
        ("NAME", 0.95f, 1), ("AGE", 0.3f, 1), ("HEIGHT", -0.35f, 1), ("FEATURES", -1.0f, 2),
    ];

    /// <summary>
    /// Runs once per build. The fields are made in the order of ReportLines, so s.Fields and
    /// s.ReportLines share their indices: 0 is NAME, 3 is FEATURES.
    /// </summary>
    private static void BuildCard(Parts s)
    {
        SceneObject card = SceneObject.Create("Card");
        card.Layer = NotepadLayer;
        card.Transform.Position = CardCameraPosition + new Vec3(-1.9f, -3f, 13f); // the far place
        // The clips in NotepadMotions address this pivot by the name "Pad", so renaming one means
        // renaming the other. Animating the pivot leaves the card's own transform free.
        Transform pad = Pivot("Pad", Vec3.Zero, card.Transform).Transform;
        pad.SceneObject.Layer = NotepadLayer;

        Material board = SceneKit.Lit("Clipboard", new Color(0.5f, 0.34f, 0.2f), 12f);
        Material clip = SceneKit.Lit("Clip", new Color(0.72f, 0.73f, 0.76f), 90f);
        // Smaller z is nearer the card camera. The board's front face lies at 0.07 - 0.05 = 0.02,
        // just behind the paper at 0; highlights (-0.015), captions (-0.02) and typed text (-0.03)
        // stack in front of it.
        Part("Board", PrimitiveMeshes.Box(new Vec3(CardWidth + 0.3f, CardHeight + 0.4f, 0.1f)), board, new Vec3(0, 0.05f, 0.07f), pad, NotepadLayer);
        Part("Clip", PrimitiveMeshes.Box(new Vec3(1.4f, 0.35f, 0.12f)), clip, new Vec3(0, CardHeight * 0.5f + 0.1f, -0.03f), pad, NotepadLayer);

        Mesh quad = PrimitiveMeshes.Quad();
        SceneObject paper = Part("Paper", quad, new Material(ShaderNames.Unlit, "Paper"), Vec3.Zero, pad, NotepadLayer);
        // The scale sits on the paper alone; on the pad it would stretch the labels and fields,
        // which are the paper's siblings.
        paper.Transform.LocalScale = new Vec3(CardWidth, CardHeight, 1f);
        var paperCollider = paper.AddComponent<MeshCollider>();
        paperCollider.Mesh = quad;
        paperCollider.Enabled = false; // touches reach the card only once it is close
        PaintableTexture paint = paper.AddComponent<PaintableTexture>();
        paint.Width = paint.Height = PaperTexels;
        paint.BlankImage = PrintedForm();
        s.Paper = paint;

        CardLabel("Title", "WITNESS REPORT", new Vec3(-2.35f, 1.56f, -0.02f), 0.22f, new Color(0.15f, 0.15f, 0.2f), pad);
        CardLabel("Sketch title", "SKETCH OF THE SUSPECT", new Vec3(-0.3f, 1.56f, -0.02f), 0.17f, new Color(0.3f, 0.3f, 0.36f), pad);
        // One material serves all the report lines, so a change to its colour shows on each
        // highlight.
        var highlight = new Material(ShaderNames.Unlit, "Line highlight") { Color = new Color(1f, 0.93f, 0.35f, 0.45f), IsTransparent = true };
        foreach (var (caption, y, lines) in ReportLines)
        {
            CardLabel(caption + " caption", caption, new Vec3(-2.35f, y + 0.26f, -0.02f), 0.16f, new Color(0.28f, 0.31f, 0.4f), pad);
            s.Fields.Add(ReportField(caption, y, lines, pad, highlight, s.ReportLines));
        }

        // The controller gets the paper's collider, still disabled at this point, and the
        // witness's animator as it stands in Parts now; a later change to s.WitnessAnimator would
        // not reach it.
        var controller = card.AddComponent<CardController>();
        controller.cardCollider = paperCollider;
        controller.modelAnim = s.WitnessAnimator;
        s.Card = controller;

        Animator notepadAnimator = card.AddComponent<Animator>();
        notepadAnimator.Controller = NotepadMotions();
        NotepadController notepad = card.AddComponent<NotepadController>();
        notepad.paintableTexture = paint;
        // Brush and rubber differ in blend as well as colour: the rubber erases instead of laying
        // white over the printed form.
        notepad.brushSphere = Sphere("Brush", Color.Black, PaintBlend.Normal, 0.85f);
        notepad.rubberSphere = Sphere("Rubber", Color.White, PaintBlend.Erase, 0.6f);
        ScreenHitPainter painter = SceneObject.Create("Screen painter").AddComponent<ScreenHitPainter>();
        // A stroke paints through the report lines' tap boxes; one that starts on a line is the line's.
        painter.LayerMask = Layers.Everything & ~(1 << TextLayer);
        painter.PressBlockingLayers = 1 << TextLayer;
        painter.MaxDistance = 100f;
        notepad.screen = painter;
        s.Painter = painter;
        s.Notepad = notepad;

        s.FieldPicker = SceneObject.Create("Text fields").AddComponent<InputFieldSelection>();
    }

    private static PaintSphere Sphere(string name, Color color, PaintBlend blend, float hardness)
    {
        PaintSphere sphere = SceneObject.Create(name).AddComponent<PaintSphere>();
        sphere.Color = color;
        sphere.Blend = blend;
        sphere.Hardness = hardness;
        return sphere;
    }

    /// <summary>
    /// The layer defaults to the card's own. ReportField passes TextLayer instead, which the
    /// painter's mask leaves out and its press blocking names.
    /// </summary>
    private static WorldText CardLabel(string name, string text, Vec3 localPosition, float size, Color color, Transform parent, int layer = NotepadLayer)
    {
        SceneObject o = SceneObject.Create(name, parent);
        o.Layer = layer;
        o.Transform.LocalPosition = localPosition;
        WorldText t = o.AddComponent<WorldText>();
        t.Text = text;
        t.CharacterSize = size;
        t.Color = color;
        t.Alignment = TextAlignment.Left;
        return t;
    }

    /// <summary>
    /// A tappable line on the layer "Text": a rich-text label over a box that takes the ray, kept
    /// within its ruled width and on its rules, with a highlight (behind the ink) while typed into.
    /// </summary>
    private static WorldText ReportField(string caption, float y, int lines, Transform pad, Material highlightMaterial, List<ReportLine> reportLines)
    {
        // Zero for a one-line field, one FieldLineStep for FEATURES. Box and highlight grow by
        // this much and their centres drop by half of it, so the top edges stay put and only the
        // bottom moves down.
        float extra = (lines - 1) * FieldLineStep;
        // The text's baseline just above its rule, so a second line's capitals stay clear of the first rule.
        var firstLine = new Vec3(-2.3f, y - TextDrop, -0.03f);
        WorldText field = CardLabel(caption + " field", "", firstLine, FieldTextSize, InkColor, pad, TextLayer);
        field.RichText = true;
        var box = field.SceneObject.AddComponent<BoxCollider>();
        // Measured from the label's origin, the box runs from 0 to 1.9 across and from 0.25 down
        // to -0.25 - extra, a little beyond the ruled width so that taps near the end still count.
        box.Size = new Vec3(1.9f, 0.5f + extra, 0.06f);
        box.Center = new Vec3(0.95f, -extra * 0.5f, 0);

        // For NAME (y = 0.95, extra = 0) the centre is 0.8775 and the height 0.42, so the
        // highlight spans 0.6675 to 1.0875 and takes in the rule at 0.75.
        SceneObject highlight = Part(caption + " highlight", PrimitiveMeshes.Quad(), highlightMaterial, new Vec3(-1.4f, y - 0.04f - TextDrop * 0.5f - extra * 0.5f, -0.015f), pad, NotepadLayer);
        highlight.Transform.LocalScale = new Vec3(1.9f, 0.42f + extra, 1f);
        highlight.SetActive(false);

        ReportLine line = field.SceneObject.AddComponent<ReportLine>();
        line.label = field;
        line.tapBox = box;
        line.lines = lines;
        // -0.55 - (-2.3) = 1.75 units, measured from where the text starts and not from RuleStart,
        // which lies 0.05 further left.
        line.width = RuleEnd - firstLine.X;
        line.firstLinePosition = firstLine;
        line.highlight = highlight;
        reportLines.Add(line);
        return field;
    }

    /// <summary>The paper the card clears to: ruled report lines on the left, a framed sketch area on the right.</summary>
    private static Texture2D PrintedForm()
    {
        var t = new Texture2D(PaperTexels, PaperTexels, "Report form");
        t.Fill(PaperColor);
        void Rect(float x0, float y0, float x1, float y1, Color c)
        {
            // Both ends are inclusive, so even a very thin rectangle paints at least one texel.
            // The clamps in the loops matter at the sheet's edge: a coordinate of half the card's
            // size maps to 1024, one past the last texel.
            int px0 = ToTexel(x0, CardWidth), px1 = ToTexel(x1, CardWidth);
            int py0 = ToTexel(y0, CardHeight), py1 = ToTexel(y1, CardHeight);
            for (int py = Math.Max(0, py0); py <= Math.Min(PaperTexels - 1, py1); py++)
                for (int px = Math.Max(0, px0); px <= Math.Min(PaperTexels - 1, px1); px++)
                    t.SetPixel(px, py, c);
        }
        const float Thin = 0.012f;
        Rect(-2.42f, -1.78f, -2.42f + Thin, 1.78f, new Color(0.9f, 0.5f, 0.5f)); // margin
        // The 0.2 drop sets the rule under the text: NAME gets its rule at 0.75, which is texel
        // row 725. FEATURES gets a second one FieldLineStep lower, the distance ReportField also
        // uses.
        foreach (var (_, y, lines) in ReportLines)
            for (int l = 0; l < lines; l++)
                Rect(RuleStart, y - 0.2f - l * FieldLineStep, RuleEnd, y - 0.2f - l * FieldLineStep + Thin, RuleColor);
        var frame = new Color(0.62f, 0.62f, 0.66f);
        Rect(SketchLeft, SketchBottom, SketchRight, SketchBottom + Thin, frame);
        Rect(SketchLeft, SketchTop, SketchRight, SketchTop + Thin, frame);
        Rect(SketchLeft, SketchBottom, SketchLeft + Thin, SketchTop, frame);
        Rect(SketchRight - Thin, SketchBottom, SketchRight, SketchTop, frame);
        t.Apply();
        return t;
    }

    /// <summary>The middle half of the sketch frame, in paper texels: where the face goes.</summary>
    private static (int X0, int Y0, int X1, int Y1) FaceArea()
    {
        float cx = (SketchLeft + SketchRight) * 0.5f, cy = (SketchBottom + SketchTop) * 0.5f;
        // A quarter of the frame's size on either side of its centre gives the middle half. With
        // the present frame the result is texels 580 to 860 across and 267 to 700 up.
        float hw = (SketchRight - SketchLeft) * 0.25f, hh = (SketchTop - SketchBottom) * 0.25f;
        return (ToTexel(cx - hw, CardWidth), ToTexel(cy - hh, CardHeight), ToTexel(cx + hw, CardWidth), ToTexel(cy + hh, CardHeight));
    }

    /// <summary>
    /// Maps -size/2 to 0, the centre to 512 and +size/2 to 1024. Nothing is clamped here, so
    /// callers that index texels must do it.
    /// </summary>
    private static int ToTexel(float local, float size) => (int)MathF.Round((local / size + 0.5f) * PaperTexels);

    /// <summary>"NotepadState" 0 shows the pad upright; 2 folds it down flat.</summary>
    private static AnimatorController NotepadMotions()
    {
        // Both clips hold constant values; the visible folding comes from the 0.4 blend between
        // them.
        var shown = new AnimationClip("Shown") { Looping = true };
        shown.AddCurves("Pad", AnimatedProperty.LocalScale, Const(1), Const(1), Const(1));
        shown.AddCurves("Pad", AnimatedProperty.LocalPosition, Const(0), Const(0), Const(0));
        var hidden = new AnimationClip("Hidden") { Looping = true };
        hidden.AddCurves("Pad", AnimatedProperty.LocalScale, Const(1), Const(0.03f), Const(1));
        // Scaling works about the pad's centre, so the pad is also lowered by half the card's
        // height (1.8). It then collapses onto the paper's bottom edge instead of its middle.
        hidden.AddCurves("Pad", AnimatedProperty.LocalPosition, Const(0), Const(-CardHeight * 0.5f), Const(0));

        var c = new AnimatorController("Notepad");
        c.AddParameter("NotepadState", AnimatorParameterType.Int);
        AnimatorState shownState = c.AddState("Shown", shown);
        AnimatorState hiddenState = c.AddState("Hidden", hidden);
        // Neither transition names a source state, so the parameter alone decides. Only 2 and 0
        // have a transition here; a value of 1 matches neither condition.
        c.AddTransition(null, hiddenState).When("NotepadState", AnimatorConditionMode.Equals, 2).Duration = 0.4f;
        c.AddTransition(null, shownState).When("NotepadState", AnimatorConditionMode.Equals, 0).Duration = 0.4f;
        return c;
    }
}

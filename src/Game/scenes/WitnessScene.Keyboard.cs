using Engine;

public static partial class WitnessScene
{
    private static readonly string[] KeyRows = ["1234567890", "QWERTYUIOP", "ASDFGHJKL", "ZXCVBNM,.-"];
    private const float KeySize = 48f;
    private const float KeyGap = 5f;

    /// <summary>
    /// The keyboard panel: its root carries the editor, whose first child (the view) starts hidden;
    /// the key rows sit in "Keys", which a new pick switches off and on so every key re-arms.
    /// Placed on the right, clear of the report lines, so a key press never lands on a field too.
    /// </summary>
    private static void BuildKeyboardPanel(Parts s, Transform root)
    {
        var (panel, view) = Panel("Keyboard panel", PanelNameID.KeyboardPanel, root);
        panel.SceneObject.AddComponent<VirtualKayboardController>();
        KeyboardTyping typing = panel.SceneObject.AddComponent<KeyboardTyping>();
        typing.panel = panel;
        s.Typing = typing;

        var right = new Vector2(1f, 0.5f);
        RectTransform boardRect = Box("Keyboard", view, right, right, new Vector2(-14, -20), new Vector2(560, 360), PanelColor, 14f);
        Transform board = boardRect.Transform;
        typing.board = boardRect;
        var top = new Vector2(0.5f, 1f);
        typing.caption = Text("Keyboard caption", board, top, top, new Vector2(0, -10), new Vector2(520, 26),
            "Typing into the report. Your own keyboard types too.", 17, new Color(0.85f, 0.88f, 0.95f), TextAnchor.UpperCenter);
        RectTransform keys = Ui.CreateStretched("Keys", board);
        s.Keys = keys.SceneObject;
        typing.keys = keys.SceneObject;

        float rowTop = -58;
        for (int r = 0; r < KeyRows.Length; r++)
        {
            string row = KeyRows[r];
            float width = row.Length * KeySize + (row.Length - 1) * KeyGap;
            for (int i = 0; i < row.Length; i++)
            {
                float x = -width / 2 + KeySize / 2 + i * (KeySize + KeyGap);
                Key(keys.Transform, row[i].ToString(), new Vector2(x, rowTop - r * (KeySize + KeyGap)), KeySize, null);
            }
        }
        float last = rowTop - KeyRows.Length * (KeySize + KeyGap);
        Key(keys.Transform, "<br>", new Vector2(-190, last), 110, "new line");
        Key(keys.Transform, " ", new Vector2(-20, last), 210, "space");
        Key(keys.Transform, "back", new Vector2(150, last), 110, null);
        Button("OK", keys.Transform, top, new Vector2(240, last), new Vector2(60, KeySize), "OK", GoColor, () => s.FieldPicker.FinishField(), 18);

        s.WitnessPanels = SceneObject.Create("Witness panels").AddComponent<DedazazAzaduzarid.GUIManager>();
        s.WitnessPanels.panels = [view.SceneObject.GetComponent<CanvasGroup>()!, s.DrawView];
    }

    /// <summary>A key sends its first label's text; a second, smaller label may name it when that text is blank or markup.</summary>
    private static void Key(Transform keys, string text, Vector2 position, float width, string? caption)
    {
        var top = new Vector2(0.5f, 1f);
        RectTransform rt = Ui.CreateRect("Key " + (caption ?? text), keys, top, top, position, new Vector2(width, KeySize));
        Button button = Ui.MakeButton(rt, text, new Color(0.3f, 0.34f, 0.42f), 22);
        Label label = button.GetComponentInChildren<Label>()!;
        label.RichText = false; // "<br>" must read as the key, not as a line break
        if (caption != null)
        {
            Ui.AddLabel(Ui.CreateStretched("Caption", rt.Transform, 4f), caption, 15, new Color(0.85f, 0.88f, 0.95f), TextAnchor.LowerCenter);
            if (text == "<br>") label.Alignment = TextAnchor.UpperCenter;
        }
        rt.SceneObject.AddComponent<VirtualKeyboardButton>();
    }
}

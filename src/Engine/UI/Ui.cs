namespace Engine;

/// <summary>Builders for interface objects, for scene builders and tests.</summary>
public static class Ui
{
    /// <summary>
    /// A root screen canvas laid out at a reference size (<see cref="Canvas.DefaultReference"/>
    /// unless given) and scaled to the screen: by its aspect, or by a width-or-height blend when
    /// <paramref name="matchWidthOrHeight"/> is given.
    /// </summary>
    public static Canvas CreateCanvas(string name, int sortOrder = 0, Vector2? referenceResolution = null, float? matchWidthOrHeight = null)
    {
        SceneObject obj = SceneObject.Create(name);
        obj.Layer = Layers.NameToLayer("UI");
        obj.AddComponent<RectTransform>();
        Canvas c = obj.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        c.ReferenceResolution = referenceResolution ?? Canvas.DefaultReference;
        c.MatchByAspect = matchWidthOrHeight is null;
        c.MatchWidthOrHeight = matchWidthOrHeight ?? 0f;
        return c;
    }

    /// <summary>An event system on its own object.</summary>
    public static EventSystem CreateEventSystem(string name = "EventSystem") => SceneObject.Create(name).AddComponent<EventSystem>();

    /// <summary>A child widget rectangle. With equal anchors <paramref name="size"/> is its size; with
    /// spread anchors it is the size beyond them (zero fills the anchors' span).</summary>
    public static RectTransform CreateRect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax,
        Vector2 anchoredPosition, Vector2 size, Vector2? pivot = null)
    {
        SceneObject obj = SceneObject.Create(name, parent);
        obj.Layer = parent.SceneObject.Layer;
        RectTransform rt = obj.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = anchoredPosition;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A rectangle centred on its parent's centre.</summary>
    public static RectTransform CreateRect(string name, Transform parent, Vector2 anchoredPosition, Vector2 size) =>
        CreateRect(name, parent, new Vector2(0.5f), new Vector2(0.5f), anchoredPosition, size);

    /// <summary>A rectangle filling its parent, inset by <paramref name="inset"/> on every side.</summary>
    public static RectTransform CreateStretched(string name, Transform parent, float inset = 0f) =>
        CreateRect(name, parent, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-2 * inset));

    public static UiImage AddImage(RectTransform rt, Color color, float cornerRadius = 0f)
    {
        UiImage img = rt.SceneObject.AddComponent<UiImage>();
        img.Color = color;
        img.CornerRadius = cornerRadius;
        return img;
    }

    public static Label AddLabel(RectTransform rt, string text, float fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        Label l = rt.SceneObject.AddComponent<Label>();
        l.Text = text;
        l.FontSize = fontSize;
        l.Color = color;
        l.Alignment = alignment;
        return l;
    }

    /// <summary>A button: a rounded image with a centred label filling it.</summary>
    public static Button CreateButton(string name, Transform parent, Vector2 anchoredPosition, Vector2 size, string text,
        Color background, float fontSize = 24f)
    {
        RectTransform rt = CreateRect(name, parent, anchoredPosition, size);
        return MakeButton(rt, text, background, fontSize);
    }

    /// <summary>Turns a rectangle into a button.</summary>
    public static Button MakeButton(RectTransform rt, string text, Color background, float fontSize = 24f)
    {
        UiImage img = AddImage(rt, background, 8f);
        Button b = rt.SceneObject.AddComponent<Button>();
        b.TargetGraphic = img;
        // Resting a shade darker, so the pointer over it lights it up visibly.
        b.NormalColor = new Color(0.86f, 0.86f, 0.86f, 1f);
        b.HoverColor = Color.White;
        b.PressedColor = new Color(0.68f, 0.68f, 0.68f, 1f);
        RectTransform textRect = CreateStretched(rt.Name + " Text", rt.Transform, 4f);
        AddLabel(textRect, text, fontSize, Color.White).Bold = true;
        b.ClickSound = ProceduralSounds.Get("click");
        return b;
    }
}

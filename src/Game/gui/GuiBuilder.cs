using System.Numerics;
using Engine;

/// <summary>
/// Builds the standard GUI set-up in a scene builder: an event system with the input lock, and a
/// screen canvas whose "GUI" object (a child, so the director's keep-across-loads marking leaves it
/// with its scene) carries the panel system and the director, with the panels under it.
/// A panel is an object with <see cref="GUIPanel"/> and a "View" child with the canvas group.
/// </summary>
public static class GuiBuilder
{
    public static readonly Color PanelColor = new(0.12f, 0.15f, 0.22f, 1f);
    public static readonly Color ButtonColor = new(0.25f, 0.45f, 0.85f, 1f);
    public static readonly Color DangerColor = new(0.8f, 0.25f, 0.25f, 1f);

    /// <summary>The event system (with the input lock) and the GUI root under a new canvas.</summary>
    public static GUISystem CreateGui(string name = "GUI", int sortOrder = 10)
    {
        SceneObject esObject = SceneObject.Create("EventSystem");
        esObject.AddComponent<EventSystem>();
        esObject.AddComponent<GUIEventSystemLock>();

        Canvas canvas = Ui.CreateCanvas(name + " Canvas", sortOrder);
        RectTransform root = Ui.CreateStretched(name, canvas.Transform);
        GUISystem system = root.SceneObject.AddComponent<GUISystem>();
        root.SceneObject.AddComponent<GUIManager>();
        return system;
    }

    /// <summary>
    /// A panel under <paramref name="parent"/>. A zero <paramref name="size"/> fills the parent;
    /// otherwise the view is that size, centred. Returns the panel; its content goes under
    /// <see cref="View"/>. The panel is entered in the registry of the panel system above it, as an
    /// authored scene does: the director opens its first panel in its own first run, which may come
    /// before the panels report themselves. With <paramref name="dim"/> the screen behind the view
    /// darkens while it shows (<see cref="PopupDim"/>).
    /// </summary>
    public static GUIPanel CreatePanel(Transform parent, string name, PanelNameID id, PanelType type = PanelType.Screen,
        GUIPanelAnimType anim = GUIPanelAnimType.Fade, Vector2 size = default, bool visible = false, Color? background = null,
        bool register = true, bool dim = false)
    {
        RectTransform holder = Ui.CreateStretched(name, parent);
        if (dim)
        {
            // Before the view, so it is drawn under it; the parent must span the screen.
            PopupDim shade = holder.SceneObject.AddComponent<PopupDim>();
            shade.shade = Ui.AddImage(Ui.CreateStretched("Dim", holder.Transform), new Color(0, 0, 0, 0));
        }
        GUIPanel panel = holder.SceneObject.AddComponent<GUIPanel>();
        panel.nameID = id;
        panel.panelType = type;
        panel.guiPanelAnimType = anim;
        panel.isPanelVisible = visible;
        RectTransform view = size == default
            ? Ui.CreateStretched("View", holder.Transform)
            : Ui.CreateRect("View", holder.Transform, Vector2.Zero, size);
        CanvasGroup group = view.SceneObject.AddComponent<CanvasGroup>();
        Ui.AddImage(view, background ?? PanelColor, cornerRadius: size == default ? 0f : 16f);
        if (holder.SceneObject.GetComponent<PopupDim>() is { } d)
        {
            d.view = group;
        }
        if (register && parent.SceneObject.GetComponentInParent<GUISystem>() is { } system)
        {
            system.allGuiPanels.Add(panel);
        }
        return panel;
    }

    public static RectTransform View(GUIPanel panel)
    {
        for (int i = 0; i < panel.Transform.ChildCount; i++)
        {
            SceneObject child = panel.Transform.GetChild(i).SceneObject;
            if (child.Name == "View") return child.GetComponent<RectTransform>()!;
        }
        throw new InvalidOperationException($"panel {panel.SceneObject.Name} has no View");
    }

    /// <summary>A title label across the top of a view.</summary>
    public static Label AddTitle(RectTransform view, string text, float fontSize = 34f)
    {
        RectTransform rt = Ui.CreateRect("Title", view.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -40), new Vector2(-40, 60));
        Label l = Ui.AddLabel(rt, text, fontSize, Color.White);
        l.Bold = true;
        return l;
    }

    /// <summary>A button whose click calls <paramref name="method"/> on <paramref name="target"/> (an authored entry).</summary>
    public static Button AddButton(Transform parent, string text, Vector2 position, Vector2 size, Component target, string method,
        object? argument = null, Color? color = null)
    {
        Button b = Ui.CreateButton(text, parent, position, size, text, color ?? ButtonColor);
        b.onClick.AddEntry(target, method, argument);
        return b;
    }
}

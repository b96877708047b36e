namespace Engine;

/// <summary>
/// Routes the pointer to the interface each frame. A press goes to the topmost widget under the
/// pointer that takes it (a graphic with its raycast flag, in a screen canvas, under canvas groups
/// that block the pointer); the nearest running selectable on that widget or above it gets the
/// press, the drags while held, and the release; a click needs the release over the same
/// selectable. A non-interactable selectable still takes the pointer (nothing below it reacts).
/// Disabled, the event system delivers nothing at all, and a press in progress is dropped without a
/// click. The input state itself is never consumed: gameplay code still reads the raw pointer.
/// With several event systems in a world, the first enabled one routes.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private static readonly List<EventSystem> Running = [];

    [NonSerialized] private List<Canvas>? _canvasList;
    [NonSerialized] private Selectable? _hovered;
    [NonSerialized] private Selectable? _pressed;
    [NonSerialized] private Graphic? _hoveredGraphic;

    /// <summary>The routing event system of a world, or none.</summary>
    public static EventSystem? Current(World world)
    {
        foreach (EventSystem e in Running)
        {
            if (e.World == world && e.IsRunning)
            {
                return e;
            }
        }
        return null;
    }

    /// <summary>The selectable being pressed, until release.</summary>
    public Selectable? Pressed => _pressed;

    public Selectable? Hovered => _hovered;

    /// <summary>Whether the pointer was over a widget that takes it this frame.</summary>
    public bool IsPointerOverWidget => _hoveredGraphic is not null;

    /// <summary>Whether a widget that takes the pointer lies under a screen point now (for gameplay
    /// code that should not act on taps meant for the interface).</summary>
    public bool IsPointerOver(Vector2 screen) => Raycast(screen) is not null;

    protected internal override void OnEnabled() => Running.Add(this);

    protected internal override void OnDisabled()
    {
        Running.Remove(this);
        _pressed?.Cancel();
        _hovered?.Cancel();
        _pressed = null;
        _hovered = null;
        _hoveredGraphic = null;
    }

    protected internal override void OnFrame()
    {
        if (Current(World) != this)
        {
            return;
        }
        Input input = Input;
        Vector2 pos = input.PointerPosition;
        if (input.PointerCaptured)
        {
            // A captured pointer drives the camera, not the interface.
            SetHovered(null, null);
            return;
        }
        _hoveredGraphic = Raycast(pos);
        Selectable? under = HandlerOf(_hoveredGraphic);
        SetHovered(under, _hoveredGraphic);

        if (input.PointerDown)
        {
            _pressed = under is not null && under.IsInteractable() ? under : null;
            _pressed?.Press(pos);
            if (!IsRunning)
            {
                return; // a press handler may switch the interface off
            }
        }
        if (_pressed is not null && !_pressed.IsAlive)
        {
            _pressed = null;
        }
        if (_pressed is not null && input.PointerHeld && !input.PointerDown)
        {
            _pressed.Drag(pos);
        }
        if (input.PointerUp && _pressed is { } p)
        {
            _pressed = null;
            // Look again: the press may have moved or hidden widgets.
            Selectable? now = HandlerOf(Raycast(pos));
            p.Release(pos, click: now == p);
        }
    }

    /// <summary>The topmost graphic at a screen point (pixels, origin bottom-left) that takes the pointer.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        List<Canvas> canvases = _canvasList ??= [];
        Canvas.GetCanvases(World, canvases);
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            Canvas c = canvases[i];
            if (c.RenderMode != CanvasRenderMode.ScreenSpace)
            {
                continue;
            }
            if (c.SceneObject.ActiveInHierarchy && HitIn(c.SceneObject, UiNode.Root(c), screen) is { } g)
            {
                return g;
            }
        }
        return null;
    }

    private static Graphic? HitIn(SceneObject obj, in UiNode node, Vector2 screen)
    {
        IReadOnlyList<Transform> children = obj.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            SceneObject child = children[i].SceneObject;
            if (child.ActiveInHierarchy && HitIn(child, node.Child(child), screen) is { } g)
            {
                return g;
            }
        }
        if (!node.BlocksPointer)
        {
            return null;
        }
        IReadOnlyList<Component> components = obj.Components;
        for (int i = components.Count - 1; i >= 0; i--)
        {
            if (components[i] is Graphic { RaycastTarget: true, IsRunning: true } g && node.Quad.Contains(screen))
            {
                return g;
            }
        }
        return null;
    }

    private static Selectable? HandlerOf(Graphic? g)
    {
        for (Transform? t = g?.Transform; t is not null; t = t.Parent)
        {
            IReadOnlyList<Component> components = t.SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Selectable { IsRunning: true } s)
                {
                    return s;
                }
            }
            if (t.SceneObject.GetComponent<Canvas>() is { IsRoot: true })
            {
                break;
            }
        }
        return null;
    }

    private void SetHovered(Selectable? s, Graphic? g)
    {
        _hoveredGraphic = g;
        if (s == _hovered)
        {
            return;
        }
        if (_hovered is { IsAlive: true } old)
        {
            old.SetHovered(false);
        }
        _hovered = s;
        s?.SetHovered(true);
    }
}

namespace Engine;

/// <summary>
/// A live view into a running game world: its hierarchy as a tree, the selected object's
/// components with their public members, edits applied as the game runs. The inspector's own
/// interface lives in a world of its own (built with the interface toolkit), so it never shows in
/// the game's hierarchy, never competes with the game's event system and keeps working while the
/// game's time is scaled or stopped. It is the host's top layer (<see cref="GameHost"/>): while
/// the pointer is over the inspector (or pressed there, or picking in the view) it takes the
/// pointer, and while one of its text fields has the keyboard it takes the keyboard; its world
/// steps after the game's, and its interface draws over everything below.
/// </summary>
public sealed class Inspector : IHostLayer, IDisposable
{
    public const Key ToggleKey = Key.F4;

    private readonly HostInput _input;
    private World? _tool;
    private InspectorView? _view;
    private bool _pressInTool;

    public Inspector(World game, HostInput input)
    {
        Game = game;
        _input = input;
    }

    public World Game { get; }

    /// <summary>The world of the inspector's own interface (made when first opened).</summary>
    public World? Tool => _tool;

    public bool IsOpen { get; private set; }

    public SceneObject? Selected => _view?.Selected is { IsAlive: true } s ? s : null;

    /// <summary>The status line: the last refusal or action.</summary>
    public string Status => _view?.Status ?? "";

    internal InspectorView? View => _view;

    /// <summary>Whether a click in the view selects what it hits (rather than playing).</summary>
    public bool PickInView => _view?.PickInView ?? false;

    public void Toggle() => SetOpen(!IsOpen);

    public void SetOpen(bool open)
    {
        if (open == IsOpen) return;
        IsOpen = open;
        if (open)
        {
            EnsureTool();
            // A captured pointer steers the game's camera; the inspector needs it free.
            Game.Input.PointerCaptured = false;
        }
        _view?.SceneObject.SetActive(open);
        Game.MakeCurrent();
    }

    public void Select(SceneObject? obj) => _view?.Select(obj);

    /// <summary>F4 opens and closes it (even while one of its fields is typed into); then it takes the pointer and the keyboard it owns.</summary>
    public void TakeInput(HostFrame frame)
    {
        if (_input.KeyWentDown(ToggleKey))
        {
            _input.TakeKey(ToggleKey);
            Toggle();
        }
        if (!IsOpen || _view == null) return;
        // Where the pointer is before anything runs: a click on a panel may change the panels (Destroy
        // closes the selection panel), and the press must not then count as one in the view.
        _view.PressOnPanel = _view.Covers(_input.PointerPosition);
        bool over = _view.PressOnPanel || _view.PickInView;
        if (!_input.PointerHeld) _pressInTool = false;
        else if (over) _pressInTool = true;
        // A press that started in the game stays the game's until released, and one that started
        // in the inspector stays the inspector's even when dragged out over the view.
        if (_pressInTool || (over && !Game.Input.PointerHeld)) _input.TakePointer();
        if (TextField.Focused(_tool!) != null) _input.TakeKeyboard();
    }

    /// <summary>Runs the inspector's frame after the game's (the host makes the game current again afterwards).</summary>
    public void Update(HostFrame frame)
    {
        if (IsOpen && _tool != null)
        {
            _tool.Step(frame.DeltaTime);
            frame.Highlighted = Selected;
        }
    }

    public void Draw(HostFrame frame)
    {
        if (IsOpen && _tool != null) frame.Renderer.DrawInterface(_tool);
    }

    /// <summary>Runs an edit of the game's objects with the game as the current world, so hooks it triggers create objects there.</summary>
    internal void InGame(Action edit)
    {
        Game.MakeCurrent();
        try
        {
            edit();
        }
        finally
        {
            _tool?.MakeCurrent();
        }
    }

    public void Dispose()
    {
        _tool?.Dispose();
        _tool = null;
        Game.MakeCurrent();
    }

    private void EnsureTool()
    {
        if (_tool != null) return;
        _tool = new World(new WorldOptions { InputSource = _input.Tool, MultithreadedPhysics = false });
        _tool.Scenes.LoadAdHoc("Inspector", _ =>
        {
            Ui.CreateEventSystem();
            _view = Ui.CreateCanvas("Inspector", sortOrder: 1000, new Vector2(1280, 720), 0.5f).SceneObject.AddComponent<InspectorView>();
            _view.Owner = this;
        });
    }
}

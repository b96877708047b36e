namespace Game.Tests.Gui;

/// <summary>How one random panel is authored.</summary>
public sealed record PanelSetup(PanelNameID Id, PanelType Type, GUIPanelAnimType Anim, bool DisableGo, bool Visible, bool SwitchInteractable);

/// <summary>
/// The panel system's rules written plainly: the history list, the current panel, and per panel
/// its view activity, alpha, visible flag and interactable flag. Fades and delayed calls are queued
/// with their due time and run in (due time, start order) when time is let pass, as the tween
/// runner does; nothing else moves while no time passes.
/// </summary>
public sealed class PanelModel
{
    public const float Fade = 0.7f;
    public const float TutorialDelay = 1f;

    public sealed class Panel(PanelSetup setup)
    {
        public readonly PanelSetup Setup = setup;
        public bool Active = setup.Visible;
        public float Alpha = setup.Visible ? 1f : 0f;
        public bool Visible = setup.Visible;
        public bool Interactable = !setup.SwitchInteractable || setup.Visible;
    }

    private readonly List<(float Due, long Seq, Action Run)> _pending = [];
    private long _seq;
    private float _now;

    public PanelModel(IEnumerable<PanelSetup> setups, bool backButton)
    {
        Panels = setups.Select(s => new Panel(s)).ToList();
        BackButton = backButton;
    }

    public List<Panel> Panels { get; }
    public bool BackButton { get; }
    public List<PanelNameID> History { get; } = [];

    /// <summary>Popups in the order they were opened; a close through the system takes them out.</summary>
    public List<Panel> OpenPopups { get; } = [];
    public PanelNameID Current { get; private set; }
    public List<string> Lines { get; } = [];
    public List<string> Events { get; } = [];

    public void Open(PanelNameID id, bool addToHistory, bool closeOthers)
    {
        foreach (Panel p in Panels.Where(p => p.Setup.Id == id).ToList())
        {
            Lines.Add("Open " + id);
            Show(p);
            if (p.Setup.Type == PanelType.Popup)
            {
                OpenPopups.Remove(p);
                OpenPopups.Add(p);
            }
            Current = id;
            if (closeOthers)
            {
                foreach (Panel other in Panels.Where(o => o.Setup.Id != id && o.Visible).ToList())
                {
                    Lines.Add("Close " + other.Setup.Id);
                    Hide(other);
                    OpenPopups.Remove(other);
                }
            }
            if (addToHistory)
            {
                if (id == PanelNameID.Menu)
                {
                    History.Clear();
                }
                History.Add(id);
            }
        }
    }

    public void Close(PanelNameID id, bool removeFromHistory)
    {
        foreach (Panel p in Panels.Where(p => p.Setup.Id == id).ToList())
        {
            Lines.Add("Close " + id);
            Hide(p);
            OpenPopups.Remove(p);
            Current = BackTarget;
            if (removeFromHistory && History.Count > 0 && History[^1] == id)
            {
                History.RemoveAt(History.Count - 1);
            }
        }
    }

    public void Back()
    {
        int n = History.Count;
        if (n >= 2)
        {
            PanelNameID target = History[n - 2];
            History.RemoveAt(n - 1);
            Open(target, false, false);
            return;
        }
        Open(PanelNameID.Menu, false, false);
        if (n == 1)
        {
            History.Clear();
        }
    }

    /// <summary>Escape closes the popup opened last that is still open, else walks the history back.</summary>
    public void Escape()
    {
        if (!BackButton)
        {
            return;
        }
        for (int i = OpenPopups.Count - 1; i >= 0; i--)
        {
            Panel p = OpenPopups[i];
            OpenPopups.RemoveAt(i);
            if (!p.Active)
            {
                continue;
            }
            Close(p.Setup.Id, true);
            PanelNameID target = History.Count > 0 ? History[^1] : PanelNameID.Menu;
            if (target != p.Setup.Id && !Panels.Any(q => q.Setup.Id == target && q.Active))
            {
                Open(target, false, false);
            }
            return;
        }
        Back();
    }

    public void Tutorial()
    {
        Back();
        Later(TutorialDelay, () => Close(PanelNameID.Menu, true));
    }

    public PanelNameID BackTarget => History.Count switch
    {
        0 => PanelNameID.Menu,
        1 => History[0],
        _ => History[^2],
    };

    public void Show(Panel p)
    {
        if (p.Active && p.Alpha == 1f)
        {
            return;
        }
        Later(Fade, () =>
        {
            if (p.Setup.SwitchInteractable)
            {
                p.Interactable = true;
            }
        });
        Events.Add(p.Setup.Id + ".PreShow");
        p.Active = true;
        Later(Fade, () =>
        {
            p.Alpha = 1f;
            p.Visible = true;
            Events.Add(p.Setup.Id + ".PostShow");
        });
    }

    public void Hide(Panel p)
    {
        if (!p.Active && p.Alpha == 0f)
        {
            return;
        }
        if (p.Setup.SwitchInteractable)
        {
            p.Interactable = false;
        }
        Events.Add(p.Setup.Id + ".PreHide");
        if (p.Setup.Anim == GUIPanelAnimType.Pop)
        {
            p.Alpha = 0f;
            Hidden(p);
            return;
        }
        Later(Fade, () =>
        {
            p.Alpha = 0f;
            Hidden(p);
        });
    }

    public void ChangeVisibility(Panel p, bool visible)
    {
        if (!visible && !p.Active)
        {
            return;
        }
        Later(Fade, () => p.Alpha = visible ? 1f : 0f);
    }

    /// <summary>Lets every queued fade and delayed call run, including the ones they start.</summary>
    public void Settle()
    {
        while (_pending.Count > 0)
        {
            int next = 0;
            for (int i = 1; i < _pending.Count; i++)
            {
                if (_pending[i].Due < _pending[next].Due || (_pending[i].Due == _pending[next].Due && _pending[i].Seq < _pending[next].Seq))
                {
                    next = i;
                }
            }
            (float due, _, Action run) = _pending[next];
            _pending.RemoveAt(next);
            _now = due;
            run();
        }
        _now = 0f;
    }

    private void Hidden(Panel p)
    {
        if (p.Setup.DisableGo)
        {
            p.Active = false;
        }
        p.Visible = false;
        Events.Add(p.Setup.Id + ".PostHide");
    }

    private void Later(float seconds, Action run) => _pending.Add((_now + seconds, _seq++, run));
}

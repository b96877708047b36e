namespace Game.Tests.Gui;

/// <summary>How one random panel is authored.</summary>
public sealed record PanelSetup(PanelNameID Id, PanelType Type, GUIPanelAnimType Anim, bool DisableGo, bool Visible, bool SwitchInteractable);

/// <summary>
/// The panel system's rules written plainly: the history list, the current panel, and per panel
/// its view activity, alpha, visible flag and interactable flag. Fades and delayed calls are queued
/// with their due time and run in (due time, start order) when time is let pass, as the tween
/// runner does; nothing else moves while no time passes. The latest show or hide of a panel cancels
/// the other's queued fade and interactable switch; an open panel is not shown (or logged) again,
/// a closed one not hidden again.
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
        public bool Open = setup.Visible;
        public Job? Fade;
        public Job? InteractableOn;

        private bool Fading => Fade is { Done: false };

        /// <summary>Showing, or shown at full alpha.</summary>
        public bool IsOpen => Open && (Fading || (Active && Alpha == 1f));

        /// <summary>Hiding, or out of sight.</summary>
        public bool IsClosed => !Open && (Fading || !Active || Alpha == 0f);
    }

    /// <summary>A queued fade or delayed call; cancelled or run, it is done.</summary>
    public sealed class Job(Action run)
    {
        public readonly Action Run = run;
        public bool Done;
    }

    private readonly List<(float Due, long Seq, Job Job)> _pending = [];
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
            if (!p.IsOpen)
            {
                Lines.Add("Open " + id);
                Show(p);
            }
            if (p.Setup.Type == PanelType.Popup)
            {
                OpenPopups.Remove(p);
                OpenPopups.Add(p);
            }
            Current = id;
            if (closeOthers)
            {
                foreach (Panel other in Panels.Where(o => o.Setup.Id != id && o.Visible && !o.IsClosed).ToList())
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
            if (!p.IsClosed)
            {
                Lines.Add("Close " + id);
                Hide(p);
            }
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
            if (target != p.Setup.Id && !Panels.Any(q => q.Setup.Id == target && q.IsOpen))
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
        if (p.IsOpen)
        {
            return;
        }
        Supersede(p, open: true);
        p.InteractableOn = Later(Fade, () =>
        {
            if (p.Setup.SwitchInteractable)
            {
                p.Interactable = true;
            }
        });
        Events.Add(p.Setup.Id + ".PreShow");
        p.Active = true;
        p.Fade = Later(Fade, () =>
        {
            p.Alpha = 1f;
            p.Visible = true;
            Events.Add(p.Setup.Id + ".PostShow");
        });
    }

    public void Hide(Panel p)
    {
        if (p.IsClosed)
        {
            return;
        }
        Supersede(p, open: false);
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
        p.Fade = Later(Fade, () =>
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
            (float due, _, Job job) = _pending[next];
            _pending.RemoveAt(next);
            if (job.Done)
            {
                continue;
            }
            _now = due;
            job.Done = true;
            job.Run();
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

    private static void Supersede(Panel p, bool open)
    {
        p.Fade?.Done = true;
        p.InteractableOn?.Done = true;
        p.Fade = null;
        p.InteractableOn = null;
        p.Open = open;
    }

    private Job Later(float seconds, Action run)
    {
        var job = new Job(run);
        _pending.Add((_now + seconds, _seq++, job));
        return job;
    }
}

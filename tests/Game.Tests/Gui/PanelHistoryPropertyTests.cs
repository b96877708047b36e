using CsCheck;
using Engine;

namespace Game.Tests.Gui;

/// <summary>
/// Random open / close / back sequences through real panels in a headless world, against
/// <see cref="PanelModel"/>. The panels are random too (shared ids, popups, pop-outs, views kept
/// active, initially shown, fixed interactable). Operations come in batches that run with no time
/// passing (so fades overlap and duplicate ids close twice), then time is let pass until every fade
/// and delayed call is done. After every operation and every batch the history, the current panel,
/// the log lines, the four event lists and each panel's view must match the model.
/// </summary>
public class PanelHistoryPropertyTests : GuiTest
{
    private enum Kind { Open, Close, Back, Escape, Tutorial, Show, Hide, Visibility }

    // Which public entry point an Open or Close goes through (they differ only in their flags).
    private sealed record Op(Kind Kind, PanelNameID Id, bool A, bool B, int Entry, int Panel);

    /// <summary>True in <paramref name="inTrue"/> of <paramref name="outOf"/> cases.</summary>
    private static Gen<bool> Mostly(int inTrue, int outOf) => Gen.Int[0, outOf - 1].Select(i => i < inTrue);

    private static readonly Gen<PanelNameID> Id = Gen.Enum<PanelNameID>();

    private static readonly Gen<PanelSetup> Setup = Gen.Select(Id, Gen.Enum<PanelType>(), Gen.Enum<GUIPanelAnimType>(),
        Mostly(3, 4), Mostly(1, 5), Mostly(3, 4),
        (id, type, anim, disable, visible, sw) => new PanelSetup(id, type, anim, disable, visible, sw));

    private static readonly Kind[] Weighted =
    [
        Kind.Open, Kind.Open, Kind.Open, Kind.Open, Kind.Open, Kind.Close, Kind.Close, Kind.Close, Kind.Back, Kind.Back,
        Kind.Escape, Kind.Escape, Kind.Tutorial, Kind.Show, Kind.Hide, Kind.Visibility,
    ];

    private static readonly Gen<Op> Operation = Gen.Select(
        Gen.Int[0, Weighted.Length - 1].Select(i => Weighted[i]),
        Id, Gen.Bool, Gen.Bool, Gen.Int[0, 4], Gen.Int[0, 99],
        (kind, id, a, b, entry, panel) => new Op(kind, id, a, b, entry, panel));

    private static readonly Gen<(PanelSetup[] Panels, bool BackButton, Op[][] Batches)> Case =
        Gen.Select(Setup.Array[1, 7], Mostly(5, 6), Operation.Array[1, 4].Array[1, 10]);

    // A show caught by a later hide of the same panel (and the other way round) used to run both;
    // Escape on a popup left the screen it covered fading out for good.
    private static readonly string[] FailedSeeds = ["b91BB0b1V0g1", "aL1qk-eZuOksCRE4"];

    [Fact]
    public void The_panel_system_follows_its_rules_for_random_sequences()
    {
        Case.Check(c => Run(c.Panels, c.BackButton, c.Batches), cases: 150, FailedSeeds, threads: 1); // one thread: the GUI state is process-wide
    }

    private static void Run(PanelSetup[] setups, bool backButton, Op[][] batches)
    {
        var panels = new List<GUIPanel>();
        using var rig = new GuiRig(r => r.config.physicalBackButtonEnable = backButton, (r, parent) =>
        {
            foreach (PanelSetup s in setups)
            {
                GUIPanel p = GuiBuilder.CreatePanel(parent, s.Id.ToString(), s.Id, s.Type, s.Anim, visible: s.Visible);
                p.enabelAndDisableGO = s.DisableGo;
                p.switchInteractable = s.SwitchInteractable;
                r.Wire(p);
                panels.Add(p);
            }
        }, withPanels: false);
        var model = new PanelModel(setups, backButton);
        AssertMatches(rig, panels, model, "as created");

        // The director opens the drawing panel in its first run.
        model.Open(PanelNameID.DrawPanel, true, true);
        Settle(rig, model);
        AssertMatches(rig, panels, model, "after the director's first panel");

        for (int b = 0; b < batches.Length; b++)
        {
            foreach (Op op in batches[b])
            {
                Apply(rig, panels, model, op);
                AssertMatches(rig, panels, model, $"after {op} in batch {b}");
            }
            Settle(rig, model);
            AssertMatches(rig, panels, model, $"when batch {b} has settled");
        }
        Assert.Empty(rig.log.Errors);
    }

    private static void Apply(GuiRig rig, List<GUIPanel> panels, PanelModel model, Op op)
    {
        GUISystem system = rig.system;
        int index = op.Panel % panels.Count;
        switch (op.Kind)
        {
            case Kind.Open:
                (bool history, bool closeOthers) = op.Entry switch
                {
                    0 => (true, false),
                    1 or 2 => (false, true),
                    _ => (op.A, op.B),
                };
                switch (op.Entry)
                {
                    case 0: system.OpenPanel((int)op.Id); break;
                    case 1: system.OpenPopup((int)op.Id); break;
                    case 2: system.OpenPopup(op.Id); break;
                    default: system.OpenPanel(op.Id, op.A, op.B); break;
                }
                model.Open(op.Id, history, closeOthers);
                break;
            case Kind.Close:
                bool remove = op.Entry switch { 0 => true, 1 or 2 => false, _ => op.A };
                switch (op.Entry)
                {
                    case 0: system.ClosePanel((int)op.Id); break;
                    case 1: system.ClosePopup((int)op.Id); break;
                    case 2: system.ClosePopup(op.Id); break;
                    case 3: system.ClosePanelSafe(op.Id, op.A); break;
                    default: system.ClosePanel(op.Id, op.A); break;
                }
                model.Close(op.Id, remove);
                break;
            case Kind.Back:
                system.OpenLastPanel();
                model.Back();
                break;
            case Kind.Escape:
                // A frame without time: the key is read, no fade moves.
                rig.input.TapKey(Key.Escape);
                rig.world.Step(0f);
                model.Escape();
                break;
            case Kind.Tutorial:
                Messenger.Broadcast("PlayTutorial");
                model.Tutorial();
                break;
            case Kind.Show:
                panels[index].ShowPanel();
                model.Show(model.Panels[index]);
                break;
            case Kind.Hide:
                panels[index].HidePanel();
                model.Hide(model.Panels[index]);
                break;
            case Kind.Visibility:
                panels[index].ChangeVisibilty(op.A);
                model.ChangeVisibility(model.Panels[index], op.A);
                break;
        }
    }

    // Past every fade (0.7 s), the tutorial's delayed close (1 s) and the fades that close starts.
    private static void Settle(GuiRig rig, PanelModel model)
    {
        rig.world.RunFrames(25, 0.1f);
        model.Settle();
    }

    private static void AssertMatches(GuiRig rig, List<GUIPanel> panels, PanelModel model, string when)
    {
        Assert.True(model.History.SequenceEqual(rig.History),
            $"{when}: history [{string.Join(", ", rig.History)}], model [{string.Join(", ", model.History)}]");
        Assert.True(model.Current == rig.system.currentPanel, $"{when}: current {rig.system.currentPanel}, model {model.Current}");
        Assert.Equal(model.BackTarget, rig.system.GetLastFromHistory());
        List<string> lines = rig.log.Entries.Select(e => e.Text).Where(t => t.StartsWith("Open ", StringComparison.Ordinal) || t.StartsWith("Close ", StringComparison.Ordinal)).ToList();
        Assert.True(model.Lines.SequenceEqual(lines), $"{when}: lines [{string.Join(", ", lines)}], model [{string.Join(", ", model.Lines)}]");
        Assert.True(model.Events.SequenceEqual(rig.events), $"{when}: events [{string.Join(", ", rig.events)}], model [{string.Join(", ", model.Events)}]");
        for (int i = 0; i < panels.Count; i++)
        {
            GUIPanel real = panels[i];
            PanelModel.Panel m = model.Panels[i];
            CanvasGroup view = real.View!;
            string state = $"active {view.SceneObject.ActiveSelf}, alpha {view.Alpha}, visible {real.isPanelVisible}, interactable {view.Interactable}";
            string expected = $"active {m.Active}, alpha {m.Alpha}, visible {m.Visible}, interactable {m.Interactable}";
            Assert.True(state == expected, $"{when}: panel {i} ({m.Setup}): {state}, model {expected}");
        }
    }
}

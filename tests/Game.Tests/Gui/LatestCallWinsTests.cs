/*
 * Overlaps show and hide calls on one panel or dialog and checks the state they end in. The usual
 * pattern is to start one call, let part of its 0.7 s fade pass, make the opposite call, and then
 * run well past both, so that a callback left over from the first would show in the view or the
 * event list. Further tests repeat opens, closes and PlayTutorial broadcasts frame after frame
 * through the panel system, where repeats must add no log lines.
 */
using Engine;

namespace Game.Tests.Gui;

/// <summary>The latest show or hide of a panel wins over the one still running.</summary>
public class LatestCallWinsTests : GuiTest
{
    /// <summary>
    /// All three times fall within the 0.7 s fade: in the same frame, early, and shortly before its
    /// end.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.2f)]
    [InlineData(0.6f)]
    public void A_panel_shown_while_it_fades_out_ends_shown(float after)
    {
        using var rig = new GuiRig();
        rig.Settle();
        rig.events.Clear();
        GUIPanel draw = rig[PanelNameID.DrawPanel];
        draw.HidePanel();
        rig.Seconds(after);
        draw.ShowPanel();
        // Long enough for the end of the first fade to have come due as well; had it survived, it
        // would have switched the view off.
        rig.Seconds(2f);

        CanvasGroup view = draw.View!;
        Assert.True(view.SceneObject.ActiveSelf);
        Assert.Equal(1f, view.Alpha);
        Assert.True(view.Interactable);
        Assert.True(draw.isPanelVisible);
        // PostHide is missing because the end of the fade-out, which raises it, was cancelled.
        Assert.Equal(["DrawPanel.PreHide", "DrawPanel.PreShow", "DrawPanel.PostShow"], rig.events);
    }

    /// <summary>
    /// Interaction comes on 0.7 s after the show. At 0.65 s only 0.05 s remain, so an uncancelled
    /// switch would fire early in the loop below.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(0.65f)]
    public void A_panel_hidden_within_its_show_delay_never_turns_interactable(float after)
    {
        using var rig = new GuiRig();
        rig.Settle();
        rig.events.Clear();
        GUIPanel settings = rig[PanelNameID.Settings];
        CanvasGroup view = settings.View!;
        settings.ShowPanel();
        rig.Seconds(after);
        settings.HidePanel();
        // Checked frame by frame, since a switch that came on only briefly would not be seen at
        // the end.
        for (int i = 0; i < 90; i++)
        {
            rig.Step();
            Assert.False(view.Interactable, $"interactable {i} frames after the hide");
        }
        Assert.False(view.SceneObject.ActiveSelf);
        Assert.False(settings.isPanelVisible);
        Assert.Equal(["Settings.PreShow", "Settings.PreHide", "Settings.PostHide"], rig.events);
    }

    [Fact]
    public void A_hide_also_cancels_the_pending_end_of_an_interactable_pause()
    {
        using var rig = new GuiRig();
        rig.Settle();
        GUIPanel draw = rig[PanelNameID.DrawPanel];
        draw.enabelAndDisableGO = false; // the hidden view stays active, so a stray switch would let taps in
        // The pause would end by turning interaction back on, and the hide follows in the same
        // frame, so that end is still pending when it must be cancelled.
        draw.ChangeInteractableOffForTime();
        draw.HidePanel();
        rig.Seconds(3.5f);
        Assert.True(draw.View!.SceneObject.ActiveSelf);
        Assert.False(draw.View.Interactable);
    }

    [Fact]
    public void Opening_an_open_panel_or_closing_a_closed_one_logs_nothing_and_keeps_the_history_rules()
    {
        using var rig = new GuiRig();
        rig.Settle();
        int before = rig.log.Entries.Count;
        // The first call logs the open and the closing of DrawPanel. The other four find Menu open
        // or opening and log nothing, yet each still resets the history to a single Menu.
        for (int i = 0; i < 5; i++)
        {
            rig.system.OpenPanel(PanelNameID.Menu, true, true); // showing, then shown
            rig.Step();
        }
        rig.Settle();
        for (int i = 0; i < 5; i++)
        {
            rig.system.ClosePanel(PanelNameID.Menu, false); // hiding, then hidden
            rig.Step();
        }
        rig.Settle();
        Assert.Equal(["Open Menu", "Close DrawPanel", "Close Menu"], rig.log.Entries.Skip(before).Select(e => e.Text).ToList());
        // The closes pass false for the history, so Menu's entry outlives the panel being closed.
        Assert.Equal([PanelNameID.Menu], rig.History);
        Assert.False(rig.View(PanelNameID.Menu).SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_tutorial_tip_announced_every_frame_for_a_second_opens_and_closes_once()
    {
        using var rig = new GuiRig();
        rig.Settle();
        int before = rig.log.Entries.Count;
        // The close comes one second after the first broadcast, so 59 frames keep all broadcasts
        // ahead of it. A later one would find Menu closing and open it again.
        for (int i = 0; i < 59; i++)
        {
            Messenger.Broadcast("PlayTutorial");
            rig.Step();
        }
        // Covers the delayed close of the last broadcast, 1 s, and the 0.7 s fade after it.
        rig.Seconds(2.5f);
        List<string> lines = rig.log.Entries.Skip(before).Select(e => e.Text).ToList();
        Assert.Equal(["Open Menu", "Close Menu"], lines);
        Assert.False(rig.View(PanelNameID.Menu).SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_dialog_reopened_while_it_fades_out_stays_open()
    {
        GUICanvasGroupAnimator? dialog = null;
        using var rig = new GuiRig(extra: (_, parent) =>
        {
            // The animator sits on a holder above the view, so switching the view off leaves the
            // animator's own object active.
            SceneObject holder = SceneObject.Create("Holder", parent);
            SceneObject view = SceneObject.Create("Dialog", holder.Transform);
            view.AddComponent<CanvasGroup>();
            view.SetActive(false);
            dialog = holder.AddComponent<GUICanvasGroupAnimator>();
            dialog.viewCG = view.GetComponent<CanvasGroup>();
        });
        rig.Step();
        CanvasGroup cg = dialog!.viewCG!;
        dialog.OpenPanel(false);
        rig.Settle();
        dialog.ClosePanel();
        rig.Seconds(0.3f);
        dialog.OpenPanel(false);
        rig.Seconds(2f);
        Assert.True(cg.SceneObject.ActiveSelf);
        Assert.Equal(1f, cg.Alpha);
        Assert.True(dialog.isPanelVisible);

        dialog.OpenPanel(false);
        rig.Seconds(0.1f);
        dialog.ClosePanel(); // closing a dialog caught opening wins too
        rig.Seconds(2f);
        Assert.False(cg.SceneObject.ActiveSelf);
        Assert.False(dialog.isPanelVisible);
    }
}

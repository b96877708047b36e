/*
 * Checks how a GUIPanel shows and hides its CanvasGroup, and how GUISystem opens, closes and
 * registers panels. Each test owns a GuiRig; those that start from the opened DrawPanel call
 * Settle first, and those that compare events clear rig.events so only their own Pre and Post
 * entries remain. A test then calls the panel or the system, moves time on, and reads state that
 * changes at different moments: the view's alpha, interactability and active flag, the panel's
 * isPanelVisible, and the events.
 */
using Engine;

namespace Game.Tests.Gui;

public class PanelTests : GuiTest
{
    [Fact]
    public void Showing_fades_in_over_the_show_time_then_turns_interactable_and_fires_post_show()
    {
        using var rig = new GuiRig();
        rig.Settle(); // the director opens DrawPanel first
        rig.events.Clear();
        CanvasGroup view = rig.View(PanelNameID.Gameplay);
        Assert.False(view.SceneObject.ActiveSelf);

        // Half speed pulls the two clocks apart. The first 0.72 s of real time passes the 0.7 s
        // unscaled delay but gives the fade only 0.36 s of scaled time.
        rig.world.Time.TimeScale = 0.5f;
        rig.system.OpenPanel(PanelNameID.Gameplay, false, false);
        Assert.Equal(["Gameplay.PreShow"], rig.events);
        Assert.True(view.SceneObject.ActiveSelf);
        Assert.False(view.Interactable);

        // The interactable delay is 0.7 s unscaled; the fade runs on scaled time, so it is half done.
        rig.Seconds(0.72f);
        Assert.True(view.Interactable);
        Assert.InRange(view.Alpha, 0.5f, 0.99f);
        Assert.False(rig[PanelNameID.Gameplay].isPanelVisible);
        // Another 0.72 s brings the scaled time to 0.72 s, so the fade ends. isPanelVisible and
        // PostShow wait for that end, not for the view becoming interactable.
        rig.Seconds(0.72f);
        Assert.Equal(1f, view.Alpha);
        Assert.True(rig[PanelNameID.Gameplay].isPanelVisible);
        Assert.True(rig[PanelNameID.Gameplay].IsPanelActiveAndVIsible());
        Assert.Equal(["Gameplay.PreShow", "Gameplay.PostShow"], rig.events);

        // Showing a shown panel does nothing at all.
        rig.events.Clear();
        rig[PanelNameID.Gameplay].ShowPanel();
        rig.Settle();
        Assert.Empty(rig.events);
    }

    [Fact]
    public void A_fade_hide_turns_off_interaction_at_once_and_deactivates_the_view_when_done()
    {
        using var rig = new GuiRig();
        rig.Settle();
        rig.events.Clear();
        GUIPanel draw = rig[PanelNameID.DrawPanel];
        CanvasGroup view = draw.View!;
        Assert.True(draw.isPanelVisible);

        draw.HidePanel();
        Assert.False(view.Interactable);
        Assert.Equal(["DrawPanel.PreHide"], rig.events);
        Assert.True(draw.isPanelVisible); // until the fade completes
        rig.Seconds(0.75f);
        Assert.Equal(0f, view.Alpha);
        Assert.False(view.SceneObject.ActiveSelf);
        Assert.False(draw.isPanelVisible);
        Assert.Equal(["DrawPanel.PreHide", "DrawPanel.PostHide"], rig.events);

        rig.events.Clear();
        draw.HidePanel(); // hidden already
        rig.Settle();
        Assert.Empty(rig.events);
    }

    [Fact]
    public void A_pop_panel_hides_in_the_same_call()
    {
        using var rig = new GuiRig();
        rig.Settle();
        rig.events.Clear();
        GUIPanel draw = rig[PanelNameID.DrawPanel];
        // The type is set before the hide, and no frame runs between HidePanel and the checks, so
        // PostHide and the deactivation must come from within the call itself.
        draw.guiPanelAnimType = GUIPanelAnimType.Pop;
        draw.HidePanel();
        Assert.Equal(0f, draw.View!.Alpha);
        Assert.False(draw.View.SceneObject.ActiveSelf);
        Assert.False(draw.isPanelVisible);
        Assert.Equal(["DrawPanel.PreHide", "DrawPanel.PostHide"], rig.events);
    }

    [Fact]
    public void Without_deactivation_a_hidden_view_stays_active_and_is_not_hidden_again()
    {
        using var rig = new GuiRig();
        rig.Settle();
        rig.events.Clear();
        GUIPanel draw = rig[PanelNameID.DrawPanel];
        // With this flag off the view's ActiveSelf stays true after a hide, so only isPanelVisible
        // tells a hidden panel from a shown one.
        draw.enabelAndDisableGO = false;
        draw.HidePanel();
        rig.Settle();
        Assert.True(draw.View!.SceneObject.ActiveSelf);
        Assert.Equal(0f, draw.View.Alpha);
        Assert.False(draw.isPanelVisible);

        // Two more hides, one direct and one through the system. The events are not cleared in
        // between, so a repeated hide would show up as a second Pre/Post pair.
        draw.HidePanel();
        rig.system.ClosePanel(PanelNameID.DrawPanel, false);
        rig.Settle();
        Assert.Equal(["DrawPanel.PreHide", "DrawPanel.PostHide"], rig.events);
        Assert.DoesNotContain("Close DrawPanel", rig.Lines("Close "));
    }

    [Fact]
    public void ChangeVisibilty_fades_only_the_alpha()
    {
        using var rig = new GuiRig();
        rig.Settle();
        rig.events.Clear();
        GUIPanel draw = rig[PanelNameID.DrawPanel];
        // An alpha of 0 does not mean hidden here: the panel still counts as visible, still takes
        // input and sends no events.
        draw.ChangeVisibilty(false);
        rig.Settle();
        Assert.Equal(0f, draw.View!.Alpha);
        Assert.True(draw.View.SceneObject.ActiveSelf);
        Assert.True(draw.View.Interactable);
        Assert.True(draw.isPanelVisible);
        Assert.Empty(rig.events);

        GUIPanel menu = rig[PanelNameID.Menu];
        menu.ChangeVisibilty(false); // inactive view: nothing
        menu.ChangeVisibilty(true); // fades the alpha, the view stays inactive
        rig.Settle();
        Assert.Equal(1f, menu.View!.Alpha);
        Assert.False(menu.View.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ChangeInteractableOffForTime_restores_after_three_scaled_seconds()
    {
        using var rig = new GuiRig();
        rig.Settle();
        GUIPanel draw = rig[PanelNameID.DrawPanel];
        draw.ChangeInteractableOffForTime();
        Assert.False(draw.View!.Interactable);
        // The wait follows scaled time even when the scale changes after the call: 5.5 s at half
        // speed is 2.75 s, still short of 3, and 0.6 s more makes 3.05.
        rig.world.Time.TimeScale = 0.5f;
        rig.Seconds(5.5f);
        Assert.False(draw.View.Interactable);
        rig.Seconds(0.6f);
        Assert.True(draw.View.Interactable);
    }

    [Fact]
    public void A_panel_without_a_canvas_group_warns_and_stays_inert()
    {
        GUIPanel? bare = null;
        // The callback runs while the rig is being constructed, so bare is assigned by the time
        // the constructor returns.
        using var rig = new GuiRig(extra: (r, gui) =>
        {
            bare = Ui.CreateStretched("Bare", gui).SceneObject.AddComponent<GUIPanel>();
            bare.nameID = PanelNameID.Gameplay;
        });
        rig.Step();
        Assert.Contains("GUI_Panel: CanvasGroup not found", rig.log.Entries.Select(e => e.Text));
        // Neither call may throw without a view; the panel merely reports itself as not active,
        // yet stays in the system's list.
        bare!.ShowPanel();
        bare.HidePanel();
        Assert.False(bare.IsPanelActiveAndVIsible());
        Assert.Contains(bare, rig.system.allGuiPanels);
    }

    [Fact]
    public void Panels_report_once_and_a_second_system_removes_itself()
    {
        GUISystem? second = null;
        GUIPanel? late = null;
        using var rig = new GuiRig(extra: (r, gui) =>
        {
            second = Ui.CreateStretched("Second GUI", gui.Parent!).SceneObject.AddComponent<GUISystem>();
            late = GuiBuilder.CreatePanel(gui, "Late", PanelNameID.GameoverLose, register: false);
        });
        rig.Step();
        // Pre-registered panels are already known; the late one reports itself when it first runs.
        Assert.Equal(["NewPanelReported: GameoverLose"], rig.Lines("NewPanelReported: "));
        // Reporting a panel that is already known must add no second log line.
        rig.system.ReportNewPanel(late!);
        Assert.Single(rig.Lines("NewPanelReported: "));

        // The system that came first keeps the static instance; one step is enough for the second
        // to be gone.
        Assert.Same(rig.system, GUISystem.instance);
        Assert.False(second!.IsAlive);
    }

    [Fact]
    public void A_button_wired_to_a_panel_operation_by_name_opens_it()
    {
        using var rig = new GuiRig();
        rig.Settle();
        // The Gameplay id as an int: the target of buttons wired in a scene.
        rig.buttons[PanelNameID.DrawPanel].onClick.AddEntry(rig.system, nameof(GUISystem.OpenPanel), (int)PanelNameID.Gameplay);
        // The click has only the method name and one int to go by, so OpenPanel must be resolved
        // from those. DrawPanel leads the history because the director opened it.
        rig.Tap();
        Assert.Equal([PanelNameID.DrawPanel, PanelNameID.Gameplay], rig.History);
        Assert.True(rig.View(PanelNameID.Gameplay).SceneObject.ActiveSelf);
    }
}

/*
 * Checks how the GUI system's panel history grows and shrinks, which panel Escape goes back to,
 * and which panels an opening closes. Each test builds its own GuiRig, drives it with GUISystem
 * calls, key taps or a message, then compares history, log lines, events and views. History and
 * log lines change within the call, so they can be asserted at once, while a view switches off
 * only after its fade, hence the Settle calls. The two flags of OpenPanel are add to history, then
 * close the others. The rig resets process-wide GUI state, so it must be disposed before another
 * is built.
 */
using Engine;

namespace Game.Tests.Gui;

public class HistoryTests : GuiTest
{
    /// <summary>A rig after the director's first panel has settled, with the history emptied.</summary>
    private static GuiRig Fresh(Action<GuiRig>? configure = null)
    {
        var rig = new GuiRig(configure);
        // The director opens DrawPanel in its first run, and one second outlasts that 0.7 s fade.
        // DrawPanel therefore stays shown in every test that starts here, and later assertions
        // count on it.
        rig.Settle();
        // Only the history and the events are emptied; the log keeps the director's lines.
        rig.History.Clear();
        rig.events.Clear();
        return rig;
    }

    [Fact]
    public void Escape_closes_the_popup_on_top_first_and_brings_back_the_screen_it_covered()
    {
        using var rig = Fresh();
        rig.system.OpenPanel(PanelNameID.Menu, true, true);
        rig.system.OpenPanel(PanelNameID.Gameplay, true, true);
        rig.Settle();
        // A popup that closes the others, as the gallery's Settings entry opens it.
        rig.system.OpenPopup(PanelNameID.Settings);
        rig.Settle();
        Assert.False(rig.View(PanelNameID.Gameplay).SceneObject.ActiveSelf);

        rig.TapKey(Key.Escape);
        rig.Settle();
        Assert.False(rig.View(PanelNameID.Settings).SceneObject.ActiveSelf);
        Assert.True(rig.View(PanelNameID.Gameplay).SceneObject.ActiveSelf);
        // The popup was opened without a history entry, so closing it must leave both entries in
        // place.
        Assert.Equal([PanelNameID.Menu, PanelNameID.Gameplay], rig.History);

        // No popup left: Escape walks the history again.
        rig.TapKey(Key.Escape);
        rig.Settle();
        Assert.Equal([PanelNameID.Menu], rig.History);
        Assert.True(rig.View(PanelNameID.Menu).SceneObject.ActiveSelf);
    }

    [Fact]
    public void Escape_on_a_popup_while_the_screen_it_covered_still_fades_out_brings_that_screen_back()
    {
        using var rig = Fresh();
        rig.system.OpenPanel(PanelNameID.Menu, true, true);
        rig.Settle();
        rig.system.OpenPopup(PanelNameID.Settings);
        // Three frames are 0.05 s of a 0.7 s fade: Menu already counts as closed, but its view is
        // still active.
        rig.Step(3);
        Assert.True(rig[PanelNameID.Menu].IsClosed);
        Assert.True(rig.View(PanelNameID.Menu).SceneObject.ActiveSelf); // mid-fade

        rig.TapKey(Key.Escape);
        rig.Settle();
        Assert.False(rig.View(PanelNameID.Settings).SceneObject.ActiveSelf);
        Assert.True(rig[PanelNameID.Menu].IsPanelActiveAndVIsible());
        // One line comes from the first opening and one from Escape, so Menu was really opened
        // again rather than left to finish its fade.
        Assert.Equal(2, rig.Lines("Open Menu").Count);
    }

    [Fact]
    public void Escape_walks_the_history_back_without_closing_the_panel_left()
    {
        using var rig = Fresh();
        // DrawPanel is already on screen, so this call matters only for the history entry it adds.
        rig.system.OpenPanel(PanelNameID.DrawPanel, true, false);
        rig.system.OpenPanel(PanelNameID.KeyboardPanel, true, false);
        rig.Settle();
        Assert.Equal([PanelNameID.DrawPanel, PanelNameID.KeyboardPanel], rig.History);

        // Hiding the panel directly bypasses the system and leaves the history alone, so Escape
        // has something to show again.
        rig[PanelNameID.DrawPanel].HidePanel();
        rig.Settle();
        rig.TapKey(Key.Escape);
        Assert.Equal([PanelNameID.DrawPanel], rig.History);
        rig.Settle();
        Assert.True(rig[PanelNameID.DrawPanel].IsPanelActiveAndVIsible());
        // Going back drops KeyboardPanel's entry but does not hide the panel.
        Assert.True(rig[PanelNameID.KeyboardPanel].IsPanelActiveAndVIsible());

        // With a single entry left there is nothing earlier to return to: the entry goes and Menu
        // opens without being recorded.
        rig.TapKey(Key.Escape);
        Assert.Empty(rig.History);
        Assert.Contains("Open Menu", rig.Lines("Open "));
        rig.Settle();
        Assert.True(rig[PanelNameID.Menu].IsPanelActiveAndVIsible());

        // An empty history still opens Menu.
        rig[PanelNameID.Menu].HidePanel();
        rig.Settle();
        rig.TapKey(Key.Escape);
        rig.Settle();
        Assert.True(rig[PanelNameID.Menu].IsPanelActiveAndVIsible());
        Assert.Empty(rig.History);
    }

    [Fact]
    public void With_the_back_button_switched_off_Escape_does_nothing()
    {
        using var rig = Fresh(r => r.config.physicalBackButtonEnable = false);
        rig.system.OpenPanel(PanelNameID.Gameplay, true, false);
        rig.system.OpenPanel(PanelNameID.KeyboardPanel, true, false);
        rig.TapKey(Key.Escape);
        Assert.Equal([PanelNameID.Gameplay, PanelNameID.KeyboardPanel], rig.History);

        // The settings popup's switch takes effect at once.
        PlayerSettings.BackButton.Value = true;
        rig.TapKey(Key.Escape);
        Assert.Equal([PanelNameID.Gameplay], rig.History);
    }

    [Fact]
    public void Opening_Menu_with_history_resets_it_and_without_history_nothing_changes()
    {
        using var rig = Fresh();
        rig.History.AddRange([PanelNameID.Settings, PanelNameID.Gameplay]);
        // Without the history flag the seeded entries stay as they are.
        rig.system.OpenPanel(PanelNameID.Settings, false, false);
        Assert.Equal([PanelNameID.Settings, PanelNameID.Gameplay], rig.History);
        // Recording Menu drops both older entries and leaves Menu alone, instead of appending a
        // third.
        rig.system.OpenPanel(PanelNameID.Menu, true, false);
        Assert.Equal([PanelNameID.Menu], rig.History);
        Assert.Equal(PanelNameID.Menu, rig.system.currentPanel);
    }

    [Theory]
    [InlineData(new[] { PanelNameID.Menu, PanelNameID.DrawPanel, PanelNameID.KeyboardPanel }, PanelNameID.DrawPanel)]
    [InlineData(new[] { PanelNameID.KeyboardPanel }, PanelNameID.KeyboardPanel)]
    [InlineData(new PanelNameID[0], PanelNameID.Menu)]
    public void The_back_target_is_the_second_to_last_entry(PanelNameID[] history, PanelNameID expected)
    {
        using var rig = Fresh();
        rig.History.AddRange(history);
        Assert.Equal(expected, rig.system.GetLastFromHistory());
    }

    [Theory]
    [InlineData(new[] { PanelNameID.DrawPanel, PanelNameID.KeyboardPanel }, new[] { PanelNameID.DrawPanel })]
    [InlineData(new[] { PanelNameID.KeyboardPanel, PanelNameID.DrawPanel }, new[] { PanelNameID.KeyboardPanel, PanelNameID.DrawPanel })]
    public void Closing_with_history_removes_only_a_last_entry_of_that_id(PanelNameID[] before, PanelNameID[] after)
    {
        using var rig = Fresh();
        // Opened without an entry and settled, so the panel is fully shown and the history holds
        // exactly the row's entries.
        rig.system.OpenPanel(PanelNameID.KeyboardPanel, false, false);
        rig.Settle();
        rig.History.AddRange(before);
        rig.system.ClosePanel(PanelNameID.KeyboardPanel, true);
        Assert.Equal(after, rig.History);
        // Rows need at least two entries for this index. The first row gives DrawPanel; the second
        // removes nothing and gives KeyboardPanel, although that is the panel just closed.
        Assert.Equal(before[^2], rig.system.currentPanel);
        Assert.Contains("Close KeyboardPanel", rig.Lines("Close "));
        rig.Settle();
        Assert.False(rig.View(PanelNameID.KeyboardPanel).SceneObject.ActiveSelf);
    }

    [Fact]
    public void Reopening_a_shown_panel_animates_nothing_but_closes_the_others_and_repeats_in_history()
    {
        using var rig = Fresh();
        rig.system.OpenPanel(PanelNameID.Gameplay, true, false);
        rig.system.OpenPanel(PanelNameID.Menu, false, false);
        rig.Settle();
        // Drops the PreShow of Gameplay's first opening, which would defeat the check below.
        rig.events.Clear();
        int tweensBefore = rig.world.Tweens.ActiveCount;

        rig.system.OpenPanel(PanelNameID.Gameplay, true, true);
        Assert.DoesNotContain("Gameplay.PreShow", rig.events);
        Assert.Contains("Menu.PreHide", rig.events);
        Assert.Contains("DrawPanel.PreHide", rig.events);
        Assert.Equal([PanelNameID.Gameplay, PanelNameID.Gameplay], rig.History);
        // Menu and DrawPanel each start one fade; Gameplay, already shown, starts none.
        Assert.Equal(tweensBefore + 2, rig.world.Tweens.ActiveCount); // the two fade-outs only
    }

    [Fact]
    public void A_panel_still_fading_in_is_not_closed_by_another_opening()
    {
        using var rig = Fresh();
        rig.system.OpenPanel(PanelNameID.Gameplay, false, false);
        // One frame leaves Gameplay about 0.017 s into its 0.7 s fade.
        rig.Step();
        rig.system.OpenPanel(PanelNameID.Menu, false, true);
        Assert.DoesNotContain("Gameplay.PreHide", rig.events);
        // DrawPanel was fully shown, so its closing proves that the close-others pass ran and
        // skipped only Gameplay.
        Assert.Contains("DrawPanel.PreHide", rig.events);
    }

    [Fact]
    public void Two_panels_with_one_id_both_open_and_each_adds_to_the_history()
    {
        GUIPanel? twin = null;
        // The extra callback runs while the scene loads, after the standard panels exist, so the
        // id is shared from the start. The twin is not wired and records no events.
        using var rig = new GuiRig(extra: (r, gui) => twin = GuiBuilder.CreatePanel(gui, "Twin", PanelNameID.Gameplay));
        rig.Settle();
        rig.History.Clear();
        rig.log.Clear();
        rig.system.OpenPanel(PanelNameID.Gameplay, true, false);
        Assert.Equal(["Open Gameplay", "Open Gameplay"], rig.Lines("Open "));
        Assert.Equal([PanelNameID.Gameplay, PanelNameID.Gameplay], rig.History);
        rig.Settle();
        Assert.True(twin!.IsPanelActiveAndVIsible());
        Assert.True(rig[PanelNameID.Gameplay].IsPanelActiveAndVIsible());
    }

    [Fact]
    public void Unknown_ids_open_and_close_nothing()
    {
        using var rig = Fresh();
        rig.History.Add(PanelNameID.Menu);
        // The log already holds the director's lines, so the count is compared instead of
        // expecting an empty log.
        int lines = rig.log.Entries.Count;
        // Both flags are set, so a panel that was found would have changed the history and the
        // log.
        rig.system.OpenPanel((PanelNameID)42, true, true);
        rig.system.ClosePanel((PanelNameID)42, true);
        Assert.Equal([PanelNameID.Menu], rig.History);
        Assert.Equal(lines, rig.log.Entries.Count);
    }

    [Fact]
    public void PlayTutorial_goes_back_to_Menu_and_closes_it_a_real_second_later()
    {
        using var rig = Fresh();
        rig.History.Add(PanelNameID.DrawPanel);
        rig.world.Time.TimeScale = 0f; // the close runs on unscaled time; the fades wait
        Messenger.Broadcast("PlayTutorial");
        Assert.Empty(rig.History);
        Assert.Contains("Open Menu", rig.Lines("Open "));
        // 0.9 s and then 1.1 s in total bracket the one-second delay.
        rig.Seconds(0.9f);
        Assert.Empty(rig.Lines("Close Menu"));
        rig.Seconds(0.2f);
        Assert.Single(rig.Lines("Close Menu"));
        // PreHide is raised when the hide starts, so it arrives even though the stopped time scale
        // keeps the fade from moving.
        Assert.Contains("Menu.PreHide", rig.events);
    }
}

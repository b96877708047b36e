/*
 * Checks the GUI director, the lock that swallows quick repeated taps, and the canvas-group
 * animator. Tests build a GUI rig, let the opening fades settle, then send bus events, taps or
 * direct calls and compare the panel history, the log and what is visible. History changes within
 * the call, but fades need time, so tests let time run before they check that a panel is fully
 * shown or gone. Several tests freeze the time scale to tell scaled timers from independent ones.
 */
using Engine;

namespace Game.Tests.Gui;

public class DirectorTests : GuiTest
{
    [Fact]
    public void The_director_starts_every_scene_on_the_drawing_panel()
    {
        using var rig = new GuiRig();
        rig.Step();
        Assert.Equal([PanelNameID.DrawPanel], rig.History);
        Assert.Equal(["Open DrawPanel"], rig.Lines("Open "));
        Assert.Equal(1f, rig.system.GetComponent<CanvasGroup>()!.Alpha);
    }

    /// <summary>
    /// The history starts as DrawPanel alone, and opening Menu replaces it instead of adding to it.
    /// The keyboard and drawing panels are then added behind Menu.
    /// </summary>
    [Fact]
    public void Bus_events_open_their_panels_and_close_the_others()
    {
        using var rig = new GuiRig();
        rig.Settle();
        Messenger.Broadcast(Message.ActivateTaskPanel);
        Assert.Equal([PanelNameID.Menu], rig.History);
        rig.Settle();
        Assert.True(rig[PanelNameID.Menu].IsPanelActiveAndVIsible());
        Assert.False(rig.View(PanelNameID.DrawPanel).SceneObject.ActiveSelf);

        Messenger.Broadcast(Message.ActivateKeyboard);
        Assert.Equal([PanelNameID.Menu, PanelNameID.KeyboardPanel], rig.History);
        rig.Settle();
        Assert.False(rig.View(PanelNameID.Menu).SceneObject.ActiveSelf);

        // This adds an entry because the one before the newest is Menu. Were it DrawPanel, the
        // same event would step back instead, as the next test shows.
        Messenger.Broadcast(Message.ActivateDrawingPanel);
        Assert.Equal([PanelNameID.Menu, PanelNameID.KeyboardPanel, PanelNameID.DrawPanel], rig.History);

        // Disabled, the director hears nothing.
        GUIManager.instance.Enabled = false;
        Messenger.Broadcast(Message.ActivateTaskPanel);
        Assert.Equal(3, rig.History.Count);
    }

    [Fact]
    public void Opening_the_newest_entry_again_adds_nothing_and_opening_the_one_before_it_steps_back()
    {
        using var rig = new GuiRig();
        rig.Settle();
        Messenger.Broadcast(Message.ActivateTaskPanel);
        GUIManager.instance.OpenDrawingPanel();
        Messenger.Broadcast(Message.ActivateKeyboard);
        // The newest entry is already KeyboardPanel, so the history stays at three entries.
        Messenger.Broadcast(Message.ActivateKeyboard); // another field picked while the keyboard is up
        Assert.Equal([PanelNameID.Menu, PanelNameID.DrawPanel, PanelNameID.KeyboardPanel], rig.History);
        rig.Settle();

        // Leaving the keyboard by its own button is the step back that Escape would take.
        Messenger.Broadcast(Message.ActivateDrawingPanel);
        // DrawPanel was the entry before the newest, so the keyboard entry is dropped: three
        // entries become two, not four.
        Assert.Equal([PanelNameID.Menu, PanelNameID.DrawPanel], rig.History);
        Assert.Equal(PanelNameID.DrawPanel, rig.system.currentPanel);
        rig.Settle();
        Assert.True(rig[PanelNameID.DrawPanel].IsPanelActiveAndVIsible());
        Assert.False(rig.View(PanelNameID.KeyboardPanel).SceneObject.ActiveSelf);
    }

    [Fact]
    public void CloseSettingsPanel_hides_the_popup_then_opens_Menu()
    {
        using var rig = new GuiRig();
        rig.Settle();
        GUIManager.instance.OpenSettingsPanel();
        Assert.Equal([PanelNameID.DrawPanel], rig.History); // no history for settings
        rig.Settle();
        Assert.True(rig[PanelNameID.Settings].IsPanelActiveAndVIsible());
        // One call does two things: the popup starts to hide, and Menu replaces the history, which
        // still held DrawPanel.
        GUIManager.instance.CloseSettingsPanel();
        Assert.Equal([PanelNameID.Menu], rig.History);
        rig.Settle();
        Assert.False(rig.View(PanelNameID.Settings).SceneObject.ActiveSelf);
        Assert.True(rig[PanelNameID.Menu].IsPanelActiveAndVIsible());
    }

    /// <summary>
    /// A null panel marks a state that must open nothing; the expected list of log lines is then
    /// empty.
    /// </summary>
    [Theory]
    [InlineData(GameState.Settings, PanelNameID.Settings)]
    [InlineData(GameState.PreGameplay, PanelNameID.Gameplay)]
    [InlineData(GameState.PostGameplay, PanelNameID.GameoverWin)]
    [InlineData(GameState.GameOverLose, PanelNameID.GameoverLose)]
    [InlineData(GameState.GameOverWin, null)]
    [InlineData(GameState.Pause, null)]
    [InlineData(GameState.Menu, null)]
    public void Game_state_changes_open_their_panels(GameState state, PanelNameID? opened)
    {
        using var rig = new GuiRig();
        rig.Settle();
        // Settling has already logged the opening of the drawing panel, so the log is emptied to
        // leave just the lines of the state change.
        rig.log.Clear();
        GUIManager.instance.OnGameStatePreChange(state, GameState.Gameplay);
        Assert.Equal(opened is { } id ? ["Open " + id] : [], rig.Lines("Open "));
    }

    [Fact]
    public void A_hidden_GUI_is_transparent_from_the_first_frame_and_still_takes_taps()
    {
        // The callback changes the configuration while the rig is being built, so the interface is
        // hidden before the first frame runs.
        using var rig = new GuiRig(r => r.config.GuiVisible = false);
        int clicks = 0;
        rig.buttons[PanelNameID.DrawPanel].OnClick.AddListener(() => clicks++);
        rig.Step();
        var items = new List<UiDrawItem>();
        UiDrawList.Collect(rig.world, items);
        // All alpha 0 but the hint that says how to bring the interface back.
        Assert.All(items, i => Assert.StartsWith("Interface Hint", i.Graphic.SceneObject.Transform.Parent!.SceneObject.Name + i.Graphic.SceneObject.Name));
        Assert.Contains(items, i => i.Label?.Text == InterfaceRestore.HintText);
        rig.Settle();
        // Alpha 0 hides the button but must not stop it from taking the tap.
        rig.Tap();
        Assert.Equal(1, clicks);

        rig.config.GuiVisible = true;
        // Setting the field does not show the interface by itself here; the test reports the
        // change, and the single log line shows that it was handled once.
        rig.config.OnGuiVisibleValueChanged();
        Assert.Single(rig.Lines("OnGuiVisibleValueChanged"));
        UiDrawList.Collect(rig.world, items);
        Assert.Contains(items, i => i.Graphic.SceneObject.Name == "View" && i.Color.a > 0.9f);
    }

    [Fact]
    public void The_restore_key_brings_a_hidden_interface_back_and_remembers_it()
    {
        using var rig = new GuiRig(r => r.config.GuiVisible = false);
        rig.Settle();
        rig.TapKey(InterfaceRestore.RestoreKey);
        rig.Step();
        Assert.True(PlayerSettings.ShowInterface.Value);
        // The restored state must reach the stored preferences too, or the interface would be
        // hidden again at the next start.
        Assert.Equal(1, Preferences.GetInt(SettingsPopup.GuiVisibleKey));
        var items = new List<UiDrawItem>();
        UiDrawList.Collect(rig.world, items);
        Assert.DoesNotContain(items, i => i.Label?.Text == InterfaceRestore.HintText);
        Assert.Contains(items, i => i.Graphic.SceneObject.Name == "View" && i.Color.a > 0.9f);
    }

    [Fact]
    public void The_lock_swallows_a_second_tap_within_its_time()
    {
        using var rig = new GuiRig();
        rig.Settle();
        Button b = rig.buttons[PanelNameID.DrawPanel];
        // The panel's own click handler is what starts the lock, so it is wired to the button
        // beside the counting listener.
        b.onClick.AddEntry(rig[PanelNameID.DrawPanel], nameof(GUIPanel.ButtonOnClick));
        int clicks = 0;
        b.OnClick.AddListener(() => clicks++);

        rig.Tap();
        Assert.Equal(1, clicks);
        Assert.True(GUIEventSystemLock.instance!.locked);
        rig.Seconds(0.1f);
        rig.Tap();
        Assert.Equal(1, clicks);
        // With the 0.1 s above, at least 0.25 s have passed since the first tap, which is longer
        // than the lock lasts.
        rig.Seconds(0.15f);
        Assert.False(GUIEventSystemLock.instance.locked);
        rig.Tap();
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_running_lock_is_not_extended_and_waits_for_scaled_time()
    {
        using var rig = new GuiRig();
        rig.Settle();
        GUIEventSystemLock gate = GUIEventSystemLock.instance!;
        EventSystem es = gate.GetComponent<EventSystem>()!;
        gate.LockForTime();
        Assert.False(es.Enabled);
        rig.Seconds(0.1f);
        gate.LockForTime();
        // The total is now 0.22 s since the first lock. Had the second call restarted the timer at
        // 0.1 s, only 0.12 s of it would have run and the event system would still be off.
        rig.Seconds(0.12f);
        Assert.True(es.Enabled);
        Assert.False(gate.locked);

        gate.LockForTime();
        rig.world.Time.TimeScale = 0f;
        // A whole second at time scale 0 does not count towards the lock; it runs out once the
        // scale is back at 1.
        rig.Seconds(1f);
        Assert.True(gate.locked);
        rig.world.Time.TimeScale = 1f;
        rig.Seconds(0.25f);
        Assert.False(gate.locked);
    }

    [Fact]
    public void A_second_lock_removes_itself()
    {
        GUIEventSystemLock? second = null;
        // The extra callback adds the second lock during the build, so both locks exist in the
        // same world when the first frame runs.
        using var rig = new GuiRig(extra: (r, gui) =>
        {
            SceneObject o = SceneObject.Create("Second lock");
            o.AddComponent<EventSystem>();
            second = o.AddComponent<GUIEventSystemLock>();
        });
        rig.Step();
        Assert.False(second!.IsAlive);
        Assert.NotSame(second, GUIEventSystemLock.instance);
    }
}

public class CanvasGroupAnimatorTests : GuiTest
{
    /// <summary>
    /// The animator and its canvas group are made inside the rig's callback and captured in locals,
    /// which are set by the time the constructor returns. The caller owns the rig and must dispose
    /// it.
    /// </summary>
    private static (GuiRig, GUICanvasGroupAnimator, CanvasGroup) Make()
    {
        GUICanvasGroupAnimator? anim = null;
        CanvasGroup? cg = null;
        var rig = new GuiRig(extra: (r, gui) =>
        {
            RectTransform rt = Ui.CreateRect("Toast", gui, Vector2.Zero, new Vector2(300, 100));
            cg = rt.SceneObject.AddComponent<CanvasGroup>();
            anim = rt.SceneObject.AddComponent<GUICanvasGroupAnimator>();
        });
        rig.Step();
        return (rig, anim!, cg!);
    }

    [Fact]
    public void OpenPanel_with_an_independent_timer_completes_while_time_is_frozen()
    {
        var (rig, anim, cg) = Make();
        using (rig)
        {
            cg.Interactable = false;
            cg.Alpha = 0.5f; // not fully shown, so the open runs
            rig.world.Time.TimeScale = 0f;
            // True selects the timer that ignores the time scale. Interactable and alpha 0 are set
            // within the call, before any frame runs, and the fade then climbs to 1.
            anim.OpenPanel(true);
            Assert.True(cg.Interactable);
            Assert.Equal(0f, cg.Alpha);
            rig.Seconds(0.75f);
            Assert.Equal(1f, cg.Alpha);
            Assert.True(anim.isPanelVisible);

            // A scaled close waits for time to run again.
            anim.ClosePanel();
            Assert.False(cg.Interactable);
            rig.Seconds(1f);
            Assert.Equal(1f, cg.Alpha);
            rig.world.Time.TimeScale = 1f;
            rig.Seconds(0.75f);
            Assert.Equal(0f, cg.Alpha);
            Assert.False(anim.isPanelVisible);
            Assert.False(cg.SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public void A_scaled_open_follows_the_time_scale_and_an_immediate_close_is_instant()
    {
        var (rig, anim, cg) = Make();
        using (rig)
        {
            // Gives the open below a known start: alpha 0 and an inactive object.
            anim.ClosePanelImmediate();
            Assert.Equal(0f, cg.Alpha);
            Assert.False(cg.SceneObject.ActiveSelf);

            rig.world.Time.TimeScale = 0f;
            anim.OpenPanel(false);
            rig.Seconds(1f);
            Assert.Equal(0f, cg.Alpha);
            // The object is switched on at the start of the open, so it is active although its
            // alpha has not moved.
            Assert.True(cg.SceneObject.ActiveSelf);
            // The immediate close also works on an open that is still waiting, and needs no time
            // to pass.
            anim.ClosePanelImmediate();
            Assert.False(cg.SceneObject.ActiveSelf);
            Assert.False(cg.Interactable);
        }
    }
}

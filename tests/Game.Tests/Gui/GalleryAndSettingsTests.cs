/*
 * Runs the real gallery and title scenes with scripted input and checks panels, settings, the
 * pointer hand and the clearing of game data from the player's side. A nested world helper
 * prepares preferences and configuration, loads a scene and runs a second; tests then press
 * buttons by object name and read panels, history, draw lists, preferences and files. The second
 * class covers a missing configuration asset and the handover of the GUI instances between scenes.
 * Static instances outlive a world, so they are reset both before and after each one.
 */
using Engine;
using Game.Tests.ConfigurationAssets;

namespace Game.Tests.Gui;

public class GalleryAndSettingsTests : GuiTest
{
    /// <summary>A world running the real gallery scene with scripted input.</summary>
    private sealed class Gallery : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the sandbox is in place before
        /// any preference is written or any scene is loaded.
        /// </summary>
        public readonly ConfigurationSandbox sandbox = new();
        public readonly GUIConfiguration config = new();
        public readonly ScriptedInputSource input = new(1280, 720);
        public readonly World world;

        /// <summary>
        /// The order matters: statics are reset before the configuration is set, and stored
        /// preferences are written before the scene loads and reads them. Without a build action
        /// the gallery scene is used. The last second lets the opening fades finish.
        /// </summary>
        public Gallery(Action<Scene>? build = null, Action? stored = null)
        {
            GuiRig.ResetStatics();
            GUIConfiguration.instance = config;
            stored?.Invoke();
            world = new World(new WorldOptions { InputSource = input, MultithreadedPhysics = false });
            world.Scenes.LoadAdHoc("gallery", build ?? GuiGalleryScene.Build);
            world.RunSeconds(1f);
        }

        /// <summary>
        /// Looked up at each use, and throws on use if no GUI system exists.
        /// </summary>
        public GUISystem System => GUISystem.instance!;

        /// <summary>
        /// Takes the first match and throws if there is none. Names are compared exactly, so "Win
        /// popup" (a button) and "Win Popup" (a panel) are different objects.
        /// </summary>
        public T Find<T>(string objectName) where T : Component =>
            world.FindAll<T>().First(c => c.SceneObject.Name == objectName);

        /// <summary>Clicks the middle of a named button (down, then up a frame later) and lets fades finish.</summary>
        public void Press(string button)
        {
            Vector2 at = Centre(Find<Button>(button).GetComponent<RectTransform>()!);
            input.Click(at.X, at.Y);
            world.RunSeconds(1f);
        }

        /// <summary>
        /// The mean of two opposite corners, in the screen coordinates that the input source takes.
        /// </summary>
        public static Vector2 Centre(RectTransform rt)
        {
            UiQuad q = rt.ScreenQuad;
            return (q.BottomLeft + q.TopRight) / 2;
        }

        /// <summary>
        /// A panel counts as shown when its fade in is over, so ask after time has run.
        /// </summary>
        public bool Shown(PanelNameID id) => System.allGuiPanels.Any(p => p.nameID == id && p.IsPanelActiveAndVIsible());

        /// <summary>
        /// The world is disposed while its statics and the sandbox still exist; the sandbox goes
        /// last.
        /// </summary>
        public void Dispose()
        {
            world.Dispose();
            GuiRig.ResetStatics();
            sandbox.Dispose();
        }
    }

    [Fact]
    public void The_gallery_walks_its_panels_by_buttons_and_back_by_Escape()
    {
        using var g = new Gallery();
        Assert.True(g.Shown(PanelNameID.DrawPanel));
        Assert.Equal([PanelNameID.DrawPanel], g.System.panelHistory);

        g.Press("Menu");
        Assert.True(g.Shown(PanelNameID.Menu));
        Assert.False(g.Shown(PanelNameID.DrawPanel));
        g.Press("Column layout");
        // The button's panel is added behind Menu, which gives Escape an entry to return to.
        Assert.Equal([PanelNameID.Menu, PanelNameID.KeyboardPanel], g.System.panelHistory);
        Assert.True(g.Shown(PanelNameID.KeyboardPanel));

        // The column's four cells share the free height 0.4 : 0.3 : 0.2 : 0.1.
        float[] heights = [.. Enumerable.Range(0, 4).Select(i => g.world.FindAll<RectTransform>().First(r => r.Name == "Cell " + i && r.Transform.Parent!.Name == "Column").Size.Y)];
        // The shares 0.4 and 0.1 make the first cell four times as high as the last, compared to
        // three decimals.
        Assert.Equal(heights[0] / 4, heights[3], 3);

        g.input.TapKey(Key.Escape);
        g.world.RunSeconds(1f);
        Assert.Equal([PanelNameID.Menu], g.System.panelHistory);
        Assert.True(g.Shown(PanelNameID.Menu));

        g.Press("Win popup");
        Assert.True(g.Shown(PanelNameID.GameoverWin));
        // The popup closes Menu without entering the history, so its Close button brings Menu back
        // and the history is still Menu alone.
        Assert.False(g.Shown(PanelNameID.Menu)); // the win popup closed the others
        g.Press("Close");
        Assert.False(g.Shown(PanelNameID.GameoverWin));
        Assert.False(g.Find<GUIPanel>("Win Popup").View!.SceneObject.ActiveSelf);
        Assert.True(g.Shown(PanelNameID.Menu));
        Assert.Equal([PanelNameID.Menu], g.System.panelHistory);
    }

    [Fact]
    public void The_locked_button_counts_one_of_two_quick_taps_and_the_hand_follows_and_hides()
    {
        using var g = new Gallery();
        g.Press("Menu");
        g.Press("Labels and lock");
        GalleryCounter counter = g.world.FindFirst<GalleryCounter>()!;
        Vector2 at = Gallery.Centre(g.Find<Button>("Tap fast").GetComponent<RectTransform>()!);
        g.input.TapPointer(at.X, at.Y);
        // Three frames are too short for the lock to run out, so the second tap is lost; the
        // twenty frames that follow are enough. Three taps therefore count as two.
        g.world.RunFrames(3);
        g.input.TapPointer(at.X, at.Y);
        g.world.RunFrames(20);
        g.input.TapPointer(at.X, at.Y);
        g.world.RunFrames(2);
        Assert.Equal(2, counter.taps);

        UA_Hand hand = g.world.FindFirst<UA_Hand>()!;
        // The hand is placed from the middle of the screen: 640 and 360 are half of 1280 by 720.
        // The rest is its fixed offset from the pointer, 16 in x and -54 in y.
        Assert.Equal(new Vector2(at.X - 640 + 16, at.Y - 360 - 28 - 26), hand.handPositionHolder!.AnchoredPosition);
        CanvasGroup handGroup = hand.handHolderCanvasGroup!;
        Assert.Equal(1f, handGroup.Alpha);
        g.input.TapKey(GuiGalleryScene.HandKey);
        g.world.RunSeconds(0.5f);
        Assert.Equal(0f, handGroup.Alpha);
    }

    /// <summary>
    /// Two screen sizes with different proportions are tried, because the layout and the hand's
    /// place over each label depend on the size.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void The_hand_leaves_the_label_under_the_pointer_readable_and_thins_over_buttons(int width, int height)
    {
        using var g = new Gallery();
        g.input.Resize(width, height);
        g.world.RunSeconds(0.5f);
        RectTransform tilt = g.Find<RectTransform>("Tilt");
        CanvasGroup thin = tilt.SceneObject.GetComponent<CanvasGroup>()!;
        Button[] buttons = [.. g.world.FindAll<Button>().Where(b => b.SceneObject.ActiveInHierarchy && b.GetComponentInChildren<Label>() != null)];
        // Without this check the loop would pass on an empty list.
        Assert.NotEmpty(buttons);
        foreach (Button b in buttons)
        {
            Vector2 at = Gallery.Centre(b.GetComponent<RectTransform>()!);
            // The pointer moves without clicking, so no panel changes and the collected buttons
            // stay valid through the loop.
            g.input.MovePointer(at);
            g.world.RunSeconds(0.3f);
            List<string> covering = HandCoverage.Covering(tilt, b.GetComponent<RectTransform>()!);
            Assert.True(covering.Count == 0, $"the hand covers the label of {b.SceneObject.Name}: {string.Join(", ", covering)}");
            // Over a button the hand is partly transparent; away from the buttons, at the right
            // edge below, it is back to full alpha.
            Assert.InRange(thin.Alpha, 0.3f, 0.6f);
        }
        g.input.MovePointer(new Vector2(width * 0.95f, height * 0.5f));
        g.world.RunSeconds(0.3f);
        Assert.Equal(1f, thin.Alpha);
    }

    [Fact]
    public void The_clear_data_confirmation_covers_the_settings_rows_and_Cancel_brings_them_back()
    {
        using var g = new Gallery();
        g.Press("Menu");
        g.Press("Settings");
        // Looks at what would be drawn, not at which objects are active, since the rows may be
        // hidden by other means than switching them off.
        bool RowsDrawn()
        {
            var items = new List<UiDrawItem>();
            UiDrawList.Collect(g.world, items);
            return items.Any(i => i.Label?.Text == "Show the interface");
        }
        Assert.True(RowsDrawn());
        g.Press("Clear Data");
        Assert.False(RowsDrawn()); // text is drawn after the images of its canvas: it would show through
        g.Press("Cancel");
        Assert.True(RowsDrawn());
        Assert.True(g.Shown(PanelNameID.Settings));
    }

    [Fact]
    public void Stored_settings_are_in_force_from_the_first_frame_without_opening_Settings()
    {
        // The preferences are written before the world exists, and the settings popup is not
        // opened here, so the values must be applied without it.
        using var g = new Gallery(stored: () =>
        {
            Preferences.SetInt(SettingsPopup.GuiVisibleKey, 0);
            Preferences.SetInt(SettingsPopup.BackButtonKey, 0);
            Preferences.SetFloat(SettingsPopup.VolumeKey, 0.3f);
        });
        Assert.Equal(0f, g.System.GetComponent<CanvasGroup>()!.Alpha);
        var items = new List<UiDrawItem>();
        UiDrawList.Collect(g.world, items);
        Assert.Contains(items, i => i.Label?.Text == InterfaceRestore.HintText);
        // With the back button stored as off, the history label must not mention Escape.
        Assert.Contains(items, i => i.Label?.Text is { } t && t.StartsWith("History:", StringComparison.Ordinal) && !t.Contains("Escape", StringComparison.Ordinal));
        Assert.Equal(0.3f, AudioOutput.MasterVolume);
        g.Press("Menu");
        // A copy is needed: comparing the live list with itself would pass whatever Escape did.
        List<PanelNameID> before = [.. g.System.panelHistory];
        g.input.TapKey(Key.Escape);
        g.world.RunFrames(2);
        Assert.Equal(before, g.System.panelHistory);
    }

    [Fact]
    public void Settings_switch_the_GUI_and_the_back_button_and_set_the_volume()
    {
        using var g = new Gallery();
        g.Press("Menu");
        g.Press("Settings");
        Assert.True(g.Shown(PanelNameID.Settings));

        SettingsPopup settings = g.world.FindFirst<SettingsPopup>()!;
        // The switch is found through the text inside it: the text's parent is the clickable
        // object.
        Vector2 guiSwitch = Gallery.Centre(settings.guiVisibleText!.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!);
        g.input.Click(guiSwitch.X, guiSwitch.Y);
        g.world.RunSeconds(0.5f);
        Assert.False(PlayerSettings.ShowInterface.Value);
        Assert.Equal(0f, g.System.GetComponent<CanvasGroup>()!.Alpha);
        // The fallback of -1 differs from the expected 0, so a key that was not stored fails the
        // check.
        Assert.Equal(0, Preferences.GetInt(SettingsPopup.GuiVisibleKey, -1));
        // The popup is above the switched-off interface and stays visible.
        Assert.True(g.Shown(PanelNameID.Settings));
        Assert.Equal("Off", settings.guiVisibleText!.Text);

        Vector2 backSwitch = Gallery.Centre(settings.backButtonText!.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!);
        g.input.Click(backSwitch.X, backSwitch.Y);
        g.world.RunSeconds(0.5f);
        Assert.False(PlayerSettings.BackButton.Value);
        List<PanelNameID> before = [.. g.System.panelHistory];
        g.input.TapKey(Key.Escape);
        g.world.RunFrames(2);
        Assert.Equal(before, g.System.panelHistory);

        RectTransform track = settings.volumeSlider!.GetComponent<RectTransform>()!;
        UiQuad q = track.ScreenQuad;
        // A quarter of the way along the bottom edge, raised by half the track's height, lands on
        // the middle line of the slider. The click should then set the volume to 0.25.
        Vector2 quarter = Vector2.Lerp(q.BottomLeft, q.BottomRight, 0.25f) + new Vector2(0, (q.TopLeft.Y - q.BottomLeft.Y) / 2);
        g.input.Click(quarter.X, quarter.Y);
        g.world.RunFrames(3);
        Assert.Equal(0.25f, AudioOutput.MasterVolume, 2);
        Assert.Equal(0.25f, Preferences.GetFloat(SettingsPopup.VolumeKey), 2);
    }

    [Fact]
    public void The_title_Settings_button_reopens_its_popup_while_the_popup_fades_out()
    {
        // The build action replaces the gallery scene, so this world holds what the title settings
        // helper adds.
        using var g = new Gallery(_ => TitleSettings.Add());
        g.Press("Settings Button");
        Assert.True(g.Shown(PanelNameID.Settings));

        Vector2 close = Gallery.Centre(g.Find<Button>("Close").GetComponent<RectTransform>()!);
        // Clicks directly instead of using Press, whose full second would let the fade end. After
        // six frames the popup counts as closed but still fades.
        g.input.Click(close.X, close.Y);
        g.world.RunFrames(6);
        Assert.True(g.System.allGuiPanels.Single(p => p.nameID == PanelNameID.Settings).IsClosed);
        // The shade of the closing popup still covers the button, but no longer takes its taps.
        g.Press("Settings Button");
        Assert.True(g.Shown(PanelNameID.Settings));
    }

    [Fact]
    public void Clearing_game_data_asks_first_and_then_wipes_the_save_and_preferences()
    {
        using var g = new Gallery();
        // The folder may not exist yet, and writing the file would fail without it.
        Directory.CreateDirectory(Path.GetDirectoryName(PlayerProgressHelper.SaveFilePath)!);
        File.WriteAllText(PlayerProgressHelper.SaveFilePath, "progress");
        Preferences.SetString("other", "kept until cleared");
        g.System.GetComponent<GUIManager>()!.OpenSettingsPanel();
        g.world.RunSeconds(1f);

        g.Press("Clear Data");
        // The first button just opens the confirmation, so the save must still be there, and
        // Cancel must leave it too.
        Assert.True(File.Exists(PlayerProgressHelper.SaveFilePath));
        GUICanvasGroupAnimator confirm = g.world.FindFirst<SettingsPopup>()!.confirmDialog!;
        Assert.True(confirm.isPanelVisible);

        g.Press("Cancel");
        Assert.False(confirm.isPanelVisible);
        Assert.True(File.Exists(PlayerProgressHelper.SaveFilePath));

        g.Press("Clear Data");
        g.Press("Delete");
        Assert.False(File.Exists(PlayerProgressHelper.SaveFilePath));
        Assert.False(Preferences.HasKey("other"));
        Assert.Contains("All data cleared!", g.sandbox.Capture.Entries.Select(e => e.Text));
        Assert.False(confirm.isPanelVisible);
    }

    /// <summary>
    /// Each row pairs two possible failures with the message for them; one failure must not keep
    /// the other part from being cleared.
    /// </summary>
    [Theory]
    [InlineData(true, false, "The settings were cleared, but the save file could not be deleted.")]
    [InlineData(false, true, "The save file is gone, but the cleared settings could not be stored.")]
    [InlineData(true, true, "The save file could not be deleted and the cleared settings could not be stored.")]
    [InlineData(false, false, "All game data cleared.")]
    public void Clearing_what_cannot_be_cleared_clears_the_rest_and_says_so_on_screen(bool saveUndeletable, bool settingsUnwritable, string shown)
    {
        using var g = new Gallery();
        string save = PlayerProgressHelper.SaveFilePath;
        // A folder with something in it at the save path cannot be deleted as a file, which makes
        // that step fail. Otherwise the user folder is created and an ordinary save file is
        // written below.
        Directory.CreateDirectory(saveUndeletable ? Path.Combine(save, "inside") : g.sandbox.UserFolder);
        if (!saveUndeletable)
        {
            File.WriteAllText(save, "progress");
        }
        Preferences.SetString("other", "kept until cleared");
        // Writes the preferences to disk first, so that in the unwritable case a real file is
        // replaced by a folder.
        Preferences.Save();
        if (settingsUnwritable)
        {
            // A folder now where the settings were read from: they cannot be stored there.
            File.Delete(Preferences.FilePath);
            Directory.CreateDirectory(Path.Combine(Preferences.FilePath, "inside"));
        }
        g.System.GetComponent<GUIManager>()!.OpenSettingsPanel();
        g.world.RunSeconds(1f);

        g.Press("Clear Data");
        g.Press("Delete");

        SettingsPopup settings = g.world.FindFirst<SettingsPopup>()!;
        Assert.False(settings.confirmDialog!.isPanelVisible);
        Assert.Equal(shown, settings.clearResultText!.Text);
        // The values are gone from memory even when the cleared state could not be stored.
        Assert.False(Preferences.HasKey("other"));
        Assert.Equal(saveUndeletable, Directory.Exists(save));
        // Holds in each row: File.Exists is also false for a folder, and the line above checks
        // that the folder is still there.
        Assert.False(File.Exists(save));
        Assert.Equal(!saveUndeletable && !settingsUnwritable, g.sandbox.Capture.Contains("All data cleared!"));
        // One error per failure: 0, 1 or 2.
        Assert.Equal((saveUndeletable ? 1 : 0) + (settingsUnwritable ? 1 : 0), g.sandbox.Capture.Errors.Count());
        // Lines of a .NET stack trace begin this way, so failures must be logged as plain messages
        // without one.
        Assert.DoesNotContain(g.sandbox.Capture.Entries, e => e.Text.Contains("   at ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_title_scene_opens_the_settings_popup_from_its_button()
    {
        using var g = new Gallery(_ => TitleSettings.Add());
        Assert.False(g.Shown(PanelNameID.Settings));
        g.Press("Settings Button");
        Assert.True(g.Shown(PanelNameID.Settings));
        g.Press("Close");
        Assert.False(g.Shown(PanelNameID.Settings));
    }
}

public class GuiSceneSwitchTests : GuiTest
{
    [Fact]
    public void Without_a_GUI_configuration_asset_panels_use_the_default_times_and_say_so_once()
    {
        using var sandbox = new ConfigurationSandbox(); // an empty resource folder
        // Clears the configuration that the rig would use, which forces a load from the empty
        // folder and then the defaults.
        using var rig = new GuiRig(configure: _ => GUIConfiguration.instance = null);
        rig.Step();
        rig.system.OpenPanel(PanelNameID.Gameplay, false, false);
        rig.Seconds(0.6f);
        // Not yet visible after 0.6 s but visible after 0.8 s, so the default time to show a panel
        // lies between the two.
        Assert.False(rig[PanelNameID.Gameplay].isPanelVisible);
        rig.Seconds(0.2f);
        Assert.True(rig[PanelNameID.Gameplay].isPanelVisible);
        Assert.Single(rig.log.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith("Configuration asset GUIConfiguration is missing", StringComparison.Ordinal));
    }

    [Fact]
    public void Loading_a_scene_hands_the_GUI_instances_to_the_new_scene()
    {
        var sandbox = new ConfigurationSandbox();
        GuiRig.ResetStatics();
        GUIConfiguration.instance = new GUIConfiguration();
        // The world is declared inside the try block, so it is disposed before the finally block
        // resets the statics and removes the sandbox.
        try
        {
            var registry = new SceneRegistry();
            registry.Add("Title", "", TitleScene.Build);
            registry.Add("GuiGallery", "", GuiGalleryScene.Build);
            using var world = new World(new WorldOptions { InputSource = new ScriptedInputSource(), Registry = registry, MultithreadedPhysics = false });
            // Scenes are numbered in the order they were registered: 0 is the title and 1 the
            // gallery.
            world.Scenes.LoadSceneNow(0);
            world.RunFrames(5);
            // The old instances are held in locals because the static properties point to the new
            // scene's objects after the load.
            GUISystem title = GUISystem.instance!;
            GUIEventSystemLock titleLock = GUIEventSystemLock.instance!;

            // The load is requested here and carried out during the frames that follow.
            world.Scenes.LoadScene(1);
            world.RunFrames(5);
            Assert.False(title.IsAlive);
            Assert.False(titleLock.IsAlive);
            Assert.True(GUISystem.instance!.IsAlive);
            Assert.True(GUIEventSystemLock.instance!.IsAlive);
            Assert.NotSame(title, GUISystem.instance);
            Assert.Equal([PanelNameID.DrawPanel], GUISystem.instance.panelHistory);
            // The director lives on a child object, so it was not kept across the load.
            Assert.Single(world.FindAll<GUIManager>());
        }
        finally
        {
            GuiRig.ResetStatics();
            sandbox.Dispose();
        }
    }
}

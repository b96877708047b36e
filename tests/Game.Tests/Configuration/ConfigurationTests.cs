/*
 * Checks how configuration assets are found, cached and filled: the shipped files, the values of
 * freshly constructed objects, the instance accessors, lookup by type, asynchronous loading and
 * the audio clip lists. Tests that load work in a sandbox, which points the resource root at
 * temporary or shipped files and clears the cached instances, so that the first read of an
 * instance loads it.
 */
using Engine;
using Game.Tests.Framework;

namespace Game.Tests.ConfigurationAssets;

[Collection(StaticStateCollection.Name)]
public sealed class ConfigurationTests
{
    [Fact]
    public void Shipped_assets_all_load_cleanly_with_their_tuned_values()
    {
        using var sandbox = new ConfigurationSandbox(shippedResources: true);

        GUIConfiguration gui = GUIConfiguration.instance!;
        GameplayConfiguration gameplay = GameplayConfiguration.instance!;
        AssetsConfiguration assets = AssetsConfiguration.instance!;
        AudioConfiguration audio = AudioConfiguration.instance!;

        Assert.NotNull(EditorConfiguration.instance);
        Assert.NotNull(LevelsConfiguration.instance);
        // All six instances have been read by this point, which matters because an asset is loaded
        // on its first read and only then can log an error.
        Assert.Empty(sandbox.Capture.Errors);
        Assert.Empty(sandbox.Capture.Lines(LogLevel.Warning));
        // The file sets 0.35 where a new GUIConfiguration has 0.7, so these values show that the
        // file was applied.
        Assert.Equal([0.35f, 0.35f, 0.35f, 0.35f], [gui.showScreenTime, gui.hideScreenTime, gui.showPopupTime, gui.hidePopusTime]);
        Assert.True(gui.GuiVisible && gui.physicalBackButtonEnable && !gui.DebugGuiVisible);
        Assert.StartsWith("https://", gui.privacyPolicyURL);
        Assert.Equal((540f, 0.6f, 6f), (gameplay.screwDriverAngleVel, gameplay.screwDriverVertVel, gameplay.itemMoveSpeed));
        // Bound reads green, unbound warm red, both clearly visible.
        Assert.True(assets.bindColor.g > assets.bindColor.r && assets.unBindColor.r > assets.unBindColor.g);
        Assert.True(assets.bindColor.a > 0.5f && assets.unBindColor.a > 0.5f);
        // Each list must be empty but not null; on an AudioConfiguration built in code,
        // GetSoundArray(0) returns null.
        Assert.All(Enumerable.Range(0, 20), i => Assert.Empty(audio.GetSoundArray(i)!));
    }

    [Fact]
    public void New_assets_carry_the_code_defaults()
    {
        var gui = new GUIConfiguration();
        var gameplay = new GameplayConfiguration();
        var assets = new AssetsConfiguration();

        Assert.Equal([0.7f, 0.7f, 0.7f, 0.7f], [gui.showScreenTime, gui.hideScreenTime, gui.showPopupTime, gui.hidePopusTime]);
        Assert.True(gui.GuiVisible && gui.physicalBackButtonEnable && !gui.DebugGuiVisible);
        Assert.False(string.IsNullOrEmpty(gui.privacyPolicyURL));
        // A bare object has zero speeds, unlike the shipped file with 540, 0.6 and 6, so code that
        // constructs one must set the speeds it needs.
        Assert.Equal((0f, 0f, 0f), (gameplay.screwDriverAngleVel, gameplay.screwDriverVertVel, gameplay.itemMoveSpeed));
        Assert.Equal((Color.Clear, Color.Clear), (assets.bindColor, assets.unBindColor));
        Assert.Null(new AudioConfiguration().GetSoundArray(0));
    }

    [Fact]
    public void Instance_loads_once_and_the_setter_replaces_it()
    {
        using var sandbox = new ConfigurationSandbox();
        sandbox.WriteConfiguration("Gameplay.json", """{ "type": "GameplayConfiguration", "data": { "itemMoveSpeed": 4 } }""");

        GameplayConfiguration first = GameplayConfiguration.instance!;
        Assert.Equal(4f, first.itemMoveSpeed);
        Assert.Same(first, GameplayConfiguration.instance);

        var replacement = new GameplayConfiguration { itemMoveSpeed = 9 };
        GameplayConfiguration.instance = replacement;
        Assert.Same(replacement, GameplayConfiguration.instance);

        // Cleared, or unloaded by the engine: the next read loads again.
        GameplayConfiguration.instance = null;
        // Clearing the instance gives the same object back, because the loaded asset is still held
        // by the resource cache. After UnloadAll the next read builds a new object from the file.
        Assert.Same(first, GameplayConfiguration.instance);
        Resources.UnloadAll();
        GameplayConfiguration reloaded = GameplayConfiguration.instance!;
        Assert.NotSame(first, reloaded);
        Assert.Equal(4f, reloaded.itemMoveSpeed);
    }

    [Fact]
    public void A_missing_asset_yields_none_and_is_looked_for_again_on_the_next_read()
    {
        using var sandbox = new ConfigurationSandbox();
        // An unrelated asset makes the folder exist, so the null below comes from a folder without
        // a GUI asset.
        sandbox.WriteConfiguration("Other.json", """{ "type": "LevelsConfiguration" }""");

        Assert.Null(GUIConfiguration.instance);
        // The failed read must not be remembered as a null, or this later file would go unnoticed.
        sandbox.WriteConfiguration("GUI.json", """{ "type": "GUIConfiguration", "data": { "showScreenTime": 0.2 } }""");

        Assert.Equal(0.2f, GUIConfiguration.instance!.showScreenTime);
    }

    [Fact]
    public void Load_finds_by_type_not_by_name_and_load_by_run_time_type_only_returns_configurations()
    {
        using var sandbox = new ConfigurationSandbox();
        // The prefixes fix the order: 0-plain sorts first but is not a configuration and must be
        // passed over, and a-named-oddly comes before b-second, so 0.1 wins over 0.9.
        sandbox.WriteConfiguration("0-plain.json", """{ "type": "Game.Tests.ConfigurationAssets.NotAConfiguration", "data": { "value": 1 } }""");
        sandbox.WriteConfiguration("a-named-oddly.json", """{ "type": "GUIConfiguration", "data": { "hideScreenTime": 0.1 } }""");
        sandbox.WriteConfiguration("b-second.json", """{ "type": "GUIConfiguration", "data": { "hideScreenTime": 0.9 } }""");

        Assert.Equal(0.1f, Configuration.Load<GUIConfiguration>()!.hideScreenTime);
        Assert.Same(Configuration.Load<GUIConfiguration>(), Configuration.Load(typeof(GUIConfiguration)));
        Assert.Same(Configuration.Load<GUIConfiguration>(), Configuration.Load(typeof(Configuration)));
        Assert.Null(Configuration.Load(typeof(DataAsset)));
        Assert.Null(Configuration.Load(typeof(NotAConfiguration)));
        Assert.Null(Configuration.Load<AssetsConfiguration>());
    }

    [Fact]
    public void Load_async_requests_the_short_name_path_and_completes_with_the_asset()
    {
        using var sandbox = new ConfigurationSandbox(shippedResources: true);
        using var world = new World(new WorldOptions { InputSource = new NullInputSource(), MultithreadedPhysics = false });

        Assert.Equal("_Configuration/GUI", Configuration.LoadAsync<GUIConfiguration>().Path);
        Assert.Equal("_Configuration/Audio", Configuration.LoadAsync<AudioConfiguration>().Path);
        ResourceRequest request = Configuration.LoadAsync<GameplayConfiguration>();

        Assert.Equal("_Configuration/Gameplay", request.Path);
        Assert.True(request.WaitForRead(TimeSpan.FromSeconds(20)));
        // Reading the file does not complete the request; that takes a world frame, so IsDone is
        // still false here and must turn true within two frames.
        Assert.False(request.IsDone);
        world.RunUntil(() => request.IsDone, maxFrames: 2);
        Assert.Same(GameplayConfiguration.instance, request.Asset);
    }

    [Fact]
    public void Get_sound_array_maps_each_index_to_its_own_list_and_none_outside_0_to_19()
    {
        var audio = new AudioConfiguration();
        var lists = new AudioClip[20][];
        for (int i = 0; i < 20; i++)
        {
            // Each list is a distinct array, so the reference check fails if two indexes are
            // swapped or share a field.
            lists[i] = [new AudioClip($"clip{i}", new float[1])];
            typeof(AudioConfiguration).GetField($"_clipsArray_{i}")!.SetValue(audio, lists[i]);
        }

        Assert.All(Enumerable.Range(0, 20), i => Assert.Same(lists[i], audio.GetSoundArray(i)));
        Assert.Null(audio.GetSoundArray(20));
        Assert.Null(audio.GetSoundArray(-1));
    }

    [Fact]
    public void Audio_lists_name_registered_clips()
    {
        using var sandbox = new ConfigurationSandbox();
        var click = new AudioClip("click", new float[8]);
        // The clip is registered before the read because the JSON holds only its name, which is
        // looked up in the library; a repeated name gives a repeated clip.
        AudioClipLibrary.Register(click);
        try
        {
            sandbox.WriteConfiguration("Audio.json", """{ "type": "AudioConfiguration", "data": { "_clipsArray_3": ["click", "click"] } }""");

            Assert.Equal([click, click], AudioConfiguration.instance!.GetSoundArray(3));
        }
        finally
        {
            // The library is shared by the whole process, so the clip is removed even when an
            // assertion fails.
            AudioClipLibrary.Clear();
        }
    }
}

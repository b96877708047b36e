using Engine;

namespace Engine.Tests.Assets;

[Collection("World")]
public sealed class StoredSettingTests
{
    private enum Mode { Plain, Fancy = 7 }

    [Fact]
    public void The_value_is_the_stored_choice_over_a_live_default_and_observers_hear_each_change_once()
    {
        using var sandbox = new AssetSandbox();
        bool shippedDefault = true;
        var setting = new StoredSetting<bool>("t.flag", () => shippedDefault);
        var heard = new List<bool>();
        using IDisposable watch = setting.Observe(heard.Add);
        Assert.Equal([true], heard); // told at once

        shippedDefault = false; // an edited configuration: in force at once, told when asked to look
        Assert.False(setting.Value);
        setting.TellIfChanged();
        setting.Value = false; // the same value: nobody is told again
        setting.Value = true;
        Assert.Equal([true, false, true], heard);
        Assert.Equal(1, Preferences.GetInt("t.flag"));

        // A store read afresh (another run, a replay's recorded preferences) is in force without any refresh call.
        Assert.True(Preferences.Save());
        Preferences.Reload();
        Assert.True(setting.Value);
        Preferences.SetInt("t.flag", 0);
        Assert.False(setting.Value);

        setting.Reset();
        Assert.False(setting.IsStored);
        Assert.False(setting.Value);
        watch.Dispose();
        setting.Value = true;
        Assert.Equal([true, false, true, false], heard); // not told after stopping
    }

    [Fact]
    public void Clearing_the_store_brings_every_default_back_and_tells_the_observers()
    {
        using var sandbox = new AssetSandbox();
        var volume = new StoredSetting<float>("t.volume", () => 1f, v => Math.Clamp(v, 0f, 1f));
        var mode = new StoredSetting<Mode>("t.mode", () => Mode.Plain);
        var name = new StoredSetting<string>("t.name", () => "Ada");
        volume.Value = 3f; // normalised on the way in
        Assert.Equal(1f, Preferences.GetFloat("t.volume"));
        volume.Value = 0.25f;
        mode.Value = Mode.Fancy;
        name.Value = "Bo";
        Assert.Equal(7, Preferences.GetInt("t.mode"));
        Assert.Equal((0.25f, Mode.Fancy, "Bo"), (volume.Value, mode.Value, name.Value));
        Preferences.SetString("t.volume", "loud"); // another kind reads as absent
        Assert.Equal(1f, volume.Value);
        volume.Value = 0.5f;

        var heard = new List<float>();
        using IDisposable watch = volume.Observe(heard.Add);
        Preferences.DeleteAll();
        Assert.Equal([0.5f, 1f], heard);
        Assert.Equal((Mode.Plain, "Ada"), (mode.Value, name.Value));
        Assert.Throws<NotSupportedException>(() => new StoredSetting<double>("t.d", () => 0));
    }
}

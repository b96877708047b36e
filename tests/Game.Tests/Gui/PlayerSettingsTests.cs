using Engine;
using Game.Tests.ConfigurationAssets;

namespace Game.Tests.Gui;

[Collection("World")]
public sealed class PlayerSettingsTests : IDisposable
{
    private readonly ConfigurationSandbox _sandbox = new();
    private readonly SilentAudioDevice _device = new();
    private readonly IAudioDevice _previous = AudioOutput.Device;

    public PlayerSettingsTests() => AudioOutput.Device = _device;

    public void Dispose()
    {
        PlayerSettings.Reset();
        AudioOutput.Device = _previous;
        _sandbox.Dispose();
    }

    [Theory]
    [InlineData(-5f, "-5")]
    [InlineData(float.NaN, "NaN")]
    [InlineData(float.PositiveInfinity, "Infinity")]
    [InlineData(1.5f, "1.5")]
    public void A_stored_volume_outside_0_to_1_is_refused_logged_and_removed(float stored, string shown)
    {
        Preferences.SetFloat(PlayerSettings.VolumeKey, stored);
        Preferences.SetInt(PlayerSettings.SoundKey, 7);
        PlayerSettings.Apply();
        Assert.Equal(1f, AudioOutput.MasterVolume);
        Assert.True(AudioOutput.SoundOn);
        Assert.Equal(1f, _device.MasterVolume);
        Assert.False(Preferences.HasKey(PlayerSettings.VolumeKey));
        Assert.False(Preferences.HasKey(PlayerSettings.SoundKey));
        Assert.Contains($"Setting refused: settings.volume = {shown} (a volume is from 0 to 1); using 1", _sandbox.Capture.Lines(LogLevel.Warning));
        Assert.Contains("Setting refused: settings.sound = 7 (a switch is 0 or 1); using True", _sandbox.Capture.Lines(LogLevel.Warning));
    }

    [Fact]
    public void Stored_volume_and_switch_reach_the_device_gain_at_once_and_keep_the_volume_while_off()
    {
        Preferences.SetFloat(PlayerSettings.VolumeKey, 0.4f);
        PlayerSettings.Apply();
        Assert.Equal(0.4f, _device.MasterVolume);
        PlayerSettings.SetSoundOn(false);
        Assert.Equal(0f, _device.MasterVolume);
        Assert.Equal(0.4f, AudioOutput.MasterVolume);
        Assert.Equal(0, Preferences.GetInt(PlayerSettings.SoundKey, -1));
        PlayerSettings.SetVolume(float.NaN); // a bad value from a caller changes nothing
        Assert.Equal(0.4f, Preferences.GetFloat(PlayerSettings.VolumeKey));
        PlayerSettings.Apply();
        Assert.Equal(0f, _device.MasterVolume);
        PlayerSettings.SetSoundOn(true);
        Assert.Equal(0.4f, _device.MasterVolume, 5);
        AudioOutput.Paused = true;
        Assert.True(_device.IsPaused);
        AudioOutput.Paused = false;
    }
}

/*
 * Checks how a stored volume and the sound switch reach AudioOutput, and what happens to volumes
 * outside 0 to 1. Values go in through Preferences or PlayerSettings and come out as master
 * volume, effective volume, stored keys and warnings. The sandbox field is initialised before the
 * constructor body, so PlayerSettings connects with the sandbox already in place.
 */
using Engine;
using Game.Tests.ConfigurationAssets;

namespace Game.Tests.Gui;

[Collection("World")]
public sealed class PlayerSettingsTests : IDisposable
{
    private readonly ConfigurationSandbox _sandbox = new();

    public PlayerSettingsTests() => PlayerSettings.Connect();

    public void Dispose() => _sandbox.Dispose();

    [Theory]
    [InlineData(-5f, "-5")]
    [InlineData(float.NaN, "NaN")]
    [InlineData(float.PositiveInfinity, "Infinity")]
    [InlineData(1.5f, "1.5")]
    public void A_stored_volume_outside_0_to_1_is_refused_logged_once_and_removed(float stored, string shown)
    {
        Preferences.SetFloat(PlayerSettings.VolumeKey, stored);
        Assert.Equal(1f, AudioOutput.MasterVolume);
        // Reading twice lets the exact one-line comparison below prove that a second read does not
        // warn again.
        Assert.Equal(1f, AudioOutput.MasterVolume);
        Assert.False(Preferences.HasKey(PlayerSettings.VolumeKey));
        Assert.Equal([$"Setting refused: settings.volume = {shown} (a volume is from 0 to 1); using 1"], _sandbox.Capture.Lines(LogLevel.Warning));
    }

    [Fact]
    public void The_switch_silences_without_losing_the_volume_and_a_bad_volume_set_keeps_the_old_one()
    {
        PlayerSettings.Volume.Value = 0.4f;
        Assert.Equal(0.4f, AudioOutput.EffectiveVolume);
        PlayerSettings.Sound.Value = false;
        Assert.Equal(0f, AudioOutput.EffectiveVolume);
        Assert.Equal(0.4f, AudioOutput.MasterVolume);
        // The fallback of -1 tells a stored 0 from a missing key.
        Assert.Equal(0, Preferences.GetInt(PlayerSettings.SoundKey, -1));
        PlayerSettings.Volume.Value = float.NaN;
        Assert.Equal(0.4f, Preferences.GetFloat(PlayerSettings.VolumeKey));
        Assert.Contains("Setting refused: settings.volume = NaN (a volume is from 0 to 1); keeping 0.4", _sandbox.Capture.Lines(LogLevel.Warning));
        PlayerSettings.Sound.Value = true;
        Assert.Equal(0.4f, AudioOutput.EffectiveVolume);
    }
}

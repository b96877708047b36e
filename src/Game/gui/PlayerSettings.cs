using System.Globalization;
using Engine;

/// <summary>
/// The player's stored options that act outside the settings popup: the sound switch and volume
/// (so far). <see cref="Apply"/> reads them before each scene is built, so a scene started
/// directly hears them too. A stored value that is no such option (a volume of -5, NaN or
/// infinity; a switch other than 0 or 1) is refused: logged once, removed from the store, and the
/// default used, as the examiner refuses values that do not fit.
/// </summary>
public static class PlayerSettings
{
    public const string SoundKey = "settings.sound";
    public const string VolumeKey = "settings.volume";

    public static void Apply()
    {
        AudioOutput.SoundOn = ReadSwitch(SoundKey, true);
        AudioOutput.MasterVolume = ReadFraction(VolumeKey, 1f);
    }

    public static void SetSoundOn(bool on)
    {
        AudioOutput.SoundOn = on;
        Preferences.SetInt(SoundKey, on ? 1 : 0);
        Log.Info("Setting changed: sound " + (on ? "on" : "off"));
    }

    public static void SetVolume(float volume)
    {
        if (!float.IsFinite(volume)) return;
        AudioOutput.MasterVolume = volume;
        Preferences.SetFloat(VolumeKey, AudioOutput.MasterVolume);
    }

    /// <summary>Back to the defaults, as after clearing the game's data.</summary>
    public static void Reset()
    {
        AudioOutput.SoundOn = true;
        AudioOutput.MasterVolume = 1f;
    }

    private static bool ReadSwitch(string key, bool fallback)
    {
        if (!Preferences.HasKey(key)) return fallback;
        int stored = Preferences.GetInt(key, -1);
        if (stored is 0 or 1) return stored == 1;
        return Refuse(key, stored.ToString(CultureInfo.InvariantCulture), "a switch is 0 or 1", fallback);
    }

    private static float ReadFraction(string key, float fallback)
    {
        if (!Preferences.HasKey(key)) return fallback;
        float stored = Preferences.GetFloat(key, float.NaN);
        if (float.IsFinite(stored) && stored is >= 0f and <= 1f) return stored;
        return Refuse(key, stored.ToString(CultureInfo.InvariantCulture), "a volume is from 0 to 1", fallback);
    }

    private static T Refuse<T>(string key, string stored, string rule, T fallback)
    {
        Log.Warning($"Setting refused: {key} = {stored} ({rule}); using {fallback}");
        Preferences.DeleteKey(key);
        return fallback;
    }
}

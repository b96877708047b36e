/*
 * Holds numbered clip lists and picks one by index. The static instance getter loads the asset on
 * first use and keeps it while it is alive; GetSoundArray then maps the index to a field. A null
 * result can mean an unset list as well as an index out of range, so callers must handle it in
 * both cases.
 */
using Engine;

/// <summary>Twenty numbered sound lists, read through <see cref="GetSoundArray"/>.</summary>
public class AudioConfiguration : Configuration
{
    private static AudioConfiguration? _instance;

    /// <summary>
    /// GetSoundArray(0) returns this very array, not a copy, so changing its elements changes the
    /// settings for every reader.
    /// </summary>
    public AudioClip[]? _clipsArray_0;
    public AudioClip[]? _clipsArray_1;
    public AudioClip[]? _clipsArray_2;
    public AudioClip[]? _clipsArray_3;
    public AudioClip[]? _clipsArray_4;
    public AudioClip[]? _clipsArray_5;
    public AudioClip[]? _clipsArray_6;
    public AudioClip[]? _clipsArray_7;
    public AudioClip[]? _clipsArray_8;
    public AudioClip[]? _clipsArray_9;
    public AudioClip[]? _clipsArray_10;
    public AudioClip[]? _clipsArray_11;
    public AudioClip[]? _clipsArray_12;
    public AudioClip[]? _clipsArray_13;
    public AudioClip[]? _clipsArray_14;
    public AudioClip[]? _clipsArray_15;
    public AudioClip[]? _clipsArray_16;
    public AudioClip[]? _clipsArray_17;
    public AudioClip[]? _clipsArray_18;
    public AudioClip[]? _clipsArray_19;

#pragma warning disable IDE1006 // the settings are reached as AudioConfiguration.instance
    public static AudioConfiguration? instance
#pragma warning restore IDE1006
    {
        // While no asset is found the cache stays null, and each read searches the folder again.
        get => Cached(ref _instance);
        set => _instance = value;
    }

    /// <summary>The list numbered soundIndex (0 to 19); none for any other index.</summary>
    public AudioClip[]? GetSoundArray(int soundIndex) => soundIndex switch
    {
        0 => _clipsArray_0,
        1 => _clipsArray_1,
        2 => _clipsArray_2,
        3 => _clipsArray_3,
        4 => _clipsArray_4,
        5 => _clipsArray_5,
        6 => _clipsArray_6,
        7 => _clipsArray_7,
        8 => _clipsArray_8,
        9 => _clipsArray_9,
        10 => _clipsArray_10,
        11 => _clipsArray_11,
        12 => _clipsArray_12,
        13 => _clipsArray_13,
        14 => _clipsArray_14,
        15 => _clipsArray_15,
        16 => _clipsArray_16,
        17 => _clipsArray_17,
        18 => _clipsArray_18,
        19 => _clipsArray_19,
        _ => null,
    };
}

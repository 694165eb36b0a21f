using Dunko.Platform;

namespace Dunko.Game;

/// <summary>One stored setting: its key, the default a missing key reads as, and its range.</summary>
public abstract class Pref(string key)
{
    public string Key { get; } = key;

    /// <summary>Rewrites a stored value that lies outside the range; true when it did.</summary>
    public abstract bool Repair(PreferenceStore prefs);

    public override string ToString() => Key;
}

/// <summary>
/// A whole-number setting. A stored value outside <see cref="Min"/>..<see cref="Max"/> (a
/// hand-edited or damaged file) reads as the nearest bound, or through <see cref="Normalise"/>.
/// </summary>
public sealed class IntPref(string key, int defaultValue, int min, int max, Func<int, int>? normalise = null) : Pref(key)
{
    public int Default { get; } = defaultValue;
    public int Min { get; } = min;
    public int Max { get; } = max;

    public int Normalise(int value) => normalise?.Invoke(Math.Clamp(value, Min, Max)) ?? Math.Clamp(value, Min, Max);

    public int Get(PreferenceStore prefs) => Normalise(prefs.GetInt(Key, Default));

    public void Set(PreferenceStore prefs, int value) => prefs.SetInt(Key, Normalise(value));

    public override bool Repair(PreferenceStore prefs)
    {
        if (!prefs.HasKey(Key)) return false;
        var stored = prefs.GetInt(Key, Default);
        if (Normalise(stored) == stored) return false;
        Set(prefs, stored);
        return true;
    }
}

/// <summary>A setting with a fractional value. NaN reads as the default, infinities as the bounds.</summary>
public sealed class FloatPref(string key, float defaultValue, float min, float max) : Pref(key)
{
    public float Default { get; } = defaultValue;
    public float Min { get; } = min;
    public float Max { get; } = max;

    public float Normalise(float value) => float.IsNaN(value) ? Default : Math.Clamp(value, Min, Max);

    public float Get(PreferenceStore prefs) => Normalise(prefs.GetFloat(Key, Default));

    public void Set(PreferenceStore prefs, float value) => prefs.SetFloat(Key, Normalise(value));

    public override bool Repair(PreferenceStore prefs)
    {
        if (!prefs.HasKey(Key)) return false;
        var stored = prefs.GetFloat(Key, Default);
        if (Normalise(stored).Equals(stored)) return false;
        Set(prefs, stored);
        return true;
    }
}

/// <summary>A text setting, at most <see cref="MaxLength"/> characters.</summary>
public sealed class StringPref(string key, string defaultValue, int maxLength) : Pref(key)
{
    public string Default { get; } = defaultValue;
    public int MaxLength { get; } = maxLength;

    public string Normalise(string? value) => value == null ? Default : value.Length > MaxLength ? value[..MaxLength] : value;

    public string Get(PreferenceStore prefs) => Normalise(prefs.GetString(Key, Default));

    public void Set(PreferenceStore prefs, string value) => prefs.SetString(Key, Normalise(value));

    public override bool Repair(PreferenceStore prefs)
    {
        if (!prefs.HasKey(Key)) return false;
        var stored = prefs.GetString(Key, Default);
        if (Normalise(stored) == stored) return false;
        Set(prefs, stored);
        return true;
    }
}

/// <summary>
/// Every setting the game keeps in the preference store. All reads and writes go through these,
/// so a value out of range never reaches the mixer, the light or the frame pacing.
/// </summary>
public static class PrefKeys
{
    /// <summary>Volumes are linear gains.</summary>
    public static readonly FloatPref MasterVol = new("masterVol", 0.5f, 0f, 1f);
    public static readonly FloatPref MusicVol = new("musicVol", 0.5f, 0f, 1f);
    public static readonly FloatPref SfxVol = new("sfxVol", 0.5f, 0f, 1f);

    /// <summary>Light intensity added to the map's own light.</summary>
    public static readonly FloatPref Brightness = new("brightness", 0f, -1f, 1f);

    public static readonly IntPref ScreenShake = new("ScreenShake", 1, 0, 1);

    /// <summary>1 normal gravity, 0 zero gravity.</summary>
    public static readonly IntPref Gravity = new("Gravity", 1, 0, 1);
    public static readonly IntPref AbsoluteSandbox = new("AbsoluteSandbox", 0, 0, 1);

    /// <summary>Map and skin indexes; an index past the scene's lists is refused where it is used.</summary>
    public static readonly IntPref Map = new("map", 0, 0, int.MaxValue);
    public static readonly IntPref Skin = new("skin", 0, 0, int.MaxValue);

    public static readonly StringPref Username = new("username", "Not Set", 64);
    public static readonly IntPref Kicks = new("Kicks", 0, 0, int.MaxValue);
    /// <summary>The stored value when no picture is remembered.</summary>
    public const string ImagePathDefault = "null";

    public static readonly StringPref ImagePath = new("ImagePath", ImagePathDefault, 4096);

    public const int FrameRateDisplay = DisplaySettings.FollowDisplay;
    public const int FrameRateUnlimited = DisplaySettings.Unlimited;
    public const int FrameRateMinCap = DisplaySettings.MinCap;

    /// <summary>
    /// Frames per second: <see cref="FrameRateDisplay"/> follows the display (vsync),
    /// <see cref="FrameRateUnlimited"/> draws as fast as it can, any other value is a cap
    /// (a stored cap below <see cref="FrameRateMinCap"/> reads as that minimum).
    /// </summary>
    public static readonly IntPref FrameRate = new("FrameRate", FrameRateDisplay, FrameRateUnlimited, DisplaySettings.MaxCap,
        v => v > 0 && v < FrameRateMinCap ? FrameRateMinCap : v);

    /// <summary>0 a window, 1 full screen.</summary>
    public static readonly IntPref Fullscreen = new("Fullscreen", 0, 0, 1);

    /// <summary>
    /// The save format the folder was last started with. The level file first appeared in
    /// <see cref="SaveFormatLevels"/>; an older install has never had one.
    /// </summary>

    public static readonly IntPref SaveFormat = new("SaveFormat", 0, 0, int.MaxValue);

    public const int SaveFormatLevels = 2;
    public const int SaveFormatCurrent = SaveFormatLevels;

    public static IReadOnlyList<Pref> All { get; } =
    [
        MasterVol, MusicVol, SfxVol, Brightness, ScreenShake, Gravity, AbsoluteSandbox,
        Map, Skin, Username, Kicks, ImagePath, FrameRate, Fullscreen, SaveFormat,
    ];

    /// <summary>Rewrites every stored value that lies outside its range; returns the keys repaired.</summary>
    public static List<string> RepairAll(PreferenceStore prefs)
    {
        var repaired = new List<string>();
        foreach (var p in All)
            if (p.Repair(prefs)) repaired.Add(p.Key);
        return repaired;
    }
}

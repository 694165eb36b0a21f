using Dunko.Platform;

namespace Dunko.Game;

/// <summary>
/// The preference store keys and the defaults a missing key reads as. Read through
/// <see cref="Int"/>, <see cref="Float"/> and <see cref="String"/> so every reader uses the same default.
/// </summary>
public static class PrefKeys
{
    public const string MasterVol = "masterVol";
    public const string MusicVol = "musicVol";
    public const string SfxVol = "sfxVol";
    public const string Brightness = "brightness";
    public const string ScreenShake = "ScreenShake";
    public const string Gravity = "Gravity";
    public const string AbsoluteSandbox = "AbsoluteSandbox";
    public const string Map = "map";
    public const string Skin = "skin";
    public const string Username = "username";
    public const string Kicks = "Kicks";
    public const string ImagePath = "ImagePath";

    /// <summary>Frames per second the window aims for: 0 follows the display (vsync), -1 is unlimited, else a cap.</summary>
    public const string FrameRate = "FrameRate";

    public const float VolumeDefault = 0.5f;
    public const float BrightnessDefault = 0f;
    public const int ScreenShakeDefault = 1;
    public const int GravityDefault = 1;
    public const int AbsoluteSandboxDefault = 0;
    public const int MapDefault = 0;
    public const int SkinDefault = 0;
    public const string UsernameDefault = "Not Set";
    public const int KicksDefault = 0;
    public const string ImagePathDefault = "null";
    public const int FrameRateDefault = 0;

    private static readonly Dictionary<string, float> Floats = new()
    {
        [MasterVol] = VolumeDefault,
        [MusicVol] = VolumeDefault,
        [SfxVol] = VolumeDefault,
        [Brightness] = BrightnessDefault,
    };

    private static readonly Dictionary<string, int> Ints = new()
    {
        [ScreenShake] = ScreenShakeDefault,
        [Gravity] = GravityDefault,
        [AbsoluteSandbox] = AbsoluteSandboxDefault,
        [Map] = MapDefault,
        [Skin] = SkinDefault,
        [Kicks] = KicksDefault,
        [FrameRate] = FrameRateDefault,
    };

    private static readonly Dictionary<string, string> Strings = new()
    {
        [Username] = UsernameDefault,
        [ImagePath] = ImagePathDefault,
    };

    public static float Float(PreferenceStore prefs, string key) => prefs.GetFloat(key, Lookup(Floats, key, "float"));

    public static int Int(PreferenceStore prefs, string key) => prefs.GetInt(key, Lookup(Ints, key, "int"));

    public static string String(PreferenceStore prefs, string key) => prefs.GetString(key, Lookup(Strings, key, "string"));

    private static T Lookup<T>(Dictionary<string, T> table, string key, string kind) =>
        table.TryGetValue(key, out var value) ? value : throw new ArgumentException($"'{key}' is not a {kind} preference.", nameof(key));
}

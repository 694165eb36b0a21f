/*
 * Checks the table of preference keys: what a missing key reads as, the range a stored value is
 * brought into, and the repair that writes the corrected value back. Most tests put a raw value
 * into an in-memory PreferenceStore under its key string and read it through the typed PrefKeys
 * entry. The last one starts the whole game on damaged preferences and looks at the mixer, the
 * light and the store.
 */
using Dunko.Platform;

namespace Dunko.Game.Tests.Saves;

public class PrefKeysTests
{
    [Fact]
    public void Missing_keys_read_as_their_defaults_and_stored_values_win()
    {
        var prefs = PreferenceStore.InMemory();

        Assert.Equal(
            [0.5f, 0.5f, 0.5f, 0f],
            new[] { PrefKeys.MasterVol, PrefKeys.MusicVol, PrefKeys.SfxVol, PrefKeys.Brightness }.Select(k => k.Get(prefs)));
        Assert.Equal(
            [1, 1, 0, 0, 0, 0, 0],
            new[] { PrefKeys.ScreenShake, PrefKeys.Gravity, PrefKeys.AbsoluteSandbox, PrefKeys.Map, PrefKeys.Skin, PrefKeys.Kicks, PrefKeys.FrameRate }
                .Select(k => k.Get(prefs)));
        Assert.Equal("Not Set", PrefKeys.Username.Get(prefs));
        Assert.Equal("null", PrefKeys.ImagePath.Get(prefs));

        PrefKeys.ScreenShake.Set(prefs, 0);
        PrefKeys.MusicVol.Set(prefs, 0.25f);
        PrefKeys.Username.Set(prefs, "Ann");
        // Read back by raw key string, with fallbacks that differ from the values set, so a
        // renamed key shows up as the fallback.
        Assert.Equal(0, prefs.GetInt("ScreenShake", -1));
        Assert.Equal(0.25f, prefs.GetFloat("musicVol", -1f));
        Assert.Equal("Ann", prefs.GetString("username", ""));
    }

    [Fact]
    public void Every_key_of_the_stored_files_is_in_the_table_once()
    {
        string[] keys =
            ["masterVol", "musicVol", "sfxVol", "brightness", "ScreenShake", "Gravity", "AbsoluteSandbox", "map", "skin", "username", "Kicks", "ImagePath"];
        // The first argument is the superset: the table may hold further keys, such as FrameRate,
        // but must not lack one of these.
        Assert.Subset(PrefKeys.All.Select(p => p.Key).ToHashSet(), keys.ToHashSet());
        Assert.Equal(PrefKeys.All.Count, PrefKeys.All.Select(p => p.Key).Distinct().Count());
    }

    /// <summary>
    /// NaN has no nearest bound and falls back to the default 0.5, while other values move to the
    /// nearer end, infinities included. The brightness rows show a range of -1 to 1, the volume
    /// rows one of 0 to 1.
    /// </summary>
    public static TheoryData<string, float, float> DamagedFloats => new()
    {
        { "masterVol", float.NaN, 0.5f },
        { "musicVol", -0.5f, 0f },
        { "sfxVol", float.PositiveInfinity, 1f },
        { "brightness", float.NegativeInfinity, -1f },
        { "brightness", 7f, 1f },
    };

    [Theory]
    [MemberData(nameof(DamagedFloats))]
    public void A_float_out_of_range_reads_in_range_and_is_repaired(string key, float stored, float expected)
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetFloat(key, stored);
        var pref = (FloatPref)PrefKeys.All.Single(p => p.Key == key);

        Assert.Equal(expected, pref.Get(prefs));
        // Get ran first and the key is still reported, so reading alone does not mend the store;
        // the second repair finds nothing left to do.
        Assert.Equal([key], PrefKeys.RepairAll(prefs));
        Assert.Equal(expected, prefs.GetFloat(key, -9f));
        Assert.Empty(PrefKeys.RepairAll(prefs));
    }

    [Theory]
    [InlineData("ScreenShake", 5, 1)]
    [InlineData("Gravity", -3, 0)]
    [InlineData("Kicks", -1, 0)]
    [InlineData("map", -2, 0)]
    [InlineData("FrameRate", -7, -1)]
    [InlineData("FrameRate", 3, 15)]
    [InlineData("FrameRate", 100000, 1000)]
    public void An_int_out_of_range_reads_in_range(string key, int stored, int expected)
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt(key, stored);
        Assert.Equal(expected, ((IntPref)PrefKeys.All.Single(p => p.Key == key)).Get(prefs));
    }

    /// <summary>
    /// 0 and -1 must survive although they lie below 15, the value to which a stored 3 is raised.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(30)]
    [InlineData(144)]
    public void Frame_rate_keeps_display_unlimited_and_caps(int value)
    {
        var prefs = PreferenceStore.InMemory();
        PrefKeys.FrameRate.Set(prefs, value);
        Assert.Equal(value, PrefKeys.FrameRate.Get(prefs));
    }

    [Fact]
    public void A_damaged_volume_never_reaches_the_mixer()
    {
        // The damage is stored before the scene is built, so start-up itself has to cope with it.
        using var h = new GameHarness(beforeBuild: s =>
        {
            s.Preferences.SetFloat("masterVol", float.NaN);
            s.Preferences.SetFloat("sfxVol", -4f);
            s.Preferences.SetFloat("brightness", float.PositiveInfinity);
        });

        Assert.True(h.Scene.Audio.Mixer.GetFloat("VolMaster", out var master));
        // The damaged volume counts as its default 0.5, about -6.02 dB, compared to 3 decimals.
        Assert.Equal(20f * MathF.Log10(0.5f), master, 3);
        Assert.True(h.Scene.Audio.Mixer.GetFloat("VolSFX", out var sfx));
        // The logarithm of a negative volume would be NaN; a volume of 0 may still give minus
        // infinity, so only NaN is ruled out.
        Assert.False(float.IsNaN(sfx));
        Assert.True(float.IsFinite(h.Scene.Rendering.GlobalLight.Intensity));
        Assert.Equal(0.5f, h.Prefs.GetFloat("masterVol", -1f));
        Assert.Equal(0f, h.Prefs.GetFloat("sfxVol", -1f));
    }
}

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
            new[] { "masterVol", "musicVol", "sfxVol", "brightness" }.Select(k => PrefKeys.Float(prefs, k)));
        Assert.Equal(
            [1, 1, 0, 0, 0, 0, 0],
            new[] { "ScreenShake", "Gravity", "AbsoluteSandbox", "map", "skin", "Kicks", "FrameRate" }.Select(k => PrefKeys.Int(prefs, k)));
        Assert.Equal("Not Set", PrefKeys.String(prefs, "username"));
        Assert.Equal("null", PrefKeys.String(prefs, "ImagePath"));

        prefs.SetInt(PrefKeys.ScreenShake, 0);
        prefs.SetFloat(PrefKeys.MusicVol, 0f);
        prefs.SetString(PrefKeys.Username, "Ann");
        Assert.Equal(0, PrefKeys.Int(prefs, PrefKeys.ScreenShake));
        Assert.Equal(0f, PrefKeys.Float(prefs, PrefKeys.MusicVol));
        Assert.Equal("Ann", PrefKeys.String(prefs, PrefKeys.Username));
    }

    [Fact]
    public void A_key_read_as_the_wrong_kind_is_refused()
    {
        var prefs = PreferenceStore.InMemory();

        Assert.Throws<ArgumentException>(() => PrefKeys.Int(prefs, PrefKeys.MasterVol));
        Assert.Throws<ArgumentException>(() => PrefKeys.Float(prefs, "masterVolume"));
    }
}

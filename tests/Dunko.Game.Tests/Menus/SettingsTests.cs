using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game.Tests.Menus;

public class SettingsTests
{
    /// <summary>
    /// The caller owns the returned harness and disposes it. Within one build prefs runs before
    /// beforeBuild, so beforeBuild sees the preferences already filled in. The closing frame lets
    /// the page refresh its captions before a test reads them.
    /// </summary>
    private static GameHarness Open(Action<Scene>? beforeBuild = null, Action<PreferenceStore>? prefs = null)
    {
        var h = new GameHarness(beforeBuild: s =>
        {
            prefs?.Invoke(s.Preferences);
            beforeBuild?.Invoke(s);
        });
        if (prefs != null) h.Relaunch(); // the stored values are read at start-up
        Assert.True(h.Press("SettingsB"));
        h.RunUntilUnlocked();
        h.Frame();
        return h;
    }

    private static string Caption(UiElement e) => e.sliderTxt!.Text;

    [Fact]
    public void An_empty_store_shows_the_defaults()
    {
        using var h = Open();
        var c = h.Controller;
        Assert.True(c.settingsSubs[0].IsShown);
        Assert.Equal("Brightness 0", Caption(c.brightnessSlider!));
        Assert.True(c.screenShakeButton!.state);
        Assert.False(c.zeroGravityButton!.state);
        Assert.False(c.absoluteSandboxButton!.state);
        Assert.Equal(c.screenShakeButton.activeCol, c.screenShakeButton.fill!.Color);
        Assert.Equal(c.zeroGravityButton.deactiveCol, c.zeroGravityButton.fill!.Color);
        Assert.True(h.Press("SettingsAudio"));
        h.Frame();
        // The volume captions are read only after the audio page has been opened and has run a
        // frame.
        Assert.Equal(["Master volume 50", "Music volume 50", "Effects volume 50"], new[] { c.masterSlider!, c.musicSlider!, c.sfxSlider! }.Select(Caption));
    }

    [Fact]
    public void A_slider_between_whole_numbers_shows_and_stores_the_next_one_up()
    {
        using var h = Open();
        Assert.True(h.Press("SettingsAudio"));
        // 49.2 is rounded up to 50, and the stored fraction comes from the rounded number: 50 /
        // 100 = 0.5, not 0.492.
        h.Controller.musicSlider!.slider!.Value = 49.2f;
        h.Frames(2);
        Assert.Equal("Music volume 50", Caption(h.Controller.musicSlider));
        Assert.Equal(0.5f, h.Prefs.GetFloat("musicVol"));
    }

    /// <summary>
    /// 0.3f is a hair above 0.3, so multiplying it by 100 in float gives about 30.000002. Plain
    /// rounding up would show 31 and raise the setting by one at each reopening.
    /// </summary>
    [Theory]
    [InlineData(0.3f, "Master volume 30")]
    [InlineData(0.57f, "Master volume 57")]
    public void A_stored_value_reopens_as_itself_not_one_more(float stored, string shown)
    {
        using var h = Open(prefs: p => p.SetFloat("masterVol", stored));
        Assert.True(h.Press("SettingsAudio"));
        h.Frame();
        Assert.Equal(shown, Caption(h.Controller.masterSlider!));
    }

    [Fact]
    public void The_audio_page_stops_the_general_page_writing_until_it_is_shown_again()
    {
        using var h = Open();
        Assert.True(h.Press("SettingsAudio"));
        h.Frame();
        // These are values the page's own controls do not hold, so any write by the general page
        // during the next three frames would replace them.
        h.Prefs.SetFloat("brightness", 0.3f);
        h.Prefs.SetInt("Gravity", 7);
        h.Prefs.SetInt("AbsoluteSandbox", 7);
        h.Frames(3);
        Assert.Equal((0.3f, 7, 7), (h.Prefs.GetFloat("brightness"), h.Prefs.GetInt("Gravity"), h.Prefs.GetInt("AbsoluteSandbox")));
        Assert.True(h.Press("SettingsGeneral"));
        h.Frames(2);
        // Back on the general page, the controls overwrite the planted values with their own.
        // Gravity is stored inverted: 1 means the zero gravity switch is off.
        Assert.Equal((0f, 1, 0), (h.Prefs.GetFloat("brightness"), h.Prefs.GetInt("Gravity"), h.Prefs.GetInt("AbsoluteSandbox")));
    }

    [Fact]
    public void Screen_shake_is_stored_once_when_it_changes()
    {
        using var h = Open();
        var c = h.Controller;
        Assert.True(h.Press("Switch")); // the first switch on the page: screen shake
        h.Frame();
        Assert.False(c.screenShakeButton!.state);
        // The fallback passed to GetInt is 1, so reading 0 shows that the value really was stored.
        Assert.Equal((0, 0), (c.useScreenShake, h.Prefs.GetInt("ScreenShake", 1)));
        // 5 serves as a marker: a page that wrote the switch on each frame would turn it back into
        // 0.
        h.Prefs.SetInt("ScreenShake", 5);
        h.Frames(3);
        Assert.Equal(5, h.Prefs.GetInt("ScreenShake")); // not written again while nothing changes
    }

    /// <summary>Presses a switch through its pill on the screen, as the player does.</summary>
    private static void Flip(GameHarness h, UiElement e)
    {
        Assert.Same(e.fill!.GameObject, h.Scene.Ui.Click(h.Scene.Ui.GetScreenRect(e.fill.GameObject).Center)?.GameObject);
        h.Frame();
    }

    [Fact]
    public void Each_switch_flipped_and_flipped_back_is_in_force_and_stored_both_times()
    {
        using var h = Open();
        var c = h.Controller;
        (int, int, Vector2, int, bool, int) InForce() => (c.useScreenShake, PrefKeys.ScreenShake.Get(h.Prefs), h.Scene.Physics.Gravity,
            PrefKeys.Gravity.Get(h.Prefs), c.absoluteSandbox, PrefKeys.AbsoluteSandbox.Get(h.Prefs));
        h.Frames(3);
        Assert.Equal((1, 1, Layout.Gravity, 1, false, 0), InForce()); // opening the page forces nothing
        UiElement[] switches = [c.screenShakeButton!, c.zeroGravityButton!, c.absoluteSandboxButton!];
        foreach (var e in switches) Flip(h, e);
        Assert.Equal((0, 0, Vector2.Zero, 0, true, 1), InForce());
        foreach (var e in switches) Flip(h, e);
        h.Frames(2);
        Assert.Equal((1, 1, Layout.Gravity, 1, false, 0), InForce());
    }

    [Fact]
    public void A_shown_page_sets_nothing_until_a_widget_changes_and_then_only_that_setting()
    {
        using var h = Open();
        var c = h.Controller;
        h.Prefs.SetFloat("brightness", 0.3f);
        h.Prefs.SetInt("AbsoluteSandbox", 7);
        h.Scene.Physics.Gravity = new Vector2(0, -2f);
        h.Frames(3);
        Assert.Equal((0.3f, 7, new Vector2(0, -2f)), (h.Prefs.GetFloat("brightness"), h.Prefs.GetInt("AbsoluteSandbox"), h.Scene.Physics.Gravity));

        Flip(h, c.zeroGravityButton!);
        Assert.Equal((0.3f, 7, Vector2.Zero, 0), (h.Prefs.GetFloat("brightness"), h.Prefs.GetInt("AbsoluteSandbox"), h.Scene.Physics.Gravity, h.Prefs.GetInt("Gravity")));
        c.brightnessSlider!.slider!.Value = -12.4f;
        Assert.Equal((-0.12f, 7), (h.Prefs.GetFloat("brightness"), h.Prefs.GetInt("AbsoluteSandbox")));
    }

    [Fact]
    public void A_pile_at_rest_sleeps_on_while_the_settings_are_open_and_the_store_stays_clean()
    {
        using var h = new GameHarness();
        var crates = Enumerable.Range(0, 6)
            .Select(i => h.Scene.Spawn(Props.Crate(), new Vector2(-20f + i % 3 * 1.05f, 0.6f + i / 3 * 1.05f)).GetComponent<Rigidbody>()!)
            .ToList();
        h.Seconds(6f);
        Assert.All(crates, b => Assert.False(b.IsAwake));

        Assert.True(h.Press("SettingsB"));
        h.RunUntilUnlocked();
        h.Frame();
        h.Prefs.Save(); // what opening stored is written; from here on nothing is pending
        h.Seconds(3f);
        Assert.All(crates, b => Assert.False(b.IsAwake, $"crate at {b.Position} woken"));
        Assert.False(h.Prefs.IsDirty);
    }

    [Fact]
    public void The_switches_take_effect_in_the_game_at_once()
    {
        using var h = Open();
        var c = h.Controller;
        // Press("Switch") reaches the first switch on the page, so these two are pressed through
        // their own handlers.
        c.zeroGravityButton!.OnButtonPress();
        c.absoluteSandboxButton!.OnButtonPress();
        c.brightnessSlider!.slider!.Value = 25f;
        h.Frames(2);
        Assert.Equal(Vector2.Zero, h.Scene.Physics.Gravity);
        Assert.Equal(0, h.Prefs.GetInt("Gravity"));
        Assert.True(c.absoluteSandbox);
        Assert.Equal(10f, c.GetSandboxMulti());
        // Brightness is an offset on the background's own light: slider 25 is stored as 0.25 and
        // adds 0.25 to the intensity.
        Assert.Equal(c.backgrounds[0].globalLight + 0.25f, c.globalLight!.Intensity, 4);
        Assert.Equal(0.25f, h.Prefs.GetFloat("brightness"), 4);
        // Knob at the right end, fill in the on colour.
        Assert.Equal(0.75f, c.zeroGravityButton.knob!.AnchorMin.X);
        Assert.Equal(c.zeroGravityButton.activeCol, c.zeroGravityButton.fill!.Color);
    }

    [Fact]
    public void A_slider_follows_a_click_on_its_track_and_a_drag_of_its_knob()
    {
        using var h = Open();
        Assert.True(h.Press("SettingsAudio"));
        h.Frame();
        var e = h.Controller.sfxSlider!;
        // The handle's parent is the rectangle it travels in, so fractions of its width match
        // fractions of the slider's range.
        var track = h.Scene.Ui.GetScreenRect(e.slider!.HandleRect!.Transform.Parent!.GameObject);
        var at = new Vector2(track.X + track.Width * 0.25f, track.Center.Y);
        h.DownScreen(0, at);
        h.Frame();
        Assert.Equal(25f, e.slider.Value, 0);
        // Half a track further right takes 25 to 25 + 50 = 75. The 30 pixels of vertical movement
        // must not count.
        h.MoveScreen(0, at + new Vector2(track.Width * 0.5f, 30f));
        h.Frames(2);
        h.UpScreen(0, at + new Vector2(track.Width * 0.5f, 30f));
        h.Frames(2);
        Assert.Equal(75f, e.val);
        Assert.Equal("Effects volume 75", Caption(e));
        Assert.Equal(0.75f, h.Prefs.GetFloat("sfxVol"));
    }

    [Fact]
    public void A_widget_raises_a_change_once_per_new_value_and_nothing_while_it_stands_still()
    {
        using var h = Open();
        var e = h.Controller.brightnessSlider!;
        var heard = new List<float>();
        e.onValChanged.AddListener(heard.Add);
        h.Frames(3);
        Assert.Empty(heard);
        var track = h.Scene.Ui.GetScreenRect(e.slider!.HandleRect!.Transform.Parent!.GameObject);
        var at = new Vector2(track.X + track.Width * 0.805f, track.Center.Y);
        h.DownScreen(0, at);
        h.Frames(3);
        h.MoveScreen(0, at + new Vector2(0.5f, 0)); // within the same whole number
        h.Frames(3);
        h.UpScreen(0, at);
        h.Frames(3);
        Assert.Equal([31f], heard);
        Assert.Equal(0.31f, h.Prefs.GetFloat("brightness"));

        var flips = new List<bool>();
        h.Controller.screenShakeButton!.onStateChanged.AddListener(flips.Add);
        Flip(h, h.Controller.screenShakeButton);
        h.Controller.screenShakeButton.SetState(true); // filling raises nothing
        h.Frames(3);
        Assert.Equal([false], flips);
    }

    [Theory]
    [InlineData(0, "VolMaster", "masterVol")]
    [InlineData(1, "VolMusic", "musicVol")]
    [InlineData(2, "VolSFX", "sfxVol")]
    public void Each_volume_slider_drives_its_own_mixer_value_and_no_other(int slider, string parameter, string key)
    {
        using var h = Open();
        Assert.True(h.Press("SettingsAudio"));
        h.Frame();
        var c = h.Controller;
        var e = new[] { c.masterSlider!, c.musicSlider!, c.sfxSlider! }[slider];
        var track = h.Scene.Ui.GetScreenRect(e.slider!.HandleRect!.Transform.Parent!.GameObject);
        h.DownScreen(0, new Vector2(track.X + track.Width * 0.1f, track.Center.Y));
        h.Frames(2);
        h.UpScreen(0, new Vector2(track.X + track.Width * 0.1f, track.Center.Y));
        h.Frames(2);
        Assert.Equal(0.1f, h.Prefs.GetFloat(key), 3);
        foreach (var p in new[] { "VolMaster", "VolMusic", "VolSFX" })
        {
            Assert.True(h.Scene.Audio.Mixer.GetFloat(p, out var db));
            Assert.Equal(p == parameter ? -20f : 20f * MathF.Log10(0.5f), db, 2);
        }
    }

    [Fact]
    public void Volume_0_is_the_mixer_floor_not_minus_infinity()
    {
        // Zero volume has no finite decibel value, so it needs a floor. Both routes to the mixer
        // are checked: the stored value applied at start-up, and the slider moved while the game
        // runs.
        using var h = Open(prefs: p => p.SetFloat("musicVol", 0f));
        Assert.True(h.Scene.Audio.Mixer.GetFloat("VolMusic", out var atStart));
        Assert.Equal(Controller.MixerFloorDb, atStart);
        Assert.True(h.Press("SettingsAudio"));
        h.Controller.masterSlider!.slider!.Value = 0f;
        h.Frames(2);
        Assert.True(h.Scene.Audio.Mixer.GetFloat("VolMaster", out var db));
        Assert.Equal(Controller.MixerFloorDb, db);
        Assert.Equal(0f, h.Prefs.GetFloat("masterVol"));
    }

    [Fact]
    public void Stored_values_outside_the_sliders_are_held_to_their_ends()
    {
        // 7 would be 700 on the volume slider and is held to 100; -3 would be -300 on the
        // brightness slider and is held to -50. Once the audio page has run, the held value
        // replaces the stored one, so masterVol becomes 1.
        using var h = Open(prefs: p => { p.SetFloat("masterVol", 7f); p.SetFloat("brightness", -3f); });
        h.Frame();
        Assert.Equal("Brightness -50", Caption(h.Controller.brightnessSlider!));
        Assert.True(h.Press("SettingsAudio"));
        h.Frames(2);
        Assert.Equal("Master volume 100", Caption(h.Controller.masterSlider!));
        Assert.Equal(1f, h.Prefs.GetFloat("masterVol"));
    }

    /// <summary>
    /// Five http or https addresses, two with other schemes (javascript and file), and one empty
    /// address.
    /// </summary>
    private const string Pages = """
        { "privacyPolicy": "https://pages.test/privacy", "termsAndConditions": "https://pages.test/terms",
          "videoChannel": "http://pages.test/videos", "forumUserPage": "javascript:alert(1)",
          "gamePortalPage": "https://pages.test/portal", "appStorePage": "https://pages.test/store",
          "assetStorePage": "file:///etc/passwd", "website": "" }
        """;

    [Fact]
    public void Every_outside_button_plays_Press_opens_web_addresses_only_and_an_empty_address_hides_its_button()
    {
        // The file is written before the scene is built, so the addresses are there when the menu
        // decides which buttons to show.
        using var h = Open(beforeBuild: s => File.WriteAllText(Path.Combine(s.Data.Path, OutsidePages.FileName), Pages));
        h.Urls.Succeeds = false; // a machine without a browser: the buttons still sound
        Assert.True(h.Press("SettingsOther"));
        h.Frame();
        string[] names = ["PrivacyPolicyB", "TermsAndConditionsB", "YoutubeB", "RedditB", "ItchB", "GooglePlayB", "AssetStoreB"];
        foreach (var name in names)
        {
            var presses = h.Audio.Played.Count(p => p.Clip == "Press");
            Assert.True(h.Press(name), name);
            h.Frame();
            Assert.Equal(presses + 1, h.Audio.Played.Count(p => p.Clip == "Press"));
        }
        Assert.Throws<InvalidOperationException>(() => h.Press("WebsiteB")); // no address, no button
        // RedditB and AssetStoreB sounded like the rest but passed nothing on, because their
        // schemes are not web ones. The list holds attempts, since Succeeds is false throughout.
        Assert.Equal(["https://pages.test/privacy", "https://pages.test/terms", "http://pages.test/videos", "https://pages.test/portal", "https://pages.test/store"], h.Urls.Opened);
    }

    [Fact]
    public void The_third_page_stores_the_frame_rate_and_the_window_mode()
    {
        using var h = Open();
        var c = h.Controller;
        Assert.True(h.Press("SettingsOther"));
        // With nothing stored the frame rate is 0, which matches the first button.
        Assert.Equal(0, c.StoredFrameRate());
        Assert.True(c.frameRateButtons[0].state);
        Assert.True(h.Press("Frame Rate 60 fps"));
        Assert.Equal(60, h.Prefs.GetInt(Controller.FrameRateKey));
        Assert.Single(c.frameRateButtons, b => b.state);
        // The buttons stand in the same order as Controller.FrameRates, so an index into one
        // serves for the other.
        Assert.True(c.frameRateButtons[Array.IndexOf(Controller.FrameRates, 60)].state);
        Assert.True(h.Press("Window Mode Full"));
        Assert.Equal(1, h.Prefs.GetInt(Controller.FullscreenKey));
        Assert.Equal([false, true], c.windowModeButtons.Select(b => b.state));
    }
}

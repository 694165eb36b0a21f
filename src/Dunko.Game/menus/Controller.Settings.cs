using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game;

/// <summary>
/// The settings screen's page tabs, the buttons that open the outside pages, and the desktop's
/// own settings on the third page (window mode and frame rate).
/// </summary>
public sealed partial class Controller
{
    /// <summary>The preference the host reads for the frame rate: 0 follows the display, −1 is unlimited, else frames per second.</summary>
    public static string FrameRateKey => PrefKeys.FrameRate.Key;

    /// <summary>The preference the host reads for the window: 0 a window, 1 full screen.</summary>
    public static string FullscreenKey => PrefKeys.Fullscreen.Key;

    /// <summary>The frame rates the third page offers.</summary>
    public static readonly int[] FrameRates = [0, -1, 30, 60, 120];

    public OutsidePages outsidePages = new();

    /// <summary>Painted to show the frame rate in force, one per entry of <see cref="FrameRates"/>.</summary>
    public UiElement[] frameRateButtons = [];

    /// <summary>The window / full screen pair.</summary>
    public UiElement[] windowModeButtons = [];

    public void SettingsGeneral() => ShowSettingsPage(0);
    public void SettingsAudio() => ShowSettingsPage(1);
    public void SettingsOther() => ShowSettingsPage(2);

    private void ShowSettingsPage(int page)
    {
        Press();
        for (var i = 0; i < settingsSubs.Length; i++) settingsSubs[i]?.SetActive(i == page);
        if (page == 2) PaintDesktopSettings();
        else ApplyShownSettingsPage();
    }

    // ---- applying the widgets ----

    // A setting is put in force and stored when its widget changes while its page is shown, and
    // when a page is shown (so a value changed behind the screen is set back to the widget's);
    // nothing is read per frame. Each is written only when it differs from what is in force:
    // setting the world's gravity wakes every body, so a pile at rest would never sleep.

    /// <summary>Binds the settings widgets to the settings they set; done once, when the screen is built.</summary>
    public void BindSettings()
    {
        brightnessSlider?.onValChanged.AddListener(_ => { if (SettingsPageInForce() == 0) ApplyBrightness(); });
        screenShakeButton?.onStateChanged.AddListener(_ => { if (SettingsPageInForce() == 0) ApplyScreenShake(); });
        zeroGravityButton?.onStateChanged.AddListener(_ => { if (SettingsPageInForce() == 0) ApplyGravity(); });
        absoluteSandboxButton?.onStateChanged.AddListener(_ => { if (SettingsPageInForce() == 0) ApplySandbox(); });
        BindVolume(masterSlider, "VolMaster", PrefKeys.MasterVol);
        BindVolume(musicSlider, "VolMusic", PrefKeys.MusicVol);
        BindVolume(sfxSlider, "VolSFX", PrefKeys.SfxVol);
    }

    private void BindVolume(UiElement? slider, string parameter, FloatPref key) =>
        slider?.onValChanged.AddListener(_ => { if (SettingsPageInForce() == 1) ApplyVolumeSlider(slider, parameter, key); });

    /// <summary>The page whose widgets are in force: the general page over the audio page; −1 for neither.</summary>
    private int SettingsPageInForce()
    {
        if (!Shown(settingsScreen)) return -1;
        if (settingsSubs.Length > 0 && Shown(settingsSubs[0])) return 0;
        if (settingsSubs.Length > 1 && Shown(settingsSubs[1])) return 1;
        return -1;
    }

    /// <summary>Puts the shown page's widgets in force, as they stand.</summary>
    private void ApplyShownSettingsPage()
    {
        switch (SettingsPageInForce())
        {
            case 0:
                ApplyBrightness();
                ApplyScreenShake();
                ApplyGravity();
                ApplySandbox();
                break;
            case 1:
                ApplyVolumeSlider(masterSlider, "VolMaster", PrefKeys.MasterVol);
                ApplyVolumeSlider(musicSlider, "VolMusic", PrefKeys.MusicVol);
                ApplyVolumeSlider(sfxSlider, "VolSFX", PrefKeys.SfxVol);
                break;
        }
    }

    private void ApplyBrightness()
    {
        if (brightnessSlider == null || lightvariable == 0f) return;
        var b = PrefKeys.Brightness.Normalise(brightnessSlider.val / lightvariable);
        if (Stored(PrefKeys.Brightness, b)) return;
        SetLight(MapLight(currentbackground) + b);
        PrefKeys.Brightness.Set(Prefs, b);
    }

    private void ApplyScreenShake()
    {
        if (screenShakeButton == null) return;
        var shake = screenShakeButton.state ? 1 : 0;
        if (useScreenShake == shake) return;
        useScreenShake = shake;
        PrefKeys.ScreenShake.Set(Prefs, shake);
    }

    private void ApplyGravity()
    {
        if (zeroGravityButton == null) return;
        var zero = zeroGravityButton.state;
        var gravity = zero ? Vector2.Zero : Layout.Gravity;
        if (Scene.Physics.Gravity != gravity) Scene.Physics.Gravity = gravity;
        SetIfChanged(PrefKeys.Gravity, zero ? 0 : 1);
    }

    private void ApplySandbox()
    {
        if (absoluteSandboxButton == null) return;
        absoluteSandbox = absoluteSandboxButton.state;
        SetIfChanged(PrefKeys.AbsoluteSandbox, absoluteSandbox ? 1 : 0);
    }

    private void ApplyVolumeSlider(UiElement? slider, string parameter, FloatPref key)
    {
        if (slider == null) return;
        var g = key.Normalise(slider.val / 100f);
        if (Stored(key, g)) return;
        ApplyVolume(parameter, g);
        key.Set(Prefs, g);
    }

    // The raw stored value, so a hand-edited one out of range is written over too.
    private bool Stored(FloatPref key, float value) => Prefs.HasKey(key.Key) && Prefs.GetFloat(key.Key, key.Default).Equals(value);

    private void SetIfChanged(IntPref key, int value)
    {
        if (!Prefs.HasKey(key.Key) || Prefs.GetInt(key.Key, key.Default) != value) key.Set(Prefs, value);
    }

    // ---- outside pages ----

    public void PrivacyPolicyB() => OpenPage(outsidePages.privacyPolicy);
    public void TermsAndConditionsB() => OpenPage(outsidePages.termsAndConditions);
    public void YoutubeB() => OpenPage(outsidePages.videoChannel);
    public void RedditB() => OpenPage(outsidePages.forumUserPage);
    public void ItchB() => OpenPage(outsidePages.gamePortalPage);
    public void GooglePlayB() => OpenPage(outsidePages.appStorePage);
    public void AssetStoreB() => OpenPage(outsidePages.assetStorePage);
    public void WebsiteB() => OpenPage(outsidePages.website);

    // The platform opens http and https only and logs what it could not open; the game is not told.
    private void OpenPage(string address)
    {
        Press();
        if (!string.IsNullOrEmpty(address)) Scene.Services.OpenUrl(address);
    }

    // ---- window and frame rate ----

    public void SetFrameRate(int rate)
    {
        Press();
        if (Array.IndexOf(FrameRates, rate) < 0) return;
        PrefKeys.FrameRate.Set(Prefs, rate);
        PaintDesktopSettings();
    }

    public void SetFullscreen(bool on)
    {
        Press();
        PrefKeys.Fullscreen.Set(Prefs, on ? 1 : 0);
        PaintDesktopSettings();
    }

    /// <summary>The frame rate in force; a hand-set cap that is none of the offered ones lights no button.</summary>
    public int StoredFrameRate() => PrefKeys.FrameRate.Get(Prefs);

    private void PaintDesktopSettings()
    {
        var rate = StoredFrameRate();
        for (var i = 0; i < frameRateButtons.Length && i < FrameRates.Length; i++) frameRateButtons[i]?.SetState(FrameRates[i] == rate);
        var full = PrefKeys.Fullscreen.Get(Prefs) == 1;
        for (var i = 0; i < windowModeButtons.Length; i++) windowModeButtons[i]?.SetState(i == 1 == full);
    }
}

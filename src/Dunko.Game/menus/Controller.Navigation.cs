using System.Collections;
using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game;

/// <summary>
/// Moving between the menu, its sub-screens and the game view. Every animation runs on unscaled
/// time, so it plays at full speed in slow motion and while time is stopped; <see cref="lockButtons"/>
/// keeps two of them from overlapping.
/// </summary>
public sealed partial class Controller
{
    private const float MenuPanelWidth = 600f;
    private const float MenuPanelOpenWidth = 1600f;
    private const float SidebarClosedX = 400f;

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    private static void Press() => SoundManager.instance?.Play("Press");

    // ---- opening and closing the sub-screens ----

    public void MapB()
    {
        if (!BeginOpening(mapScreen)) return;
        currentMapView = 0;
        foreach (var m in maps) m.mapMenu?.Hide();
        buyMapScreen?.Hide();
        if (maps.Length > 0) maps[0].mapMenu?.Show();
        FinishOpening(mapsIm, mapcg, MapCallback);
    }

    public void SkinsB()
    {
        if (!BeginOpening(skinsScreen)) return;
        skinUnlockScreen?.Hide();
        // The carousel opens on the skin he wears.
        currentSkinView = currentSkin >= 0 && currentSkin < skins.Length ? currentSkin : 0;
        foreach (var s in skins) s.mapMenu?.Hide();
        if (skins.Length > 0) skins[currentSkinView].mapMenu?.Show();
        FinishOpening(skinIm, skincg, SkinsCallback);
    }

    public void LeaderBoardB()
    {
        if (!BeginOpening(leaderBoardScreen)) return;
        leaderBoardEnterNameScreen?.Hide();
        HighScores.RefreshScore();
        FinishOpening(leaderboardIm, leaderboardcg, LeaderBoardCallback);
    }

    public void SettingsB()
    {
        if (lockButtons) return;
        // The widgets show the stored values before the screen fades in.
        Press();
        lockButtons = true;
        SetSlider(masterSlider, PrefKeys.MasterVol.Get(Prefs) * 100f);
        SetSlider(musicSlider, PrefKeys.MusicVol.Get(Prefs) * 100f);
        SetSlider(sfxSlider, PrefKeys.SfxVol.Get(Prefs) * 100f);
        SetSlider(brightnessSlider, PrefKeys.Brightness.Get(Prefs) * lightvariable);
        screenShakeButton?.SetState(PrefKeys.ScreenShake.Get(Prefs) == 1);
        zeroGravityButton?.SetState(PrefKeys.Gravity.Get(Prefs) != 1);
        absoluteSandboxButton?.SetState(absoluteSandbox);
        settingsScreen?.Show();
        for (var i = 0; i < settingsSubs.Length; i++) settingsSubs[i]?.SetActive(i == 0);
        ApplyShownSettingsPage();
        FinishOpening(settingsIm, settcg, SettingsCallback);
    }

    private static void SetSlider(UiElement? e, float value) => e?.SetSliderVal(value);

    public void AboutB()
    {
        if (BeginOpening(aboutScreen)) FinishOpening(aboutIm, aboutcg, AboutCallback);
    }

    public void CasinoB()
    {
        if (BeginOpening(casinoScreen)) FinishOpening(casinoIm, casinocg, CasinoCallback);
    }

    public void AchievementsB()
    {
        if (BeginOpening(achievementsScreen)) FinishOpening(achievementsIm, achievementscg, AchievementsCallback);
    }

    public void LevelB()
    {
        if (!BeginOpening(levelScreen)) return;
        LevelManager.instance?.RefreshLevelMenu();
        FinishOpening(levelIm, levelcg, LevelCallback);
    }

    // Steps 1 to 3 of every opening; false when a running animation drops the press.
    private bool BeginOpening(GameObject? screen)
    {
        if (lockButtons) return false;
        lockButtons = true;
        screen?.Show();
        Press();
        return true;
    }

    // The screen's own picture stays off during the fade, so the menu shows through its content.
    private void FinishOpening(UiImage? image, CanvasGroup? group, Action callback)
    {
        if (image != null) image.Enabled = false;
        StartSequence(TransitionButtons(callback, group));
    }

    private void MapCallback() => EndOpening(mapsIm);
    private void SkinsCallback() => EndOpening(skinIm);
    private void LeaderBoardCallback() => EndOpening(leaderboardIm);
    private void SettingsCallback() => EndOpening(settingsIm);
    private void AboutCallback() => EndOpening(aboutIm);
    private void CasinoCallback() => EndOpening(casinoIm);
    private void AchievementsCallback() => EndOpening(achievementsIm);
    private void LevelCallback() => EndOpening(levelIm);

    private void EndOpening(UiImage? image)
    {
        menuScreen?.Hide();
        if (image != null) image.Enabled = true;
    }

    public void MapBackB() => CloseScreen(mapScreen);
    public void SkinsBackB() => CloseScreen(skinsScreen);
    public void LeaderBoardBackB() => CloseScreen(leaderBoardScreen);
    public void SettingsBackB() => CloseScreen(settingsScreen);
    public void AboutBackB() => CloseScreen(aboutScreen);
    public void CasinoBackB() => CloseScreen(casinoScreen);
    public void AchievementsBackB() => CloseScreen(achievementsScreen);
    public void LevelBackB() => CloseScreen(levelScreen);

    private void CloseScreen(GameObject? screen)
    {
        if (lockButtons) return;
        Press();
        screen?.Hide();
        menuScreen?.Show();
        RestoreStartScreen();
    }

    /// <summary>The menu entries and border fully drawn again, the panel back to its normal width.</summary>
    private void RestoreStartScreen()
    {
        SetMenuAlpha(1f);
        if (startScreenBackground != null)
            startScreenBackground.SizeDelta = new Vector2(MenuPanelWidth, startScreenBackground.SizeDelta.Y);
    }

    // Only the alpha changes, so entries of any colour keep it through every fade. The rest of
    // the menu drawn on the panel (button faces, title, subtitle, outlines) fades with them, so
    // nothing of the menu stays solid under the incoming screen; the panel itself stays.
    private void SetMenuAlpha(float alpha)
    {
        foreach (var label in startScreenButtons)
            if (label != null) label.Color = label.Color with { A = alpha };
        if (border != null) border.Color = border.Color with { A = alpha };
        foreach (var (graphic, full) in MenuGraphics())
            graphic.Color = graphic.Color with { A = full * alpha };
        foreach (var (outline, full) in _menuOutlines!)
            outline.EffectColor = outline.EffectColor with { A = full * alpha };
    }

    private List<(UiGraphic Graphic, float Full)>? _menuGraphics;
    private List<(UiOutline Outline, float Full)>? _menuOutlines;

    // Read once, before the first fade, with every alpha as built.
    private List<(UiGraphic, float)> MenuGraphics()
    {
        if (_menuGraphics != null) return _menuGraphics;
        _menuGraphics = new();
        _menuOutlines = new();
        if (startScreenBackground == null) return _menuGraphics;
        var panel = startScreenBackground.GameObject;
        foreach (var g in panel.GetComponentsInChildren<UiGraphic>(includeHidden: true))
            if (g.GameObject != panel && g != border && Array.IndexOf(startScreenButtons, g) < 0)
                _menuGraphics.Add((g, g.Color.A));
        foreach (var o in panel.GetComponentsInChildren<UiOutline>(includeHidden: true))
            _menuOutlines.Add((o, o.EffectColor.A));
        return _menuGraphics;
    }

    private IEnumerator TransitionButtons(Action callback, CanvasGroup? group)
    {
        var alpha = 1f;
        if (group != null) group.Alpha = 0f;
        var w0 = startScreenBackground?.SizeDelta.X ?? MenuPanelWidth;
        while (alpha > 0f)
        {
            var t = 1f - alpha;
            if (startScreenBackground != null)
                startScreenBackground.SizeDelta = new Vector2(Lerp(w0, MenuPanelOpenWidth, t), startScreenBackground.SizeDelta.Y);
            SetMenuAlpha(alpha);
            if (group != null) group.Alpha = 1f - alpha;
            alpha -= Time.UnscaledDeltaTime * transitiontime;
            yield return null;
        }
        // Panel width and group alpha keep the last animated step's values.
        SetMenuAlpha(0f);
        lockButtons = false;
        callback();
    }

    // ---- menu and game ----

    /// <summary>Leaves the menu for the sandbox.</summary>
    public void StartB()
    {
        if (lockButtons) return;
        if (scoreTxt != null) scoreTxt.Text = MoneyText();
        if (dunkoController != null) dunkoController.inLevelMode = false;
        Press();
        mainMenuActive = false;
        lockButtons = true;
        dunkoHealthbar?.Hide();
        levelMoneyTxt?.GameObject.Hide();
        StartSequence(StartGame());
    }

    private IEnumerator StartGame()
    {
        gameScreen?.Show();
        if (gamecg != null) gamecg.Alpha = 0f;
        if (menucg != null) menucg.Alpha = 1f;
        var alpha = 0f;
        var initCam = camHolder?.Position.X ?? 0f;
        while (alpha < 1f)
        {
            SetCamX(Lerp(initCam, 0f, alpha));
            if (gamecg != null) gamecg.Alpha = alpha;
            if (menucg != null) menucg.Alpha = 1f - alpha;
            alpha += Time.UnscaledDeltaTime * transitiontime;
            yield return null;
        }
        // The last step stopped short of 1: the game view and its walls stand at x 0.
        SetCamX(0f);
        if (gamecg != null) gamecg.Alpha = 1f;
        if (menucg != null) menucg.Alpha = 0f;
        menuScreen?.Hide();
        lockButtons = false;
    }

    /// <summary>Back to the menu, from the sandbox or from a running level.</summary>
    public void MenuB()
    {
        if (lockButtons) return;
        if (InLevel)
        {
            SetMap(currentbackground);
            ResetItemImages();
            LevelManager.instance?.EndLevel();
            BackOnHisOwnSpot();
        }
        Time.TimeScale = 1f;
        Press();
        mainMenuActive = true;
        lockButtons = true;
        StartSequence(EndGame());
    }

    // A level may have put him on scenery that its end hides (a ledge, a pillar): he would drop in
    // front of the menu and earn sandbox money for it. A fresh copy stands on the sandbox's spot;
    // his level state goes with him unchanged.
    private void BackOnHisOwnSpot()
    {
        var old = dunkoController;
        var (health, total, inLevel) = old != null ? (old.health, old.totalHealth, old.inLevelMode) : (0, 0, false);
        FreshDunko(null);
        if (old == null || dunkoController == null) return;
        dunkoController.health = health;
        dunkoController.totalHealth = total;
        dunkoController.inLevelMode = inLevel;
    }

    private IEnumerator EndGame()
    {
        menuScreen?.Show();
        if (gamecg != null) gamecg.Alpha = 1f;
        if (menucg != null) menucg.Alpha = 0f;
        var alpha = 0f;
        var initCam = camHolder?.Position.X ?? 0f;
        while (alpha < 1f)
        {
            alpha += Time.UnscaledDeltaTime * transitiontime;
            // Dunko may still be flying: aim at where he is now.
            if (dunko != null) SetCamX(Lerp(initCam, dunko.Position.X + Layout.CameraOffsetX, alpha));
            if (menucg != null) menucg.Alpha = alpha;
            if (gamecg != null) gamecg.Alpha = 1f - alpha;
            yield return null;
        }
        if (menucg != null) menucg.Alpha = 1f;
        if (gamecg != null) gamecg.Alpha = 0f;
        gameScreen?.Hide();
        // The next game starts with the sidebar put away.
        if (sidebar != null && !SidebarAt(SidebarClosedX))
        {
            sidebar.AnchoredPosition = new Vector2(SidebarClosedX, 0f);
            openButton?.Show();
        }
        lockButtons = false;
    }

    private void SetCamX(float x)
    {
        if (camHolder == null) return;
        var p = camHolder.Position;
        camHolder.Position = new Vector3(x, p.Y, p.Z);
    }

    public void QuitB()
    {
        if (lockButtons) return;
        Press();
        Scene.Services.Quit();
    }

    // ---- sidebar ----

    private bool SidebarAt(float x) =>
        sidebar != null && Vector2.DistanceSquared(sidebar.AnchoredPosition, new Vector2(x, 0f)) < 1e-10f;

    public void OpenB()
    {
        if (lockButtons || !SidebarAt(SidebarClosedX)) return;
        openButton?.Hide();
        Press();
        StartSequence(OpenSidebar());
    }

    public void CloseB()
    {
        if (lockButtons || !SidebarAt(0f)) return;
        Press();
        StartSequence(CloseSidebar());
    }

    private IEnumerator OpenSidebar() => SlideSidebar(0f);

    private IEnumerator CloseSidebar()
    {
        yield return SlideSidebar(SidebarClosedX);
        openButton?.Show();
    }

    private IEnumerator SlideSidebar(float targetX)
    {
        var lerp = 0f;
        var sidebarX = sidebar!.AnchoredPosition.X;
        while (lerp < 1f)
        {
            sidebar.AnchoredPosition = new Vector2(Lerp(sidebarX, targetX, lerp), 0f);
            lerp += Time.UnscaledDeltaTime * sideBarTransition;
            yield return null;
        }
        sidebar.AnchoredPosition = new Vector2(targetX, 0f);
    }

    // ---- tutorial ----

    public void TutorialOpen()
    {
        Press();
        tutorialScreen?.Show();
    }

    public void TutorialClose()
    {
        Press();
        tutorialScreen?.Hide();
    }
}

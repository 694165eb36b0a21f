/*
 * Runs the game's Controller inside a GameHarness, which builds the scene, steps frames, presses
 * buttons and can relaunch the game on stored preferences. Each test makes its own harness, so
 * scene, store and controller state are not carried from one test to the next. A test sets fields
 * or widgets, calls the controller or steps frames, then reads back labels, colours, light, sound
 * and the stored values. Much of what is checked is applied by the controller's per-frame update,
 * so a frame has to pass between a change and its assertion. Money, health and kicks are the
 * exception: they change within the call that scores the hit.
 */
using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game.Tests.Core;

public class ControllerTests
{
    [Fact]
    public void First_launch_starts_in_the_menu_with_only_the_first_entries_owned()
    {
        using var h = new GameHarness();
        var c = h.Controller;

        Assert.Same(c, Controller.instance);
        Assert.Equal("Money: 0$", c.scoreTxt!.Text);
        var st = c.newStatus!;
        Assert.Equal(0, st.scorePoints);
        // Compares the whole unlock array with true, false, false and so on, so a wrong length
        // fails as well as an extra unlocked entry.
        Assert.Equal(Enumerable.Range(0, c.items.Length).Select(i => i == 0), st.itemunlocks);
        Assert.True(st.mapunlocks[0] && st.skinunlocks[0]);

        Assert.True(c.mainMenuActive);
        Assert.False(c.lockButtons);
        Assert.True(c.menuScreen!.IsShown);
        Assert.False(c.gameScreen!.ActiveSelf || c.errorScreen!.ActiveSelf || c.settingsScreen!.ActiveSelf);
        Assert.Equal(new Vector2(400, 0), c.sidebar!.AnchoredPosition);
        // In the menu the camera holder stands 6 units left of the character; leaving the menu
        // slides it across that distance.
        Assert.Equal(c.dunko!.Position.X - 6f, c.camHolder!.Position.X, 4);
        Assert.Same(c.items[0], c.currentItem);
        Assert.Equal("Not Set", c.username);

        // Owned entries look owned, the others show their price.
        Assert.Equal(c.selectedColor, c.items[0].image!.EffectColor); // the tool in use
        Assert.False(c.items[0].priceTag!.ActiveSelf);
        Assert.All(c.items.Skip(1), i => Assert.Equal(c.lockedColor, i.image!.EffectColor));
        Assert.All(c.items.Skip(1), i => Assert.True(i.priceTag!.ActiveSelf));

        // Every held-object tool has one hidden copy waiting.
        var held = c.items.Where(i => i.itemType == ItemType.onClickPrefab).ToList();
        // Assert.All passes on an empty list, so this line keeps the next check from succeeding
        // with nothing to look at.
        Assert.NotEmpty(held);
        Assert.All(held, i => Assert.False(i.currentOnClickPrefab!.ActiveSelf));

        // Stored defaults: half volume, gravity on, shaking on.
        Assert.True(h.Scene.Audio.Mixer.GetFloat("VolMusic", out var db));
        // A linear volume v becomes 20 * log10(v) decibels, so the default 0.5 gives about -6.02
        // dB.
        Assert.Equal(20f * MathF.Log10(0.5f), db, 3);
        Assert.Equal(new Vector2(0, -9.81f), h.Scene.Physics.Gravity);
        Assert.Equal(1, c.useScreenShake);
        Assert.False(c.absoluteSandbox);
    }

    [Fact]
    public void Start_up_applies_the_stored_settings()
    {
        // The preferences are written before the scene is built, so start-up reads them as if an
        // earlier session had stored them. Each value differs from the default checked in the
        // first-launch test, so a setting that was ignored shows up.
        using var h = new GameHarness(beforeBuild: s =>
        {
            var p = s.Preferences;
            p.SetInt("Gravity", 0);
            p.SetInt("AbsoluteSandbox", 1);
            p.SetInt("ScreenShake", 0);
            p.SetFloat("masterVol", 0f);
            p.SetFloat("brightness", 0.3f);
            p.SetString("username", "Kim");
            p.SetInt("Kicks", 41);
        });
        var c = h.Controller;

        Assert.Equal(Vector2.Zero, h.Scene.Physics.Gravity);
        Assert.True(c.zeroGravityButton!.state);
        Assert.True(c.absoluteSandbox);
        Assert.True(c.absoluteSandboxButton!.state);
        Assert.Equal(10f, c.GetSandboxMulti());
        Assert.Equal(0, c.useScreenShake);
        Assert.Equal(0f, h.Scene.Audio.Mixer.Master.EffectiveGain); // volume 0 is silence
        // Brightness is added to the map's own light and does not replace it.
        Assert.Equal(c.backgrounds[0].globalLight + 0.3f, h.Scene.Rendering.GlobalLight.Intensity, 4);
        Assert.Equal("Kim", c.username);
        Assert.Equal(41, c.dunkoKicks);
    }

    [Fact]
    public void A_failure_while_preparing_the_shop_shows_the_error_and_start_up_goes_on()
    {
        // Fails on its first build only, so only the start-up's own preparation trips over it.
        var builds = 0;
        using var h = new GameHarness(beforeStart: c =>
        {
            var bad = new Item
            {
                name = "Broken",
                itemType = ItemType.onClickPrefab,
                prefab = new Template("Broken", s => builds++ == 0 ? throw new InvalidOperationException("no such prop") : s.CreateObject("Fixed")),
            };
            // The broken item goes last, and before the controller's Start runs, so the shop
            // preparation meets it after the regular items.
            c.items = [.. c.items, bad];
        });
        var c = h.Controller;

        Assert.True(c.errorScreen!.IsShown);
        // The label carries the exception's own message behind a fixed prefix, which ties the
        // error shown to this prop and not to some other failure.
        Assert.Equal("Error Message: no such prop", c.errorTxt!.Text);
        Assert.True(c.mainMenuActive);
        Assert.Equal("Money: 0$", c.scoreTxt!.Text);
        Assert.NotNull(c.dunkoController);
    }

    [Fact]
    public void Start_leaves_the_menu_for_the_sandbox()
    {
        using var h = new GameHarness();
        var c = h.Controller;
        // Runs the move out of the menu to its end, so the assertions below see the settled state.
        h.LeaveMenu();

        Assert.False(c.mainMenuActive);
        Assert.False(c.menuScreen!.IsShown);
        Assert.True(c.gameScreen!.IsShown);
        // The last animated step leaves it one step short: a thirtieth of the 6 units at 60 frames a second.
        Assert.InRange(c.camHolder!.Position.X, -0.21f, 0f);
        Assert.False(h.Press("Start")); // gone with its screen
    }

    // The screen's open button (none: the game screen) and the label that shows the balance there.
    public static TheoryData<string, string, bool> BalanceLabels => new()
    {
        { "", nameof(Controller.quibcoinTxt), true },
        { "MapB", nameof(Controller.mapsScreenScoreTxt), false },
        { "SkinsB", nameof(Controller.skinsScreenScoreTxt), false },
        { "LeaderBoardB", nameof(Controller.leaderBoardScoreTxt), false },
        { "AchievementsB", nameof(Controller.achievementQuibCoin), true },
        { "CasinoB", nameof(Controller.casinoQuibCoinTxt), true },
        { "CasinoB", nameof(Controller.casinoMoneyTxt), false },
    };

    [Theory]
    [MemberData(nameof(BalanceLabels))]
    public void Each_screens_balance_label_shows_the_balance_of_the_frame(string open, string label, bool coins)
    {
        using var h = new GameHarness();
        var c = h.Controller;
        if (open == "") h.LeaveMenu();
        else
        {
            // Press returns false when the button can't be pressed, so a renamed or hidden button
            // fails here and not later as a puzzling label mismatch.
            Assert.True(h.Press(open));
            h.RunUntilUnlocked();
        }
        // GetField without binding flags finds public fields only. A label turned into a property
        // or made private would give null here and fail with a null reference.
        var text = (UiText)typeof(Controller).GetField(label)!.GetValue(c)!;

        // The second amount arrives while the screen is already open, so a label filled just once
        // on opening would fail.
        foreach (var amount in new[] { 1234, 98765 })
        {
            // AddQuibCoins takes a difference, not a new balance: going from 1234 to 98765 adds
            // 97531.
            if (coins) Quibcoin.instance!.AddQuibCoins(amount - Quibcoin.instance.GetQuibCoinAmount());
            else c.newStatus!.scorePoints = amount;
            h.Frame();
            // Looks for the plain digits in a row, so text around the number is allowed but a
            // grouped form such as 98,765 is not.
            Assert.Contains(amount.ToString(System.Globalization.CultureInfo.InvariantCulture), text.Text);
        }
    }

    [Theory]
    [InlineData(true, false, 0.5f, 0.26f)] // menu in front
    [InlineData(true, false, 0f, 0.26f)]
    [InlineData(false, true, 0f, 0.26f)]   // a level is open
    [InlineData(false, true, 0.5f, 0.26f)]
    [InlineData(false, false, 1f, 0.26f)]
    [InlineData(false, false, 0f, 1.091f)] // time stopped
    [InlineData(false, false, 0.5f, 0.6755f)]
    public void Vignette_follows_the_time_scale_in_the_sandbox_only(bool menu, bool level, float timeScale, float expected)
    {
        using var h = new GameHarness();
        var c = h.Controller;
        h.LeaveMenu();
        // Set after LeaveMenu, which turns the flag off; the other order would lose the menu
        // cases.
        c.mainMenuActive = menu;
        if (level) c.dunkoHealthbar!.Show();
        h.Scene.Time.TimeScale = timeScale;
        h.Frame();
        Assert.Equal(expected, h.Scene.Rendering.Vignette.Smoothness, 3);
    }

    // Level mode is the health bar's own flag: with the game screen above it hidden, the level still runs.
    public enum Mode { Sandbox, AbsoluteSandbox, Level, LevelBehindHiddenScreen }

    [Theory]
    [InlineData(Mode.Sandbox, 5L, 10, 1)]
    [InlineData(Mode.AbsoluteSandbox, 0L, 10, 0)]
    [InlineData(Mode.Level, 0L, 5, 1)]
    [InlineData(Mode.LevelBehindHiddenScreen, 0L, 5, 1)]
    public void Scoring_hits_follow_the_mode(Mode mode, long money, int health, int kicks)
    {
        // One kick and a hit of 5 against 10 health: the sandbox pays 5 and leaves health alone, a
        // level takes health down to 5 and pays nothing, and the absolute sandbox changes neither
        // and doesn't count the kick.
        using var h = new GameHarness();
        var c = h.Controller;
        h.LeaveMenu();
        c.absoluteSandbox = mode == Mode.AbsoluteSandbox;
        if (mode is Mode.Level or Mode.LevelBehindHiddenScreen) c.dunkoHealthbar!.Show();
        if (mode == Mode.LevelBehindHiddenScreen) c.gameScreen!.Hide();
        c.dunkoController!.health = 10;

        c.KickDunko();
        c.TakeScore(5);

        Assert.Equal(money, c.newStatus!.scorePoints);
        Assert.Equal(health, c.dunkoController.health);
        Assert.Equal(kicks, c.dunkoKicks);
        Assert.Equal(kicks, h.Prefs.GetInt("Kicks", 0));
        Assert.Equal(mode == Mode.Sandbox ? "Money: 5$" : "Money: 0$", c.scoreTxt!.Text);

        // Rewards take the other road: always added, whatever the mode.
        c.AddScore(7);
        Assert.Equal(money + 7, c.newStatus.scorePoints);
        Assert.Equal($"Money: {money + 7}$", c.scoreTxt.Text);
    }

    [Fact]
    public void Money_beyond_32_bits_keeps_every_digit()
    {
        using var h = new GameHarness();
        var c = h.Controller;
        h.LeaveMenu();
        // Starts at the largest 32-bit value: 2147483647 + 2 = 2147483649, and adding 852516351
        // gives 3000000000.
        c.newStatus!.scorePoints = int.MaxValue;
        c.TakeScore(2);
        Assert.Equal(2147483649L, c.newStatus.scorePoints);
        c.AddScore(852516351);
        Assert.Equal("Money: 3000000000$", c.scoreTxt!.Text);
        // Three steps of -2147483648 take 3000000000 to -3442450944, which is past the 32-bit
        // range on the negative side too.
        c.AddScore(int.MinValue);
        c.AddScore(int.MinValue);
        c.AddScore(int.MinValue);
        Assert.Equal("Money: -3442450944$", c.scoreTxt.Text);
    }

    [Fact]
    public void The_money_label_pulses_on_real_time_and_a_new_hit_restarts_it()
    {
        using var h = new GameHarness();
        var c = h.Controller;
        var label = c.scoreTxt!;
        h.LeaveMenu();

        c.TakeScore(1);
        var afterHit = label.FontSize;
        // The pulse may already have begun to shrink within the call, hence a small range below
        // the boost size and not an exact value.
        Assert.InRange(afterHit, c.scoreTxtBoost - 2f, c.scoreTxtBoost);

        // Time stopped: the label still shrinks at its real-time speed.
        h.Scene.Time.TimeScale = 0f;
        h.Frames(12);
        Assert.Equal(afterHit - 12 * c.scoreTxtReturnSpeed * GameHarness.FrameTime, label.FontSize, 2);

        c.TakeScore(1);
        var second = label.FontSize;
        Assert.InRange(second, c.scoreTxtBoost - 2f, c.scoreTxtBoost);
        // One pulse only: two would shrink it twice as fast.
        h.Frames(6);
        Assert.Equal(second - 6 * c.scoreTxtReturnSpeed * GameHarness.FrameTime, label.FontSize, 2);

        // Time for the full way from boosted to normal size, plus a tenth of a second. The exact
        // comparison that follows requires the shrinking to stop on the normal size and not
        // overshoot it.
        h.Seconds((c.scoreTxtBoost - c.scoreTxtNormal) / c.scoreTxtReturnSpeed + 0.1f);
        Assert.Equal(c.scoreTxtNormal, label.FontSize);
    }

    [Fact]
    public void Kicks_and_the_chosen_map_and_skin_survive_a_relaunch_and_are_put_up_at_start()
    {
        using var h = new GameHarness();
        var c = h.Controller;
        var firstLook = Look(c);
        const int map = 2, skin = 3;
        // The unlocks are written straight into the status and saved, so both entries are owned
        // without going through a purchase.
        c.newStatus!.mapunlocks[map] = true;
        c.newStatus.skinunlocks[skin] = true;
        c.SaveStatus();
        c.SelectMap(map);
        c.SelectSkin(skin);
        var chosenLook = Look(c);
        // Without a visible difference between the two skins, the comparison after the relaunch
        // would prove nothing.
        Assert.NotEqual(firstLook, chosenLook);
        c.KickDunko();
        c.KickDunko();

        h.Relaunch();
        // The old variable still points to the controller from before the relaunch, so it has to
        // be fetched again.
        c = h.Controller;

        Assert.Equal(2, c.dunkoKicks);
        Assert.Equal(map, c.currentbackground);
        Assert.Same(c.backgrounds[map].background, c.background!.Sprite);
        Assert.Equal(c.backgrounds[map].globalLight, h.Scene.Rendering.GlobalLight.Intensity, 4);
        // Guards the light check above: with equal light on both maps it would pass even if the
        // first map were showing.
        Assert.NotEqual(c.backgrounds[0].globalLight, c.backgrounds[map].globalLight);
        Assert.Equal(c.selectedColor, c.maps[map].image!.EffectColor);
        Assert.Equal(skin, c.currentSkin);
        Assert.Equal(chosenLook, Look(c));
        Assert.Equal(c.selectedColor, c.skins[skin].image!.EffectColor);
        Assert.Equal(c.unlockedColor, c.skins[0].image!.EffectColor);
    }

    // What the skin changes: the pictures and colours of every part.
    private static string Look(Controller c) =>
        string.Join(";", (c.dunko!.Parent ?? c.dunko).GameObject.GetComponentsInChildren<SpriteRenderer>(includeHidden: true)
            .Select(r => r.Name + ":" + Pixels(r.Sprite) + ":" + r.Color));

    /// <summary>
    /// Hashes the pixel content, so looks can be compared across a relaunch even if the sprites are
    /// new objects. HashCode is seeded per process, so the result is good for comparing within one
    /// run and must not be stored or written into a test as a constant. A missing sprite gives the
    /// hash of no data.
    /// </summary>
    private static int Pixels(Sprite? sprite)
    {
        var hash = new HashCode();
        if (sprite != null) hash.AddBytes(sprite.Texture.Pixels);
        return hash.ToHashCode();
    }

    [Fact]
    public void The_open_settings_page_applies_each_widget_change_as_it_happens()
    {
        using var h = new GameHarness();
        var c = h.Controller;
        Assert.True(h.Press("SettingsB")); // fills the widgets from the store
        h.RunUntilUnlocked();

        // The slider works in percent: 30 is stored and applied as 0.3.
        c.brightnessSlider!.slider!.Value = 30f;
        c.screenShakeButton!.OnButtonPress(); // on to off
        c.zeroGravityButton!.OnButtonPress(); // off to on
        c.absoluteSandboxButton!.OnButtonPress(); // off to on
        h.Frame();

        Assert.Equal(c.backgrounds[c.currentbackground].globalLight + 0.3f, h.Scene.Rendering.GlobalLight.Intensity, 4);
        // The fallback of -1 is not a value these settings take, so a key that was never written
        // fails the check.
        Assert.Equal(0.3f, h.Prefs.GetFloat("brightness", -1f), 4);
        Assert.Equal(0, c.useScreenShake);
        Assert.Equal(0, h.Prefs.GetInt("ScreenShake", -1));
        Assert.Equal(Vector2.Zero, h.Scene.Physics.Gravity);
        // The button's sense is the reverse of the stored one: zero gravity on is kept as Gravity
        // 0.
        Assert.Equal(0, h.Prefs.GetInt("Gravity", -1));
        Assert.True(c.absoluteSandbox);
        Assert.Equal(10f, c.GetSandboxMulti());
        Assert.Equal(1, h.Prefs.GetInt("AbsoluteSandbox", -1));

        // The audio page; the general page's widgets are no longer applied.
        c.settingsSubs[0].Hide();
        c.settingsSubs[1].Show();
        // Flips the button back to off on the hidden page; the setting below must stay on.
        c.absoluteSandboxButton.OnButtonPress();
        c.masterSlider!.slider!.Value = 0f;
        c.musicSlider!.slider!.Value = 100f;
        h.Frame();
        Assert.True(c.absoluteSandbox);
        Assert.Equal(0f, h.Scene.Audio.Mixer.Master.EffectiveGain);
        Assert.True(h.Scene.Audio.Mixer.GetFloat("VolMusic", out var music));
        // Full volume is 1, and 20 * log10(1) is 0 dB.
        Assert.Equal(0f, music, 4);
        Assert.Equal(1f, h.Prefs.GetFloat("musicVol", -1f));

        // Closed: the last values stay.
        c.settingsScreen!.Hide();
        c.musicSlider.slider.Value = 10f;
        h.Frame();
        Assert.Equal(1f, h.Prefs.GetFloat("musicVol", -1f));
    }

    [Fact]
    public void A_level_shows_health_and_is_won_once_when_it_runs_out()
    {
        using var h = new GameHarness();
        var c = h.Controller;
        var lm = h.Levels;
        lm.money = 50;
        lm.currentLevel = 0;
        h.LeaveMenu();
        c.dunkoHealthbar!.Show();
        c.levelMoneyTxt!.GameObject.Show();
        var d = c.dunkoController!;
        d.totalHealth = 10;
        d.health = 10;

        // 10 - 4 leaves 6 health, so the bar stands at 6 / 10 = 0.6 and no money is paid.
        c.TakeScore(4);
        Assert.Equal(0, c.newStatus!.scorePoints);
        h.Frame();
        Assert.Equal("Dunko health: 6", c.scoreTxt!.Text);
        Assert.Equal(0.6f, c.healthbar!.Size, 4);
        Assert.Equal("50$", c.levelMoneyTxt.Text);
        Assert.True(c.levelCountTxt!.GameObject.IsShown);
        Assert.Equal("Tutorial", c.levelCountTxt.Text);

        lm.currentLevel = 3;
        // The hit is one larger than the 6 health left, and the label must still read 0 and not
        // -1.
        c.TakeScore(7);
        h.Frame();
        Assert.Equal("Dunko health: 0", c.scoreTxt.Text);
        Assert.Equal(0, d.totalHealth); // the win switches the display off until the next level set-up
        Assert.False(c.healthbar.Transform.GetChild(0).GetChild(0).GameObject.ActiveSelf);
        // The win frame ended early, so the level label still shows the old text.
        Assert.Equal("Tutorial", c.levelCountTxt.Text);
        // With totalHealth at 0 the win is not taken again, so this frame runs on to the level
        // label. Level 0 reads Tutorial, level 3 its number.
        h.Frame();
        Assert.Equal("Level 3", c.levelCountTxt.Text);

        // Hiding the health bar ends level mode, and the next frame takes the level label away.
        c.dunkoHealthbar.Hide();
        h.Frame();
        Assert.False(c.levelCountTxt.GameObject.IsShown);
    }
}

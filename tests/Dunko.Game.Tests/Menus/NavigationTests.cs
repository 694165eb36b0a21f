/*
 * Checks how the Controller moves between the menu, its sub screens, the game and the sidebar, and
 * what it refuses while an animation runs. Most tests start a harness with fixed rates, trigger a
 * move by a button press or a direct call, step frames to a known point, and compare alphas,
 * positions and visibility. The shared thread is lockButtons: opening a screen, starting the game
 * and returning to the menu set it, and RunUntilUnlocked waits for its release. A call made too
 * early is dropped silently, so each step has to wait for the one before it.
 */
using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game.Tests.Menus;

public class NavigationTests
{
    private static int Presses(GameHarness h) => h.Audio.Played.Count(p => p.Clip == "Press");

    // The rules' own rates (half a unit and three per second), whatever the scene sets.
    private static GameHarness DefaultRates() => new(beforeStart: c =>
    {
        // At 0.5 per second a transition runs from 0 to 1 in two seconds, about 120 frames; at 3
        // per second the sidebar needs a third of a second, about 20 frames. The frame counts and
        // midpoints below rest on these two rates.
        c.transitiontime = 0.5f;
        c.sideBarTransition = 3f;
    });

    /// <summary>
    /// Holds selectors instead of objects, because the cases are built before any harness exists;
    /// each test applies them to its own Controller.
    /// </summary>
    public sealed record ScreenCase(string Open, string Back, Func<Controller, GameObject?> Screen,
        Func<Controller, CanvasGroup?> Group, Func<Controller, UiImage?> Image)
    {
        /// <summary>
        /// Labels a test case with the button that opens its screen.
        /// </summary>
        public override string ToString() => Open;
    }

    public static TheoryData<ScreenCase> Screens =>
    [
        new("MapB", "MapBackB", c => c.mapScreen, c => c.mapcg, c => c.mapsIm),
        new("SkinsB", "SkinsBackB", c => c.skinsScreen, c => c.skincg, c => c.skinIm),
        new("LeaderBoardB", "LeaderBoardBackB", c => c.leaderBoardScreen, c => c.leaderboardcg, c => c.leaderboardIm),
        new("SettingsB", "SettingsBackB", c => c.settingsScreen, c => c.settcg, c => c.settingsIm),
        new("AboutB", "AboutBackB", c => c.aboutScreen, c => c.aboutcg, c => c.aboutIm),
        new("CasinoB", "CasinoBackB", c => c.casinoScreen, c => c.casinocg, c => c.casinoIm),
        new("AchievementsB", "AchievementsBackB", c => c.achievementsScreen, c => c.achievementscg, c => c.achievementsIm),
        new("LevelB", "LevelBackB", c => c.levelScreen, c => c.levelcg, c => c.levelIm),
    ];

    // Every navigation operation; during an animation each must be dropped without a sound.
    private static readonly Action<Controller>[] NavigationOps =
    [
        c => c.MapB(), c => c.SkinsB(), c => c.LeaderBoardB(), c => c.SettingsB(), c => c.AboutB(),
        c => c.CasinoB(), c => c.AchievementsB(), c => c.LevelB(),
        c => c.MapBackB(), c => c.SkinsBackB(), c => c.LeaderBoardBackB(), c => c.SettingsBackB(),
        c => c.AboutBackB(), c => c.CasinoBackB(), c => c.AchievementsBackB(), c => c.LevelBackB(),
        c => c.StartB(), c => c.MenuB(), c => c.QuitB(), c => c.OpenB(), c => c.CloseB(),
    ];

    /// <summary>
    /// Must be called while an animation holds the lock. It calls each operation straight on the
    /// Controller and runs no frame in between, so any difference in sound, visibility or sidebar
    /// position comes from an operation that was not dropped.
    /// </summary>
    private static void AssertAllDropped(GameHarness h)
    {
        var c = h.Controller;
        var presses = Presses(h);
        // Hidden groups are included so that a screen wrongly brought up is noticed. ToArray takes
        // the flags now; a lazy query would read them only after the operations had run.
        var shown = h.Scene.FindAll<CanvasGroup>(includeHidden: true).Select(g => g.GameObject.IsShown).ToArray();
        var sidebar = c.sidebar!.AnchoredPosition;
        // Direct calls also reach operations whose buttons are covered or hidden and could not be
        // pressed.
        foreach (var op in NavigationOps) op(c);
        Assert.Equal(presses, Presses(h));
        Assert.Equal(shown, h.Scene.FindAll<CanvasGroup>(includeHidden: true).Select(g => g.GameObject.IsShown));
        Assert.Equal(sidebar, c.sidebar.AnchoredPosition);
        // QuitB is among the operations, so the quit request has to be checked on its own.
        Assert.False(h.Scene.QuitRequested);
        Assert.True(c.lockButtons);
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_sub_screen_fades_in_over_the_widening_menu_and_its_back_button_restores_the_menu(ScreenCase s)
    {
        using var h = DefaultRates();
        var c = h.Controller;
        var screen = s.Screen(c)!;
        var presses = Presses(h);

        Assert.True(h.Press(s.Open));
        Assert.Equal(presses + 1, Presses(h));
        Assert.True(screen.IsShown);
        Assert.True(c.menuScreen!.IsShown);
        Assert.True(c.lockButtons);
        Assert.True(c.mainMenuActive);
        // The screen's own image stays off during the fade and is switched on only when the
        // animation ends.
        Assert.False(s.Image(c)!.Enabled);
        // The first step is drawn at once: panel at its start width, the screen transparent.
        Assert.Equal(600f, c.startScreenBackground!.SizeDelta.X);
        Assert.Equal(0f, s.Group(c)!.Alpha);

        // Half of the two seconds: the panel is midway between 600 and 1600, at about 1100, and
        // both fades are near 0.5. The margins allow for a few frames' difference.
        h.Seconds(1f);
        Assert.InRange(c.startScreenBackground.SizeDelta.X, 1050f, 1150f);
        Assert.InRange(s.Group(c)!.Alpha, 0.45f, 0.55f);
        Assert.All(c.startScreenButtons, l => Assert.InRange(l.Color.A, 0.45f, 0.55f));
        Assert.All(MenuAlphas(c), a => Assert.InRange(a.Alpha, 0.45f, 0.55f));
        AssertAllDropped(h);
        // Its back button, pressed through the screen, is dropped as well.
        var pressesBefore = Presses(h);
        // The result is ignored on purpose: whether or not the press lands on the button, nothing
        // may change.
        h.Press(s.Back);
        h.Frame();
        Assert.Equal(pressesBefore, Presses(h));
        Assert.True(screen.IsShown);
        Assert.True(c.menuScreen.IsShown);
        Assert.True(c.lockButtons);

        h.RunUntilUnlocked();
        Assert.False(c.menuScreen.IsShown);
        Assert.True(s.Image(c)!.Enabled);
        Assert.True(c.mainMenuActive);
        // The last animated step's values stay: a little below the targets.
        Assert.InRange(s.Group(c)!.Alpha, 0.98f, 1f);
        // The last drawn step is one short of the end: about 119/120, or 0.992, which puts the
        // panel near 1592 wide. The exact targets are excluded here, so snapping to them would
        // fail the test.
        Assert.NotEqual(1f, s.Group(c)!.Alpha);
        Assert.InRange(c.startScreenBackground.SizeDelta.X, 1580f, 1600f);
        Assert.NotEqual(1600f, c.startScreenBackground.SizeDelta.X);
        // The menu's own parts, unlike the screen and the panel, must finish at exactly zero.
        Assert.All(c.startScreenButtons, l => Assert.Equal(0f, l.Color.A));
        Assert.Equal(0f, c.border!.Color.A);
        Assert.All(MenuAlphas(c), a => Assert.Equal(0f, a.Alpha));

        presses = Presses(h);
        // Going back has no animation, so all the checks below hold directly after the press,
        // without running a frame.
        Assert.True(h.Press(s.Back));
        Assert.Equal(presses + 1, Presses(h));
        Assert.False(screen.IsShown);
        Assert.True(c.menuScreen.IsShown);
        Assert.Equal(600f, c.startScreenBackground.SizeDelta.X);
        Assert.All(c.startScreenButtons, l => Assert.Equal(1f, l.Color.A));
        Assert.Equal(1f, c.border.Color.A);
        Assert.All(MenuAlphas(c), a => Assert.Equal(1f, a.Alpha));
        Assert.False(c.lockButtons);
    }

    // Everything the menu draws over its panel: button faces and captions, title, subtitle, outlines, border.
    private static List<(string Name, float Alpha)> MenuAlphas(Controller c)
    {
        // The panel's own graphic is left out of the list, because it is checked by its width and
        // not by its alpha.
        var panel = c.startScreenBackground!.GameObject;
        var drawn = panel.GetComponentsInChildren<UiGraphic>(includeHidden: true).Where(g => g.GameObject != panel)
            .Select(g => (Name: g.GameObject.Name, Alpha: g.Color.A))
            .Concat(panel.GetComponentsInChildren<UiOutline>(includeHidden: true).Select(o => (Name: o.GameObject.Name + " outline", Alpha: o.EffectColor.A)))
            .ToList();
        // Two known names guard against an empty or incomplete list, on which the callers'
        // Assert.All would pass without checking anything.
        Assert.Contains(drawn, d => d.Name == "Subtitle");
        Assert.Contains(drawn, d => d.Name == "Title outline");
        return drawn;
    }

    [Fact]
    public void Menu_entries_keep_their_own_colour_through_repeated_openings()
    {
        using var h = DefaultRates();
        var c = h.Controller;
        // A colour unlike the usual ones, so that a fade which writes a fixed colour back would be
        // caught.
        var odd = new Color(0.9f, 0.2f, 0.4f, 1f);
        c.startScreenButtons[1].Color = odd;
        var borderColour = c.border!.Color;
        for (var i = 0; i < 3; i++)
        {
            c.AboutB();
            h.RunUntilUnlocked();
            // Only the alpha may go to zero; red, green and blue must survive the fade. Repeating
            // the round three times catches a loss that builds up, such as taking the faded colour
            // for the entry's own.
            Assert.Equal(odd with { A = 0f }, c.startScreenButtons[1].Color);
            c.AboutBackB();
        }
        Assert.Equal(odd, c.startScreenButtons[1].Color);
        Assert.Equal(borderColour, c.border.Color);
    }

    [Fact]
    public void A_frame_longer_than_the_transition_does_not_leave_the_screen_invisible()
    {
        // A hitch (a stalled window) counts as at most a third of a second of animation.
        using var h = DefaultRates();
        var c = h.Controller;
        c.CasinoB();
        Assert.Equal(600f, c.startScreenBackground!.SizeDelta.X);
        Assert.Equal(0f, c.casinocg!.Alpha);

        // Five seconds would overrun the whole two-second fade. Counted as a third of a second at
        // 0.5 per second, it advances the fade by about 0.17, which is the range checked below.
        h.Scene.RunFrame(5f);
        h.Frame(); // shows the step after the long frame
        Assert.True(c.lockButtons);
        Assert.InRange(c.casinocg.Alpha, 0.1f, 0.2f);
        h.RunUntilUnlocked();
        Assert.False(c.menuScreen!.IsShown);
        Assert.InRange(c.casinocg.Alpha, 0.8f, 1f);
        Assert.InRange(c.startScreenBackground.SizeDelta.X, 1400f, 1600f);
    }

    /// <summary>
    /// The three moves that hold the lock: from the menu to a sub screen, from the menu to the
    /// game, and from the game to the menu.
    /// </summary>
    public enum Move { Opening, Start, Return }

    [Theory]
    [InlineData(Move.Opening, 0f)]
    [InlineData(Move.Opening, 1f)]
    [InlineData(Move.Opening, 2f)]
    [InlineData(Move.Start, 0f)]
    [InlineData(Move.Start, 1f)]
    [InlineData(Move.Start, 2f)]
    [InlineData(Move.Return, 0f)]
    [InlineData(Move.Return, 1f)]
    [InlineData(Move.Return, 2f)]
    public void Transitions_take_two_real_seconds_at_any_time_scale(Move move, float timeScale)
    {
        using var h = DefaultRates();
        var c = h.Controller;
        // The return needs the game in front first, and that has to happen before the time scale
        // is changed.
        if (move == Move.Return) h.LeaveMenu();
        h.Scene.Time.TimeScale = timeScale;
        switch (move)
        {
            case Move.Opening: c.MapB(); break;
            case Move.Start: c.StartB(); break;
            // MenuB sets the time scale back to 1, so the case's own scale is applied again for
            // the animation to run under it.
            case Move.Return: c.MenuB(); h.Scene.Time.TimeScale = timeScale; break;
        }
        var frames = h.RunUntilUnlocked();
        // Frames times frame time gives real seconds. The margin of 0.02 is slightly more than one
        // frame.
        Assert.InRange(frames * GameHarness.FrameTime, 1.98f, 2.02f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(2f)]
    public void The_sidebar_slides_in_a_third_of_a_second_at_any_time_scale(float timeScale)
    {
        using var h = DefaultRates();
        var c = h.Controller;
        h.LeaveMenu();
        h.Scene.Time.TimeScale = timeScale;
        // The sidebar rests at x 400 when closed and at 0 when open.
        Assert.Equal(new Vector2(400, 0), c.sidebar!.AnchoredPosition);

        Assert.True(h.Press("Open Button"));
        Assert.False(c.openButton!.ActiveSelf);
        var frames = 0;
        // The loop ends only when the sidebar lands exactly on zero. Until then x has to stay
        // above 0 and at most 400, so overshooting in either direction fails.
        while (c.sidebar.AnchoredPosition != Vector2.Zero)
        {
            Assert.InRange(c.sidebar.AnchoredPosition.X, 0.001f, 400f);
            Assert.Equal(0f, c.sidebar.AnchoredPosition.Y);
            h.Frame();
            frames++;
        }
        // Three per second over frames of a sixtieth is 0.05 a frame, hence 20 frames, with one
        // either way for rounding.
        Assert.InRange(frames, 19, 21);

        Assert.True(h.Press("Close Button"));
        frames = 0;
        while (c.sidebar.AnchoredPosition != new Vector2(400, 0))
        {
            // The open button may come back only once the sidebar has fully closed.
            Assert.False(c.openButton.ActiveSelf);
            h.Frame();
            frames++;
        }
        Assert.InRange(frames, 19, 21);
        Assert.True(c.openButton.ActiveSelf);
    }

    [Fact]
    public void Sidebar_buttons_only_act_at_their_exact_resting_place()
    {
        using var h = DefaultRates();
        var c = h.Controller;
        h.LeaveMenu();
        var presses = Presses(h);

        c.CloseB(); // closed already
        // A hundredth of a unit off the resting place is already enough for OpenB to be ignored.
        c.sidebar!.AnchoredPosition = new Vector2(399.99f, 0);
        c.OpenB();
        Assert.Equal(presses, Presses(h));
        Assert.True(c.openButton!.ActiveSelf);
        Assert.Equal(new Vector2(399.99f, 0), c.sidebar.AnchoredPosition);

        c.sidebar.AnchoredPosition = new Vector2(400, 0);
        c.OpenB();
        // Five of about twenty frames, so the sidebar is still under way when both buttons are
        // tried.
        h.Frames(5);
        var moving = c.sidebar.AnchoredPosition;
        c.OpenB();
        c.CloseB();
        // Only the first OpenB may have sounded; the two calls made during the slide add nothing.
        Assert.Equal(presses + 1, Presses(h));
        // More than the fifteen or so frames that the slide still needs.
        h.Frames(30);
        Assert.Equal(Vector2.Zero, c.sidebar.AnchoredPosition);
        Assert.NotEqual(Vector2.Zero, moving);

        // While the game start runs, even a resting sidebar ignores its button.
        c.MenuB();
        // The sidebar rests at its open place, where CloseB would normally work; the lock held by
        // the move that MenuB began is what stops it.
        c.CloseB();
        Assert.Equal(Vector2.Zero, c.sidebar.AnchoredPosition);
        // Further frames show that no slide was started or put off until later.
        h.Frames(3);
        Assert.Equal(Vector2.Zero, c.sidebar.AnchoredPosition);
    }

    [Fact]
    public void Start_fades_the_game_in_and_moves_the_camera_to_the_middle()
    {
        using var h = DefaultRates();
        var c = h.Controller;
        var cam = c.camHolder!;
        // In the menu the camera stands six units to the left of Dunko.
        Assert.Equal(c.dunko!.Position.X - 6f, cam.Position.X, 3);
        // From -12 to 0 the halfway point is -6, an easy value to check after 60 frames.
        cam.Position = cam.Position with { X = -12f };
        var y = cam.Position.Y;
        c.newStatus!.scorePoints = 42;
        // Leaves traces of a level behind, namely the mode flag, the health bar and the money
        // text, which Start has to clear.
        c.dunkoController!.inLevelMode = true;
        c.dunkoHealthbar!.Show();
        c.levelMoneyTxt!.GameObject.Show();

        Assert.True(h.Press("Start"));
        Assert.Equal("Money: 42$", c.scoreTxt!.Text);
        Assert.False(c.dunkoController.inLevelMode);
        Assert.False(c.mainMenuActive);
        Assert.True(c.lockButtons);
        Assert.False(c.dunkoHealthbar.ActiveSelf);
        Assert.False(c.levelMoneyTxt.GameObject.ActiveSelf);
        Assert.True(c.gameScreen!.IsShown);
        Assert.Equal(0f, c.gamecg!.Alpha);
        Assert.Equal(1f, c.menucg!.Alpha);

        h.Frames(60);
        Assert.Equal(-6f, cam.Position.X, 1);
        Assert.Equal(y, cam.Position.Y);
        Assert.Equal(0.5f, c.gamecg.Alpha, 1);
        Assert.Equal(0.5f, c.menucg.Alpha, 1);
        // Also shows that a game start locks the same operations as the opening of a sub screen.
        AssertAllDropped(h);

        h.RunUntilUnlocked();
        // No tolerance here: the start must finish exactly on its targets, whereas a sub screen
        // stays a step short.
        Assert.Equal(0f, cam.Position.X);
        Assert.Equal(1f, c.gamecg.Alpha);
        Assert.Equal(0f, c.menucg.Alpha);
        Assert.False(c.menuScreen!.IsShown);
    }

    // The walls and the levels are laid out for a view centred at x 0, whatever the frame rate.
    [Theory]
    [InlineData(1f / 16f)]
    [InlineData(1f / 45f)]
    [InlineData(1f / 144f)]
    public void The_game_view_ends_centred_at_any_frame_rate(float frame)
    {
        // Runs at the scene's own rates, not at the fixed ones that most tests here use.
        using var h = new GameHarness();
        Assert.True(h.Press("Start"));
        // The limit turns a lock that is never released into a failed assertion instead of an
        // endless loop. Even at 1/144 of a second, 400 frames cover about 2.8 seconds.
        for (var i = 0; i < 400 && h.Controller.lockButtons; i++) h.Scene.RunFrame(frame);
        Assert.False(h.Controller.lockButtons);
        Assert.Equal(0f, h.Controller.camHolder!.Position.X);
    }

    [Fact]
    public void Menu_fades_the_menu_in_and_the_camera_follows_a_moving_Dunko()
    {
        using var h = DefaultRates();
        var c = h.Controller;
        h.LeaveMenu();
        // An unusual scale, so that the reset to 1 by MenuB can be seen.
        h.Scene.Time.TimeScale = 0.3f;
        var cam = c.camHolder!;
        var start = cam.Position.X;

        Assert.True(h.Press("Open Button"));
        // Longer than the slide of about 20 frames, so the sidebar is open and at rest when the
        // return begins. In the later check for dropped operations, only the lock then keeps
        // CloseB from moving it.
        h.Frames(25);
        c.MenuB();
        Assert.Equal(1f, h.Scene.Time.TimeScale);
        Assert.True(c.mainMenuActive);
        Assert.True(c.lockButtons);
        Assert.True(c.menuScreen!.IsShown);
        // Stopped time keeps the physics from moving Dunko, so the test moves him.
        h.Scene.Time.TimeScale = 0f;
        h.Frames(59);
        Assert.Equal(0.5f, c.menucg!.Alpha, 1);
        Assert.Equal(0.5f, c.gamecg!.Alpha, 1);
        // Halfway, the camera is midway between its start and the point six units left of Dunko.
        // Both sides are rounded to one decimal to absorb a frame's difference.
        Assert.Equal(MathF.Round(Lerp(start, c.dunko!.Position.X - 6f, 0.5f), 1), MathF.Round(cam.Position.X, 1));
        AssertAllDropped(h);

        var body = c.dunkoController!.body!;
        var before = c.dunko.Position.X;
        // Dunko jumps 20 units in the middle of the move. The camera can end beside him only if
        // its target is read again during the move and not fixed at the start.
        body.Position = body.Position with { X = body.Position.X + 20f };
        h.RunUntilUnlocked();
        Assert.Equal(before + 20f, c.dunko.Position.X, 1);
        Assert.Equal(c.dunko.Position.X - 6f, cam.Position.X, 2);
        Assert.Equal(1f, c.menucg.Alpha);
        Assert.Equal(0f, c.gamecg.Alpha);
        Assert.False(c.gameScreen!.IsShown);
        // A working Start button shows that the returned menu accepts input again.
        Assert.True(h.Press("Start"));
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    [Fact]
    public void Menu_from_a_level_restores_the_players_map_and_the_items_look_but_not_from_the_sandbox()
    {
        using var h = DefaultRates();
        var c = h.Controller;
        h.LeaveMenu();
        var own = c.background!.Sprite;
        var current = c.currentItem!;

        c.MenuB();
        h.RunUntilUnlocked();
        Assert.Equal(c.selectedColor, current.image!.EffectColor); // sandbox: untouched

        c.StartB();
        h.RunUntilUnlocked();
        // Sets up the look of a level by hand: health bar shown, another map, all items drawn as
        // unlocked and all price tags visible. MenuB has to undo the last three at once, before
        // any frame runs.
        c.dunkoHealthbar!.Show();
        c.SetMap(c.backgrounds.Length - 1); // a level's own map
        c.SetAllItemImagesUnlocked();
        foreach (var item in c.items) item.priceTag!.Show();
        c.MenuB();

        Assert.Same(own, c.background.Sprite);
        for (var i = 0; i < c.items.Length; i++)
        {
            var owned = c.newStatus!.itemunlocks[i];
            // The level's end selects the first tool again.
            Assert.Equal(i == 0 ? c.selectedColor : owned ? c.unlockedColor : c.lockedColor, c.items[i].image!.EffectColor);
            Assert.Equal(!owned, c.items[i].priceTag!.ActiveSelf);
        }
    }

    [Fact]
    public void Quit_asks_the_platform_to_quit_unless_an_animation_runs()
    {
        using var h = DefaultRates();
        var c = h.Controller;
        // Opening the levels takes the lock, so the QuitB that follows must be dropped.
        c.LevelB();
        c.QuitB();
        Assert.False(h.Scene.QuitRequested);
        h.RunUntilUnlocked();
        c.LevelBackB();
        var presses = Presses(h);
        Assert.True(h.Press("QuitB"));
        Assert.True(h.Scene.QuitRequested);
        Assert.Equal(presses + 1, Presses(h));
    }

    [Fact]
    public void The_tutorial_opens_and_closes_even_during_an_animation()
    {
        using var h = DefaultRates();
        var c = h.Controller;
        Assert.True(h.Press("TutorialOpen"));
        Assert.True(c.tutorialScreen!.IsShown);
        Assert.False(h.Press("Start")); // covered
        Assert.True(h.Press("TutorialClose"));
        Assert.False(c.tutorialScreen.IsShown);

        // Start now holds the lock, yet both tutorial calls have to work. The count is read after
        // Start, so the two extra sounds are one for opening and one for closing.
        c.StartB();
        var presses = Presses(h);
        c.TutorialOpen();
        Assert.True(c.tutorialScreen.IsShown);
        c.TutorialClose();
        Assert.False(c.tutorialScreen.IsShown);
        Assert.Equal(presses + 2, Presses(h));
    }

    [Fact]
    public void Opening_the_settings_fills_the_widgets_from_the_store_and_shows_the_first_page()
    {
        using var h = DefaultRates();
        var c = h.Controller;
        // Written after start-up, so the widgets can show these values only if opening the
        // settings reads the store again.
        h.Prefs.SetFloat("musicVol", 0.25f);
        h.Prefs.SetInt("Gravity", 0);
        h.Prefs.SetInt("ScreenShake", 0);
        // Puts the third page in front, so that the return to the first one can be seen.
        c.settingsSubs[0].SetActive(false);
        c.settingsSubs[2].SetActive(true);

        Assert.True(h.Press("SettingsB"));
        // The store holds a fraction and the slider a percentage, so 0.25 becomes 25.
        Assert.Equal(25f, c.musicSlider!.val);
        Assert.Equal(50f, c.masterSlider!.val);
        // The button states the opposite of the stored value: Gravity 0 means that zero gravity is
        // on. ScreenShake is not inverted, so 0 shows as off.
        Assert.True(c.zeroGravityButton!.state);
        Assert.False(c.screenShakeButton!.state);
        Assert.Equal([true, false, false], c.settingsSubs.Select(p => p.ActiveSelf));
    }

    [Fact]
    public void Start_up_leaves_the_menu_in_front_with_everything_else_put_away()
    {
        using var h = DefaultRates();
        var c = h.Controller;
        Assert.True(c.menuScreen!.IsShown);
        foreach (var s in new[] { c.gameScreen, c.mapScreen, c.skinsScreen, c.leaderBoardScreen, c.settingsScreen,
                     c.aboutScreen, c.casinoScreen, c.achievementsScreen, c.levelScreen, c.tutorialScreen,
                     c.buyItemScreen, c.leaderBoardEnterNameScreen })
            Assert.False(s!.IsShown, s.Name);
        Assert.Equal(new Vector2(400, 0), c.sidebar!.AnchoredPosition);
        Assert.True(c.openButton!.ActiveSelf);
        Assert.True(c.mainMenuActive);
        Assert.False(c.lockButtons);
        // Every entry of the menu is reachable by a press.
        foreach (var name in new[] { "MapB", "SkinsB", "LevelB", "CasinoB", "AchievementsB", "LeaderBoardB", "SettingsB", "AboutB" })
        {
            Assert.True(h.Press(name), name);
            h.RunUntilUnlocked();
            // Cuts the final B from the name before adding the ending: MapB becomes Map and then
            // MapBackB. The wait before it is needed because a back button is dropped during the
            // fade.
            Assert.True(h.Press(name[..^1] + "BackB"), name);
        }
    }
}

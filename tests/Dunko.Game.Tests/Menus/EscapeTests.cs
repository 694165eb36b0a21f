/*
 * Plays the back key and screen changes in a running game and checks which screens are shown after
 * each step. Escape sends one key press, and Presses counts the click sounds, which tells a press
 * that was acted on from one that was dropped. Many changes lock the buttons while they run, so
 * the tests wait with RunUntilUnlocked, or half a second for the sidebar, before the next step;
 * pressing sooner is itself one of the cases tested.
 */
using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game.Tests.Menus;

/// <summary>Escape steps back one screen at a time; How to play greets a first launch; quick screen changes.</summary>
public class EscapeTests
{
    private static int Presses(GameHarness h) => h.Audio.Played.Count(p => p.Clip == "Press");

    /// <summary>
    /// The key is down for one frame and released afterwards, so the next call counts as a new
    /// press and not as a held key.
    /// </summary>
    private static void Escape(GameHarness h)
    {
        h.Scene.Input.KeyDown(BackKey.Key);
        h.Frame();
        h.Scene.Input.KeyUp(BackKey.Key);
    }

    [Fact]
    public void In_the_game_Escape_closes_the_dialog_then_the_page_then_the_sidebar_then_goes_to_the_menu()
    {
        using var h = new GameHarness();
        var c = h.Controller;
        h.LeaveMenu();
        Assert.True(h.Press("Open Button"));
        h.Seconds(0.5f);
        // Needs a price in score points above zero, so that pressing the item brings up the
        // purchase dialog.
        var index = Array.FindIndex(c.items, i => !i.payInQuibcoins && i.price > 0);
        var item = c.items[index];
        Assert.True(h.Press(ItemMenu.Categories[ItemMenu.CategoryOf(item.itemType)].Name + " Category"));
        // Exactly enough to buy the item, so the unchanged score after Escape shows that the
        // dialog was closed without buying.
        c.newStatus!.scorePoints = item.price;
        Assert.True(h.Press(item.name + " Button"));
        Assert.True(c.buyItemScreen!.IsShown);

        var presses = Presses(h);
        Escape(h);
        Assert.False(c.buyItemScreen.IsShown);
        Assert.Equal(0, c.currentBuyItem);
        Assert.Equal(item.price, c.newStatus.scorePoints);
        Assert.Equal(presses + 1, Presses(h));
        Assert.Contains(c.itemSubScreens, p => p.IsShown);

        Escape(h);
        Assert.True(c.masterItemScreen!.IsShown);
        Assert.DoesNotContain(c.itemSubScreens, p => p.IsShown);
        Assert.Equal(Vector2.Zero, c.sidebar!.AnchoredPosition);

        // Were the second press acted on, the game would already be heading for the menu and the
        // mainMenuActive check below would fail.
        Escape(h);
        // While it slides, a second Escape is dropped like a press on its button.
        Escape(h);
        h.Seconds(0.5f);
        Assert.Equal(new Vector2(400, 0), c.sidebar.AnchoredPosition);
        Assert.True(c.openButton!.IsShown);
        Assert.False(c.mainMenuActive);

        Escape(h);
        // The flag turns at once, but the screens are checked only after the change has unlocked
        // the buttons.
        Assert.True(c.mainMenuActive);
        h.RunUntilUnlocked();
        Assert.True(c.menuScreen!.IsShown);
        Assert.False(c.gameScreen!.IsShown);

        // In the menu itself there is nothing to go back to.
        presses = Presses(h);
        Escape(h);
        Assert.Equal(presses, Presses(h));
        Assert.True(c.menuScreen.IsShown);
        Assert.False(c.lockButtons);
    }

    [Fact]
    public void Escape_closes_a_sub_screen_once_it_is_open_and_a_pop_up_before_its_screen()
    {
        using var h = new GameHarness();
        var c = h.Controller;
        Assert.True(h.Press("AchievementsB"));
        var presses = Presses(h);
        Escape(h); // dropped: the opening still runs
        Assert.Equal(presses, Presses(h));
        h.RunUntilUnlocked();
        Assert.True(c.achievementsScreen!.IsShown);

        Assert.True(h.Press("Achievement3"));
        var popup = Achievements.instance!.achievementScreen!;
        Assert.True(popup.IsShown);
        Escape(h);
        Assert.False(popup.IsShown);
        Assert.True(c.achievementsScreen.IsShown);

        Escape(h);
        Assert.False(c.achievementsScreen.IsShown);
        Assert.True(c.menuScreen!.IsShown);
        // Only Escape's own frame has run since the key went down, so the background must be back
        // at its width of 600 without a slide.
        Assert.Equal(600f, c.startScreenBackground!.SizeDelta.X);

        Assert.True(h.Press("TutorialOpen"));
        Escape(h);
        Assert.False(c.tutorialScreen!.IsShown);
    }

    [Fact]
    public void Escape_leaves_the_save_error_screen_alone()
    {
        using var h = new GameHarness();
        var c = h.Controller;
        h.LeaveMenu();
        // Shown directly, with no failed save needed. The extra frames after Escape would let a
        // delayed return to the menu show itself.
        c.errorScreen!.Show();
        Escape(h);
        h.Frames(5);
        Assert.False(c.mainMenuActive);
        Assert.True(c.errorScreen.IsShown);
    }

    [Fact]
    public void The_sidebar_is_put_away_when_the_player_goes_back_to_the_menu()
    {
        using var h = new GameHarness();
        var c = h.Controller;
        h.LeaveMenu();
        Assert.True(h.Press("Open Button"));
        h.Seconds(0.5f);
        Assert.True(h.Press("Menu Button"));
        // The sidebar is at zero when open and at x = 400 when put away; it may move only once the
        // change is over.
        Assert.Equal(Vector2.Zero, c.sidebar!.AnchoredPosition); // not during the fade
        h.RunUntilUnlocked();
        Assert.Equal(new Vector2(400, 0), c.sidebar.AnchoredPosition);

        h.LeaveMenu();
        Assert.True(c.openButton!.IsShown);
        Assert.True(h.Press("Open Button"));
    }

    [Fact]
    public void How_to_play_opens_by_itself_on_the_first_launch_only()
    {
        using var h = new GameHarness(welcome: true);
        var c = h.Controller;
        Assert.True(c.tutorialScreen!.IsShown);
        Assert.False(h.Press("Start")); // it lies over the menu
        Assert.True(h.Press("TutorialClose"));
        h.Relaunch();
        Assert.False(h.Controller.tutorialScreen!.IsShown);
        // The second start passes quit: false, and the page must stay closed on that path too.
        h.Relaunch(quit: false);
        Assert.False(h.Controller.tutorialScreen!.IsShown);
    }

    /// <summary>
    /// Public because it is a parameter type of a public test method.
    /// </summary>
    public enum Change { Opening, Start, Return }

    [Theory]
    [InlineData(Change.Opening, 1f)]
    [InlineData(Change.Start, 0f)]
    [InlineData(Change.Return, 0.3f)]
    public void The_scene_s_screen_changes_take_about_half_a_second(Change change, float timeScale)
    {
        using var h = new GameHarness();
        var c = h.Controller;
        if (change == Change.Return) h.LeaveMenu();
        // The length must not depend on game time: at scale 0 a scaled change would never end, and
        // at 0.3 half a second would stretch to about 1.7.
        h.Scene.Time.TimeScale = timeScale;
        switch (change)
        {
            case Change.Opening: c.SkinsB(); break;
            case Change.Start: c.StartB(); break;
            case Change.Return: c.MenuB(); break;
        }
        // RunUntilUnlocked gives the number of frames it ran; times FrameTime, that is the length
        // in seconds.
        Assert.InRange(h.RunUntilUnlocked() * GameHarness.FrameTime, 0.45f, 0.55f);
    }
}

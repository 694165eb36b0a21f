/*
 * Plays level mode from the menu through editing, running, winning and leaving, and checks what
 * each change of phase resets, pays or saves. Open leads into the edit phase, where time stands
 * still; PressStart toggles between running and stopping; health at zero brings up the win screen.
 * Openings and fades lock the manager for a while, so a test waits with UntilEdit, UntilFadedIn or
 * RunUntilUnlocked before the next press, unless it is testing that very lock. Money, wins and
 * time scale are shared by these phases, which is why many tests check them again after leaving.
 */
using System.Numerics;
using Dunko.Platform;
using Xunit;

namespace Dunko.Game.Tests.LevelMode;

public sealed class LevelFlowTests : IDisposable
{
    private readonly LevelWorld _w = new();

    public void Dispose() => _w.Dispose();

    private LevelManager Lm => _w.Lm;
    private Controller C => _w.C;

    // Start, then let the frame loop see Dunko's health run out.
    private void RunAndWin()
    {
        Assert.True(_w.PressStart());
        _w.H.Frame();
        // Setting the health does not win by itself. The frame that follows notices it, so the win
        // screen can be checked only after that frame.
        _w.D.health = 0;
        _w.H.Frame();
        Assert.True(Lm.winScreen!.IsShown);
    }

    private void UntilFadedIn()
    {
        // The frame limit makes a fade that does not end fail at the assertion below instead of
        // looping forever.
        for (var i = 0; i < 600 && Lm.IsLocked; i++) _w.H.Frame();
        Assert.False(Lm.IsLocked);
    }

    /// <summary>
    /// Reads the file again on each call, so it shows what has been saved and not what the manager
    /// holds in memory.
    /// </summary>
    private LevelSave SavedFile() => SaveFiles.Read<LevelSave>(_w.H.Scene.Data, SaveFiles.LevelFile);

    [Fact]
    public void A_first_launch_writes_the_file_with_nothing_won_and_only_the_tutorial_playable()
    {
        Assert.Equal(new bool[Lm.levels.Length], SavedFile().levelUnlocks);
        Assert.True(Lm.levels.Length >= 9);
        // The scene wires everything the manager reads.
        Assert.All(new object?[] { Lm.startB, Lm.winScreen, Lm.editOverlay, Lm.moneyRewardTxt, Lm.quibcoinRewardTxt, Lm.hintTxt }, Assert.NotNull);
        Assert.All(Lm.levels, l => { Assert.NotNull(l.image); Assert.NotEmpty(l.hint); Assert.True(l.money > 0 && l.dunkoHealth > 0); });
        Assert.NotEmpty(Lm.nonLevelItems);
        // The first level needs no win before it. Level 1 waits for level 0, and an index below
        // zero or past the end counts as locked instead of throwing.
        Assert.True(Lm.GetLevelUnlock(0));
        Assert.False(Lm.GetLevelUnlock(1));
        Assert.False(Lm.GetLevelUnlock(-1));
        Assert.False(Lm.GetLevelUnlock(Lm.levels.Length));

        // A locked level's button does nothing, not even a sound.
        Assert.True(_w.H.Press("LevelB"));
        _w.H.Frame();
        _w.H.RunUntilUnlocked();
        Assert.Equal(Lm.nextColor, Lm.levels[0].image!.EffectColor);
        Assert.Equal(Lm.lockedColor, Lm.levels[1].image!.EffectColor);
        // The sound count is taken after the menu has settled, so an added sound could only come
        // from pressing the locked button.
        var sounds = _w.H.Audio.Played.Count;
        _w.H.Press("Level Button 1");
        _w.H.Frame();
        Assert.True(C.mainMenuActive);
        Assert.True(C.levelScreen!.IsShown);
        Assert.Equal(sounds, _w.H.Audio.Played.Count);
    }

    [Fact]
    public void The_rewards_on_the_win_screen_breathe_around_their_size()
    {
        _w.Open(0);
        RunAndWin();
        var sizes = new List<(float Money, float Coins)>();
        for (var i = 0; i < 60; i++)
        {
            _w.H.Frame();
            sizes.Add((Lm.moneyRewardTxt!.FontSize, Lm.quibcoinRewardTxt!.FontSize));
        }
        Assert.All(sizes, s => Assert.InRange(s.Money, 72f, 80f));
        Assert.All(sizes, s => Assert.InRange(s.Coins, 72f, 80f));
        // The range alone would also pass for a size that stands still, so over the 60 frames each
        // text must swing by more than 4 as well.
        Assert.True(sizes.Max(s => s.Money) - sizes.Min(s => s.Money) > 4f);
        Assert.True(sizes.Max(s => s.Coins) - sizes.Min(s => s.Coins) > 4f);
    }

    [Fact]
    public void A_win_pays_once_opens_the_next_level_and_a_second_win_pays_nothing()
    {
        _w.Open(0);
        Assert.Equal("Tutorial", C.levelCountTxt!.Text);
        var money = C.newStatus!.scorePoints;
        var coins = Quibcoin.instance!.GetQuibCoinAmount();
        var row = Levels.Rows[0];

        RunAndWin();
        // A win slows the game to 0.6 instead of stopping it.
        Assert.Equal(0.6f, _w.TimeScale);
        Assert.Equal("+" + row.MoneyReward + "$", Lm.moneyRewardTxt!.Text);
        Assert.Equal("+" + row.CoinReward, Lm.quibcoinRewardTxt!.Text);
        Assert.Equal(money + row.MoneyReward, C.newStatus.scorePoints);
        // The reward is on the disk at once, not at the next pause.
        Assert.True(_w.H.Scene.FlushSaves());
        // A new DataFolder on the same path is used, so the score is read back from the disk and
        // not through the running scene's own data object.
        Assert.Equal(C.newStatus.scorePoints, SaveFiles.Read<NewStatus>(new DataFolder(_w.H.DataPath), SaveFiles.StatusFile).scorePoints);
        // The coins are compared one frame after the win, unlike the money, which is already in
        // the score above.
        _w.H.Frame();
        Assert.Equal(coins + row.CoinReward, Quibcoin.instance.GetQuibCoinAmount());
        Assert.True(SavedFile().levelUnlocks[0]);
        Assert.True(Lm.GetLevelUnlock(1));
        Assert.False(Lm.GetLevelUnlock(2));

        UntilFadedIn();
        // The win screen ignores its buttons while fading in, so the wait above is needed for this
        // press to count.
        Assert.True(_w.H.Press("Win Restart Button"));
        _w.UntilEdit();
        RunAndWin();
        // The level is already marked as won, so both rewards read zero and the money stays at its
        // amount after the first win.
        Assert.Equal("+0$", Lm.moneyRewardTxt.Text);
        Assert.Equal("+0", Lm.quibcoinRewardTxt.Text);
        Assert.Equal(money + row.MoneyReward, C.newStatus.scorePoints);

        // Next: the following level opens with its own start item, still playable after the win.
        UntilFadedIn();
        Assert.True(_w.H.Press("Win Next Button"));
        Assert.False(Lm.winScreen!.IsShown);
        _w.UntilEdit();
        Assert.Equal(1, Lm.currentLevel);
        Assert.Equal("Level 1", C.levelCountTxt.Text);
        // Each level selects its own start item and budget when it opens, so nothing chosen in
        // level 0 carries over.
        Assert.Same(C.items[Levels.ItemIndex(C, Levels.Rows[1].StartItem)], C.currentItem);
        Assert.Equal(Levels.Rows[1].Budget, Lm.money);
        Assert.True(Lm.GetLevelUnlock(0) && Lm.GetLevelUnlock(1));
    }

    [Fact]
    public void The_last_level_earns_achievement_15_even_on_a_second_win_and_next_goes_to_the_menu()
    {
        var last = Lm.levels.Length - 1;
        // With every level saved as won, the last one pays nothing. Loading those wins must not
        // grant the achievement either; it has to come from the win played below.
        _w.WinAllSaved();
        Assert.Equal(Lm.unlockedColor, Lm.levels[last].image!.EffectColor);
        Assert.False(Achievements.instance!.AchievementUnlock(15));
        _w.Open(last);
        Assert.Equal("Level " + last, C.levelCountTxt!.Text);

        RunAndWin();
        Assert.Equal("+0$", Lm.moneyRewardTxt!.Text);
        Assert.True(Achievements.instance.AchievementUnlock(15));

        UntilFadedIn();
        Assert.True(_w.H.Press("Win Next Button"));
        Assert.True(C.mainMenuActive);
        Assert.False(Lm.winScreen!.IsShown);
        _w.H.RunUntilUnlocked();
        Assert.False(C.gameScreen!.IsShown);
        // The win had slowed time, so the menu has to restore full speed.
        Assert.Equal(1f, _w.TimeScale);
    }

    [Fact]
    public void The_opening_and_the_fade_in_ignore_the_win_buttons_and_a_second_opening()
    {
        // Levels 0 and 1 are saved as won, which makes level 1 open. When OpenLevel(1, true) is
        // refused below, the cause is therefore the lock and not a missing win.
        _w.WinSaved(0, 1);
        _w.Open(0);
        RunAndWin();
        // Fading in: no button acts.
        Assert.True(Lm.IsLocked);
        foreach (var b in new[] { "Win Next Button", "Win Restart Button", "Win Menu Button" })
        {
            _w.H.Press(b);
            Assert.True(Lm.winScreen!.IsShown);
            Assert.Equal(0, Lm.currentLevel);
        }
        Lm.OpenLevel(1, true);
        Assert.Equal(0, Lm.currentLevel);
        Assert.False(C.mainMenuActive);

        // The fade runs on real time: the same number of frames whatever the slow motion.
        var frames = 0;
        while (Lm.IsLocked) { _w.H.Frame(); frames++; }
        // Half a second of real time, give or take two frames. If the fade followed the slowed
        // game time it would need 0.5 / 0.6, about 0.83 s, and fall outside the range.
        Assert.InRange(frames, (int)(0.5f / GameHarness.FrameTime) - 2, (int)(0.5f / GameHarness.FrameTime) + 2);
        Assert.Equal(1f, Lm.winScreen!.GetComponent<CanvasGroup>()!.Alpha);

        // The 0.3 s opening after Restart ignores them too.
        Assert.True(_w.H.Press("Win Restart Button"));
        Assert.True(Lm.IsLocked);
        // Called directly because the win screen's buttons are not the only way in: the manager
        // itself must refuse while the level is opening.
        Lm.NextLevelB();
        Lm.MenuLevelB();
        Lm.OpenLevel(1, true);
        Assert.Equal(0, Lm.currentLevel);
        Assert.False(C.mainMenuActive);
        _w.UntilEdit();
    }

    [Fact]
    public void Stop_puts_the_level_back_and_time_stops_again_after_the_opening()
    {
        _w.Open(0);
        var start = Levels.Rows[0];
        _w.Select("Jump pad"); // another item than the start item: it stays selected
        var selected = C.currentItem;
        _w.Place(-6, 8);
        _w.Place(6, 8);
        // Two pads were placed, so the budget is down by twice the price. Stop must later give
        // back the full budget.
        Assert.Equal(start.Budget - 2 * C.currentItem!.price, Lm.money);
        Assert.Equal("Start", Lm.startB!.Text);
        Assert.True(Lm.editOverlay!.IsShown);

        Assert.True(_w.PressStart());
        Assert.Equal("Stop", Lm.startB.Text);
        Assert.False(Lm.editOverlay.IsShown);
        _w.H.Seconds(1f);
        // The health is lowered so that the check after Stop proves a real reset to the level's
        // value.
        _w.D.health -= 2;
        var placedBefore = _w.H.Scene.FindWithTag("Jumppad").Count;
        Assert.Equal(2, placedBefore);

        Assert.True(_w.PressStart());
        Assert.Equal("Start", Lm.startB.Text);
        Assert.True(Lm.editOverlay.IsShown);
        Assert.Equal(start.Budget, Lm.money);
        Assert.Equal(start.Health, _w.D.health);
        Assert.Equal(start.Health, _w.D.totalHealth);
        Assert.Same(selected, C.currentItem);
        Assert.Equal(1f, _w.TimeScale);
        // The placed pads are looked up only after a frame has passed since Stop, and the count
        // below starts at 1 because this frame already belongs to the opening.
        _w.H.Frame();
        Assert.Empty(_w.H.Scene.FindWithTag("Jumppad"));
        Assert.Equal(start.At.X, C.dunko!.Position.X, 1);

        // Time runs 0.3 game seconds, then the edit phase again.
        var frames = 1;
        while (_w.TimeScale != 0f) { _w.H.Frame(); frames++; }
        Assert.InRange(frames, (int)(LevelManager.OpeningTime / GameHarness.FrameTime) - 1, (int)(LevelManager.OpeningTime / GameHarness.FrameTime) + 2);
        Assert.False(Lm.IsLocked);
    }

    [Fact]
    public void The_reset_button_refunds_in_the_edit_phase_and_acts_as_Stop_while_running()
    {
        _w.Open(0);
        var budget = Levels.Rows[0].Budget;
        _w.Place(-3, 8);
        // Kept to tell the two resets apart: in the edit phase the same Dunko stays and only the
        // props go, while a reset during the run replaces him.
        var dunko = C.dunko!;
        Assert.Equal(budget - C.currentItem!.price, Lm.money);

        C.ResetDunko();
        _w.H.Frame();
        Assert.Equal(budget, Lm.money);
        Assert.Empty(_w.H.Scene.FindWithTag("Prop"));
        Assert.Same(dunko, C.dunko);
        // The refund must not start the clock, so the level is still in its edit phase.
        Assert.Equal(0f, _w.TimeScale);

        _w.Place(-3, 8);
        Assert.True(_w.PressStart());
        _w.H.Seconds(0.5f);
        C.ResetDunko();
        Assert.Equal("Start", Lm.startB!.Text);
        Assert.Equal(budget, Lm.money);
        _w.H.Frame();
        Assert.Empty(_w.H.Scene.FindWithTag("Prop"));
        // A different object shows that the level was set up again, just as Stop does it.
        Assert.NotSame(dunko, C.dunko);
        _w.UntilEdit();
    }

    [Fact]
    public void The_menu_shows_every_hidden_object_again_and_gives_the_items_their_own_look()
    {
        // The level without a right wall also has the level view's coin plate hidden.
        var level = Array.FindIndex(Levels.Rows, r => r.Hide.Length > 0);
        var withBlocks = Array.FindIndex(Levels.Rows, r => r.Blocks.Length > 0);
        _w.WinAllSaved();
        var wall = _w.H.Scene.Find("Right Wall")!;
        var plate = C.gameScreen!.Transform.Find("Quibcoin Plate")!.GameObject;
        // A level's own objects are hidden until that level opens, even if it is already won, and
        // hidden again on the way back to the menu.
        Assert.False(Lm.levels[withBlocks].levelObjects[0].IsShown);

        _w.Open(withBlocks);
        Assert.True(Lm.levels[withBlocks].levelObjects[0].IsShown);
        Assert.False(plate.ActiveSelf);
        // Inside a level the items show as unlocked or selected whatever the player owns. The
        // sandbox look comes back only with the menu, as checked further down.
        Assert.All(C.items, i => Assert.Equal(C.currentItem == i ? C.selectedColor : C.unlockedColor, i.image!.EffectColor));
        Assert.All(C.items, i => Assert.True(i.priceTag!.ActiveSelf));
        C.MenuB();
        _w.H.RunUntilUnlocked();
        Assert.False(Lm.levels[withBlocks].levelObjects[0].IsShown);

        _w.Open(level);
        Assert.False(wall.ActiveSelf);
        // Something is placed before leaving, so the empty search below proves that the menu also
        // clears props.
        _w.Place(12, 8);
        C.MenuB();
        _w.H.RunUntilUnlocked();
        Assert.True(wall.ActiveSelf);
        Assert.True(plate.ActiveSelf);
        Assert.False(Lm.startB!.Transform.Parent!.GameObject.ActiveSelf);
        Assert.False(Lm.editOverlay!.ActiveSelf);
        Assert.Empty(_w.H.Scene.FindWithTag("Prop"));
        Assert.Same(C.items[0], C.currentItem);
        // Starts at 1 because item 0 has just become the selected one, so its colour does not tell
        // whether it is unlocked.
        for (var i = 1; i < C.items.Length; i++)
            Assert.Equal(C.newStatus!.itemunlocks[i] ? C.unlockedColor : C.lockedColor, C.items[i].image!.EffectColor);
        Assert.Equal(1f, _w.TimeScale);
        // No stop left over from the opening freezes the sandbox later.
        _w.H.LeaveMenu();
        _w.H.Seconds(1f);
        Assert.Equal(1f, _w.TimeScale);
    }

    /// <summary>
    /// Levels whose start point is higher than 1 stand him on scenery that vanishes with the level,
    /// so these are the ones where he could drop after leaving.
    /// </summary>
    public static TheoryData<int> RaisedLevels() => new(Enumerable.Range(0, Levels.Rows.Length).Where(i => Levels.Rows[i].At.Y > 1f));

    /// <summary>
    /// Back at the menu from a level that put him on its own scenery, he is on his sandbox spot,
    /// not dropping where the scenery was: nothing is earned or counted in front of the menu.
    /// </summary>
    [Theory]
    [MemberData(nameof(RaisedLevels))]
    public void The_menu_puts_him_back_on_his_own_spot_with_nothing_earned(int level)
    {
        _w.WinAllSaved();
        _w.Open(level);
        var money = C.newStatus!.scorePoints;
        var kicks = C.dunkoKicks;
        var health = _w.D.health;
        C.MenuB();
        _w.H.RunUntilUnlocked();
        // Leaving must not refill or lower his health.
        Assert.Equal(health, _w.D.health);
        // Mixes slow and fast frames: 60 of 1/30 s and 120 of 1/90 s, about 3.3 s in all. That
        // gives a fall time to show, and uneven steps must not shake him into earning anything.
        for (var i = 0; i < 180; i++) _w.H.Scene.RunFrame(i % 3 == 0 ? 1f / 30f : 1f / 90f);
        var torso = _w.D.body!.Position;
        // The torso has to rest near the middle at standing height. A Dunko left at the level's
        // start point or lying on the ground would miss one of the ranges.
        Assert.InRange(torso.X, -0.5f, 0.5f);
        Assert.InRange(torso.Y, 0.5f, 2.5f);
        Assert.Equal(money, C.newStatus!.scorePoints);
        Assert.Equal(kicks, C.dunkoKicks);
    }

    [Fact]
    public void Leaving_during_the_win_fade_or_the_opening_leaves_nothing_behind()
    {
        _w.Open(0);
        RunAndWin();
        C.sidebar!.AnchoredPosition = Vector2.Zero;
        Assert.True(Lm.IsLocked);
        // The menu has to work even while the win screen is fading in, and has to end that fade.
        // Otherwise the lock or the screen would still be there when the level is opened again.
        C.MenuB();
        _w.H.RunUntilUnlocked();
        Assert.False(Lm.IsLocked);
        Assert.False(Lm.winScreen!.ActiveSelf);
        _w.Open(0);
        Assert.False(Lm.winScreen.IsShown);

        // Stop, then the menu at once, inside the 0.3 s opening: no stop arrives in the sandbox.
        Assert.True(_w.PressStart());
        _w.H.Frame();
        Assert.True(_w.PressStart());
        Assert.True(Lm.IsLocked);
        C.MenuB();
        _w.H.RunUntilUnlocked();
        _w.H.LeaveMenu();
        // One second is well past the 0.3 s opening, so a stop still waiting from it would have
        // set the time scale to 0 by now.
        _w.H.Seconds(1f);
        Assert.Equal(1f, _w.TimeScale);
        Assert.False(Lm.IsLocked);
    }

    [Fact]
    public void With_the_absolute_sandbox_on_hits_take_no_health()
    {
        // Set before the level opens, so the setting is already on when the level starts. The hit
        // then leaves the full health, and the level cannot be won by it.
        C.absoluteSandbox = true;
        _w.Open(0);
        Assert.True(_w.PressStart());
        C.TakeScore(50);
        _w.H.Frame();
        Assert.Equal(Levels.Rows[0].Health, _w.D.health);
        Assert.False(Lm.winScreen!.IsShown);
    }
}

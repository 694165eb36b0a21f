/*
 * Checks how the coin wallet loads, queues grants, forfeits coins and saves, over several launches
 * in one data folder. EarlierRunWith leaves behind the files of a finished launch; a test may then
 * alter them and call Start again. Until the first frame after Start has loaded the wallet, added
 * coins wait in a queue; afterwards they change the balance and the file at once. SavedCoins reads
 * the file itself, so memory and disk are compared separately.
 */
namespace Dunko.Game.Tests.Progress;

public sealed class WalletTests : IDisposable
{
    private readonly ProgressWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>A first launch that ends with this balance and every other file in place.</summary>
    private void EarlierRunWith(int coins)
    {
        _world.Start();
        // The wallet must have loaded before coins are added, or they would still be in the queue
        // when the scene ends.
        _world.Frame();
        // A missing level file would cost the coins at the next start, so its presence is a
        // precondition for the tests that build on this.
        Assert.True(_world.Data.Exists(SaveFiles.LevelFile));
        _world.Wallet.AddQuibCoins(coins);
        _world.Stop();
    }

    [Fact]
    public void Unlocks_during_start_up_are_queued_then_applied_one_per_frame_after_the_load()
    {
        EarlierRunWith(40);
        // The scene's 7 differs from the saved 40, so each check shows which of the two is in use.
        _world.Start(initialBalance: 7);
        var wallet = _world.Wallet;
        var rewards = _world.Achievements.achievementQuibcoinReward;

        // Before any first frame, as the controller's start-up may do.
        _world.Achievements.UnlockAchievement(0);
        _world.Achievements.UnlockAchievement(1);
        _world.Achievements.UnlockAchievement(2);

        Assert.False(wallet.IsReady);
        Assert.Equal(7, wallet.GetQuibCoinAmount()); // the scene's record, never the queue
        Assert.Equal(40, _world.SavedCoins);

        var seen = new List<(int memory, int file)>();
        // Three grants need three frames; the fourth shows that nothing is paid twice.
        for (var i = 0; i < 4; i++)
        {
            _world.Frame();
            seen.Add((wallet.GetQuibCoinAmount(), _world.SavedCoins));
        }
        // The load replaces the record first; the first grant lands in the same frame.
        var a = 40 + rewards[0];
        var b = a + rewards[1];
        var c = b + rewards[2];
        Assert.Equal(new[] { (a, a), (b, b), (c, c), (c, c) }, seen);
    }

    [Fact]
    public void A_first_start_writes_and_keeps_the_scenes_initial_balance()
    {
        _world.Start(initialBalance: 25);
        Assert.False(_world.Achievements.fileExists);
        _world.Frame();

        Assert.True(_world.Wallet.IsReady);
        Assert.Equal(25, _world.Wallet.GetQuibCoinAmount());
        Assert.Equal(25, _world.SavedCoins);
    }

    /// <summary>
    /// The kept 70 coins survive only if both files are there, giving 70 + 5 = 75. With either one
    /// missing the balance drops to 0 before the queued 5 is added, which leaves 5.
    /// </summary>
    [Theory]
    [InlineData(false, false, 70)]
    [InlineData(true, false, 0)]
    [InlineData(false, true, 0)]
    [InlineData(true, true, 0)]
    public void A_kept_wallet_forfeits_its_coins_when_the_achievements_or_level_file_was_missing_but_not_a_grant_queued_at_start(
        bool deleteAchievements, bool deleteLevels, int expected)
    {
        EarlierRunWith(70);
        if (deleteAchievements) _world.Data.Delete(SaveFiles.AchievementsFile);
        if (deleteLevels) _world.Data.Delete(SaveFiles.LevelFile);

        _world.Start();
        _world.Wallet.AddQuibCoins(5); // before the load, as a start-up unlock pays
        _world.Frame();
        _world.Frame();

        Assert.Equal(expected + 5, _world.Wallet.GetQuibCoinAmount());
        Assert.Equal(expected + 5, _world.SavedCoins);
    }

    [Fact]
    public void An_install_from_before_the_level_file_keeps_its_coins_and_loses_them_only_once_it_had_one()
    {
        // What a version without levels leaves behind: wallet and achievements, no level file,
        // no save format noted.
        EarlierRunWith(50);
        _world.Data.Delete(SaveFiles.LevelFile);
        // The preferences outlive a start like the folder does. If the noted format stayed, the
        // missing level file would count as deleted and the coins would be lost.
        _world.Prefs.DeleteKey(PrefKeys.SaveFormat.Key);

        _world.Start();
        _world.Frame();
        Assert.Equal(50, _world.SavedCoins);
        Assert.True(_world.Data.Exists(SaveFiles.LevelFile));
        // This note is what makes a missing level file count against the wallet from the next
        // start on.
        Assert.Equal(PrefKeys.SaveFormatCurrent, PrefKeys.SaveFormat.Get(_world.Prefs));
        _world.Stop();

        // From now on the folder has had a level file: deleting it forfeits the coins.
        _world.Data.Delete(SaveFiles.LevelFile);
        _world.Start();
        _world.Frame();
        Assert.Equal(0, _world.SavedCoins);
    }

    [Fact]
    public void Every_change_is_saved_at_once_and_the_balance_may_go_below_zero()
    {
        _world.Start(initialBalance: 10);
        _world.Frame();

        // 10 - 25 gives -15, and adding 5 gives -10. The file is read after each call with no
        // frame in between, so a delayed save would fail.
        _world.Wallet.AddQuibCoins(-25);
        Assert.Equal(-15, _world.SavedCoins);
        _world.Wallet.AddQuibCoins(5);
        Assert.Equal(-10, _world.SavedCoins);
        _world.Wallet.ResetQuibCoins();
        Assert.Equal(0, _world.SavedCoins);
    }

    [Fact]
    public void An_unreadable_wallet_file_shows_the_error_and_leaves_grants_queued_and_the_file_alone()
    {
        EarlierRunWith(70);
        // The text breaks off before the value, so it cannot be read as a record.
        _world.Data.WriteAllText(SaveFiles.WalletFile, "{\"quibCoins\":");

        _world.Start(initialBalance: 3);
        _world.AddStartUpThatHidesTheErrorScreen();
        // One grant comes before the failed load and one after it; both must stay queued, in that
        // order.
        _world.Wallet.AddQuibCoins(9);
        _world.Frames(3);
        _world.Wallet.AddQuibCoins(4);
        _world.Frames(3);

        Assert.True(_world.Controller.errorScreen!.IsShown);
        Assert.StartsWith("Error Message: ", _world.Controller.errorTxt!.Text);
        Assert.False(_world.Wallet.IsReady);
        // The balance is still the scene's 3, with neither grant added.
        Assert.Equal(3, _world.Wallet.GetQuibCoinAmount());
        Assert.Equal(new[] { 9, 4 }, _world.Wallet.QueuedAmounts);
        Assert.Equal("{\"quibCoins\":", _world.Data.ReadAllText(SaveFiles.WalletFile));
    }

    [Fact]
    public void A_second_wallet_or_manager_is_removed_and_the_first_one_stays()
    {
        _world.Start(initialBalance: 12);
        // The 999 would show up in the saved balance if the second wallet took over.
        var extraWallet = AchievementsScreen.CreateWallet(_world.Scene, 999);
        var extraManager = _world.Scene.CreateObject("ExtraAchievements").AddComponent<Achievements>();
        _world.Scene.FlushCreated();
        _world.Frames(2);

        Assert.Same(_world.Wallet, Quibcoin.instance);
        Assert.Same(_world.Achievements, Achievements.instance);
        Assert.True(extraWallet.IsRemoved);
        Assert.True(extraManager.IsRemoved);
        Assert.Equal(12, _world.SavedCoins);
        // The extra manager was created without a list, so a save by it would change the length
        // found here.
        Assert.Equal(AchievementsData.All.Count, _world.Read<AchievementsSave>(SaveFiles.AchievementsFile).achievements.Length);
    }
}

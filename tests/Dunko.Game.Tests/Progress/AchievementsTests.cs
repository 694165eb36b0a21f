/*
 * Checks how achievements are unlocked, merged with a saved list, shown and derived from
 * purchases. The tests drive the achievements component through a ProgressWorld, whose data folder
 * outlives Stop and Start, so a test can play one launch, change a file and start again. Start
 * only runs the creation hooks. The first Frame lets the wallet load, which is why a test that
 * checks a payment runs a frame before it unlocks. Results are read both from memory and from the
 * file on disk.
 */
using Dunko.Platform;

namespace Dunko.Game.Tests.Progress;

public sealed class AchievementsTests : IDisposable
{
    private readonly ProgressWorld _world = new();

    public void Dispose() => _world.Dispose();

    private Achievements A => _world.Achievements;

    /// <summary>
    /// The numbers after the prefix are the indexes to unlock: Entries(14, "Old ", 2, 13) gives
    /// "Old 0" to "Old 13" with only entries 2 and 13 unlocked.
    /// </summary>
    private static Achievement[] Entries(int count, string prefix, params int[] unlocked) =>
        Enumerable.Range(0, count).Select(i => new Achievement(prefix + i, unlocked.Contains(i))).ToArray();

    /// <summary>
    /// AchievementUnlock is a query here, despite its name: it reports whether the entry at an
    /// index is unlocked. The indexes come out in ascending order, so expected arrays must be
    /// written that way too.
    /// </summary>
    private int[] UnlockedIndexes() =>
        Enumerable.Range(0, A.save.achievements.Length).Where(A.AchievementUnlock).ToArray();

    [Fact]
    public void An_unlock_pays_saves_recolours_and_shows_the_banner_once()
    {
        // A balance of 1 tells a reward that is added from one that replaces the balance.
        _world.Start(initialBalance: 1);
        _world.Frame();

        A.UnlockAchievement(3);

        var reward = A.achievementQuibcoinReward[3];
        Assert.Equal(1 + reward, _world.Wallet.GetQuibCoinAmount());
        Assert.True(_world.Read<AchievementsSave>(SaveFiles.AchievementsFile).achievements[3].unlocked);
        Assert.Equal(ProgressWorld.Selected, A.outlines[3].EffectColor);
        // The neighbouring entry must stay locked, which shows that only the unlocked one was
        // recoloured.
        Assert.Equal(ProgressWorld.Locked, A.outlines[2].EffectColor);
        Assert.True(A.IsBannerRunning);
        Assert.Equal("Achievement unlocked: " + AchievementsData.All[3].Name, A.achievementDisplayNameTxt!.Text);
        Assert.Equal(reward.ToString(), A.achievementDisplayQuibcoinTxt!.Text);

        // 480 frames are eight seconds: three for the hold and five for the two slides.
        _world.Frames(60 * 8);
        Assert.False(A.IsBannerRunning);
        // With the file gone, a save by the repeated unlock would show up as a new file.
        _world.Data.Delete(SaveFiles.AchievementsFile);

        A.UnlockAchievement(3);

        Assert.Equal(1 + reward, _world.Wallet.GetQuibCoinAmount());
        Assert.False(_world.Data.Exists(SaveFiles.AchievementsFile));
        Assert.False(A.IsBannerRunning);
    }

    [Fact]
    public void A_saved_list_shorter_than_the_scenes_keeps_its_entries_gains_the_new_ones_locked_and_is_saved()
    {
        var scene = AchievementsData.All.Take(16).ToArray();
        // This first launch makes the installation's key known. Write encrypts with that key, so
        // it cannot come before a Start.
        _world.Start(scene);
        _world.Stop();
        _world.Write(SaveFiles.AchievementsFile, new AchievementsSave { achievements = Entries(14, "Old ", 2, 13) });

        _world.Start(scene);

        var names = A.save.achievements.Select(a => a.name).ToArray();
        // Entries 0 to 13 keep their saved names, and 14 and 15 come from the scene's list.
        Assert.Equal(Enumerable.Range(0, 14).Select(i => "Old " + i).Concat(new[] { scene[14].Name, scene[15].Name }), names);
        Assert.Equal(new[] { 2, 13 }, UnlockedIndexes());
        var file = _world.Read<AchievementsSave>(SaveFiles.AchievementsFile).achievements;
        Assert.Equal(names, file.Select(a => a.name));
        Assert.Equal(new[] { 2, 13 }, Enumerable.Range(0, 16).Where(i => file[i].unlocked));
        Assert.Equal(ProgressWorld.Selected, A.outlines[13].EffectColor);
        Assert.Equal(ProgressWorld.Locked, A.outlines[14].EffectColor);
    }

    [Fact]
    public void A_saved_list_longer_than_the_scenes_replaces_it_whole()
    {
        _world.Start();
        _world.Stop();
        // Index 17 is unlocked because it exists only in the saved list; it would be lost if the
        // list were cut to the scene's length.
        _world.Write(SaveFiles.AchievementsFile, new AchievementsSave { achievements = Entries(18, "Saved ", 0, 17) });

        _world.Start();

        Assert.Equal(18, A.save.achievements.Length);
        Assert.All(A.save.achievements, a => Assert.StartsWith("Saved ", a.name));
        Assert.Equal(new[] { 0, 17 }, UnlockedIndexes());
        Assert.True(A.fileExists);

        // The saved names are the ones shown, in the pop-up and in the banner.
        A.OpenAchievement(3);
        Assert.Equal("Saved 3", A.achievementTitle!.Text);
        _world.Frame();
        A.UnlockAchievement(5);
        Assert.Equal("Achievement unlocked: Saved 5", A.achievementDisplayNameTxt!.Text);
    }

    [Theory]
    [InlineData(SaveFiles.AchievementsFile, true)]
    [InlineData(SaveFiles.KeyFile, false)]
    public void A_damaged_file_shows_the_error_after_the_start_up_and_the_scenes_list_is_kept_and_saved_over_it(
        string damaged, bool fileExists)
    {
        _world.Start();
        _world.Frame();
        // This unlock is saved before the damage, so finding it gone later proves that the scene's
        // list was used.
        A.UnlockAchievement(1);
        _world.Stop();
        _world.Data.WriteAllBytes(damaged, "not a save"u8);

        _world.Start();
        // This start-up hides the error screen in the first frame. The error must be shown after
        // that, or the IsShown check fails.
        _world.AddStartUpThatHidesTheErrorScreen();
        _world.Frame();

        Assert.True(_world.Controller.errorScreen!.IsShown);
        Assert.StartsWith("Error Message: ", _world.Controller.errorTxt!.Text);
        Assert.Equal(fileExists, A.fileExists);
        Assert.Empty(UnlockedIndexes());
        Assert.Equal(AchievementsData.All.Select(a => a.Name), A.save.achievements.Select(a => a.name));
    }

    [Fact]
    public void The_detail_pop_up_opens_from_its_list_entry_covers_the_list_and_closes()
    {
        _world.Start();
        _world.Frame();
        var ui = _world.Scene.Ui;

        Assert.True(ui.Press("Achievement1"));
        _world.Frame();

        Assert.True(A.achievementScreen!.IsShown);
        Assert.Equal(AchievementsData.All[1].Name, A.achievementTitle!.Text);
        Assert.Equal(AchievementsData.All[1].Description, A.achievementText!.Text);
        Assert.False(A.scroll!.Enabled);
        // With the pop-up open, a press on the list behind it must not land.
        Assert.False(ui.Press("Achievement0"));

        Assert.True(ui.Press("AchievementCloseB"));
        _world.Frame();

        Assert.False(A.achievementScreen.IsShown);
        Assert.True(A.scroll.Enabled);

        // The last entry lies below the fold; scrolled into view it opens like the first.
        Assert.False(ui.Press("Achievement15"));
        A.scroll.VerticalNormalizedPosition = 0f;
        Assert.True(ui.Press("Achievement15"));
        _world.Frame();
        Assert.Equal(AchievementsData.All[15].Name, A.achievementTitle.Text);
        Assert.Empty(_world.Scene.Audio.Recorder!.Played);
    }

    /// <summary>
    /// An empty shop counts as fully owned, as the second row shows. In the third, the '1' at index
    /// 9 of the items gives 4, while the gaps rule out the full sets. In the fourth, both maps give
    /// 8 and the tenth skin gives 12. The last row owns nine items but not the tenth, so nothing
    /// follows.
    /// </summary>
    [Theory]
    // items, maps, skins ('1' = owned); the achievements that follow
    [InlineData("1", "1", "1", new[] { 5, 7, 8 })]
    [InlineData("", "", "", new[] { 5, 7, 8 })]
    [InlineData("1000000001", "10", "10", new[] { 4 })]
    [InlineData("10", "11", "1000000001", new[] { 8, 12 })]
    [InlineData("1111111110", "10", "0111111110", new int[0])]
    public void Purchases_unlock_the_everything_owned_and_tenth_entry_achievements(
        string items, string maps, string skins, int[] expected)
    {
        _world.Start();
        var c = _world.Controller;
        // The controller is disabled in this world and fills nothing itself, so the shop arrays
        // are made here, each as long as its ownership string.
        c.items = items.Select(_ => new Item()).ToArray();
        c.maps = maps.Select(_ => new MapList()).ToArray();
        c.skins = skins.Select(_ => new SkinList()).ToArray();
        static bool[] Owned(string s) => s.Select(ch => ch == '1').ToArray();
        c.newStatus = new NewStatus(0, Owned(items), Owned(maps), Owned(skins));

        c.RefreshBuyAllAchievements();

        Assert.Equal(expected, UnlockedIndexes());
    }
}

/*
 * Plays through a full game scene, made by GameHarness, to show that achievements follow from
 * their deeds and not earlier. The theory first checks that the achievement is locked, then in
 * nearly every case stops just short of the goal, checks again and takes the last step. The buying
 * helpers go through the controller's own select and confirm calls, and Lift moves the ragdoll.
 * Two further tests cover purchases found at launch and the height below the start.
 */
using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game.Tests.Progress;

/// <summary>
/// Each achievement earned in the scene as built, the way a player earns it: hits, the shops,
/// a fling, play time. The leaderboard's two are earned through the board in LeaderboardTests,
/// the last level's in the level-mode tests.
/// </summary>
public sealed class EarnEveryAchievementTests
{
    /// <summary>
    /// The bound upTo is an index and is included, so 8 buys nine items. It may lie past the end of
    /// the shop.
    /// </summary>
    private static void BuyEveryItem(Controller c, int upTo)
    {
        for (var i = 0; i <= upTo && i < c.items.Length; i++)
        {
            // Owned items are skipped, so a second call with a higher bound buys only what is new.
            if (c.newStatus!.itemunlocks[i]) continue;
            // The confirm call takes no index, so the item has to be selected first.
            c.SelectItem(i);
            c.ConfirmBuyB();
        }
    }

    private static void BuyEverySkin(Controller c, int upTo)
    {
        for (var i = 0; i <= upTo && i < c.skins.Length; i++)
        {
            if (c.newStatus!.skinunlocks[i]) continue;
            // The viewed skin and the selected one are set to the same index before the purchase
            // is confirmed.
            c.currentSkinView = i;
            c.SelectSkin(i);
            c.SkinConfirmB();
        }
    }

    private static void BuyEveryMap(Controller c)
    {
        for (var i = 0; i < c.maps.Length; i++)
        {
            if (c.newStatus!.mapunlocks[i]) continue;
            c.currentMapView = i;
            c.SelectMap(i);
            c.ConfirmMapBuyB();
        }
    }

    [Theory]
    [InlineData(AchievementId.FirstKick)]
    [InlineData(AchievementId.Kicks100)]
    [InlineData(AchievementId.Kicks1000)]
    [InlineData(AchievementId.Kicks10000)]
    [InlineData(AchievementId.TenthItem)]
    [InlineData(AchievementId.AllItems)]
    [InlineData(AchievementId.Height)]
    [InlineData(AchievementId.AllSkins)]
    [InlineData(AchievementId.AllMaps)]
    [InlineData(AchievementId.Play10Minutes)]
    [InlineData(AchievementId.Play30Minutes)]
    [InlineData(AchievementId.PlayHour)]
    [InlineData(AchievementId.TenthSkin)]
    public void Each_achievement_can_be_earned_in_the_built_scene_and_only_by_its_deed(int id)
    {
        using var h = new GameHarness();
        var c = h.Controller;
        h.LeaveMenu();
        var achievements = Achievements.instance!;
        // This rules out an achievement that start-up had already unlocked, which would make the
        // final check meaningless.
        Assert.False(achievements.AchievementUnlock(id));
        // Rich enough for every shop; money and coins are not what these test.
        c.newStatus!.scorePoints = long.MaxValue / 4;
        Quibcoin.instance!.AddQuibCoins(1_000_000);

        switch (id)
        {
            case AchievementId.FirstKick or AchievementId.Kicks100 or AchievementId.Kicks1000 or AchievementId.Kicks10000:
                var needed = id switch { AchievementId.FirstKick => 1, AchievementId.Kicks100 => 100, AchievementId.Kicks1000 => 1000, _ => 10000 };
                // Counting from 1 makes one kick fewer than needed: 99 for the hundred, and none
                // for the first kick. The kick after the check completes the number.
                for (var i = 1; i < needed; i++) c.KickDunko();
                Assert.False(achievements.AchievementUnlock(id));
                c.KickDunko();
                break;
            case AchievementId.TenthItem:
                // BuyEveryItem stops quietly at the end of a short shop, so the length is checked
                // here to give a clear message.
                Assert.True(c.items.Length >= 10, "the shop has fewer than ten tools");
                // Indexes 0 to 8 are nine items; the tenth is index 9.
                BuyEveryItem(c, 8);
                Assert.False(achievements.AchievementUnlock(id));
                BuyEveryItem(c, 9);
                break;
            case AchievementId.AllItems:
                // The bound Length - 2 leaves just the last item unowned.
                BuyEveryItem(c, c.items.Length - 2);
                Assert.False(achievements.AchievementUnlock(id));
                BuyEveryItem(c, c.items.Length - 1);
                break;
            case AchievementId.TenthSkin:
                Assert.True(c.skins.Length >= 10, "the scene has fewer than ten skins");
                BuyEverySkin(c, 8);
                Assert.False(achievements.AchievementUnlock(id));
                BuyEverySkin(c, 9);
                break;
            case AchievementId.AllSkins:
                BuyEverySkin(c, c.skins.Length - 2);
                Assert.False(achievements.AchievementUnlock(id));
                BuyEverySkin(c, c.skins.Length - 1);
                break;
            case AchievementId.AllMaps:
                BuyEveryMap(c);
                break;
            case AchievementId.Height:
                // Lift takes a distance, so the current height is subtracted to land at 99. Two
                // more units then cross the mark.
                Lift(h, 99f - c.dunko!.Position.Y);
                Assert.False(achievements.AchievementUnlock(id));
                Lift(h, 2f);
                break;
            default:
                // Real time: long uneven frames, the game slowed, and it still counts; a hundredth
                // of a second short of the mark is not enough.
                var seconds = 60f * id switch { AchievementId.Play10Minutes => 10, AchievementId.Play30Minutes => 30, _ => 60 };
                h.Scene.Time.TimeScale = 0.25f;
                while (h.Scene.Time.RealtimeSinceStartup < seconds - 1f) h.Scene.RunFrame(0.7f);
                // The loop ends less than a second before the mark, and at least 0.3 s before it
                // because its steps are 0.7 s, so this frame's length is positive. For ten minutes
                // it ends between 599 and 599.7 s, this frame goes to 599.99 and the next to
                // 600.01.
                h.Scene.RunFrame(seconds - 0.01f - h.Scene.Time.RealtimeSinceStartup);
                Assert.False(achievements.AchievementUnlock(id));
                h.Scene.RunFrame(0.02f);
                break;
        }
        Assert.True(achievements.AchievementUnlock(id), $"achievement {id} was not earned");
    }

    [Fact]
    public void Owning_everything_before_a_launch_earns_the_purchase_achievements_at_start_and_pays_them()
    {
        using var h = new GameHarness();
        var c = h.Controller;
        int[] earned = [AchievementId.TenthItem, AchievementId.AllItems, AchievementId.AllSkins, AchievementId.AllMaps, AchievementId.TenthSkin];
        // Ownership is written straight into the status, past the shops, so that nothing is
        // unlocked before the relaunch. The check below confirms it.
        Array.Fill(c.newStatus!.itemunlocks, true);
        Array.Fill(c.newStatus.mapunlocks, true);
        Array.Fill(c.newStatus.skinunlocks, true);
        // The new launch can only see the ownership if it has been saved.
        c.SaveStatus();
        h.Frames(2);
        var coins = Quibcoin.instance!.GetQuibCoinAmount();
        Assert.All(earned, id => Assert.False(Achievements.instance!.AchievementUnlock(id)));

        h.Relaunch(quit: false);
        Assert.All(earned, id => Assert.True(Achievements.instance!.AchievementUnlock(id), $"achievement {id}"));
        // Rewards earned during start-up are queued and paid one per frame, so five of them need
        // five frames; one more is run to spare.
        h.Frames(earned.Length + 1);

        Assert.Equal(coins + earned.Sum(id => Achievements.instance!.achievementQuibcoinReward[id]), Quibcoin.instance!.GetQuibCoinAmount());
    }

    [Fact]
    public void The_height_achievement_is_earned_as_far_below_as_above()
    {
        using var h = new GameHarness();
        h.LeaveMenu();
        var c = h.Controller;
        // The same distances as above the start, mirrored: -99 is not enough, about -101 is.
        Lift(h, -99f - c.dunko!.Position.Y);
        Assert.False(Achievements.instance!.AchievementUnlock(AchievementId.Height));
        Lift(h, -2f);
        Assert.True(Achievements.instance.AchievementUnlock(AchievementId.Height));
    }

    // The whole ragdoll moved at once, so its joints do not pull the body back; then one frame.
    private static void Lift(GameHarness h, float dy)
    {
        foreach (var p in h.Controller.dunkoController!.GameObject.GetComponentsInChildren<Rigidbody>())
        {
            p.Position += new Vector2(0, dy);
            // Without this, speed from an earlier fall would carry the parts away from the height
            // just set.
            p.Velocity = Vector2.Zero;
        }
        // The height is noticed only while the game runs, so the caller can check the achievement
        // right after this frame.
        h.Frame();
    }
}

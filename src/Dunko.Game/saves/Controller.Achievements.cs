namespace Dunko.Game;

public sealed partial class Controller
{
    /// <summary>
    /// Unlocks the purchase achievements: every item (5), every map (8), every skin (7), item 9 (4)
    /// and skin 9 (12). Run at start-up and after every confirmed purchase, after the status save.
    /// </summary>
    internal void RefreshBuyAllAchievements()
    {
        var status = newStatus;
        var achievements = Achievements.instance;
        if (status == null || achievements == null) return;

        if (AllOwned(status.itemunlocks, items.Length)) achievements.UnlockAchievement(5);
        if (AllOwned(status.mapunlocks, maps.Length)) achievements.UnlockAchievement(8);
        if (AllOwned(status.skinunlocks, skins.Length)) achievements.UnlockAchievement(7);
        if (Owned(status.itemunlocks, items.Length, 9)) achievements.UnlockAchievement(4);
        if (Owned(status.skinunlocks, skins.Length, 9)) achievements.UnlockAchievement(12);
    }

    // An empty list counts as all owned.
    private static bool AllOwned(bool[]? unlocks, int count)
    {
        for (var i = 0; i < count; i++)
            if (unlocks == null || i >= unlocks.Length || !unlocks[i]) return false;
        return true;
    }

    private static bool Owned(bool[]? unlocks, int count, int index) =>
        index < count && unlocks != null && index < unlocks.Length && unlocks[index];
}

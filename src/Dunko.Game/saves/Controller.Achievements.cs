namespace Dunko.Game;

public sealed partial class Controller
{
    /// <summary>Index of the tenth item and the tenth skin.</summary>
    public const int TenthEntry = 9;

    /// <summary>
    /// Unlocks the purchase achievements: every item, every map, every skin, the tenth item and
    /// the tenth skin. Run at start-up and after every confirmed purchase, after the status save.
    /// </summary>
    internal void RefreshBuyAllAchievements()
    {
        var status = newStatus;
        var achievements = Achievements.instance;
        if (status == null || achievements == null) return;

        if (AllOwned(status.itemunlocks, items.Length)) achievements.UnlockAchievement(AchievementId.AllItems);
        if (AllOwned(status.mapunlocks, maps.Length)) achievements.UnlockAchievement(AchievementId.AllMaps);
        if (AllOwned(status.skinunlocks, skins.Length)) achievements.UnlockAchievement(AchievementId.AllSkins);
        if (Owned(status.itemunlocks, items.Length, TenthEntry)) achievements.UnlockAchievement(AchievementId.TenthItem);
        if (Owned(status.skinunlocks, skins.Length, TenthEntry)) achievements.UnlockAchievement(AchievementId.TenthSkin);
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

namespace Dunko.Game;

/// <summary>One achievement as the scene supplies it.</summary>
public sealed record AchievementInfo(string Name, string Description, int Reward);

/// <summary>The index of each achievement in <see cref="AchievementsData.All"/>, as the unlock tests call it.</summary>
public static class AchievementId
{
    public const int FirstKick = 0;
    public const int Kicks100 = 1;
    public const int Kicks1000 = 2;
    public const int Kicks10000 = 3;
    public const int TenthItem = 4;
    public const int AllItems = 5;
    public const int Height = 6;
    public const int AllSkins = 7;
    public const int AllMaps = 8;
    public const int Play10Minutes = 9;
    public const int Play30Minutes = 10;
    public const int PlayHour = 11;
    public const int TenthSkin = 12;
    public const int ScoreSent = 13;
    public const int TopScore = 14;
    public const int LastLevel = 15;

    /// <summary>How many achievements have a condition in the game.</summary>
    public const int Count = 16;
}

/// <summary>The achievements, by index; the index is what the game's unlock tests call.</summary>
public static class AchievementsData
{
    public static IReadOnlyList<AchievementInfo> All { get; } = new AchievementInfo[]
    {
        /* 0 */ new("First Kick", "Land your first hit on Dunko.", 5),
        /* 1 */ new("Punching Bag", "Hit Dunko 100 times.", 15),
        /* 2 */ new("Heavy Hitter", "Hit Dunko 1,000 times.", 50),
        /* 3 */ new("Unstoppable", "Hit Dunko 10,000 times.", 200),
        /* 4 */ new("Big Spender", "Buy the tenth tool in the shop.", 40),
        /* 5 */ new("Collector", "Own every tool in the shop.", 100),
        /* 6 */ new("Sky High", "Fling Dunko more than 100 metres up, or send him 100 metres down.", 25),
        /* 7 */ new("Fashionista", "Own every skin.", 100),
        /* 8 */ new("World Traveller", "Own every map.", 100),
        /* 9 */ new("Warming Up", "Play for 10 minutes without closing the game.", 10),
        /* 10 */ new("Dedicated", "Play for 30 minutes without closing the game.", 30),
        /* 11 */ new("One More Minute", "Play for a whole hour without closing the game.", 60),
        /* 12 */ new("Top Model", "Unlock the tenth skin.", 40),
        /* 13 */ new("On the Board", "Send your score to the online leaderboard.", 10),
        /* 14 */ new("Champion", "Send a score at least as high as the leaderboard's first place.", 75),
        /* 15 */ new("Level Master", "Win the last level.", 150),
    };

    /// <summary>The scene's initial list: every entry locked, under its name.</summary>
    public static AchievementsSave InitialSave(IReadOnlyList<AchievementInfo> list) =>
        new() { achievements = list.Select(a => new Achievement(a.Name, false)).ToArray() };
}

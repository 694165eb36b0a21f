/*
 * Holds the achievement list in its saved form; SaveFiles.Read calls Validate right after parsing,
 * and a throw there marks the file failed, which blocks ordinary writes to it.
 */
namespace Dunko.Game;

/// <summary>One saved achievement: its name travels with the save.</summary>
public sealed class Achievement
{
    public string name;
    public bool unlocked;

    public Achievement(string _name, bool _unlocked)
    {
        name = _name;
        unlocked = _unlocked;
    }
}

/// <summary>The achievement list, indexed by achievement number.</summary>
public sealed class AchievementsSave : ISaveRecord
{
    public Achievement[] achievements = Array.Empty<Achievement>();

    void ISaveRecord.Validate()
    {
        // Runs before the loop, which would otherwise dereference a null list.
        SaveRecordCheck.List(achievements, nameof(AchievementsSave), nameof(achievements));
        for (var i = 0; i < achievements.Length; i++)
        {
            if (achievements[i] is not { } a)
                throw new InvalidDataException($"Entry {i} of the achievements is empty.");
            // Only null is refused; an empty name passes.
            SaveRecordCheck.NotNull(a.name, nameof(Achievement), nameof(a.name));
        }
    }
}

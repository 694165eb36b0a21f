namespace Dunko.Game;

/// <summary>Which levels have been won, by level index.</summary>
public sealed class LevelSave : ISaveRecord
{
    public bool[] levelUnlocks;

    public LevelSave(bool[] unlocks) => levelUnlocks = unlocks;

    void ISaveRecord.Validate() => SaveRecordCheck.List(levelUnlocks, nameof(LevelSave), nameof(levelUnlocks));
}

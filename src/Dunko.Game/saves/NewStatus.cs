namespace Dunko.Game;

/// <summary>The player's money and what they own; entry i of each array belongs to item, map or skin i.</summary>
public sealed class NewStatus : ISaveRecord
{
    public long scorePoints;
    public bool[] itemunlocks;
    public bool[] mapunlocks;
    public bool[] skinunlocks;

    public NewStatus(long _scorePoints, bool[] _itemunlocks, bool[] _mapunlocks, bool[] _skinunlocks)
    {
        scorePoints = _scorePoints;
        itemunlocks = _itemunlocks;
        mapunlocks = _mapunlocks;
        skinunlocks = _skinunlocks;
    }

    void ISaveRecord.Validate()
    {
        // The game always writes all three; a file without one was edited or damaged.
        SaveRecordCheck.List(itemunlocks, nameof(NewStatus), nameof(itemunlocks));
        SaveRecordCheck.List(mapunlocks, nameof(NewStatus), nameof(mapunlocks));
        SaveRecordCheck.List(skinunlocks, nameof(NewStatus), nameof(skinunlocks));
    }
}

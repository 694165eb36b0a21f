namespace Dunko.Game;

// Placeholder: the save records are being built.
public sealed class NewStatus
{
    public long scorePoints;
    public bool[] itemunlocks = Array.Empty<bool>();
    public bool[] mapunlocks = Array.Empty<bool>();
    public bool[] skinunlocks = Array.Empty<bool>();

    public NewStatus(long _scorePoints, bool[] _itemunlocks, bool[] _mapunlocks, bool[] _skinunlocks)
    {
        scorePoints = _scorePoints;
        itemunlocks = _itemunlocks;
        mapunlocks = _mapunlocks;
        skinunlocks = _skinunlocks;
    }
}

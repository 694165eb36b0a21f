namespace Dunko.Game;

/// <summary>The status record of the older version of the game (money as a float); only ever read, then converted.</summary>
public sealed class Status
{
    public float scorePoints;
    public bool[] itemunlocks;
    public bool[] mapunlocks;
    public bool[] skinunlocks;

    public Status(float _scorePoints, bool[] _itemunlocks, bool[] _mapunlocks, bool[] _skinunlocks)
    {
        scorePoints = _scorePoints;
        itemunlocks = _itemunlocks;
        mapunlocks = _mapunlocks;
        skinunlocks = _skinunlocks;
    }
}

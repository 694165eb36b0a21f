// The binary records as the old game declared them: no namespace, serializable fields. Each
// test assembly compiles its own copy, so the formatter finds them by class name in it.
#pragma warning disable CA1050

[Serializable]
public class KeySave
{
    public int key;
    public KeySave(int _key) => key = _key;
}

[Serializable]
public class Status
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

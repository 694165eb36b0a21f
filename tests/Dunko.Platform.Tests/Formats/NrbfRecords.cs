// Shapes of the game's binary records, in the global namespace as the game declares them.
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

/// <summary>
/// The formatter writes fields in this order, and ToNeutral lists its members in the same order.
/// Adding or moving a field here without changing ToNeutral breaks the byte-for-byte comparison.
/// </summary>
[Serializable]
public class AllKinds
{
    public int i = -7;
    public long l = long.MinValue;
    public float f = 12.5f;
    public double d = -0.1;
    public bool b = true;
    public string? s = "héllo";
    public string? none;
    public int[] ints = [1, -2, int.MaxValue];
    public long[] longs = [];
    public double[] doubles = [double.Epsilon];
    public float[] floats = [float.NaN, 1f];
}

[Serializable]
public class WithObjectMember
{
    /// <summary>
    /// The plain int sits in front of the class reference, so the record mixes a readable member
    /// with one that Nrbf.Read must refuse.
    /// </summary>
    public int plain = 1;
    public KeySave inner = new(2);
}

[Serializable]
public class WithStringArray
{
    public string[] names = ["a"];
}

[Serializable]
public class WithOtherPrimitives
{
    public byte small = 1;
}

[Serializable]
public class WithBoxedValues
{
    /// <summary>
    /// The field type is object, so the int is refused here although an int field of its own type
    /// reads fine.
    /// </summary>
    public object boxedInt = 5;
    public object boxedByte = (byte)2;
}

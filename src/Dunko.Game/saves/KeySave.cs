namespace Dunko.Game;

/// <summary>The installation's scramble key, kept unscrambled in its own binary file.</summary>
public sealed class KeySave
{
    public int key;

    public KeySave(int _key) => key = _key;
}

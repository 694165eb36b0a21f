using Dunko.Platform;

namespace Dunko.Game;

/// <summary>The coin wallet; its own issue fills in the balance and its file.</summary>
public sealed class Quibcoin : Behaviour
{
    public static Quibcoin? instance;

    protected override void Awake()
    {
        instance = this;
        var scene = Scene;
        scene.Ended += () => { if (instance == this) instance = null; };
    }

    public int GetQuibCoinAmount() => 0;
}

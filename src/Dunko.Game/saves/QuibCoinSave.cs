namespace Dunko.Game;

/// <summary>The coin balance.</summary>
public sealed class QuibCoinSave
{
    public int quibCoins;
}

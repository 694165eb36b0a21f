using Dunko.Platform;

namespace Dunko.Game;

/// <summary>One symbol of the slot machine and what a line of three of it pays.</summary>
public sealed class CasinoElement
{
    public string name = "";
    /// <summary>Symbols are told apart by this picture.</summary>
    public Sprite? sprite;
    /// <summary>True: the prize is paid in Quibcoins, else in money.</summary>
    public bool quibCoin;
    public int count;
    /// <summary>A later reel repeats the first reel's result when a draw from 0 to 99 is at most this.</summary>
    public int probability;
}

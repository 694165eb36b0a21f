namespace Dunko.Game;

/// <summary>Object tags the game's rules look for.</summary>
public static class Tags
{
    /// <summary>Never grown by the Grow tool: the floor, its base, the walls and the map's decorations.</summary>
    public const string NonS = "NonS";
}

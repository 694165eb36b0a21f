using Dunko.Platform;

namespace Dunko.Game;

/// <summary>The leaderboard client; its own issue fills in the requests and the list.</summary>
public sealed class HighScores : Behaviour
{
    public static HighScores? instance;

    /// <summary>Starts a download of the list (does nothing yet).</summary>
    public void RefreshScore() { }
}

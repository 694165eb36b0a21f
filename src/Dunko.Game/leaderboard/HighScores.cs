using Dunko.Platform;

namespace Dunko.Game;

/// <summary>The leaderboard client; its own issue fills in the requests and the list.</summary>
public sealed class HighScores : Behaviour
{
    public static HighScores? instance { get => Shared<HighScores>.Instance; set => Shared<HighScores>.Instance = value; }

    protected override void Awake() => Shared<HighScores>.Register(this);

    /// <summary>Starts a download of the list (does nothing yet).</summary>
    public void RefreshScore() { }
}

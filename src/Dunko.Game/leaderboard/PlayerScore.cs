namespace Dunko.Game;

/// <summary>One row of the leaderboard: a name as the board returned it and a score in money.</summary>
public sealed class PlayerScore
{
    public string username;
    public long score;

    public PlayerScore(string _username, long _score)
    {
        username = _username;
        score = _score;
    }
}

using System.Collections;
using Dunko.Platform;

namespace Dunko.Game;

/// <summary>The leaderboard's rows on screen, refreshed every 30 seconds of game time.</summary>
public sealed class DisplayHighscores : Behaviour
{
    public UiText[] rNames = Array.Empty<UiText>();
    public UiText[] rScores = Array.Empty<UiText>();

    /// <summary>A line under the rows that says when there is no board to show.</summary>
    public UiText? statusText;

    /// <summary>Seconds between two downloads.</summary>
    public float refreshInterval = 30f;

    private HighScores? myScores;

    protected override void Start()
    {
        foreach (var n in rNames) n.Text = "Not Set";
        myScores = GameObject.GetComponent<HighScores>();
        StartSequence(RefreshHighscores());
    }

    public void SetScoresToMenu(PlayerScore[] highscoreList)
    {
        for (var i = 0; i < rNames.Length; i++)
        {
            rNames[i].Text = "Not Set";
            if (i >= highscoreList.Length) continue;
            // Guarded apart from the name, so a row without a score label still shows its name.
            if (i < rScores.Length) rScores[i].Text = Amounts.Money(highscoreList[i].score);
            rNames[i].Text = highscoreList[i].username;
        }
    }

    /// <summary>Says under the rows why no list can come (empty: says nothing).</summary>
    public void ShowStatus(string text)
    {
        if (statusText != null) statusText.Text = text;
    }

    private IEnumerator RefreshHighscores()
    {
        while (true)
        {
            // Only starts the request, so the wait runs from the asking, not the reply; the first
            // goes out without waiting.
            myScores?.DownloadScores();
            yield return new WaitSeconds(refreshInterval);
        }
    }
}

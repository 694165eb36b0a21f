using System.Collections;
using System.Globalization;
using Dunko.Board;
using Dunko.Platform;

namespace Dunko.Game;

/// <summary>
/// The leaderboard client: sends scores (in whole thousands), fetches the top five and compares a
/// score with the list it knows. Requests run in the background and resume on the main thread.
/// </summary>
public sealed class HighScores : Behaviour
{
    public static HighScores? instance { get => Shared<HighScores>.Instance; set => Shared<HighScores>.Instance = value; }

    /// <summary>The board's address, ending in "lb/"; empty until a board is known (nothing is sent then).</summary>
    public string webURL = "";
    public string privateCode = "";
    public string publicCode = "";
    public PlayerScore[] scoreList = Array.Empty<PlayerScore>();

    /// <summary>How long one request may take before it counts as failed.</summary>
    public float requestTimeout = 10f;

    // Longer replies are refused: five rows never come near this.
    internal const int MaxReplyBytes = (1 << 20) - 1;

    private DisplayHighscores? myDisplay;

    protected override void Awake()
    {
        Shared<HighScores>.Register(this);
        myDisplay = GameObject.GetComponent<DisplayHighscores>();
        Scene.Http.MaxResponseBytes = MaxReplyBytes;
    }

    /// <summary>Sends a score of <paramref name="score"/> thousands for <paramref name="username"/>.</summary>
    public static void UploadScore(string username, int score) =>
        instance?.StartSequence(instance.DatabaseUpload(username, score));

    /// <summary>What the screen says when the host has no board for the game.</summary>
    public const string UnavailableText = "The leaderboard is unavailable.";

    /// <summary>
    /// The host could not give the game a board (the local one could not open its file): the
    /// screen says so, nothing is sent, and the rest of the game plays on.
    /// </summary>
    public void BoardUnavailable(string reason)
    {
        webURL = "";
        Scene.Log.Warning("The leaderboard is unavailable: " + reason);
        myDisplay?.ShowStatus(UnavailableText);
    }

    /// <summary>Starts a download of the list on the shared client.</summary>
    public static void RefreshScore() => instance?.DownloadScores();

    /// <summary>Starts a download on this client.</summary>
    public void DownloadScores()
    {
        if (!IsRemoved) StartSequence(DatabaseDownload());
    }

    /// <summary>
    /// Whether <paramref name="s"/> would enter the top five of the list known now; a list of fewer
    /// than five rows has free places, which any score takes. Also starts a download for later.
    /// </summary>
    public bool CompareScoreToL(long s)
    {
        var known = scoreList;
        DownloadScores();
        return known.Length < 5 || s >= known[4].score;
    }

    /// <summary>Whether <paramref name="s"/> would be first on the list known now (an empty list has no first).</summary>
    public bool CompareScoreToH(long s)
    {
        var known = scoreList;
        DownloadScores();
        return known.Length == 0 || s >= known[0].score;
    }

    /// <summary>The thousands of <paramref name="money"/> that the board takes: 0 to int.MaxValue.</summary>
    public static int Thousands(long money) => (int)Math.Clamp(money / 1000, 0, int.MaxValue);

    private IEnumerator DatabaseUpload(string username, int score)
    {
        if (string.IsNullOrEmpty(webURL)) yield break;
        var url = webURL + privateCode + "/add/" + UrlEscape.EscapeDataString(username) + "/" + score.ToString(CultureInfo.InvariantCulture);
        var request = Scene.Http.Get(url, requestTimeout);
        yield return request;
        if (request.Succeeded)
        {
            Scene.Log.Info("Upload Successful");
            DownloadScores();
        }
        else Scene.Log.Warning("Failed to upload Data" + request.Error);
    }

    private IEnumerator DatabaseDownload()
    {
        if (string.IsNullOrEmpty(webURL)) yield break;
        var request = Scene.Http.Get(webURL + publicCode + "/pipe/0/5", requestTimeout);
        yield return request;
        if (!request.Succeeded)
        {
            Scene.Log.Warning("The web request failed: " + request.Error);
            yield break;
        }
        var reply = request.Text;
        if (reply.StartsWith("ERROR", StringComparison.Ordinal)) yield break;
        // Under five characters is a cut or empty reply, unless it is whole lines: "a|5\n" is a board of one.
        var tiny = reply.Length < 5;
        if (tiny && !reply.EndsWith('\n')) yield break;
        if (!OrganizeInfo(reply))
        {
            // Not one readable row: a broken reply, not an empty board (which sends nothing).
            if (!tiny) Scene.Log.Warning("The web request failed: the reply holds no \"name|score\" line.");
            yield break;
        }
        myDisplay?.SetScoresToMenu(scoreList);
    }

    /// <summary>
    /// "name|score" lines, best first. A line without "|" or whose score is not a whole number is
    /// skipped rather than shown as a wrong row; with no readable line the list stays as it was.
    /// Names are kept as the board sent them, only cut to the length and characters a name may have.
    /// </summary>
    private bool OrganizeInfo(string rawData)
    {
        var rows = new List<PlayerScore>();
        foreach (var line in rawData.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var fields = line.Split('|');
            if (fields.Length < 2) continue;
            if (!int.TryParse(fields[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)) continue;
            // Cut to what a name may be before anything lays it out: a hostile board can send a megabyte of it.
            rows.Add(new PlayerScore(PlayerName.Shown(fields[0]), value * 1000L));
        }
        if (rows.Count == 0) return false;
        scoreList = rows.ToArray();
        return true;
    }
}

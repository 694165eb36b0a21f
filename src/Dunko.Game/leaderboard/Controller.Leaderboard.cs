using Dunko.Board;
using Dunko.Platform;

namespace Dunko.Game;

public sealed partial class Controller
{
    /// <summary>The name dialog's line that says why a name was refused.</summary>
    public UiText? leaderBoardNameMessage;

    /// <summary>The send button: sends the money if it would reach the top five, asking for a name first.</summary>
    public void LeaderBoardRefresh()
    {
        SoundManager.instance?.Play("Press");
        var board = HighScores.instance;
        if (board == null) return;
        var money = newStatus?.scorePoints ?? 0;
        if (!board.CompareScoreToL(money)) return;
        if (username == "Not Set")
        {
            if (leaderBoardNameMessage != null) leaderBoardNameMessage.Text = "";
            leaderBoardEnterNameScreen?.Show();
            // Ready to type, as a name prompt should be.
            leaderBoardEnterNameField?.ActivateInputField();
            return;
        }
        SendScore(board, money);
    }

    /// <summary>The name dialog's confirm button.</summary>
    public void LeaderBoardNameOk()
    {
        var refusal = PlayerName.Check(leaderBoardEnterNameField?.Text, out var name);
        if (refusal != null)
        {
            if (leaderBoardNameMessage != null) leaderBoardNameMessage.Text = refusal;
            leaderBoardEnterNameField?.ActivateInputField();
            return;
        }
        username = name;
        PrefKeys.Username.Set(Scene.Preferences, username);
        leaderBoardEnterNameScreen?.Hide();
        var board = HighScores.instance;
        if (board != null) SendScore(board, newStatus?.scorePoints ?? 0);
    }

    /// <summary>The name dialog's cancel button: nothing is kept or sent.</summary>
    public void LeaderBoardNameCancel() => leaderBoardEnterNameScreen?.Hide();

    private void SendScore(HighScores board, long money)
    {
        // Decided against the list known before this score reaches the board.
        if (board.CompareScoreToH(money)) Achievements.instance?.UnlockAchievement(14);
        HighScores.UploadScore(username, HighScores.Thousands(money));
        Achievements.instance?.UnlockAchievement(13);
    }
}

/*
 * Builds the leaderboard's UI once, in code, and wires it to the controller and to the components
 * that run the board. Build makes the screen first, then has BuildNameDialog add the dialog to the
 * same canvas, and last creates the object that holds DisplayHighscores and HighScores. The
 * controller is the shared state: it receives the screen, money label, input field, message label
 * and dialog, and its methods are the buttons' click handlers. The row labels and status line go
 * to the list view instead, so the controller gets no reference to them here.
 */
using System.Numerics;
using Dunko.Board;
using Dunko.Platform;
using static Dunko.Game.MenuScreens;

namespace Dunko.Game;

/// <summary>
/// The leaderboard screen (five rows, the send button, the money line), the name dialog, and the
/// client and list view on an object of their own, so the list refreshes while the screen is closed.
/// </summary>
public static class LeaderboardScreen
{
    public const int Rows = 5;
    /// <summary>
    /// Canvas units. FirstRowY is negative because rows are placed downwards from the screen's top
    /// edge.
    /// </summary>
    private const float RowWidth = 1200f, RowHeight = 104f, RowGap = 14f, FirstRowY = -260f;

    /// <summary>
    /// Needs a controller and canvas that already exist; the handlers are bound to this controller
    /// instance, so another one would need its own build.
    /// </summary>
    public static void Build(Scene scene, Controller c, GameObject canvas, LeaderboardConfig config)
    {
        c.leaderBoardScreen = SubScreen(canvas, "Leaderboard Screen", "Leaderboard", "LeaderBoardBackB", c.LeaderBoardBackB);
        var screen = c.leaderBoardScreen;
        c.leaderBoardScoreTxt = Label(screen, "Leaderboard Money Text", "", 40f, TextAnchor.UpperLeft);
        Place(c.leaderBoardScoreTxt.GameObject, new(0, 1), new(0, 1), new(60, -170), new(900, 60));
        c.leaderBoardScoreTxt.Color = Palette.ButtonFace;
        c.leaderBoardScoreTxt.Bold = true;

        // Both arrays are indexed by row, so names[i] and scores[i] must stay on the same line;
        // index 0 is rank 1.
        var names = new UiText[Rows];
        var scores = new UiText[Rows];
        for (var i = 0; i < Rows; i++)
        {
            var row = screen.CreateChild("Row " + (i + 1));
            // The pivot is the row's top edge, so each row starts RowHeight + RowGap = 118 below
            // the last: -260, -378, down to -732 for the fifth, which ends at -836.
            Place(row, new(0.5f, 1), new(0.5f, 1), new(0, FirstRowY - i * (RowHeight + RowGap)), new(RowWidth, RowHeight), pivot: new(0.5f, 1));
            var face = row.AddComponent<UiImage>();
            face.Sprite = Round;
            face.Type = UiImageType.Sliced;
            face.Color = i == 0 ? Palette.Accent : Palette.ButtonFace;
            face.RaycastTarget = false;

            // The rank is fixed text and is not handed to the list view, which gets only the name
            // and score labels.
            var rank = Label(row, "Rank", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 52f, TextAnchor.MiddleCenter);
            Place(rank.GameObject, new(0, 0), new(0, 1), new(20, 0), new(90, 0));
            rank.Color = Palette.Ink;
            rank.Bold = true;
            names[i] = Label(row, "Name", "Not Set", 44f, TextAnchor.MiddleLeft);
            Place(names[i].GameObject, new(0, 0), new(0, 1), new(130, 0), new(700, 0));
            names[i].Color = Palette.Ink;
            scores[i] = Label(row, "Score", "", 44f, TextAnchor.MiddleRight);
            Place(scores[i].GameObject, new(1, 0), new(1, 1), new(-36, 0), new(360, 0), pivot: new(1, 0.5f));
            scores[i].Color = Palette.Ink;
            scores[i].Bold = true;
        }

        var status = Label(screen, "Board Status", "", 36f, TextAnchor.MiddleCenter);
        Place(status.GameObject, new(0.5f, 0), new(0.5f, 0), new(0, 180), new(RowWidth, 50), pivot: new(0.5f, 0));
        status.Color = Palette.ButtonFace;

        // The button's top is at 60 + 110 = 170, 10 units under the status line at 180; a taller
        // button would run into it.
        var send = Button(screen, "LeaderBoardRefresh", "Send my score", c.LeaderBoardRefresh, 46f, Pill, Palette.Accent);
        Place(send, new(0.5f, 0), new(0.5f, 0), new(0, 60), new(520, 110), pivot: new(0.5f, 0));

        BuildNameDialog(c, canvas);

        var board = scene.CreateObject("Leaderboard");
        var view = board.AddComponent<DisplayHighscores>();
        view.rNames = names;
        view.rScores = scores;
        view.statusText = status;
        var client = board.AddComponent<HighScores>();
        // The configured address goes through BoardAddress first, while the two codes are passed
        // on as they stand.
        client.webURL = LeaderboardConfig.BoardAddress(config.webURL);
        client.privateCode = config.privateCode;
        client.publicCode = config.publicCode;
    }

    private static void BuildNameDialog(Controller c, GameObject canvas)
    {
        var overlay = Full(canvas, "Enter Name Screen");
        // Unlike the row faces, this dim image keeps its raycast target on, so touches stop here
        // instead of reaching the screen behind.
        overlay.AddComponent<UiImage>().Color = new Color(0, 0, 0, 0.6f);
        var card = CentredCard(overlay, new(1000, 560));
        var title = Label(card, "Title", "Your name on the board", 60f, TextAnchor.MiddleCenter);
        Place(title.GameObject, new(0, 1), new(1, 1), new(0, -30), new(0, 90), pivot: new(0.5f, 1));
        title.Color = Palette.Ink;
        title.Bold = true;

        var field = card.CreateChild("Name Field");
        Place(field, new(0.5f, 1), new(0.5f, 1), new(0, -150), new(760, 100), pivot: new(0.5f, 1));
        var fieldFace = field.AddComponent<UiImage>();
        fieldFace.Sprite = Round;
        fieldFace.Type = UiImageType.Sliced;
        fieldFace.Color = Color.White;
        field.AddComponent<UiOutline>().EffectColor = Palette.Ink;
        c.leaderBoardEnterNameField = field.AddComponent<UiInputField>();
        var text = Label(field, "Text", "", 44f, TextAnchor.MiddleLeft);
        // Stretched to the field with a 24 unit inset on both sides: 760 - 48 = 712 wide. The
        // placeholder below uses the same numbers so that typed text starts exactly where the hint
        // did.
        Place(text.GameObject, new(0, 0), new(1, 1), new(24, 0), new(-48, 0), pivot: new(0, 0.5f));
        text.Color = Palette.Ink;
        c.leaderBoardEnterNameField.TextComponent = text;
        var hint = Label(field, "Placeholder", "Type a name", 44f, TextAnchor.MiddleLeft);
        Place(hint.GameObject, new(0, 0), new(1, 1), new(24, 0), new(-48, 0), pivot: new(0, 0.5f));
        hint.Color = Palette.WithAlpha(Palette.Ink, 0.4f);
        c.leaderBoardEnterNameField.Placeholder = hint;
        // Room past the board's limit (in code units: a flag is four), so a too-long name is refused with a reason, not cut.
        c.leaderBoardEnterNameField.CharacterLimit = PlayerName.MaxLength * 4 + 8;

        // Starts empty, 12 units under the field, whose bottom edge is at -250.
        c.leaderBoardNameMessage = Label(card, "Message", "", 34f, TextAnchor.MiddleCenter);
        Place(c.leaderBoardNameMessage.GameObject, new(0, 1), new(1, 1), new(0, -262), new(-80, 60), pivot: new(0.5f, 1));
        c.leaderBoardNameMessage.Color = Palette.NameError;

        var ok = Button(card, "LeaderBoardNameOk", "OK", c.LeaderBoardNameOk, 46f, Pill, Palette.Accent);
        // Centres at 170 and -170 with widths of 300 leave a gap of 40 between the two buttons.
        Place(ok, new(0.5f, 0), new(0.5f, 0), new(170, 40), new(300, 100), pivot: new(0.5f, 0));
        var cancel = Button(card, "LeaderBoardNameCancel", "Cancel", c.LeaderBoardNameCancel, 46f, Pill, Palette.Muted);
        Place(cancel, new(0.5f, 0), new(0.5f, 0), new(-170, 40), new(300, 100), pivot: new(0.5f, 0));
        // Relies on Button having made a caption label; without one this would throw.
        cancel.GetComponentInChildren<UiText>(true)!.Color = Palette.ButtonFace;
        cancel.AddComponent<BackButton>().priority = BackPriority.Dialog;
        // Hidden only once complete, so the dialog starts closed; the controller keeps the
        // reference for opening it.
        overlay.Hide();
        c.leaderBoardEnterNameScreen = overlay;
    }
}

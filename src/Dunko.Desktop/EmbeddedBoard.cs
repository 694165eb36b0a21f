using Dunko.Game;
using Dunko.Leaderboard;
using Dunko.Platform;
using Microsoft.Extensions.Logging.Abstractions;

namespace Dunko.Desktop;

/// <summary>
/// The leaderboard the game brings along: the board's own request code and SQLite store, answered
/// in this process (no web server, no port). Its file in the data folder is opened on the thread
/// pool once the first frame is drawn, so start-up neither waits for it nor shares the processor
/// with it; the client learns the address on the first frame after that.
/// </summary>
public static class EmbeddedBoard
{
    public const string DatabaseFile = "leaderboard.db";

    /// <summary>Points the scene's leaderboard client at <paramref name="url"/>, or at a board of its own when it is null.</summary>
    public static void Connect(Scene scene, string? url)
    {
        var client = scene.FindFirst<HighScores>(includeHidden: true);
        if (client == null) return;
        if (!string.IsNullOrEmpty(url))
        {
            client.webURL = LeaderboardConfig.BoardAddress(url);
            return;
        }
        if (!string.IsNullOrEmpty(client.webURL)) return; // a data-folder setting names a board

        var options = new BoardOptions
        {
            PrivateCode = client.privateCode,
            PublicCode = client.publicCode,
            SqlitePath = scene.Data.PathOf(DatabaseFile),
            SetAsideDamagedFile = true,
        };
        var store = new SqliteBoardStore(options.SqlitePath, setAsideDamaged: true, options.SqliteWalLimitBytes);
        var link = client.GameObject.AddComponent<BoardLink>();
        link.Open = () => Task.Run(() => store.InitAsync());
        link.Ready = () =>
        {
            var board = new InProcessBoard(new BoardHandler(options, store, NullLogger.Instance));
            scene.Http.Handler = board;
            return board;
        };
        link.SetAsidePath = () => store.SetAsidePath;
        // Nothing to wait for: no server and no thread; the pooled connections are let go.
        scene.Ended += () =>
        {
            link.Board?.Dispose();
            store.DisposeAsync().AsTask().GetAwaiter().GetResult();
        };
    }

    /// <summary>Opens the board after the first drawn frame, then waits, frame by frame on the main thread, for it to be open.</summary>
    private sealed class BoardLink : Behaviour
    {
        public Func<Task>? Open;
        public Func<InProcessBoard>? Ready;
        public Func<string?>? SetAsidePath;
        public InProcessBoard? Board;
        private Task? _opening;
        private int _frames;

        protected override void Update()
        {
            // The first update comes before the first draw; the second after it.
            if (_opening == null && ++_frames >= 2) _opening = Open?.Invoke();
            if (_opening is not { IsCompleted: true } open) return;
            var client = GameObject.GetComponent<HighScores>();
            if (client != null)
            {
                if (open.IsCompletedSuccessfully && Ready != null)
                {
                    Board = Ready();
                    client.webURL = LeaderboardConfig.BoardAddress(InProcessBoard.Address);
                    Scene.Log.Info("Local leaderboard ready.");
                    if (SetAsidePath?.Invoke() is { } aside)
                        Scene.Log.Warning($"The local leaderboard file could not be read; it is kept as {Path.GetFileName(aside)} and a new board started.");
                    HighScores.RefreshScore();
                }
                else client.BoardUnavailable("the local board did not open: " + open.Exception?.GetBaseException().Message);
            }
            Scene.Remove(this);
        }
    }
}

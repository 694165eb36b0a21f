using Dunko.Game;
using Dunko.Leaderboard;
using Dunko.Platform;
using Microsoft.AspNetCore.Builder;

namespace Dunko.Desktop;

/// <summary>
/// The leaderboard the game brings along: the board service on a free loopback port with its
/// SQLite file in the data folder, started on a worker thread once the first frame is drawn, so
/// start-up neither waits for it nor shares the processor with it. The client learns the address
/// on the first frame after the board is up.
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
        var link = client.GameObject.AddComponent<BoardLink>();
        link.Launch = () => Task.Run(async () =>
        {
            var app = BoardApp.Create(options);
            await app.StartBoardAsync().ConfigureAwait(false);
            return app;
        });
        scene.Ended += () => Stop(link.Starting);
    }

    private static void Stop(Task<WebApplication>? start)
    {
        if (start == null) return;
        // Bounded: quitting never waits long for the board; a board that failed has nothing to stop.
        try
        {
            if (!start.Wait(TimeSpan.FromSeconds(2))) return;
        }
        catch (AggregateException)
        {
            return;
        }
        var app = start.Result;
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(1));
        app.StopAsync(cts.Token).Wait(TimeSpan.FromSeconds(2));
        app.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(2));
    }

    /// <summary>Starts the board after the first drawn frame, then waits, frame by frame on the main thread, for it to be up.</summary>
    private sealed class BoardLink : Behaviour
    {
        public Func<Task<WebApplication>>? Launch;
        public Task<WebApplication>? Starting;
        private int _frames;

        protected override void Update()
        {
            // The first update comes before the first draw; the second after it.
            if (Starting == null && ++_frames >= 2) Starting = Launch?.Invoke();
            if (Starting is not { IsCompleted: true } start) return;
            var client = GameObject.GetComponent<HighScores>();
            if (start.IsCompletedSuccessfully && client != null)
            {
                var address = BoardApp.Addresses(start.Result).FirstOrDefault();
                if (address != null)
                {
                    client.webURL = LeaderboardConfig.BoardAddress(address);
                    Scene.Log.Info("Local leaderboard ready.");
                    if (start.Result.Services.GetService(typeof(IBoardStore)) is SqliteBoardStore { SetAsidePath: { } aside })
                        Scene.Log.Warning($"The local leaderboard file could not be read; it is kept as {Path.GetFileName(aside)} and a new board started.");
                    HighScores.RefreshScore();
                }
            }
            else client?.BoardUnavailable("the local board did not start: " + start.Exception?.GetBaseException().Message);
            Scene.Remove(this);
        }
    }
}

/*
 * Builds game scenes over a temporary data folder, connects the embedded leaderboard and steps
 * frames by hand. The outcome is read from the client's webURL, the status line, the scene's log
 * and the files left in the folder. Waiting means running frames with a 30-second limit, and
 * running out of time only shows in the asserts that follow.
 */
using Dunko.Game;
using Dunko.Platform;

namespace Dunko.Desktop.Tests;

/// <summary>The board the game brings along starts once the first frame is drawn, not while the game starts.</summary>
public sealed class EmbeddedBoardTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every theory row gets its own empty folder
    /// and never meets a file set aside by another row.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("dunko-board-").FullName;

    public void Dispose()
    {
        // A file still in use must not fail a test that passed, so an IOException is dropped;
        // other exceptions still surface.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void The_local_board_starts_after_the_first_frame_and_the_client_then_learns_its_address()
    {
        using var scene = new Scene(5);
        scene.Data = new DataFolder(_dir);
        scene.Preferences = PreferenceStore.InMemory();
        GameSceneBuilder.Build(scene);
        var client = scene.FindFirst<HighScores>(includeHidden: true)!;
        EmbeddedBoard.Connect(scene, null);
        var db = Path.Combine(_dir, EmbeddedBoard.DatabaseFile);

        // The first frame's update, then the time a board takes to start: nothing is started yet.
        scene.RunFrame(1f / 60f);
        Thread.Sleep(1500);
        Assert.False(File.Exists(db), "the board started before the first frame was drawn");
        Assert.Equal("", client.webURL);

        // Only now do further frames run. On a timeout webURL is still empty and the StartsWith
        // below fails.
        var until = DateTime.UtcNow.AddSeconds(30);
        while (client.webURL == "" && DateTime.UtcNow < until)
        {
            scene.RunFrame(1f / 60f);
            Thread.Sleep(10);
        }
        Assert.StartsWith("http://127.0.0.1:", client.webURL);
        Assert.EndsWith("/lb/", client.webURL);
        Assert.True(File.Exists(db));
    }

    private (Scene scene, HighScores client) StartGame(string dataDir)
    {
        var scene = new Scene(5);
        scene.Data = new DataFolder(dataDir);
        scene.Preferences = PreferenceStore.InMemory();
        GameSceneBuilder.Build(scene);
        EmbeddedBoard.Connect(scene, null);
        return (scene, scene.FindFirst<HighScores>(includeHidden: true)!);
    }

    /// <summary>
    /// Returns quietly on a timeout, so the caller must assert the condition itself. The sleep
    /// gives work outside the frame loop real time to finish.
    /// </summary>
    private static void FramesUntil(Scene scene, Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!done() && DateTime.UtcNow < until)
        {
            scene.RunFrame(1f / 60f);
            Thread.Sleep(10);
        }
    }

    private static string StatusLine(Scene scene) => scene.FindFirst<DisplayHighscores>(includeHidden: true)!.statusText!.Text;

    public static TheoryData<string> UnusableFiles() => new() { "folder", "fifo", "broken link", "zero link", "unknown schema", "meta without its key" };

    [Theory]
    [MemberData(nameof(UnusableFiles))]
    public void An_unusable_board_file_is_set_aside_a_new_board_starts_and_quitting_is_clean(string kind)
    {
        var db = Path.Combine(_dir, EmbeddedBoard.DatabaseFile);
        switch (kind)
        {
            // Both SQL cases are valid SQLite files, so they open normally and only their content
            // is unusable.
            case "unknown schema": Sql(db, "CREATE TABLE board_meta (key TEXT PRIMARY KEY, value INTEGER); INSERT INTO board_meta VALUES ('schema', 99);"); break;
            case "meta without its key": Sql(db, "CREATE TABLE board_meta (other INTEGER); CREATE TABLE entries (a TEXT);"); break;
            default: Dunko.Tests.HostileFiles.Make(db, kind); break;
        }
        // Described before the game starts, because the start moves the file; the same description
        // must then fit the entry set aside.
        var before = Dunko.Tests.HostileFiles.Describe(db);
        var (scene, client) = StartGame(_dir);
        FramesUntil(scene, () => client.webURL != "");

        Assert.StartsWith("http://127.0.0.1:", client.webURL);
        // Looks at all file system entries, not only files, since one kind is a folder. SQLite's
        // -wal and -shm companions may carry the same prefix and are not counted.
        var aside = Assert.Single(Directory.GetFileSystemEntries(_dir, EmbeddedBoard.DatabaseFile + ".damaged-*"), p => !p.EndsWith("-wal", StringComparison.Ordinal) && !p.EndsWith("-shm", StringComparison.Ordinal));
        Assert.Equal(before, Dunko.Tests.HostileFiles.Describe(aside));
        Assert.Contains(scene.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(Path.GetFileName(aside), StringComparison.Ordinal));
        Assert.Equal("", StatusLine(scene));
        // Disposed here rather than by a using, because quitting is itself under test.
        Assert.Null(Record.Exception(scene.Dispose));
    }

    public static TheoryData<string> UnusableFolders() => new() { "/dev/null", "a regular file", "/proc/self" };

    [Theory]
    [MemberData(nameof(UnusableFolders))]
    public void Without_a_usable_data_folder_the_game_plays_without_a_local_board_and_quits_cleanly(string kind)
    {
        var dir = kind;
        if (kind == "a regular file")
        {
            dir = Path.Combine(_dir, "not-a-folder");
            File.WriteAllText(dir, "x");
        }
        var (scene, client) = StartGame(dir);
        FramesUntil(scene, () => StatusLine(scene) != "");

        Assert.Equal(HighScores.UnavailableText, StatusLine(scene));
        Assert.Equal("", client.webURL);
        Assert.Contains(scene.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("leaderboard is unavailable", StringComparison.Ordinal));
        // The game has to keep running after the failure is shown, not just survive until then.
        for (var i = 0; i < 10; i++) scene.RunFrame(1f / 60f);
        Assert.Null(Record.Exception(scene.Dispose));
    }

    private static void Sql(string path, string sql)
    {
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + path))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
        // Microsoft.Data.Sqlite pools connections, so disposing one can leave the file open.
        // Clearing the pools closes it before the game opens or moves it.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }
}

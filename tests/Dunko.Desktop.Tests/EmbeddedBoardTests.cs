using Dunko.Game;
using Dunko.Platform;

namespace Dunko.Desktop.Tests;

/// <summary>The board the game brings along starts once the first frame is drawn, not while the game starts.</summary>
public sealed class EmbeddedBoardTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("dunko-board-").FullName;

    public void Dispose()
    {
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
}

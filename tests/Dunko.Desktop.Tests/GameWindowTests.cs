using Dunko.Platform;

namespace Dunko.Desktop.Tests;

/// <summary>The game itself in the real window: the menu, then the sandbox after a click on Start.</summary>
[Collection("Windows")]
public class GameWindowTests(WindowRuns runs) : IClassFixture<WindowRuns>
{
    // At 960 x 540 the canvas draws its 1920 x 1080 layout at half size; pixels counted from the top.
    private static readonly (int X0, int Y0, int X1, int Y1) StartButton = (90, 170, 210, 220);
    private static readonly (int X0, int Y0, int X1, int Y1) MoneyLabel = (12, 10, 150, 40);

    // Far apart: under load the window may run several updates before it draws the asked-for shot.
    // A first launch greets with How to play, which Escape puts away.
    private const string Script = """
        10 key Escape
        12 keyup Escape
        20 screenshot SHOT.menu.png
        60 click 150 345
        240 screenshot SHOT
        250 quit
        """;

    private static bool IsStartOrange(Color c) => c.R > 0.9f && c.G is > 0.6f and < 0.8f && c.B < 0.3f;
    private static bool IsWhite(Color c) => c.R > 0.9f && c.G > 0.9f && c.B > 0.9f;

    private static int Count(Texture t, (int X0, int Y0, int X1, int Y1) r, Func<Color, bool> test)
    {
        var n = 0;
        for (var y = r.Y0; y < r.Y1; y++) for (var x = r.X0; x < r.X1; x++) if (test(t.GetPixel(x, y))) n++;
        return n;
    }

    [SkippableFact]
    public void The_game_opens_on_its_menu_and_Start_leaves_it_for_the_sandbox()
    {
        Skip.IfNot(WindowRuns.HasDisplay, WindowRuns.NoDisplay);
        var run = runs.Get("game", 0, Script, audio: "null", demo: false);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("Game scene ready", run.Output);

        var menuFile = Directory.GetFiles(runs.Dir, "game.png.menu.png").Single();
        var menu = ImageDecoder.Decode(File.ReadAllBytes(menuFile), 4096 * 4096);
        var area = (StartButton.X1 - StartButton.X0) * (StartButton.Y1 - StartButton.Y0);
        Assert.True(Count(menu, StartButton, IsStartOrange) > area / 2, "no Start button on the menu");

        var game = Assert.IsType<Texture>(run.Picture);
        Assert.True(Count(game, StartButton, IsStartOrange) < area / 20, "the menu is still in front");
        Assert.True(Count(game, MoneyLabel, IsWhite) > 150, "no money label in the game view");
    }
}

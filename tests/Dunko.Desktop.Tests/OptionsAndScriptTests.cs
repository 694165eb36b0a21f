/*
 * Checks the two texts that steer the desktop game: command-line options and input scripts with a
 * frame number on each line. Options go through DesktopOptions.Parse, or through DesktopHost.Run
 * for the help. Scripts are parsed first, then Feed hands a frame's input to the scene before
 * RunFrame, and the test reads what the scene's Input shows.
 */
using Dunko.Platform;

namespace Dunko.Desktop.Tests;

public class OptionsAndScriptTests
{
    [Fact]
    public void Options_read_every_flag()
    {
        var o = DesktopOptions.Parse(["--data-dir", "/tmp/d", "--size", "800x600", "--screenshot", "a.png", "--frames", "5", "--script", "s.txt"]);
        Assert.Equal(("/tmp/d", 800, 600, "a.png", 5, "s.txt"), (o.DataDir, o.Width, o.Height, o.ScreenshotFile, o.Frames, o.ScriptFile));
        // No flag here names this value: it follows from the others. The arguments above turn it
        // on, while none at all, or just --stats and --run-for, leave it off.
        Assert.True(o.Deterministic);
        Assert.False(DesktopOptions.Parse([]).Deterministic);
        Assert.Equal(60, DesktopOptions.Parse(["--screenshot", "a.png"]).Frames);
        var m = DesktopOptions.Parse(["--stats", "--run-for", "2.5"]);
        Assert.Equal((true, 2.5), (m.Stats, m.RunFor));
        Assert.False(m.Deterministic);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--size", "800x600", "--help")]
    public void Help_prints_every_option_and_exits_zero_without_a_window(params string[] args)
    {
        var printed = new StringWriter();
        var before = Console.Out;
        // Console.Out belongs to the whole process, so the finally below puts the old writer back
        // even when Run throws.
        Console.SetOut(printed);
        int code;
        // The scene callback throws, so a run that got past the help to building a scene would
        // fail.
        try { code = DesktopHost.Run(args, _ => throw new InvalidOperationException("no scene is built for --help")); }
        finally { Console.SetOut(before); }
        Assert.Equal(0, code);
        // The line break and two spaces tie each option to the start of its own line; a mention
        // within another option's description does not count.
        foreach (var option in new[] { "--data-dir", "--size", "--screenshot", "--frames", "--script", "--leaderboard", "--icon", "--demo", "--version", "--help" })
            Assert.Contains("\n  " + option, printed.ToString());
    }

    /// <summary>
    /// The row with --data-dir before --size shows that a following flag is not taken as the
    /// missing value.
    /// </summary>
    [Theory]
    [InlineData("--size", "800")]
    [InlineData("--size", "0x600")]
    [InlineData("--size", "100000x600")]
    [InlineData("--frames", "0")]
    [InlineData("--data-dir")]
    [InlineData("--data-dir", "--size")]
    [InlineData("--frames", "3")] // frames without a screenshot or script
    [InlineData("--fullscreen")]
    [InlineData("--run-for", "0")]
    [InlineData("--run-for", "soon")]
    public void Options_refuse_bad_input(params string[] args) =>
        Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args));

    [Fact]
    public void Script_feeds_pointer_text_keys_and_wheel_at_their_frames()
    {
        // A # after spaces starts a comment, but one inside a word is text, as in a#b c.
        var script = InputScript.Parse("""
            # a comment line
            2 down 0 100 50
            3 move 0 120 50
            4 up 0 120 50   # trailing comment
            5 click 10 20
            5 type a#b c
            5 key Escape
            6 scroll -2
            6 enter
            8 screenshot shot.png
            9 quit
            """);
        using var scene = new Scene();
        var seen = new List<string>();
        for (var frame = 1; frame <= 9; frame++)
        {
            // Feed must come before RunFrame for input to show in its own frame. It returns the
            // screenshot names due, which are only recorded here.
            var shots = script.Feed(frame, scene);
            scene.RunFrame(1f / 60f);
            foreach (var t in scene.Input.Touches) seen.Add($"{frame}:{t.FingerId}:{t.Phase}:{t.Position.X}");
            if (scene.Input.TypedText.Count > 0) seen.Add($"{frame}:text:{new string([.. scene.Input.TypedText])}");
            if (scene.Input.GetKeyDown("Escape")) seen.Add($"{frame}:Escape");
            if (scene.Input.ScrollDelta != 0) seen.Add($"{frame}:scroll:{scene.Input.ScrollDelta}");
            foreach (var s in shots) seen.Add($"{frame}:shot:{s}");
        }
        // A click lasts three frames: the one at 5 begins at 5, is stationary at 6 and ends at 7.
        // Enter arrives as a typed carriage return.
        Assert.Equal(
        [
            "2:0:Began:100", "3:0:Moved:120", "4:0:Ended:120",
            "5:0:Began:10", "5:text:a#b c", "5:Escape", "6:0:Stationary:10", "6:text:\r", "6:scroll:-2",
            "7:0:Ended:10", "8:shot:shot.png",
        ], seen);
        Assert.True(scene.QuitRequested);
        Assert.Equal(9, script.LastFrame);
    }

    [Theory]
    [InlineData("x down 0 1 2", "line 1")]
    [InlineData("0 click 1 2", "frame number")]
    [InlineData("\n3 jump", "line 2: unknown command")]
    [InlineData("3 down 0 1", "needs 3")]
    [InlineData("3 click 1 two", "not a number")]
    [InlineData("3", "needs a frame and a command")]
    public void Script_errors_name_the_line(string text, string fragment)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(text));
        Assert.Contains(fragment, e.Message);
    }

    [Fact]
    public void Script_commands_out_of_order_are_fed_by_frame_keeping_written_order_within_a_frame()
    {
        // Frame 2's a comes before both frame 5 entries although written between them, and b stays
        // ahead of c, giving abc.
        var script = InputScript.Parse("5 type b\n2 type a\n5 type c");
        using var scene = new Scene();
        Assert.Empty(script.Feed(1, scene));
        script.Feed(5, scene); // a late frame takes everything due so far
        scene.RunFrame(0.016f);
        Assert.Equal("abc", new string([.. scene.Input.TypedText]));
    }
}

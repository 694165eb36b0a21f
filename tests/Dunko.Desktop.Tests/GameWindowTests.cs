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

    // The settings' third page, from the menu.
    private const string OtherPage = "press SettingsB\n{0} press SettingsOther\n";

    [SkippableFact]
    public void Full_screen_from_the_settings_fills_the_screen_goes_back_to_the_window_and_opens_the_next_launch()
    {
        Skip.IfNot(PrivateDisplay.CanStart, PrivateDisplay.Missing);
        using var desktop = new PrivateDisplay();
        // Far apart: the window manager answers a switch some frames later, more on a busy machine.
        var button = runs.Get("full-button", 0, $$"""
            10 key Escape
            12 keyup Escape
            20 {{string.Format(OtherPage, 40)}}
            60 press Window Mode Full
            260 screenshot SHOT.full.png
            270 press Window Mode Window
            470 screenshot SHOT.window.png
            480 press Window Mode Full
            680 screenshot SHOT
            690 quit
            """, audio: "null", demo: false, data: "full", display: desktop.Name);
        Assert.True(button.ExitCode == 0, button.Output);
        Assert.Equal((PrivateDisplay.Width, PrivateDisplay.Height), SizeOf(Shot("full-button.png.full.png")));
        Assert.Equal((WindowRuns.W, WindowRuns.H), SizeOf(Shot("full-button.png.window.png")));
        Assert.Equal((PrivateDisplay.Width, PrivateDisplay.Height), SizeOf(button.Picture!));

        // The next launch opens in full screen, on its menu, and the button brings the window back.
        var stored = runs.Get("full-stored", 0, $$"""
            200 screenshot SHOT.full.png
            210 {{string.Format(OtherPage, 230)}}
            250 press Window Mode Window
            450 screenshot SHOT
            460 quit
            """, audio: "null", demo: false, data: "full", display: desktop.Name);
        Assert.True(stored.ExitCode == 0, stored.Output);
        var full = Shot("full-stored.png.full.png");
        Assert.Equal((PrivateDisplay.Width, PrivateDisplay.Height), SizeOf(full));
        // The menu's layout grows with the height: the Start button by 720 / 540.
        var start = (StartButton.X0 * 4 / 3, StartButton.Y0 * 4 / 3, StartButton.X1 * 4 / 3, StartButton.Y1 * 4 / 3);
        var area = (start.Item3 - start.Item1) * (start.Item4 - start.Item2);
        Assert.True(Count(full, start, IsStartOrange) > area / 2, "no Start button on the full-screen menu");
        Assert.Equal((WindowRuns.W, WindowRuns.H), SizeOf(stored.Picture!));
        Assert.Contains("\"Fullscreen\":0", File.ReadAllText(Path.Combine(runs.Dir, "full", "prefs.json")));
    }

    [SkippableFact]
    public void A_key_tap_and_a_click_quicker_than_a_frame_still_count()
    {
        Skip.IfNot(WindowRuns.HasDisplay, WindowRuns.NoDisplay);
        Skip.IfNot(WindowRuns.HasTool("xdotool"), "xdotool is not installed: it plays the real keys and mouse.");
        var ready = Path.Combine(runs.Dir, "quick-ready.png");
        var menu = Path.Combine(runs.Dir, "quick-menu.png");
        var run = runs.Get("quick", 0, $"30 screenshot {ready}\n300 screenshot {menu}\n700 screenshot SHOT\n710 quit\n", audio: "null", demo: false, data: "quick",
            whileRunning: window =>
            {
                WindowRuns.WaitFor(ready);
                Focus(window);
                // Down and up in one go each: a frame that polls the keys and the mouse sees neither.
                WindowRuns.Tool("xdotool", "key", "--clearmodifiers", "Escape"); // puts How to play away
                WindowRuns.WaitFor(menu);
                WindowRuns.Tool("xdotool", "mousemove", "--window", window, "150", "195", "click", "1");
            });
        Assert.True(run.ExitCode == 0, run.Output);
        var area = (StartButton.X1 - StartButton.X0) * (StartButton.Y1 - StartButton.Y0);
        Assert.True(Count(Shot("quick-menu.png"), StartButton, IsStartOrange) > area / 2, "How to play is still in front: the key was not seen");
        Assert.True(Count(Assert.IsType<Texture>(run.Picture), StartButton, IsStartOrange) < area / 20, "the menu is still in front: the click was not seen");
    }

    // Without a window manager nothing gives the window the focus on a click, and the game takes
    // no presses while it is in the background.
    private static void Focus(string window)
    {
        WindowRuns.Tool("xdotool", "windowfocus", window);
        Assert.True(WindowRuns.WaitUntil(() => WindowRuns.Tool("xdotool", "getwindowfocus").Trim() == window), "the window did not get the focus");
    }

    [SkippableFact]
    public void Dragging_Dunko_with_the_real_mouse_brings_him_to_the_pointer()
    {
        Skip.IfNot(WindowRuns.HasDisplay, WindowRuns.NoDisplay);
        Skip.IfNot(WindowRuns.HasTool("xdotool"), "xdotool is not installed: it plays the real mouse.");
        var data = "drag";
        var ready = Path.Combine(runs.Dir, "drag-ready.png");
        var pictures = Path.Combine(runs.Dir, data, "Screenshots");
        var home = Path.Combine(runs.Dir, "drag-home");
        Directory.CreateDirectory(home);
        var run = runs.Get(data, 0, $"10 key Escape\n12 keyup Escape\n60 click 150 345\n240 screenshot {ready}\n", audio: "null", demo: false, data: data,
            env: new Dictionary<string, string> { ["HOME"] = home, ["XDG_CONFIG_HOME"] = "" }, whileRunning: window =>
            {
                WindowRuns.WaitFor(ready);
                Focus(window);
                // A press on his shirt, then up and to the left in small steps, all quicker than a
                // frame: a quick hand, or a slow machine's frame. Steps of a device's motion, as
                // xdotool's relative moves are: its absolute ones warp the pointer, and X sends
                // no warp to a window while a button is held on it.
                List<string> flick = ["mousemove", "--window", window, $"{Shirt.X}", $"{Shirt.Y}", "mousedown", "1"];
                for (var i = 0; i < 10; i++) flick.AddRange(["mousemove_relative", "--", $"{DragBy.X / 10}", $"{DragBy.Y / 10}"]);
                WindowRuns.Tool("xdotool", [.. flick]);
                // F12's pictures, while he hangs from the pointer, until one shows him there or
                // twenty did not. The grab is a spring and a scripted run steps 1/60 s a frame: he
                // takes some frames, and a busy machine draws few of them.
                for (var taken = 0; taken < 20 && !Arrived(Latest());)
                {
                    Thread.Sleep(500);
                    WindowRuns.Tool("xdotool", "keydown", "F12");
                    WindowRuns.WaitUntil(() => Pictures().Length > taken);
                    WindowRuns.Tool("xdotool", "keyup", "F12");
                    taken = Pictures().Length;
                }
                WindowRuns.Tool("xdotool", "mouseup", "1");
                WindowRuns.Tool("kill", "-TERM", WindowRuns.Tool("xdotool", "getwindowpid", window).Trim());
            });
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.True(Count(Decode(ready), Around(Shirt), IsShirt) > 300, "he is not where the drag starts");
        var held = Latest();
        Assert.NotNull(held);
        Assert.True(Arrived(held), "he did not follow the pointer");
        Assert.True(Count(held, Around(Shirt), IsShirt) < 20, "he stayed where he stood");

        string[] Pictures() => Directory.Exists(pictures) ? Directory.GetFiles(pictures, "Dunko *.png") : [];
        Texture? Latest() => Pictures().OrderBy(File.GetLastWriteTimeUtc).LastOrDefault() is { } f ? Decode(f) : null;
        static bool Arrived(Texture? t) => t != null && Count(t, Around((Shirt.X + DragBy.X, Shirt.Y + DragBy.Y)), IsShirt) > 300;
        static (int, int, int, int) Around((int X, int Y) p) => (p.X - 30, p.Y - 35, p.X + 30, p.Y + 35);
        static Texture Decode(string file) => ImageDecoder.Decode(File.ReadAllBytes(file), 4096 * 4096);
    }

    // Dunko stands in the middle of the sandbox, his shirt at (480, 385) from the top-left.
    private static readonly (int X, int Y) Shirt = (480, 385);
    private static readonly (int X, int Y) DragBy = (-250, -200);

    private static bool IsShirt(Color c) => c.R > 0.8f && c.G is > 0.25f and < 0.5f && c.B < 0.35f;

    [SkippableTheory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_signal_to_end_the_game_saves_and_quits_within_seconds_while_the_local_board_runs(string signal)
    {
        Skip.IfNot(WindowRuns.HasDisplay, WindowRuns.NoDisplay);
        Skip.If(signal == "INT" && Ignores(2), "This test process ignores SIGINT, and so would the game it starts (a shell's background job).");
        var data = "signal-" + signal;
        var status = Path.Combine(runs.Dir, data, Game.SaveFiles.StatusFile);
        var before = DateTime.MinValue;
        var sent = new System.Diagnostics.Stopwatch();
        var run = runs.Get(data, 0, "10 key Escape\n12 keyup Escape\n", audio: "null", demo: false, data: data, whileRunning: window =>
        {
            // The board's web host is what took the signal for itself.
            Assert.True(WindowRuns.WaitUntil(() => runs.LiveOutput.Contains("Local leaderboard ready.")), runs.LiveOutput);
            before = File.GetLastWriteTimeUtc(status);
            var pid = WindowRuns.Tool("xdotool", "getwindowpid", window).Trim();
            sent.Start();
            WindowRuns.Tool("kill", "-" + signal, pid);
        });
        sent.Stop();
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.True(sent.Elapsed < TimeSpan.FromSeconds(15), $"{sent.Elapsed.TotalSeconds:0.0} s to quit");
        Assert.Contains($"SIG{signal}: saving and quitting.", run.Output);
        Assert.True(File.GetLastWriteTimeUtc(status) > before, "the status was not saved at the end");
    }

    // Whether this process ignores the signal (its children then start ignoring it too).
    private static bool Ignores(int signal)
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line != null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << (signal - 1))) != 0;
    }

    [SkippableFact]
    public void A_stored_full_screen_opens_where_no_window_manager_grants_it()
    {
        Skip.IfNot(WindowRuns.HasDisplay, WindowRuns.NoDisplay);
        var data = Path.Combine(runs.Dir, "full-alone");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"int\":{\"Fullscreen\":1}}");
        var run = runs.Get("full-alone", 0, "100 screenshot SHOT\n110 quit\n", audio: "null", demo: false, data: "full-alone");
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.NotNull(run.Picture);
        Assert.Contains("[info] Full screen.", run.Output);
    }

    [SkippableFact]
    public void A_stored_frame_rate_cap_paces_a_played_window()
    {
        Skip.IfNot(WindowRuns.HasDisplay, WindowRuns.NoDisplay);
        var data = Path.Combine(runs.Dir, "capped");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"int\":{\"FrameRate\":30}}");
        // No script: a played window, which follows the setting (scripted runs go flat out).
        var run = runs.Get("capped", 0, audio: "null", demo: false, data: "capped", args: ["--run-for", "1"]);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains("[info] Frame rate: up to 30 per second.", run.Output);
    }

    private Texture Shot(string file) => ImageDecoder.Decode(File.ReadAllBytes(Path.Combine(runs.Dir, file)), 4096 * 4096);

    private static (int, int) SizeOf(Texture t) => (t.Width, t.Height);

    [SkippableFact]
    public void F12_saves_the_window_to_the_Pictures_folder_with_a_note_and_the_window_carries_the_game_s_icon()
    {
        Skip.IfNot(WindowRuns.HasDisplay, WindowRuns.NoDisplay);
        var home = Path.Combine(runs.Dir, "home");
        Directory.CreateDirectory(Path.Combine(home, "Shots"));
        Directory.CreateDirectory(Path.Combine(home, ".config"));
        File.WriteAllText(Path.Combine(home, ".config", "user-dirs.dirs"), "XDG_PICTURES_DIR=\"$HOME/Shots\"\n");
        var icon = "";
        var run = runs.Get("f12", 0, """
            10 key Escape
            12 keyup Escape
            60 click 150 345
            200 key F12
            202 keyup F12
            204 screenshot SHOT
            300 quit
            """, audio: "null", demo: false, env: new Dictionary<string, string> { ["HOME"] = home, ["XDG_CONFIG_HOME"] = "" },
            whileRunning: window =>
            {
                for (var i = 0; i < 50 && !icon.Contains("Icon (", StringComparison.Ordinal); i++)
                {
                    Thread.Sleep(100);
                    icon = WindowRuns.Tool("xprop", "-id", window, "_NET_WM_ICON");
                }
            });
        Assert.True(run.ExitCode == 0, run.Output);

        var saved = Assert.Single(Directory.GetFiles(Path.Combine(home, "Shots"), "Dunko *.png"));
        var picture = ImageDecoder.Decode(File.ReadAllBytes(saved), 4096 * 4096);
        Assert.Equal((WindowRuns.W, WindowRuns.H), (picture.Width, picture.Height));
        Assert.True(Count(picture, MoneyLabel, IsWhite) > 150, "the picture is not of the game view");

        // The note sits on a dark plate low in the middle of the frame drawn after the picture.
        var after = Assert.IsType<Texture>(run.Picture);
        var note = (WindowRuns.W / 2 - 150, WindowRuns.H - 70, WindowRuns.W / 2 + 150, WindowRuns.H - 30);
        Assert.True(Count(after, note, IsWhite) > 100, "no note of the saved picture");
        Assert.True(Count(picture, note, IsWhite) < 20, "the note is in the saved picture");

        // xprop prints "Icon (128 x 128):" for a window that has one.
        Assert.Contains("Icon (128 x 128)", icon);
    }
}

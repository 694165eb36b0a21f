using System.Diagnostics;
using Dunko.Platform;

namespace Dunko.Desktop.Tests;

/// <summary>Runs the real executable under an X display (xvfb-run in CI) and looks at its screenshots.</summary>
public sealed class WindowRuns : IDisposable
{
    public const int W = 960, H = 540;
    public readonly string Dir = Directory.CreateTempSubdirectory("dunko-window-").FullName;
    private readonly bool _keep = Environment.GetEnvironmentVariable("DUNKO_KEEP_SHOTS") == "1";
    private readonly Dictionary<string, Run> _runs = new();
    private readonly Lock _lock = new();

    public sealed record Run(int ExitCode, string Output, Texture? Picture, byte[]? Wave);

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public const string NoDisplay = "No X display (DISPLAY is unset): run the tests under xvfb-run to drive a real window.";

    public const string NoRendering = "No X display and no offscreen GL (EGL): run the tests under xvfb-run to start the window.";

    /// <summary>
    /// Screenshots need a display, or SDL's offscreen video over EGL, where scripted input still
    /// works (it goes through the platform, not the window). Probed once.
    /// </summary>
    public bool CanRender => HasDisplay || Get("probe", 1).Picture != null;

    /// <summary>Runs the demo once per name; <paramref name="script"/> is an input script, <paramref name="audio"/> "wave" records the mix.</summary>
    /// <param name="frames">Frames before the screenshot and exit; 0 = the script's own screenshot and quit.</param>
    /// <param name="whileRunning">Runs once the window is up, with its X window id (real mouse and keys via xdotool).</param>
    /// <param name="demo">The platform demo (true) or the game itself.</param>
    /// <param name="data">The data folder's name in <see cref="Dir"/>; runs that name none share one.</param>
    /// <param name="display">Another X display than the tests' own (a <see cref="PrivateDisplay"/>).</param>
    /// <param name="args">More command-line options.</param>
    public Run Get(string name, int frames, string? script = null, string audio = "wave", Action<string>? whileRunning = null, bool demo = true,
        IReadOnlyDictionary<string, string>? env = null, string data = "data", string? display = null, string[]? args = null)
    {
        lock (_lock)
        {
            if (_runs.TryGetValue(name, out var cached)) return cached;
            var shot = Path.Combine(Dir, name + ".png");
            var wav = Path.Combine(Dir, name + ".wav");
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "exec", Path.Combine(AppContext.BaseDirectory, "Dunko.dll"), "--size", $"{W}x{H}", "--data-dir", Path.Combine(Dir, data) })
                psi.ArgumentList.Add(a);
            if (demo) psi.ArgumentList.Add("--demo");
            foreach (var a in args ?? []) psi.ArgumentList.Add(a);
            if (frames > 0) foreach (var a in new[] { "--screenshot", shot, "--frames", frames.ToString() }) psi.ArgumentList.Add(a);
            else script = script?.Replace("SHOT", shot);
            if (script != null)
            {
                var file = Path.Combine(Dir, name + ".txt");
                File.WriteAllText(file, script);
                psi.ArgumentList.Add("--script");
                psi.ArgumentList.Add(file);
            }
            if (audio == "wave")
            {
                // OpenAL Soft's wave writer: the test hears exactly what the game mixed.
                var conf = Path.Combine(Dir, name + ".alsoft.conf");
                File.WriteAllText(conf, $"[general]\ndrivers = wave\n[wave]\nfile = {wav}\n");
                psi.Environment["ALSOFT_CONF"] = conf;
                psi.Environment.Remove("ALSOFT_DRIVERS");
            }
            else psi.Environment["ALSOFT_DRIVERS"] = audio;
            if (display != null) psi.Environment["DISPLAY"] = display;
            else if (!HasDisplay) psi.Environment["SDL_VIDEODRIVER"] = "offscreen";
            foreach (var (k, v) in env ?? new Dictionary<string, string>()) psi.Environment[k] = v;

            if (whileRunning != null && !HasDisplay && display == null) throw new InvalidOperationException("A real window needs a display.");
            lock (_liveLock) _live.Clear();
            using var p = new Process { StartInfo = psi };
            p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_liveLock) _live.Append(e.Data).Append('\n'); };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_liveLock) _live.Append(e.Data).Append('\n'); };
            p.Start();
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            // This run's own window: other tests' games share the display and the name.
            if (whileRunning != null) whileRunning(ToolOn(display, "xdotool", "search", "--sync", "--pid", p.Id.ToString(), "--name", "^Dunko$").Split('\n')[0].Trim());
            if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException($"The game did not exit: {LiveOutput}"); }
            p.WaitForExit(); // the last lines of output
            var output = LiveOutput;
            var picture = File.Exists(shot) ? ImageDecoder.Decode(File.ReadAllBytes(shot), 4096 * 4096) : null;
            var run = new Run(p.ExitCode, output, picture, File.Exists(wav) ? File.ReadAllBytes(wav) : null);
            _runs[name] = run;
            return run;
        }
    }

    private readonly System.Text.StringBuilder _live = new();
    private readonly Lock _liveLock = new();

    /// <summary>What the running game (or the last one) has printed so far, standard output and error.</summary>
    public string LiveOutput
    {
        get { lock (_liveLock) return _live.ToString(); }
    }

    /// <summary>Waits (a minute at most) for the game to write <paramref name="file"/>, a screenshot its script takes.</summary>
    public static void WaitFor(string file) => WaitUntil(() => File.Exists(file));

    /// <summary>Waits for <paramref name="condition"/>, a minute at most; false when it never came.</summary>
    public static bool WaitUntil(Func<bool> condition)
    {
        var waited = Stopwatch.StartNew();
        while (!condition())
        {
            if (waited.Elapsed > TimeSpan.FromSeconds(60)) return false;
            Thread.Sleep(50);
        }
        return true;
    }

    public static bool HasTool(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, name)));

    /// <summary>Runs a helper program to the end and returns its output.</summary>
    public static string Tool(string file, params string[] args) => ToolOn(null, file, args);

    /// <summary><see cref="Tool"/> on another X display than the tests' own (null: theirs).</summary>
    public static string ToolOn(string? display, string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, UseShellExecute = false };
        if (display != null) psi.Environment["DISPLAY"] = display;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(30_000)) { p.Kill(true); throw new TimeoutException($"{file} hung"); }
        return output;
    }

    public void Dispose()
    {
        if (_keep) return; // DUNKO_KEEP_SHOTS=1 leaves the pictures to look at
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

// One window at a time: the resize test finds its window by the title every game window has.
[Collection("Windows")]
public class WindowTests(WindowRuns runs) : IClassFixture<WindowRuns>
{
    private const int W = WindowRuns.W, H = WindowRuns.H;

    // The demo at 960 x 540 (the canvas scales its 1920 x 1080 layout by one half).
    private static readonly (int X, int Y) Ball = (210, 189); // world (-5, 1.5), camera size 5
    private static readonly (int X0, int Y0, int X1, int Y1) TitleBand = (280, 22, 680, 60);
    private static readonly (int X0, int Y0, int X1, int Y1) BelowTitle = (280, 80, 680, 118);
    private static readonly (int X0, int Y0, int X1, int Y1) Counter = (230, 395, 470, 430);
    private static readonly (int X0, int Y0, int X1, int Y1) Sky = (700, 90, 900, 130);
    private static readonly (int X0, int Y0, int X1, int Y1) Field = (585, 455, 920, 495);
    private static readonly (int X0, int Y0, int X1, int Y1) List = (752, 242, 915, 388);

    // Screen coordinates for the script: origin bottom-left, y up.
    private const string PlayScript = """
        10 click 130 127
        # drag the light slider's handle from the middle to the far left
        14 down 0 300 75
        15 move 0 250 75
        16 move 0 155 75
        17 up 0 155 75
        20 click 750 65
        22 type Hi!
        # the wheel over the list scrolls it
        24 hover 840 225
        25 scroll -3
        """;

    private WindowRuns.Run Demo() => runs.Get("demo", 30);
    private WindowRuns.Run Played() => runs.Get("played", 120, PlayScript);

    [SkippableFact]
    public void Demo_screenshot_shows_shapes_and_text_where_the_title_is()
    {
        Skip.IfNot(runs.CanRender, WindowRuns.NoRendering);
        var run = Demo();
        Assert.True(run.ExitCode == 0, run.Output);
        var pic = Assert.IsType<Texture>(run.Picture);
        Assert.Equal((W, H), (pic.Width, pic.Height));

        var colours = new HashSet<Color>();
        for (var y = 0; y < H; y += 3) for (var x = 0; x < W; x += 3) colours.Add(pic.GetPixel(x, y));
        Assert.True(colours.Count > 1000, $"only {colours.Count} colours: a blank or error frame");

        var textPixels = Count(pic, TitleBand, IsWhite);
        Assert.True(textPixels > 800, $"title band has {textPixels} white pixels");
        Assert.True(Count(pic, BelowTitle, IsWhite) < 20, "white pixels below the title");
        Assert.True(Count(pic, Counter, IsWhite) > 200, "the counter label is missing");

        var ball = pic.GetPixel(Ball.X, Ball.Y);
        Assert.True(ball.R > 0.8f && ball.G < 0.4f, $"ball is {ball}, not red");
        Assert.Contains("Demo got the quit notification.", run.Output);
        Assert.Contains("Sound plays through OpenAL.", run.Output);
        Assert.True(IsSilent(run.Wave!), "nothing was pressed, yet something sounded");
    }

    [SkippableFact]
    public void Scripted_click_drag_and_typing_change_the_next_screenshot_and_are_heard()
    {
        Skip.IfNot(runs.CanRender, WindowRuns.NoRendering);
        var before = Demo().Picture!;
        var run = Played();
        Assert.True(run.ExitCode == 0, run.Output);
        var after = run.Picture!;

        var ball = after.GetPixel(Ball.X, Ball.Y);
        Assert.True(ball.G > 2 * ball.R && ball.G > ball.B, $"ball is {ball}, not green (dimmed) after the press");
        Assert.True(Differ(before, after, Counter) > 100, "the counter did not change");
        Assert.True(Differ(before, after, Field) > 100, "typed text did not show in the field");
        Assert.True(Differ(before, after, List) > 1000, "the wheel did not scroll the list");

        // The slider lowered the world's light; the UI is drawn over it and stays bright.
        var dim = Luminance(after, Sky) / Luminance(before, Sky);
        Assert.InRange(dim, 0.2, 0.5);
        Assert.InRange(Count(after, TitleBand, IsWhite), Count(before, TitleBand, IsWhite) * 0.9, double.MaxValue);

        Assert.False(IsSilent(run.Wave!), "the button's click was not heard");
    }

    [SkippableFact]
    public void Resizing_the_window_redraws_the_scene_at_the_new_size()
    {
        Skip.IfNot(WindowRuns.HasDisplay, WindowRuns.NoDisplay);
        Skip.IfNot(WindowRuns.HasTool("xdotool"), "xdotool is not installed: it resizes the window.");
        // The resize waits for the first frames (slow under load), then has many frames to arrive.
        var ready = Path.Combine(runs.Dir, "resize-ready.png");
        var run = runs.Get("resized", 0, $"30 screenshot {ready}\n1500 screenshot SHOT\n1501 quit\n", whileRunning: window =>
        {
            WindowRuns.WaitFor(ready);
            WindowRuns.Tool("xdotool", "windowsize", window, "800", "600");
        });
        Assert.True(run.ExitCode == 0, run.Output);
        var pic = Assert.IsType<Texture>(run.Picture);
        Assert.Equal((800, 600), (pic.Width, pic.Height));
        // The camera keeps its height of 10 units: 60 pixels per unit now, the ball at (-5, 1.5).
        var ball = pic.GetPixel(400 - 300, 300 - 90);
        Assert.True(ball.R > 0.8f && ball.G < 0.4f, $"ball is {ball}, not where the new size puts it");
    }

    [SkippableFact]
    public void A_window_stretched_past_what_the_device_draws_shrinks_to_it_and_the_game_lives_on()
    {
        Skip.IfNot(WindowRuns.HasDisplay, WindowRuns.NoDisplay);
        Skip.IfNot(WindowRuns.HasTool("xdotool") && WindowRuns.HasTool("xwininfo"), "xdotool and xwininfo resize and measure the window.");
        var ready = Path.Combine(runs.Dir, "huge-ready.png");
        var width = 0;
        var run = runs.Get("huge", 0, $"30 screenshot {ready}\n", whileRunning: window =>
        {
            WindowRuns.WaitFor(ready);
            // The largest an X window can be; the driver drew at most 16384 and died drawing this.
            WindowRuns.Tool("xdotool", "windowsize", window, "32767", "32767");
            WindowRuns.WaitUntil(() =>
            {
                var info = WindowRuns.Tool("xwininfo", "-id", window);
                var line = info.Split('\n').FirstOrDefault(l => l.Trim().StartsWith("Width:", StringComparison.Ordinal));
                width = line == null ? 0 : int.Parse(line.Split(':')[1].Trim());
                return width is > W and <= DesktopOptions.MaxSize;
            });
            WindowRuns.Tool("kill", "-TERM", WindowRuns.Tool("xdotool", "getwindowpid", window).Trim());
        });
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Equal(DesktopOptions.MaxSize, width);
        Assert.Contains("Demo got the quit notification.", run.Output);
    }

    [SkippableFact]
    public void Losing_and_regaining_focus_pauses_and_resumes_the_game()
    {
        Skip.IfNot(WindowRuns.HasDisplay, WindowRuns.NoDisplay);
        Skip.IfNot(WindowRuns.HasTool("xdotool") && WindowRuns.HasTool("xwininfo"), "xdotool and xwininfo move the focus.");
        // The focus moves only once the game is drawing frames: before its loop runs it sees no change.
        var ready = Path.Combine(runs.Dir, "focus-ready.png");
        var run = runs.Get("focus", 0, $"30 screenshot {ready}\n2000 quit\n", whileRunning: window =>
        {
            var root = WindowRuns.Tool("xwininfo", "-root").Split('\n').First(l => l.Contains("Window id")).Split(' ', StringSplitOptions.RemoveEmptyEntries)[3];
            WindowRuns.WaitFor(ready);
            WindowRuns.Tool("xdotool", "windowfocus", window);
            // Focus is read once a frame: each state lasts several frames even on a busy machine.
            Thread.Sleep(1000);
            WindowRuns.Tool("xdotool", "windowfocus", root);
            Thread.Sleep(1000);
            WindowRuns.Tool("xdotool", "windowfocus", window);
        });
        Assert.True(run.ExitCode == 0, run.Output);
        var lines = run.Output.Split('\n').Where(l => l.Contains("Demo ")).Select(l => l.Trim()).ToList();
        var paused = lines.IndexOf("[info] Demo paused.");
        Assert.True(paused >= 0, run.Output);
        Assert.Equal("[info] Demo resumed.", lines[paused + 1]);
        Assert.Equal("[info] Demo got the quit notification.", lines[^1]);
    }

    [SkippableFact]
    public void Light_above_one_brightens_the_world()
    {
        Skip.IfNot(runs.CanRender, WindowRuns.NoRendering);
        var before = Demo().Picture!;
        var run = runs.Get("bright", 30, "10 down 0 300 75\n11 move 0 460 75\n12 up 0 460 75\n");
        Assert.True(run.ExitCode == 0, run.Output);
        var gain = Luminance(run.Picture!, Sky) / Luminance(before, Sky);
        Assert.InRange(gain, 1.25, 1.75);
    }

    [SkippableFact]
    public void Without_a_sound_device_the_game_runs_and_says_so_once()
    {
        Skip.IfNot(runs.CanRender, WindowRuns.NoRendering);
        var run = runs.Get("mute", 20, "5 click 130 127\n", audio: "no-such-driver");
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.NotNull(run.Picture);
        Assert.Single(run.Output.Split('\n'), l => l.Contains("No sound device"));
    }

    [SkippableFact]
    public void Alsa_prints_none_of_its_own_lines_when_it_finds_no_card()
    {
        Skip.IfNot(runs.CanRender, WindowRuns.NoRendering);
        Skip.If(Directory.Exists("/dev/snd"), "This machine has a sound card: ALSA has nothing to complain about.");
        var run = runs.Get("alsa", 5, audio: "alsa");
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.DoesNotContain(run.Output.Split('\n'), l => l.StartsWith("ALSA lib", StringComparison.Ordinal));
        Assert.Single(run.Output.Split('\n'), l => l.Contains("No sound device"));
    }

    [SkippableFact]
    public void A_real_mouse_click_presses_the_button_and_sprites_stay_clean_over_many_frames()
    {
        Skip.IfNot(WindowRuns.HasDisplay, WindowRuns.NoDisplay);
        Skip.IfNot(WindowRuns.HasTool("xdotool"), "xdotool is not installed: it plays the real mouse.");
        // Long enough for the click to land first, and past two texture sweeps (frames 600 and 1200).
        // Mouse state is polled once a frame, and under load a frame can take longer than any fixed
        // hold: the button goes down once frame 30 is drawn and comes up only after frame 200.
        var ready = Path.Combine(runs.Dir, "mouse-ready.png");
        var held = Path.Combine(runs.Dir, "mouse-held.png");
        var run = runs.Get("mouse", 0, $"30 screenshot {ready}\n200 screenshot {held}\n1300 screenshot SHOT\n1301 quit\n", whileRunning: window =>
        {
            WindowRuns.WaitFor(ready);
            // Without a window manager nothing gives the window the focus on a click, and the game
            // ignores presses while it is not the active window.
            WindowRuns.Tool("xdotool", "windowfocus", window);
            Thread.Sleep(200);
            // The button's centre, (130, 127) from the bottom-left, is (130, 413) from the window's top-left.
            WindowRuns.Tool("xdotool", "mousemove", "--window", window, "130", "413", "mousedown", "1");
            WindowRuns.WaitFor(held);
            WindowRuns.Tool("xdotool", "mouseup", "1");
        });
        Assert.True(run.ExitCode == 0, run.Output);
        var pic = Assert.IsType<Texture>(run.Picture);
        var ball = pic.GetPixel(Ball.X, Ball.Y);
        Assert.True(ball.G > 0.7f && ball.R < 0.4f, $"ball is {ball}: the mouse press was not seen");
        // The wave's round joints and the sparks use the host's dot; a freed texture draws black squares.
        Assert.Equal(0, Count(pic, (100, 300, 480, 356), c => c.R + c.G + c.B < 0.3f));
    }

    [SkippableFact]
    public void Sliced_panels_keep_small_round_corners_instead_of_stretched_ellipses()
    {
        Skip.IfNot(runs.CanRender, WindowRuns.NoRendering);
        var pic = Demo().Picture!;
        // The dark see-through panel spans x 30..480, rows 360..510, with corners of 14 pixels.
        // Stretched whole, its corners were ellipses about 112 x 37 pixels, which left these spots bare.
        double L(int x, int y) => Luminance(pic, (x, y, x + 1, y + 1));
        foreach (var (x, y, outX, outY) in new[] { (50, 507, 50, 514), (460, 362, 460, 355), (33, 480, 25, 480) })
            Assert.True(L(x, y) < 0.75 * L(outX, outY), $"({x}, {y}) is not darkened by the panel");
        // The corner itself is cut round: about as bright as the background beside it.
        Assert.True(L(31, 509) > 0.9 * L(31, 514), "the panel's corner is square");
    }

    private static bool IsWhite(Color c) => c.R > 0.9f && c.G > 0.9f && c.B > 0.9f;

    private static int Count(Texture t, (int X0, int Y0, int X1, int Y1) r, Func<Color, bool> test)
    {
        var n = 0;
        for (var y = r.Y0; y < r.Y1; y++) for (var x = r.X0; x < r.X1; x++) if (test(t.GetPixel(x, y))) n++;
        return n;
    }

    private static int Differ(Texture a, Texture b, (int X0, int Y0, int X1, int Y1) r)
    {
        var n = 0;
        for (var y = r.Y0; y < r.Y1; y++)
            for (var x = r.X0; x < r.X1; x++)
            {
                var p = a.GetPixel(x, y); var q = b.GetPixel(x, y);
                if (MathF.Abs(p.R - q.R) + MathF.Abs(p.G - q.G) + MathF.Abs(p.B - q.B) > 0.3f) n++;
            }
        return n;
    }

    private static double Luminance(Texture t, (int X0, int Y0, int X1, int Y1) r)
    {
        double sum = 0;
        for (var y = r.Y0; y < r.Y1; y++)
            for (var x = r.X0; x < r.X1; x++) { var c = t.GetPixel(x, y); sum += 0.3 * c.R + 0.59 * c.G + 0.11 * c.B; }
        return sum / ((r.X1 - r.X0) * (r.Y1 - r.Y0));
    }

    // True when the data chunk of a WAV file holds only zero bytes.
    private static bool IsSilent(byte[] wav)
    {
        for (var i = 12; i + 8 <= wav.Length;)
        {
            var size = BitConverter.ToInt32(wav, i + 4);
            if (wav[i] == 'd' && wav[i + 1] == 'a' && wav[i + 2] == 't' && wav[i + 3] == 'a')
            {
                var end = Math.Min(wav.Length, i + 8 + size);
                Assert.True(end - (i + 8) > 1000, "the recording is empty");
                for (var k = i + 8; k < end; k++) if (wav[k] != 0) return false;
                return true;
            }
            i += 8 + size;
        }
        throw new InvalidDataException("No data chunk in the recording.");
    }
}

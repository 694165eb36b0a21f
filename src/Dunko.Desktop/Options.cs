/*
 * Turns the command line into one immutable settings record. Parse walks the arguments once,
 * replacing the record with a changed copy for each option, then applies the rules that tie
 * options together. Bad input of any kind ends in an ArgumentException whose message names the
 * option or value at fault. The help and version switches only set a flag here; printing and
 * exiting are left to the caller.
 */
namespace Dunko.Desktop;

/// <summary>Command-line options of the desktop game.</summary>
public sealed record DesktopOptions
{
    public string? DataDir { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string? ScreenshotFile { get; init; }
    /// <summary>
    /// 0 means not given, since Parse refuses anything below 1. With a screenshot Parse turns that
    /// 0 into 60; with only a script it stays 0.
    /// </summary>
    public int Frames { get; init; }
    public string? ScriptFile { get; init; }
    public string? LeaderboardUrl { get; init; }

    /// <summary>The largest window, each way, whatever the GL device allows beyond it.</summary>
    public const int MaxSize = 8192;

    /// <summary>Logs frame and CPU counters every few seconds.</summary>
    public bool Stats { get; init; }

    /// <summary>Quits after this many real seconds (0 = never); for measuring runs.</summary>
    public double RunFor { get; init; }

    /// <summary>Write the game's icon to this PNG file and exit, without a window (used by publishing).</summary>
    public string? IconFile { get; init; }

    /// <summary>Runs the platform demo instead of the game.</summary>
    public bool Demo { get; init; }

    /// <summary>Print <see cref="Help"/> and exit.</summary>
    public bool ShowHelp { get; init; }

    /// <summary>Print the game's version and exit.</summary>
    public bool ShowVersion { get; init; }

    /// <summary>Screenshots and scripts run on a fixed frame time so every run sees the same frames.</summary>
    public bool Deterministic => ScreenshotFile != null || ScriptFile != null;

    public const string Usage =
        "usage: Dunko [--demo] [--data-dir DIR] [--size WxH] [--screenshot FILE --frames N] [--script FILE] [--leaderboard URL] [--icon FILE] [--stats] [--run-for SECONDS] [--version] [--help]";

    /// <summary>
    /// The limits and defaults in this text are typed by hand, not taken from the code. A change to
    /// MaxSize, the initial Width and Height or the 60 frames set in Parse has to be repeated here.
    /// </summary>
    public const string Help = Usage + """

          --data-dir DIR       keep the saves in DIR (default: $XDG_DATA_HOME/Dunko or ~/.local/share/Dunko)
          --size WxH           the window's size in pixels, 64 to 8192 each way (default 1280x720)
          --screenshot FILE    draw some frames, save the last one as a PNG and exit
          --frames N           how many frames before the screenshot (default 60) or before a script ends
          --script FILE        replay pointer, text and key events at given frames (see InputScript.cs)
          --leaderboard URL    use the board at URL (the part before "lb/") instead of the built-in local one
          --icon FILE          write the game's icon as a PNG (a macOS icon if FILE ends in .icns) and exit
          --stats              print frame, processor and memory figures every 5 s
          --run-for SECONDS    quit by itself after that many seconds (for measuring runs)
          --demo               the platform's demo scene instead of the game
          --version            print the game's version and exit
          --help               print this and exit
        In the game: the left mouse button is the first finger (drag Dunko, use the tool, press buttons),
        the right button a second finger (the two-spring grab), the wheel scrolls lists, Escape goes
        back one screen and F12 saves a picture of the window.
        """;

    /// <summary>
    /// Options may come in any order, and a repeated one overrides its earlier value. An empty list
    /// gives the defaults.
    /// </summary>
    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        var o = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            // Takes the argument after the option and moves i onto it, so the loop does not read
            // it again as an option. A following "--" word counts as a missing value: "--data-dir
            // --stats" throws instead of naming a folder "--stats". A single dash passes, so
            // negative numbers reach the checks of their own option.
            string Value()
            {
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"{name} needs a value.");
                return args[++i];
            }
            switch (name)
            {
                case "--data-dir": o = o with { DataDir = Value() }; break;
                case "--size":
                    var (w, h) = ParseSize(Value());
                    o = o with { Width = w, Height = h };
                    break;
                case "--screenshot": o = o with { ScreenshotFile = Value() }; break;
                case "--frames":
                    if (!int.TryParse(Value(), out var n) || n < 1) throw new ArgumentException("--frames needs a whole number of at least 1.");
                    o = o with { Frames = n };
                    break;
                case "--script": o = o with { ScriptFile = Value() }; break;
                case "--leaderboard": o = o with { LeaderboardUrl = Value() }; break;
                case "--demo": o = o with { Demo = true }; break;
                case "--stats": o = o with { Stats = true }; break;
                case "--run-for":
                    // Written as !(secs > 0) so that NaN is refused too, which secs <= 0 would let
                    // through. The upper limit of 86400 seconds, one day, also stops infinity.
                    if (!double.TryParse(Value(), System.Globalization.CultureInfo.InvariantCulture, out var secs) || !(secs > 0) || secs > 86400)
                        throw new ArgumentException("--run-for needs a number of seconds above 0.");
                    o = o with { RunFor = secs };
                    break;
                case "--icon": o = o with { IconFile = Value() }; break;
                // Returns a fresh record at once: options read before it are dropped, later ones
                // are not looked at, and the checks after the loop are skipped. A bad option ahead
                // of it still throws first.
                case "--help" or "-h": return new DesktopOptions { ShowHelp = true };
                case "--version": return new DesktopOptions { ShowVersion = true };
                default: throw new ArgumentException($"Unknown option '{name}'.");
            }
        }
        // Waits until the loop is over, so "--frames 5 --screenshot a.png" and the reverse order
        // both keep 5.
        if (o.ScreenshotFile != null && o.Frames == 0) o = o with { Frames = 60 };
        if (o.Frames > 0 && o.ScreenshotFile == null && o.ScriptFile == null)
            throw new ArgumentException("--frames goes with --screenshot or --script.");
        return o;
    }

    /// <summary>
    /// "1280x720" splits into two parts and gives (1280, 720). "1280x" leaves an empty second part
    /// that does not parse, and "800x600x2" has three parts; both fall through to the throw, as
    /// does a side outside 64 to MaxSize.
    /// </summary>
    private static (int, int) ParseSize(string s)
    {
        var parts = s.Split('x', 'X');
        if (parts.Length == 2 && int.TryParse(parts[0], out var w) && int.TryParse(parts[1], out var h)
            && w is >= 64 and <= MaxSize && h is >= 64 and <= MaxSize)
            return (w, h);
        throw new ArgumentException($"--size wants WIDTHxHEIGHT between 64 and {MaxSize}, not '{s}'.");
    }
}

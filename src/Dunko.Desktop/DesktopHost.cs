using Dunko.Platform;

namespace Dunko.Desktop;

/// <summary>What the host hands to the code that builds the scene.</summary>
public sealed record HostContext(DesktopOptions Options, Log HostLog)
{
    /// <summary>--data-dir, or null for the platform's own per-user folder.</summary>
    public string? DataDir => Options.DataDir;
}

/// <summary>
/// The one way into the desktop game: parse the options, build the scene with the given
/// factory, run the window until the game quits. The game replaces the demo factory.
/// </summary>
public static class DesktopHost
{
    private const int IconFileSize = 256;

    /// <param name="prepare">Work with no effect on the scene that may run on another thread while the window opens.</param>
    /// <param name="drawIcon">Paints the game's icon at a size in pixels, for the window and --icon; without it the window keeps the default one.</param>
    public static int Run(string[] args, Func<HostContext, Scene> createScene, Action? prepare = null, Func<int, Texture>? drawIcon = null)
    {
        DesktopOptions options;
        try { options = DesktopOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }

        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Help);
            return 0;
        }

        if (options.ShowVersion)
        {
            Console.WriteLine(Diagnostics.GameVersion.Banner);
            return 0;
        }

        if (options.IconFile != null)
        {
            if (drawIcon == null)
            {
                Console.Error.WriteLine("This build has no icon to write.");
                return 1;
            }
            try
            {
                if (options.IconFile.EndsWith(".icns", StringComparison.OrdinalIgnoreCase)) Packaging.IcnsFile.Write(options.IconFile, drawIcon);
                else PngFile.Write(options.IconFile, drawIcon(IconFileSize));
                return 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Cannot write the icon '{options.IconFile}': {e.Message}");
                return 1;
            }
        }

        InputScript? script = null;
        if (options.ScriptFile != null)
        {
            // Read as the game reads its own files: a regular file of bounded size, never a FIFO or a device.
            try { script = InputScript.Parse(System.Text.Encoding.UTF8.GetString(RegularFile.ReadAllBytes(options.ScriptFile, InputScript.MaxBytes)).TrimStart('\uFEFF')); }
            catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException or ArgumentException)
            {
                Console.Error.WriteLine($"Cannot use the script '{options.ScriptFile}': {e.Message}");
                return 2;
            }
        }

        if (prepare != null)
        {
            new Thread(() =>
            {
                // Only a head start: whatever fails here fails again where it is used, and is reported there.
                try
                {
                    _ = Console.Out; // the log's first line would set it up otherwise
                    prepare();
                }
                catch (Exception) { }
            })
            { IsBackground = true, Name = "Start-up preparation" }.Start();
        }

        using var game = new DunkoGame(options, script, createScene, drawIcon);
        using var signals = QuitSignals.Listen(game.QuitOnSignal);
        game.Run();
        return game.ExitCode;
    }

    /// <summary>Prints log entries: info to standard output, warnings and errors to standard error.</summary>
    public static void Print(LogEntry e)
    {
        if (e.Level == LogLevel.Info) Console.WriteLine($"[info] {e.Message}");
        else Console.Error.WriteLine($"[{(e.Level == LogLevel.Warning ? "warn" : "error")}] {e.Message}");
    }
}

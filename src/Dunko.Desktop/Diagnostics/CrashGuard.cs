using Dunko.Platform;

namespace Dunko.Desktop.Diagnostics;

/// <summary>
/// Around the whole game: the log file for the run, and a crash report for an exception nothing
/// else caught, on the main thread or any other; then the game exits.
/// </summary>
public static class CrashGuard
{
    /// <summary>The exit code of a run that ended in a crash report.</summary>
    public const int CrashExitCode = 70;

    /// <summary>
    /// For tests: "update" throws in the window's frame loop, "thread" on a thread of its own,
    /// once the game has run <see cref="TestCrashFrame"/> frames.
    /// </summary>
    public const string TestCrashVariable = "DUNKO_CRASH_TEST";
    public const int TestCrashFrame = 20;

    private static readonly string? TestCrash = Environment.GetEnvironmentVariable(TestCrashVariable);
    private static readonly Lock Reporting = new();
    private static LogFile? _log;
    private static string? _dataFolder;
    private static bool _reported;

    public static int Run(string[] args, Func<int> run)
    {
        DesktopOptions options;
        try { options = DesktopOptions.Parse(args); }
        catch (ArgumentException) { return run(); } // the host says what is wrong
        // Runs that open no window keep no log.
        if (options.ShowHelp || options.ShowVersion || options.IconFile != null) return run();

        _dataFolder = options.DataDir != null ? Path.GetFullPath(options.DataDir) : DataFolder.ForApplication("Dunko").Path;
        using var log = LogFile.Start(_dataFolder);
        _log = log;
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            // The runtime ends the process after this handler.
            if (e.ExceptionObject is Exception error) Report(error);
        };
        try { return run(); }
        catch (Exception e)
        {
            Report(e);
            return CrashExitCode;
        }
        finally { _log = null; }
    }

    private static void Report(Exception error)
    {
        lock (Reporting)
        {
            if (_reported || _dataFolder == null) return;
            _reported = true;
            Console.Error.WriteLine($"[error] Dunko stopped: {error.GetType().Name}: {error.Message}");
            try
            {
                var path = CrashReport.Write(_dataFolder, error, _log?.Recent() ?? [], DateTime.UtcNow, CrashReport.Home());
                Console.Error.WriteLine($"[error] A crash report is in {path}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"[error] Cannot write a crash report: {e.Message}");
                Console.Error.WriteLine(error);
            }
        }
    }

    /// <summary>The note about a crash report the player has not been told about, once; null when there is none.</summary>
    public static string? NoteForPlayer(string dataFolder, Log log)
    {
        var report = CrashReport.TakeUnseen(dataFolder);
        if (report == null) return null;
        log.Info($"Telling the player about the crash report {report}");
        return CrashReport.Note(report, CrashReport.Home());
    }

    /// <summary>The test crash, when asked for, at its frame.</summary>
    public static void TestCrashAt(int frame)
    {
        if (TestCrash == null || frame != TestCrashFrame) return;
        var error = new InvalidOperationException($"Test crash ({TestCrashVariable}={TestCrash}) at frame {frame}.");
        if (TestCrash == "thread") new Thread(() => throw error) { IsBackground = true, Name = "Test crash" }.Start();
        else throw error;
    }
}

using System.Globalization;
using System.Text;

namespace Dunko.Desktop.Diagnostics;

/// <summary>
/// What the console shows, also written to "Logs/dunko.log" in the data folder. Each run starts a
/// new file; the runs before it are kept as dunko.1.log (the last) to dunko.4.log (the oldest).
/// The last lines are kept in memory too, for a crash report.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FolderName = "Logs";
    public const string FileName = "dunko.log";
    public const int KeptRuns = 5;
    public const int RecentCapacity = 60;

    private readonly Lock _lock = new();
    private readonly Queue<string> _recent = new();
    private readonly StreamWriter? _file;
    private readonly TextWriter _consoleOut, _consoleError;

    /// <summary>The log file of this run, or null where it could not be opened (the console still works).</summary>
    public string? Path { get; }

    /// <summary>Why there is no file, when there is none.</summary>
    public string? Problem { get; }

    private LogFile(string folder, TextWriter consoleOut, TextWriter consoleError)
    {
        _consoleOut = consoleOut;
        _consoleError = consoleError;
        try
        {
            var dir = System.IO.Path.Combine(folder, FolderName);
            Directory.CreateDirectory(dir);
            Rotate(dir);
            var path = System.IO.Path.Combine(dir, FileName);
            // Shared reading: a player can open the log while the game runs.
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read | FileShare.Delete);
            _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            Path = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Problem = e.Message;
        }
    }

    /// <summary>
    /// Starts this run's log in <paramref name="dataFolder"/> and sends the console through it.
    /// Dispose puts the console back.
    /// </summary>
    public static LogFile Start(string dataFolder)
    {
        var log = new LogFile(dataFolder, Console.Out, Console.Error);
        log._file?.WriteLine($"{GameVersion.Banner} ({GameVersion.Full}) started {DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)} UTC on {GameVersion.Platform}");
        Console.SetOut(new Tee(log, log._consoleOut));
        Console.SetError(new Tee(log, log._consoleError));
        if (log.Problem != null) Console.Error.WriteLine($"[warn] No log file: {log.Problem}");
        return log;
    }

    /// <summary>The last lines written, oldest first.</summary>
    public IReadOnlyList<string> Recent()
    {
        lock (_lock) return _recent.ToArray();
    }

    // dunko.log becomes dunko.1.log, dunko.1.log becomes dunko.2.log, and so on; the oldest goes.
    internal static void Rotate(string dir)
    {
        string Name(int n) => System.IO.Path.Combine(dir, n == 0 ? FileName : $"dunko.{n}.log");
        File.Delete(Name(KeptRuns - 1));
        for (var n = KeptRuns - 2; n >= 0; n--)
            if (File.Exists(Name(n))) File.Move(Name(n), Name(n + 1));
    }

    private void Line(string line)
    {
        lock (_lock)
        {
            if (_recent.Count == RecentCapacity) _recent.Dequeue();
            _recent.Enqueue(line);
            try { _file?.WriteLine(line); }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { } // a full disk does not stop the game
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            if (Console.Out is Tee) Console.SetOut(_consoleOut);
            if (Console.Error is Tee) Console.SetError(_consoleError);
            try { _file?.Dispose(); }
            catch (IOException) { }
        }
    }

    /// <summary>Passes text on to the console and hands each finished line to the log.</summary>
    private sealed class Tee(LogFile log, TextWriter console) : TextWriter
    {
        private readonly StringBuilder _line = new();

        public override Encoding Encoding => console.Encoding;

        public override void Write(char value)
        {
            console.Write(value);
            Add(value);
        }

        public override void Write(string? value)
        {
            console.Write(value);
            if (value != null) foreach (var c in value) Add(c);
        }

        public override void WriteLine(string? value)
        {
            console.WriteLine(value);
            if (value != null) foreach (var c in value) Add(c);
            Add('\n');
        }

        public override void Flush() => console.Flush();

        private void Add(char c)
        {
            if (c == '\r') return;
            if (c != '\n')
            {
                _line.Append(c);
                return;
            }
            log.Line(_line.ToString());
            _line.Clear();
        }
    }
}

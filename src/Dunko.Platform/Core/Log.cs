namespace Dunko.Platform;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>The scene's log. Keeps the recent entries for tests and forwards to an optional sink.</summary>
public sealed class Log
{
    private readonly List<LogEntry> _entries = new();

    /// <summary>Where entries also go (the desktop prints them); null keeps them in memory only.</summary>
    public Action<LogEntry>? Sink { get; set; }

    /// <summary>Entries kept in memory, oldest first (the oldest are dropped past <see cref="Capacity"/>).</summary>
    public IReadOnlyList<LogEntry> Entries => _entries;

    public int Capacity { get; set; } = 1000;

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public bool Contains(string fragment, LogLevel? level = null) =>
        _entries.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal) && (level == null || e.Level == level));

    public void Clear() => _entries.Clear();

    private void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message);
        if (_entries.Count >= Capacity) _entries.RemoveAt(0);
        _entries.Add(entry);
        Sink?.Invoke(entry);
    }
}

using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Dunko.Desktop.Diagnostics;

/// <summary>
/// A report of an unhandled exception, written to "Crashes" in the data folder: when, which
/// version, which system, the exception and the last log lines. The player's home folder is
/// written as "~", so the report names no user. A marker file remembers that the player has not
/// been told yet; the next launch takes it and says where the report is.
/// </summary>
public static class CrashReport
{
    public const string FolderName = "Crashes";
    private const string UnseenMarker = "unseen";

    /// <summary>Writes the report and returns its path.</summary>
    public static string Write(string dataFolder, Exception error, IReadOnlyList<string> lastLines, DateTime utcNow, string? home)
    {
        var dir = Path.Combine(dataFolder, FolderName);
        Directory.CreateDirectory(dir);
        var stem = "crash-" + utcNow.ToString("yyyy-MM-dd-HHmmss", CultureInfo.InvariantCulture);
        var path = Path.Combine(dir, stem + ".txt");
        for (var n = 2; File.Exists(path); n++) path = Path.Combine(dir, $"{stem}-{n}.txt");

        var text = new StringBuilder();
        text.AppendLine("Dunko crash report");
        text.AppendLine($"Time: {utcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)} UTC");
        text.AppendLine($"Version: {GameVersion.Full}");
        text.AppendLine($"System: {GameVersion.Platform}");
        text.AppendLine();
        text.AppendLine(error.ToString());
        text.AppendLine();
        text.AppendLine($"Last log lines ({lastLines.Count}):");
        foreach (var line in lastLines) text.AppendLine(line);
        File.WriteAllText(path, Anonymise(text.ToString(), home), new UTF8Encoding(false));
        File.WriteAllText(Path.Combine(dir, UnseenMarker), Path.GetFileName(path));
        return path;
    }

    /// <summary>
    /// The report the player has not been told about, once: the marker is removed, so the next
    /// launch says nothing. Null when there is none (or it has gone since).
    /// </summary>
    public static string? TakeUnseen(string dataFolder)
    {
        var dir = Path.Combine(dataFolder, FolderName);
        var marker = Path.Combine(dir, UnseenMarker);
        try
        {
            if (!File.Exists(marker) || new FileInfo(marker).Length > 1024) return null;
            var name = Path.GetFileName(File.ReadAllText(marker).Trim());
            File.Delete(marker);
            var report = Path.Combine(dir, name);
            return name.Length > 0 && File.Exists(report) ? report : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>The note the game shows for a report: where it is, with the home folder as "~".</summary>
    public static string Note(string report, string? home) =>
        "Dunko stopped after an error last time. The report is in\n" + (OperatingSystem.IsWindows() ? report : Anonymise(report, home));

    /// <summary>The home folder, in either slash direction, becomes "~" (only as a whole folder name).</summary>
    public static string Anonymise(string text, string? home)
    {
        if (string.IsNullOrEmpty(home)) return text;
        home = home.TrimEnd('/', '\\');
        if (home.Length < 2) return text; // "/" as home would rewrite every path
        var options = OperatingSystem.IsWindows() ? RegexOptions.IgnoreCase : RegexOptions.None;
        var either = string.Join(@"[/\\]", home.Split('/', '\\').Select(Regex.Escape));
        return Regex.Replace(text, either + @"(?![\w.-])", "~", options | RegexOptions.CultureInvariant);
    }

    /// <summary>The player's home folder as the system names it.</summary>
    public static string? Home()
    {
        var home = OperatingSystem.IsWindows() ? null : Environment.GetEnvironmentVariable("HOME");
        return string.IsNullOrEmpty(home) ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) : home;
    }
}

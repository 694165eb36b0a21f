using System.Text.Json;
using Dunko.Platform;

namespace Dunko.Game;

/// <summary>
/// Where the leaderboard is and its two codes: "leaderboard.json" shipped beside the game, each
/// value overridable by a "leaderboard.json" in the data folder. An empty address means the host
/// provides a board (the desktop starts its own).
/// </summary>
public sealed record LeaderboardConfig(string webURL, string privateCode, string publicCode)
{
    public const string FileName = "leaderboard.json";
    private const long MaxBytes = 64 * 1024;

    public static LeaderboardConfig Load(string? dataFolder, Log? log = null)
    {
        var config = new LeaderboardConfig("", "", "");
        config = config.Merge(Path.Combine(AppContext.BaseDirectory, FileName), log, setAside: false);
        if (dataFolder != null) config = config.Merge(Path.Combine(dataFolder, FileName), log, setAside: true);
        return config;
    }

    /// <summary>
    /// This with the values the file at <paramref name="path"/> names. A file that cannot be read
    /// changes nothing; in the data folder it is also renamed aside (kept, never deleted), as a
    /// damaged preferences file is, so the warning is given once and the player can look at it.
    /// </summary>
    private LeaderboardConfig Merge(string path, Log? log, bool setAside)
    {
        if (!File.Exists(path) && !Directory.Exists(path)) return this;
        try
        {
            // Only a regular file of bounded size: a FIFO or a link to a device must not hang the start.
            using var doc = JsonDocument.Parse(RegularFile.ReadAllBytes(path, MaxBytes));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("its top level is not a JSON object");
            // GetString throws on an escaped lone surrogate: a value with no UTF-16 form.
            string Pick(string name, string current) =>
                doc.RootElement.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : current;
            return new LeaderboardConfig(Pick("webURL", webURL), Pick("privateCode", privateCode), Pick("publicCode", publicCode));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log?.Warning(setAside ? SetAside(path, e.Message) : $"Leaderboard settings in {path} ignored: {e.Message}");
            return this;
        }
    }

    private static string SetAside(string path, string reason)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            var aside = path + ".damaged-" + stamp;
            for (var n = 2; File.Exists(aside) || Directory.Exists(aside) || new FileInfo(aside).LinkTarget != null; n++) aside = path + ".damaged-" + stamp + "-" + n;
            if (Directory.Exists(path) && new FileInfo(path).LinkTarget == null) Directory.Move(path, aside);
            else File.Move(path, aside);
            return $"The leaderboard settings file {path} is unreadable ({reason}); it was kept as {Path.GetFileName(aside)} and the shipped settings are used.";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return $"The leaderboard settings file {path} is unreadable ({reason}) and could not be set aside ({e.Message}); the shipped settings are used.";
        }
    }

    /// <summary>A board address as the client wants it: ending in "lb/".</summary>
    public static string BoardAddress(string url)
    {
        if (string.IsNullOrEmpty(url)) return "";
        if (!url.EndsWith('/')) url += "/";
        return url.EndsWith("/lb/", StringComparison.Ordinal) ? url : url + "lb/";
    }
}

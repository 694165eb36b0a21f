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
        config = config.Merge(Path.Combine(AppContext.BaseDirectory, FileName), log);
        if (dataFolder != null) config = config.Merge(Path.Combine(dataFolder, FileName), log);
        return config;
    }

    private LeaderboardConfig Merge(string path, Log? log)
    {
        try
        {
            if (!File.Exists(path) && !Directory.Exists(path)) return this;
            // Only a regular file of bounded size: a FIFO or a link to a device must not hang the start.
            using var doc = JsonDocument.Parse(RegularFile.ReadAllBytes(path, MaxBytes));
            string Pick(string name, string current) =>
                doc.RootElement.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : current;
            return new LeaderboardConfig(Pick("webURL", webURL), Pick("privateCode", privateCode), Pick("publicCode", publicCode));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            log?.Warning($"Leaderboard settings in {path} ignored: {e.Message}");
            return this;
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

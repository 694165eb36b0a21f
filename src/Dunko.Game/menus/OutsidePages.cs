using System.Text.Json;
using Dunko.Platform;

namespace Dunko.Game;

/// <summary>
/// The addresses of the eight outside pages. They come from "outside-pages.json" beside the game
/// and, for each address given there, from a file of the same name in the data folder. An empty
/// address hides its button.
/// </summary>
public sealed class OutsidePages
{
    public const string FileName = "outside-pages.json";

    public string privacyPolicy = "";
    public string termsAndConditions = "";
    public string videoChannel = "";
    public string forumUserPage = "";
    public string gamePortalPage = "";
    public string appStorePage = "";
    public string assetStorePage = "";
    public string website = "";

    /// <summary>Prepares the file's format ahead of the first read (see <see cref="Json.Prepare"/>).</summary>
    public static void PrepareFormat() => Json.Prepare(new Dictionary<string, string?> { ["website"] = "" });

    /// <summary>The shipped file, then the player's own in the data folder; an unreadable file is skipped with a warning.</summary>
    public static OutsidePages Load(DataFolder? shipped, DataFolder data, Log log)
    {
        var pages = new OutsidePages();
        if (shipped != null) pages.Merge(shipped, log);
        pages.Merge(data, log);
        return pages;
    }

    /// <summary>The folder the game runs from, where the shipped file lies.</summary>
    public static DataFolder ShippedFolder => new(AppContext.BaseDirectory);

    private void Merge(DataFolder folder, Log log)
    {
        if (!folder.Exists(FileName)) return;
        Dictionary<string, string?> values;
        try { values = Json.Read<Dictionary<string, string?>>(folder.ReadAllText(FileName)); }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log.Warning($"Skipped the outside pages in {folder.PathOf(FileName)}: {e.Message}");
            return;
        }
        foreach (var (key, value) in values)
        {
            if (value == null) continue;
            switch (key)
            {
                case nameof(privacyPolicy): privacyPolicy = value.Trim(); break;
                case nameof(termsAndConditions): termsAndConditions = value.Trim(); break;
                case nameof(videoChannel): videoChannel = value.Trim(); break;
                case nameof(forumUserPage): forumUserPage = value.Trim(); break;
                case nameof(gamePortalPage): gamePortalPage = value.Trim(); break;
                case nameof(appStorePage): appStorePage = value.Trim(); break;
                case nameof(assetStorePage): assetStorePage = value.Trim(); break;
                case nameof(website): website = value.Trim(); break;
                default: log.Warning($"Unknown outside page '{key}' in {FileName}."); break;
            }
        }
    }
}

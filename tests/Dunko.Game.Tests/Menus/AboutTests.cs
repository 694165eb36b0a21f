/*
 * Opens the about screen in a running game and reads its text, then compares the licence section
 * with the packages referenced by the project files under src. The comparison reads the source
 * tree on disk, so the test has to run from somewhere inside the repository.
 */
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Dunko.Platform;

namespace Dunko.Game.Tests.Menus;

public class AboutTests
{
    /// <summary>
    /// Climbs from the test binaries' folder until a folder holds Dunko.slnx; at the drive's root
    /// Parent is null, which ends the loop and throws.
    /// </summary>
    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Dunko.slnx"))) return d.FullName;
        throw new InvalidOperationException("No Dunko.slnx above the test folder.");
    }

    [Fact]
    public void About_names_the_version_and_credits_every_library_the_game_ships()
    {
        using var h = new GameHarness();
        Assert.True(h.Press("AboutB"));
        h.RunUntilUnlocked();
        var shown = string.Join("\n", h.Controller.aboutScreen!.GetComponentsInChildren<UiText>().Select(t => t.Text));
        Assert.Matches(new Regex(@"Version \d+\.\d+\.\d+\."), shown);
        Assert.Contains("the name you typed and your score", shown.Replace("\n", " "));

        // A library added to a shipped project without its licence line fails here.
        var packages = Directory.GetFiles(Path.Combine(RepoRoot(), "src"), "*.csproj", SearchOption.AllDirectories)
            .SelectMany(p => XDocument.Load(p).Descendants("PackageReference")
                // Build-time tools (analyzers) are not shipped.
                .Where(e => (string?)e.Attribute("PrivateAssets") != "all")
                .Select(e => (string)e.Attribute("Include")!))
            .Distinct();
        var licences = AboutScreen.Sections.Single(s => s.Heading == "Licences").Body;
        // Package names are cut down to the name the licence text uses:
        // MonoGame.Framework.DesktopGL becomes MonoGame, and a name ending in .MonoGame loses that
        // ending.
        Assert.All(packages, p => Assert.Contains(p.Replace(".MonoGame", "").Replace(".Framework.DesktopGL", ""), licences));
        // Checked by name, since the scan above sees only PackageReference entries.
        Assert.Contains("DejaVu", licences);
    }
}

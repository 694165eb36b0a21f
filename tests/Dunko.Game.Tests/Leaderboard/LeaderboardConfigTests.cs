/*
 * Checks how leaderboard settings are merged. Load(null) gives the shipped values as a baseline,
 * then a leaderboard.json is written to a temporary folder and loaded over them. Each test gets
 * its own folder, which Dispose deletes with whatever the test left in it.
 */
using Dunko.Platform;
using Dunko.Tests;

namespace Dunko.Game.Tests.Leaderboard;

/// <summary>The data folder's "leaderboard.json" overrides the shipped values, and a bad one is ignored.</summary>
public sealed class LeaderboardConfigTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("dunko-lbconfig").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private string File => Path.Combine(_dir, LeaderboardConfig.FileName);

    [Fact]
    public void The_data_folder_overrides_only_the_values_it_names()
    {
        var shipped = LeaderboardConfig.Load(null);
        Assert.NotEmpty(shipped.privateCode);
        // Only webURL is usable here. publicCode is a number instead of a string, so it falls back
        // to the shipped code on its own without spoiling the address beside it, and privateCode
        // is absent.
        System.IO.File.WriteAllText(File, """{ "webURL": "https://scores.example.org/", "publicCode": 5 }""");
        var merged = LeaderboardConfig.Load(_dir);
        Assert.Equal(new LeaderboardConfig("https://scores.example.org/", shipped.privateCode, shipped.publicCode), merged);
    }

    public static TheoryData<string> Kinds() => new(HostileFiles.Kinds);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_hostile_file_is_ignored_with_a_warning_without_hanging(string kind)
    {
        var shipped = LeaderboardConfig.Load(null);
        HostileFiles.Make(File, kind);
        var log = new Log();
        LeaderboardConfig? loaded = null;
        // Bounded sets a two-second limit, so a file that blocks the reader fails the test instead
        // of hanging it.
        HostileFiles.Bounded(() => loaded = LeaderboardConfig.Load(_dir, log), TimeSpan.FromSeconds(2), 8L * 1024 * 1024, kind);
        Assert.Equal(shipped, loaded);
        // A link to nowhere is the same as no file; everything else is named in the log.
        if (kind != "broken link") Assert.Contains(log.Entries, e => e.Message.Contains(LeaderboardConfig.FileName, StringComparison.Ordinal));
    }
}

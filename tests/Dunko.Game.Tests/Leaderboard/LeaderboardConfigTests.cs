/*
 * Checks how LeaderboardConfig.Load combines the shipped values with a settings file in the data
 * folder. Loading with a null folder gives the baseline, and the tests then write a partial,
 * hostile, damaged or randomly mangled file and compare the second load with it. xUnit builds a
 * new instance for every test case, so each case works in its own temporary folder, which Dispose
 * deletes with whatever the load left there.
 */
using Dunko.Platform;
using Dunko.Tests;

namespace Dunko.Game.Tests.Leaderboard;

/// <summary>The data folder's "leaderboard.json" overrides the shipped values, and a bad one is ignored.</summary>
public sealed class LeaderboardConfigTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("dunko-lbconfig").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// This property hides System.IO.File inside the class, which is why the file calls below are
    /// written with their full name.
    /// </summary>
    private string File => Path.Combine(_dir, LeaderboardConfig.FileName);

    [Fact]
    public void The_data_folder_overrides_only_the_values_it_names()
    {
        var shipped = LeaderboardConfig.Load(null);
        Assert.NotEmpty(shipped.privateCode);
        // The address is a string and is taken. The public code is a number where a string
        // belongs, so it counts as not given, just like the absent private code, and both shipped
        // codes stand.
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
        // The result starts as null, so a load that never finishes cannot pass the comparison with
        // the shipped values.
        HostileFiles.Bounded(() => loaded = LeaderboardConfig.Load(_dir, log), TimeSpan.FromSeconds(2), 8L * 1024 * 1024, kind);
        Assert.Equal(shipped, loaded);
        // A link to nowhere is the same as no file; everything else is named in the log.
        if (kind != "broken link") Assert.Contains(log.Entries, e => e.Message.Contains(LeaderboardConfig.FileName, StringComparison.Ordinal));
    }

    /// <summary>
    /// The first three are well-formed JSON without an object at the top. The lone surrogate is
    /// plain ASCII on disk and goes wrong only when the string is decoded.
    /// </summary>
    public static TheoryData<string, byte[]> Damaged() => new()
    {
        { "array", "[1]"u8.ToArray() },
        { "string", "\"x\""u8.ToArray() },
        { "null", "null"u8.ToArray() },
        { "escaped lone surrogate", """{ "webURL": "\ud800" }"""u8.ToArray() },
        { "invalid UTF-8", [.. "{ \"webURL\": \""u8, 0xFF, 0xFE, .. "\" }"u8] },
        { "cut short", """{ "webURL": "http://x/" """u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_set_aside_with_a_warning_and_the_shipped_values_stand(string kind, byte[] bytes)
    {
        var shipped = LeaderboardConfig.Load(null);
        System.IO.File.WriteAllBytes(File, bytes);
        var log = new Log();
        Assert.Equal(shipped, LeaderboardConfig.Load(_dir, log));
        var warning = Assert.Single(log.Entries, e => e.Level == LogLevel.Warning).Message;
        Assert.Contains(LeaderboardConfig.FileName, warning);
        Assert.False(System.IO.File.Exists(File), kind);
        var aside = Assert.Single(Directory.GetFiles(_dir, LeaderboardConfig.FileName + ".damaged-*"));
        // Setting aside is a rename in effect: the old name is gone and the copy holds the same
        // bytes, so nothing the player wrote is lost.
        Assert.Equal(bytes, System.IO.File.ReadAllBytes(aside));
        // The next start reads the shipped values without a word.
        var again = new Log();
        Assert.Equal(shipped, LeaderboardConfig.Load(_dir, again));
        Assert.Empty(again.Entries);
    }

    [Fact]
    public void No_mangled_settings_file_stops_the_start()
    {
        var valid = """{ "webURL": "https://scores.example.org/", "privateCode": "abc", "publicCode": "d\u00e9f" }"""u8.ToArray();
        var shipped = LeaderboardConfig.Load(null);
        var rng = new Random(7);
        for (var round = 0; round < 3000; round++)
        {
            var bytes = (byte[])valid.Clone();
            // Every third round cuts the file to between zero and length minus one bytes. An empty
            // result is allowed, and the length check in the next loop keeps it from being
            // indexed.
            if (round % 3 == 0) bytes = bytes[..rng.Next(bytes.Length)];
            for (var k = rng.Next(1, 4); k > 0 && bytes.Length > 0; k--) bytes[rng.Next(bytes.Length)] = (byte)rng.Next(256);
            System.IO.File.WriteAllBytes(File, bytes);
            // A mangled file may still parse and give other values, so the result is compared only
            // when the file was set aside. In the other rounds it is enough that the load returns
            // without throwing.
            var loaded = LeaderboardConfig.Load(_dir, new Log());
            // Read, or set aside with the shipped values standing.
            if (!System.IO.File.Exists(File)) Assert.Equal(shipped, loaded);
            // Clears the set-aside copies too, so that they do not pile up over the rounds.
            foreach (var f in Directory.GetFiles(_dir)) System.IO.File.Delete(f);
        }
    }
}

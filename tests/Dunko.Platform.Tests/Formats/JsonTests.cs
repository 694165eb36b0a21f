/*
 * Pins down the text that Json writes and what it accepts when reading, using small record types
 * shaped like saved data. Writing is compared as exact strings, so member order, number format and
 * escaping all count. Reading is checked for tolerance of order, whitespace and unknown members,
 * for what absent members become, and for a JsonException on bad input. One test also runs
 * Json.Prepare on other threads while records are being written and read.
 */
using System.Text.Json;

namespace Dunko.Platform.Tests.Formats;

public class JsonTests
{
    // Shapes of the game's scrambled records: fields only, constructors with other parameter names.
    public class NewStatus(long _scorePoints, bool[] _itemunlocks, bool[] _mapunlocks, bool[] _skinunlocks)
    {
        public long scorePoints = _scorePoints;
        public bool[] itemunlocks = _itemunlocks;
        public bool[] mapunlocks = _mapunlocks;
        public bool[] skinunlocks = _skinunlocks;
    }

    public class QuibCoinSave { public int quibCoins; }

    public class LevelSave(bool[] unlocks) { public bool[] levelUnlocks = unlocks; }

    public class Achievement(string _name, bool _unlocked)
    {
        public string name = _name;
        public bool unlocked = _unlocked;
    }

    public class AchievementsSave { public Achievement[] achievements = []; }

    public class Base { public int first = 1; }

    /// <summary>
    /// Mixes fields and properties over a base class. The expected text puts the base member first
    /// and then B, c, D, e as declared, not fields and properties in separate groups.
    /// </summary>
    public class Mixed : Base
    {
        public int B { get; set; } = 2;
        public int c = 3;
        public int D { get; set; } = 4;
        /// <summary>
        /// Must be written as 0.1; widened to double first, it would come out as
        /// 0.10000000149011612.
        /// </summary>
        public float e = 0.1f;
    }

    /// <summary>
    /// Has an implicit parameterless constructor, so these initial values are in place before
    /// reading fills in the members the text contains.
    /// </summary>
    public class WithDefaults
    {
        public int kept = 7;
        public string label = "none";
        public int[] list = [1];
    }

    [Fact]
    public void Game_records_come_out_byte_for_byte()
    {
        var cases = new (object record, string json)[]
        {
            (new NewStatus(0, [true, false, false], [true, false], [true, false]),
                """{"scorePoints":0,"itemunlocks":[true,false,false],"mapunlocks":[true,false],"skinunlocks":[true,false]}"""),
            (new NewStatus(long.MinValue, [], [], []), """{"scorePoints":-9223372036854775808,"itemunlocks":[],"mapunlocks":[],"skinunlocks":[]}"""),
            (new QuibCoinSave { quibCoins = 12 }, """{"quibCoins":12}"""),
            (new LevelSave([true, false]), """{"levelUnlocks":[true,false]}"""),
            (new AchievementsSave { achievements = [new Achievement("A", false)] }, """{"achievements":[{"name":"A","unlocked":false}]}"""),
            (new Mixed(), """{"first":1,"B":2,"c":3,"D":4,"e":0.1}"""),
        };
        // The records are held as object, so the concrete type is passed along to say which
        // members to write.
        foreach (var (record, json) in cases)
            Assert.Equal(json, Json.Write(record, record.GetType()));
    }

    // Used by no other test, so nothing has prepared them before this one does.
    public class PreparedBase { public int first = 1; }

    public class Prepared : PreparedBase
    {
        public int B { get; set; } = 2;
        public int c = 3;
        public Achievement[] list = [new("x", true)];
    }

    public class PreparedCopy(int _n) { public int n = _n; }

    [Fact]
    public async Task Formats_prepared_on_other_threads_while_the_game_reads_and_writes_come_out_as_unprepared()
    {
        const string expected = """{"first":1,"B":2,"c":3,"list":[{"name":"x","unlocked":true}]}""";
        // Holds the preparers back until Set, so that their work overlaps as far as possible with
        // the write and read on this thread. These types must stay unused elsewhere, or their
        // formats would already be prepared.
        using var go = new ManualResetEventSlim();
        var preparers = Enumerable.Range(0, 4).Select(_ => Task.Run(() =>
        {
            go.Wait();
            Json.Prepare(new Prepared());
            // The 1 in this instance must not leak into the prepared format: later checks read 5
            // and write 6.
            Json.Prepare(new PreparedCopy(1));
        })).ToArray();
        go.Set();
        var written = Json.Write(new Prepared());
        var read = Json.Read<PreparedCopy>("""{"n":5}""");
        await Task.WhenAll(preparers);

        Assert.Equal(expected, written);
        Assert.Equal(5, read.n);
        // Repeated once the preparers are done, to show that the finished format gives the same
        // text as the one used during the race.
        Assert.Equal(expected, Json.Write(new Prepared()));
        Assert.Equal("""{"n":6}""", Json.Write(new PreparedCopy(6)));
        Assert.Equal(("y", false), Json.Read<Prepared>("""{"list":[{"name":"y","unlocked":false}]}""").list.Select(a => (a.name, a.unlocked)).Single());
    }

    [Theory]
    [InlineData("say \"hi\"\\", """{"name":"say \"hi\"\\","unlocked":true}""")]
    [InlineData("line\nnul\0", """{"name":"line\nnul\u0000","unlocked":true}""")]
    [InlineData("Kick <5> & go 'éü€'", """{"name":"Kick <5> & go 'éü€'","unlocked":true}""")]
    public void Strings_use_plain_json_escaping(string name, string json)
    {
        Assert.Equal(json, Json.Write(new Achievement(name, true)));
        Assert.Equal(name, Json.Read<Achievement>(json).name);
    }

    [Fact]
    public void Reading_takes_any_order_whitespace_and_unknown_members()
    {
        var status = Json.Read<NewStatus>("""
            { "skinunlocks" : [ true ] ,
              "extra": {"nested": [1, {"deep": null}], "s": "x"},
              "itemunlocks":[false,true], "mapunlocks":[],
              "scorePoints": 9007199254740993, "more": 1.5e300 }
            """);

        // This is 2^53 + 1, which a double cannot hold, so passing through floating point would
        // give ...992.
        Assert.Equal(9007199254740993L, status.scorePoints);
        Assert.Equal([false, true], status.itemunlocks);
        Assert.Empty(status.mapunlocks);
        Assert.Equal([true], status.skinunlocks);

        var saves = Json.Read<AchievementsSave>("""{"achievements":[{"unlocked":true,"name":"B","x":0}]}""");
        Assert.Equal("B", Assert.Single(saves.achievements).name);
        Assert.True(saves.achievements[0].unlocked);
    }

    [Fact]
    public void Missing_members_keep_what_the_record_starts_with()
    {
        var withCtor = Json.Read<WithDefaults>("""{"label":"x"}""");
        Assert.Equal(7, withCtor.kept);
        Assert.Equal("x", withCtor.label);
        Assert.Equal([1], withCtor.list);

        // No parameterless constructor: nothing runs, absent members are zero or null.
        var status = Json.Read<NewStatus>("""{"scorePoints":5}""");
        Assert.Equal(5, status.scorePoints);
        Assert.Null(status.itemunlocks);
    }

    /// <summary>
    /// Besides broken syntax, this covers well-formed JSON of the wrong shape: a quoted number, a
    /// fraction, 99999999999, which is beyond the int limit of 2147483647, an array and a bare
    /// null.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("{\"quibCoins\":12,}")]
    [InlineData("{\"quibCoins\":12} trailing")]
    [InlineData("{\"quibCoins\":\"12\"}")]
    [InlineData("{\"quibCoins\":12.5}")]
    [InlineData("{\"quibCoins\":99999999999}")]
    [InlineData("[1,2]")]
    [InlineData("null")]
    [InlineData("\uFEFF{\"quibCoins\":1}")] // a stray mark left by a wrong key is damage, not whitespace
    public void Invalid_or_wrong_shaped_text_throws_a_json_exception(string text)
    {
        // ThrowsAny also accepts types derived from JsonException, which the System.Text.Json
        // reader throws for malformed text.
        Assert.ThrowsAny<JsonException>(() => Json.Read<QuibCoinSave>(text));
    }

    [Fact]
    public void Deep_nesting_is_refused_instead_of_overflowing_the_stack()
    {
        // The nesting sits in an unknown member, so skipping unread values must respect a depth
        // limit too. A real stack overflow would end the test process instead of failing one test.
        var deep = "{\"x\":" + new string('[', 100_000) + new string(']', 100_000) + ",\"quibCoins\":1}";
        Assert.ThrowsAny<JsonException>(() => Json.Read<QuibCoinSave>(deep));
    }
}

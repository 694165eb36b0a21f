using Dunko.Platform.Tests.Formats;
using Dunko.Tests;

namespace Dunko.Platform.Tests.Storage;

/// <summary>The folder, the JSON records and the binary writer together, as the saves use them.</summary>
public class SaveFileTests : IDisposable
{
    private readonly TempFolder _tmp = new();

    public void Dispose() => _tmp.Dispose();

    // The saves' XOR over UTF-16 code units, low 16 bits of the key.
    private static string Scramble(string text, int key) =>
        new(text.Select(c => (char)((c ^ key) & 0xFFFF)).ToArray());

    [Theory]
    [InlineData(0)]      // plain JSON on disk
    [InlineData(0x7B)]   // '{' becomes a NUL code unit
    [InlineData(-1000)]  // every ASCII unit lands near the top of the range: three bytes each
    [InlineData(999)]
    public void Scrambled_records_come_back_through_the_folder(int key)
    {
        // U+2418 XOR the low bits of -1000 is the lone surrogate U+D800.
        var record = new JsonTests.AchievementsSave { achievements = [new("Kick \u2418 it", true), new("é", false)] };
        var json = Json.Write(record);

        _tmp.Data.WriteAllText("sysA.json", Scramble(json, key));

        var bytes = _tmp.Data.ReadAllBytes("sysA.json");
        if (key == 0) Assert.Equal(System.Text.Encoding.UTF8.GetBytes(json), bytes);
        if (key == 0x7B) Assert.Equal(0, bytes[0]);
        if (key == -1000) Assert.Equal(new byte[] { 0xEF, 0xB1, 0xA3 }, bytes[..3]);
        var back = Json.Read<JsonTests.AchievementsSave>(Scramble(_tmp.Data.ReadAllText("sysA.json"), key));
        Assert.Equal(["Kick \u2418 it", "é"], back.achievements.Select(a => a.name));
        Assert.Equal([true, false], back.achievements.Select(a => a.unlocked));
    }

    [Fact]
    public void A_record_read_with_the_wrong_key_fails_to_parse()
    {
        _tmp.Data.WriteAllText("sysJ.json", Scramble(Json.Write(new JsonTests.QuibCoinSave { quibCoins = 12 }), -1000));

        Assert.ThrowsAny<System.Text.Json.JsonException>(() =>
            Json.Read<JsonTests.QuibCoinSave>(Scramble(_tmp.Data.ReadAllText("sysJ.json"), 5)));
    }

    [Fact]
    public void Key_file_written_into_the_folder_reads_back_with_both_readers()
    {
        var key = new NrbfObject("KeySave", "Assembly-CSharp", new NrbfMember("key", -537));
        _tmp.Data.Write("sysK.bin", s => Nrbf.Write(s, key));

        using (var s = _tmp.Data.OpenRead("sysK.bin"))
            Assert.Equal(-537, Nrbf.Read(s).Get<int>("key"));
        Assert.Equal(-537, Assert.IsType<KeySave>(ReferenceFormatter.Deserialize(_tmp.Data.ReadAllBytes("sysK.bin"))).key);
    }
}

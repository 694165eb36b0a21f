/*
 * Pins down the form of the saved records: the exact JSON text, the refusal of records with
 * missing parts, the error for a missing file and the rounding of legacy money. The read tests put
 * a file straight into the SaveWorld's folder and call SaveFiles.Read, without launching the game.
 */
using Dunko.Platform;

namespace Dunko.Game.Tests.Saves;

public sealed class RecordFormTests : IDisposable
{
    private readonly SaveWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void Records_are_written_as_compact_json_in_declared_order()
    {
        Assert.Equal("{\"quibCoins\":12}", Json.Write(new QuibCoinSave { quibCoins = 12 }));
        Assert.Equal("{\"levelUnlocks\":[true,false]}", Json.Write(new LevelSave([true, false])));
        Assert.Equal("{\"achievements\":[{\"name\":\"A \\\"q\\\" é\",\"unlocked\":false}]}",
            Json.Write(new AchievementsSave { achievements = [new Achievement("A \"q\" é", false)] }));
        // -3,000,000,000 does not fit an int, so the money has to be kept as a long.
        Assert.Equal("{\"scorePoints\":-3000000000,\"itemunlocks\":[true],\"mapunlocks\":[],\"skinunlocks\":[false]}",
            Json.Write(new NewStatus(-3_000_000_000, [true], [], [false])));
    }

    /// <summary>
    /// Each text is valid JSON, so the parser alone would accept it; the null list, null element,
    /// missing name or missing array has to be caught by a check after parsing.
    /// </summary>
    [Theory]
    [InlineData(SaveFiles.AchievementsFile, "{\"achievements\":null}")]
    [InlineData(SaveFiles.AchievementsFile, "{\"achievements\":[null]}")]
    [InlineData(SaveFiles.AchievementsFile, "{\"achievements\":[{\"unlocked\":true}]}")]
    [InlineData(SaveFiles.LevelFile, "{}")]
    [InlineData(SaveFiles.StatusFile, "{\"scorePoints\":1,\"itemunlocks\":[],\"mapunlocks\":[],\"skinunlocks\":null}")]
    public void A_record_with_a_hole_fails_its_read_instead_of_crashing_later(string file, string json)
    {
        // Key 0 makes the XOR change nothing, so the plain JSON below is what the reader sees.
        dataencrypter.SetKey(0);
        _world.Data.WriteAllText(file, json);

        Action read = file switch
        {
            SaveFiles.AchievementsFile => () => SaveFiles.Read<AchievementsSave>(_world.Data, file),
            SaveFiles.LevelFile => () => SaveFiles.Read<LevelSave>(_world.Data, file),
            _ => () => SaveFiles.Read<NewStatus>(_world.Data, file),
        };
        var e = Assert.Throws<SaveLoadException>(read);
        Assert.IsType<InvalidDataException>(e.InnerException);
        Assert.StartsWith(file + ": ", e.Message);
    }

    [Fact]
    public void A_missing_file_fails_the_read()
    {
        Assert.ThrowsAny<IOException>(() => SaveFiles.Read<QuibCoinSave>(_world.Data, SaveFiles.WalletFile));
    }

    /// <summary>
    /// A half goes to its even neighbour: 0.5 gives 0 and 1.5 gives 2. The next float after the
    /// last row is 2^63, one more than a long can hold.
    /// </summary>
    [Theory]
    [InlineData(0f, 0L)]
    [InlineData(0.5f, 0L)]
    [InlineData(1.5f, 2L)]
    [InlineData(-0.5f, 0L)]
    [InlineData(-1.5f, -2L)]
    [InlineData(2.4999998f, 2L)]
    [InlineData(9.2233715E18f, 9223371487098961920L)] // the largest float below 2^63
    public void Legacy_money_rounds_to_nearest_with_halves_to_even(float money, long expected)
    {
        Assert.Equal(expected, SaveFiles.LegacyMoney(money));
    }
}

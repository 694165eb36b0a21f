/*
 * Takes the controller's status record through launches of a SaveWorld: the first write, reading
 * back, growth to longer lists, conversion of the legacy binary file, and loads or saves that
 * fail. A test that needs a known file calls WriteKey and WriteStatusJson with the same key before
 * Launch, which installs the key and then loads the record. Results are read from newStatus, the
 * error text and the stored bytes. A null newStatus means that loading was refused, and the
 * refused file must then still be there unchanged.
 */
using Dunko.Tests;
using Dunko.Platform;

namespace Dunko.Game.Tests.Saves;

public sealed class StatusFileTests : IDisposable
{
    /// <summary>
    /// Fits Launch's default lists of three items, two maps and two skins, with entry zero owned in
    /// each. The file is compared with it exactly, so member order and the absence of spaces count
    /// too.
    /// </summary>
    private const string FirstLaunchJson =
        "{\"scorePoints\":0,\"itemunlocks\":[true,false,false],\"mapunlocks\":[true,false],\"skinunlocks\":[true,false]}";

    private readonly SaveWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Scrambling and unscrambling are the same XOR. A negative key works through its low 16 bits:
    /// -400 is 0xFE70, so '{' (0x7B) becomes 0xFE0B, and a second pass gives 0x7B again.
    /// </summary>
    private static string Scramble(string text, int key) => new(text.Select(c => (char)((c ^ key) & 0xFFFF)).ToArray());

    private void WriteStatusJson(string json, int key) => _world.Data.WriteAllText(SaveFiles.StatusFile, Scramble(json, key));

    /// <summary>
    /// Has to run before Launch, which would otherwise draw a key of its own that does not match
    /// the prepared status text.
    /// </summary>
    private void WriteKey(int key) => _world.Data.WriteAllBytes(SaveFiles.KeyFile, SaveFiles.KeyBytes(new KeySave(key)));

    [Fact]
    public void First_launch_writes_the_starting_record_scrambled_with_the_new_key()
    {
        var c = _world.Launch();

        var key = dataencrypter.key;
        // The bytes pin the encoding as well as the text; the next check shows the same content as
        // readable JSON.
        Assert.Equal(SaveText.Encode(Scramble(FirstLaunchJson, key)), _world.Data.ReadAllBytes(SaveFiles.StatusFile));
        Assert.Equal(FirstLaunchJson, _world.Unscrambled(SaveFiles.StatusFile, key));
        Assert.Equal(0, c.newStatus!.scorePoints);
        Assert.Equal([true, false, false], c.newStatus.itemunlocks);
        Assert.False(_world.ErrorShown);
        // The exact listing also shows that no temporary file is left beside the saves.
        Assert.Equal([SaveFiles.StatusFile, SaveFiles.AchievementsFile, SaveFiles.KeyFile], Directory.GetFiles(_world.Data.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// The second row has no items at all: the result must be an empty array, not a failure on
    /// setting entry zero. Its two skins give true, false.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(0, 1, 2)]
    public void First_launch_owns_entry_zero_of_every_list_however_short(int items, int maps, int skins)
    {
        var c = _world.Launch(items: items, maps: maps, skins: skins);

        Assert.Equal(Enumerable.Range(0, items).Select(i => i == 0), c.newStatus!.itemunlocks);
        Assert.Equal(Enumerable.Range(0, maps).Select(i => i == 0), c.newStatus.mapunlocks);
        Assert.Equal(Enumerable.Range(0, skins).Select(i => i == 0), c.newStatus.skinunlocks);
    }

    [Fact]
    public void Second_launch_reads_back_what_the_first_one_saved()
    {
        var first = _world.Launch(seed: 1);
        var key = dataencrypter.key;
        // Above int.MaxValue (2,147,483,647), so a 32-bit step anywhere on the way to the file and
        // back would show.
        first.newStatus!.scorePoints = 3_000_000_000;
        first.newStatus.itemunlocks[2] = true;
        first.newStatus.skinunlocks[1] = true;
        first.SaveStatus();
        Assert.Equal(
            "{\"scorePoints\":3000000000,\"itemunlocks\":[true,false,true],\"mapunlocks\":[true,false],\"skinunlocks\":[true,true]}",
            _world.Unscrambled(SaveFiles.StatusFile, key));

        // The other seed matters: if the key file were ignored, a newly drawn key would most
        // likely differ and the status would not load.
        var second = _world.Launch(seed: 2);

        Assert.Equal(key, dataencrypter.key);
        Assert.False(_world.ErrorShown);
        Assert.Equal(3_000_000_000, second.newStatus!.scorePoints);
        Assert.Equal([true, false, true], second.newStatus.itemunlocks);
        Assert.Equal([true, true], second.newStatus.skinunlocks);
    }

    [Fact]
    public void Reading_takes_any_valid_json_for_the_record()
    {
        WriteKey(-77);
        // Differs from the game's own output in spacing, member order and an unknown nested
        // member, and its money is negative. The single skin entry is grown to the scene's two,
        // which gives true, false below.
        WriteStatusJson(" {\n \"skinunlocks\" : [true],\"extra\":{\"a\":[1]},\"mapunlocks\":[true,true], \"itemunlocks\":[true,false,false],\"scorePoints\":-5 } ", -77);

        var c = _world.Launch();

        Assert.False(_world.ErrorShown, _world.ErrorText);
        Assert.Equal(-5, c.newStatus!.scorePoints);
        Assert.Equal([true, true], c.newStatus.mapunlocks);
        Assert.Equal([true, false], c.newStatus.skinunlocks);
    }

    [Fact]
    public void Shorter_arrays_grow_with_locked_entries_and_longer_ones_stay()
    {
        WriteKey(12);
        // With 4 items, 2 maps and 3 skins, the items gain two false entries and the four map
        // entries stay, though only two maps exist. The empty skins become three false ones:
        // growth does not unlock entry zero as a first launch does.
        var json = "{\"scorePoints\":9,\"itemunlocks\":[true,true],\"mapunlocks\":[true,false,true,true],\"skinunlocks\":[]}";
        WriteStatusJson(json, 12);

        var c = _world.Launch(items: 4, maps: 2, skins: 3);

        Assert.Equal([true, true, false, false], c.newStatus!.itemunlocks);
        Assert.Equal([true, false, true, true], c.newStatus.mapunlocks);
        Assert.Equal([false, false, false], c.newStatus.skinunlocks);
        // Not written at load; the next save stores the grown record.
        Assert.Equal(json, _world.Unscrambled(SaveFiles.StatusFile, 12));
        c.SaveStatus();
        Assert.Equal("{\"scorePoints\":9,\"itemunlocks\":[true,true,false,false],\"mapunlocks\":[true,false,true,true],\"skinunlocks\":[false,false,false]}",
            _world.Unscrambled(SaveFiles.StatusFile, 12));
    }

    /// <summary>
    /// Legacy money is a float and becomes a long, with halves going to the even neighbour: 12.5
    /// gives 12, 13.5 gives 14 and -2.5 gives -2. 16777216 is 2^24, up to which a float holds every
    /// whole number.
    /// </summary>
    [Theory]
    [InlineData(12.5f, 12L)]
    [InlineData(13.5f, 14L)]
    [InlineData(-2.5f, -2L)]
    [InlineData(16777216f, 16777216L)]
    [InlineData(-9.223372E18f, long.MinValue)] // -2^63 is the last value in range
    public void Legacy_status_converts_to_the_scrambled_file_and_goes(float money, long expected)
    {
        WriteKey(-400);
        // A valid status file is already there, with money 1, so the test also shows that the
        // legacy record wins and replaces it.
        WriteStatusJson("{\"scorePoints\":1,\"itemunlocks\":[],\"mapunlocks\":[],\"skinunlocks\":[]}", -400);
        _world.Data.WriteAllBytes(SaveFiles.LegacyStatusFile,
            ReferenceFormatter.Serialize(new global::Status(money, [true, false, true], [true], [true, true, false, false])));

        var c = _world.Launch();

        Assert.False(_world.ErrorShown, _world.ErrorText);
        Assert.False(_world.Data.Exists(SaveFiles.LegacyStatusFile));
        Assert.Equal(expected, c.newStatus!.scorePoints);
        Assert.Equal([true, false, true], c.newStatus.itemunlocks);
        Assert.Equal([true, false], c.newStatus.mapunlocks);          // grown to the two maps
        Assert.Equal([true, true, false, false], c.newStatus.skinunlocks);
        // The single map entry shows that the file gets the record as converted; the growth to two
        // maps seen above exists only in memory until a later save.
        Assert.Equal($"{{\"scorePoints\":{expected},\"itemunlocks\":[true,false,true],\"mapunlocks\":[true],\"skinunlocks\":[true,true,false,false]}}",
            _world.Unscrambled(SaveFiles.StatusFile, -400));
    }

    /// <summary>
    /// The money cases have no long value: as a float, 9.223372E18 is exactly 2^63, one more than
    /// long.MaxValue, although its negative still fits. The others are records of the wrong class,
    /// incomplete, or not readable as records.
    /// </summary>
    public static TheoryData<string, byte[]> BadLegacyFiles() => new()
    {
        { "not a number", ReferenceFormatter.Serialize(new global::Status(float.NaN, [true], [true], [true])) },
        { "infinite", ReferenceFormatter.Serialize(new global::Status(float.PositiveInfinity, [true], [true], [true])) },
        { "2^63", ReferenceFormatter.Serialize(new global::Status(9.223372E18f, [true], [true], [true])) },
        { "a key record", ReferenceFormatter.Serialize(new global::KeySave(3)) },
        { "a missing array", ReferenceFormatter.Serialize(new global::Status(1f, [true], null!, [true])) },
        { "truncated", ReferenceFormatter.Serialize(new global::Status(1f, [true], [true], [true]))[..60] },
        { "garbage", [9, 9, 9, 9] },
        { "an array that claims two billion entries", WithHugeArray() },
    };

    // The first bool array record (0x0F, id, length, type Boolean) told to be nearly 2^31 long.
    private static byte[] WithHugeArray()
    {
        var bytes = ReferenceFormatter.Serialize(new global::Status(1f, [true], [true], [true]));
        // Offsets from the 0x0F tag: id at 1 to 4, length at 5 to 8, type at 9. The length byte is
        // 1 because each array was given one entry. The range stops where i + 9 is still inside
        // the bytes, and First throws if nothing matches.
        var at = Enumerable.Range(0, bytes.Length - 9).First(i => bytes[i] == 0x0F && bytes[i + 5] == 1 && bytes[i + 9] == 1);
        // Overwrites only the four length bytes, so the record claims entries that the file does
        // not hold.
        BitConverter.GetBytes(0x7FFFFFF0).CopyTo(bytes, at + 5);
        return bytes;
    }

    [Theory]
    [MemberData(nameof(BadLegacyFiles))]
    public void A_bad_legacy_file_shows_the_error_and_stays_for_the_next_launch(string what, byte[] bytes)
    {
        _world.Data.WriteAllBytes(SaveFiles.LegacyStatusFile, bytes);

        var c = _world.Launch();

        Assert.True(_world.ErrorShown, what);
        Assert.StartsWith("Error Message: ", _world.ErrorText);
        Assert.Equal(bytes, _world.Data.ReadAllBytes(SaveFiles.LegacyStatusFile));
        // A failed conversion must not fall back to writing a starting record, which would pass
        // for real progress at the next launch.
        Assert.False(_world.Data.Exists(SaveFiles.StatusFile), what);
        Assert.Null(c.newStatus);
    }

    /// <summary>
    /// The contents are functions of the key so that each case is scrambled with the key the test
    /// installs, and "other key" can miss it by one. "null" is valid JSON but no record, an absent
    /// array is refused where a short one would be grown, and 9223372036854775808 is long.MaxValue
    /// plus one. The 5000 nested brackets must end in an error message, not in an exhausted stack.
    /// </summary>
    public static TheoryData<string, Func<int, byte[]>> BadStatusFiles() => new()
    {
        { "other key", k => SaveText.Encode(Scramble(FirstLaunchJson, k + 1)) },
        { "truncated", k => SaveText.Encode(Scramble(FirstLaunchJson[..40], k)) },
        { "garbage", _ => [0xC3, 0x28, 0xFF, 0x00, 0x7B] },
        { "empty", _ => [] },
        { "null", k => SaveText.Encode(Scramble("null", k)) },
        { "missing array", k => SaveText.Encode(Scramble("{\"scorePoints\":5,\"itemunlocks\":[true],\"mapunlocks\":[true]}", k)) },
        { "wrong type", k => SaveText.Encode(Scramble("{\"scorePoints\":\"lots\",\"itemunlocks\":[],\"mapunlocks\":[],\"skinunlocks\":[]}", k)) },
        { "money too big", k => SaveText.Encode(Scramble("{\"scorePoints\":9223372036854775808,\"itemunlocks\":[],\"mapunlocks\":[],\"skinunlocks\":[]}", k)) },
        { "deep nesting", k => SaveText.Encode(Scramble(new string('[', 5000) + new string(']', 5000), k)) },
    };

    [Theory]
    [MemberData(nameof(BadStatusFiles))]
    public void A_bad_status_file_shows_the_error_and_is_never_overwritten(string what, Func<int, byte[]> content)
    {
        WriteKey(-250);
        var bytes = content(-250);
        _world.Data.WriteAllBytes(SaveFiles.StatusFile, bytes);

        var c = _world.Launch();

        Assert.True(_world.ErrorShown, what);
        Assert.StartsWith("Error Message: ", _world.ErrorText);
        Assert.Null(c.newStatus);
        // The pause and quit saves must not replace a file that might still be recoverable.
        _world.Scene!.NotifyPause(true);
        // With no record loaded, this call must neither throw nor write.
        c.SaveStatus();
        Assert.Equal(bytes, _world.Data.ReadAllBytes(SaveFiles.StatusFile));
    }

    [Fact]
    public void Deleting_the_key_file_draws_a_new_key_and_the_old_status_no_longer_loads()
    {
        _world.Launch(seed: 1);
        var firstKey = dataencrypter.key;
        _world.Data.Delete(SaveFiles.KeyFile);

        // Another seed, so that the new key differs from the first, as the assertion below needs.
        var c = _world.Launch(seed: 2);

        Assert.NotEqual(firstKey, dataencrypter.key);
        Assert.True(_world.ErrorShown);
        Assert.StartsWith("Error Message: ", _world.ErrorText);
        Assert.Null(c.newStatus);
        // The old text still opens with the first key, so the failed load did not put a starting
        // record in its place.
        Assert.Equal(FirstLaunchJson, _world.Unscrambled(SaveFiles.StatusFile, firstKey));
    }

    [Fact]
    public void A_failing_save_throws_and_keeps_the_last_saved_file()
    {
        _world.Launch();
        // Ends the run before its folder is moved, so that no live scene still works on the old
        // path.
        _world.End();
        var saved = _world.Data.ReadAllBytes(SaveFiles.StatusFile);
        _world.MoveDataToLongPath();

        var c = _world.Launch();
        // Loading needs no temporary file, so it works at the long path; only the save below
        // fails.
        Assert.False(_world.ErrorShown, _world.ErrorText);
        c.newStatus!.scorePoints = 99;

        // The save itself only hands the record to the writer; its failure comes from the disk
        // later: logged, nothing on screen, and thrown by the next save of the file, which
        // stops there as a direct write would have.
        c.SaveStatus();
        Assert.False(_world.Scene!.FlushSaves());
        // Read with File and not through Data, so that the bytes on disk are what is compared.
        Assert.Equal(saved, File.ReadAllBytes(_world.Data.PathOf(SaveFiles.StatusFile)));
        Assert.True(_world.Scene.Log.Contains("Could not save gamper.bin", LogLevel.Error));
        Assert.False(_world.ErrorShown);
        Assert.ThrowsAny<IOException>(() => c.SaveStatus());
    }

    [Fact]
    public void A_migration_that_cannot_write_keeps_the_legacy_file()
    {
        WriteKey(8);
        var legacy = ReferenceFormatter.Serialize(new global::Status(40f, [true], [true], [true]));
        _world.Data.WriteAllBytes(SaveFiles.LegacyStatusFile, legacy);
        _world.MoveDataToLongPath();

        var c = _world.Launch();

        // Unlike the ordinary save above, a conversion that cannot be written has to fail during
        // the load and show on screen. The legacy file may go only once its replacement is stored,
        // or the player's only copy would be lost.
        Assert.True(_world.ErrorShown);
        Assert.Null(c.newStatus);
        Assert.Equal(legacy, _world.Data.ReadAllBytes(SaveFiles.LegacyStatusFile));
    }
}

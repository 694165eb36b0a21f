/*
 * Checks how the scramble key gets into dataencrypter.key: drawn and stored when the folder has no
 * key file, installed from a valid record, and left at the built-in value with an error on screen
 * when the file is bad. Most tests put bytes in a SaveWorld folder, call Launch, then compare the
 * static key, the achievements manager's keySave and the bytes left on disk. Two tests start a
 * GameHarness instead, because creation order and the full set of files matter there. The key is
 * static, so SaveWorld.Dispose resets it after each case.
 */
using Dunko.Tests;
using System.Text.Json;
using Dunko.Platform;

namespace Dunko.Game.Tests.Saves;

public sealed class KeyFileTests : IDisposable
{
    private readonly SaveWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void First_launch_draws_a_key_in_range_and_stores_it_as_a_key_record()
    {
        var keys = new HashSet<int>();
        foreach (var seed in Enumerable.Range(1, 40))
        {
            // Without this delete, the second round would read back the first round's key. The
            // status file stays behind, normally under another key, so this test does not look at
            // ErrorShown.
            _world.Data.Delete(SaveFiles.KeyFile);
            _world.Launch(seed);

            var key = dataencrypter.key;
            Assert.InRange(key, -1000, 999);
            Assert.Equal(key, _world.Achievements.keySave!.key);
            keys.Add(key);

            var bytes = _world.Data.ReadAllBytes(SaveFiles.KeyFile);
            Assert.Equal(key, Assert.IsType<global::KeySave>(ReferenceFormatter.Deserialize(bytes)).key);
            var root = Nrbf.Read(bytes);
            Assert.Equal("KeySave", root.ClassName);
            Assert.Equal(["key"], root.Members.Select(m => m.Name));
        }
        // Forty draws from 2000 values should repeat less than once on average, so 30 leaves wide
        // room, while a fixed key would give a count of 1.
        Assert.True(keys.Count > 30, "the key should be drawn afresh, not fixed");
        Assert.Contains(keys, k => k < 0);
    }

    [Fact]
    public void A_key_file_from_the_reference_formatter_installs_its_key_and_stays_as_it_is()
    {
        var bytes = ReferenceFormatter.Serialize(new global::KeySave(-537));
        _world.Data.WriteAllBytes(SaveFiles.KeyFile, bytes);

        _world.Launch();

        Assert.Equal(-537, dataencrypter.key);
        Assert.Equal(-537, _world.Achievements.keySave!.key);
        // A byte-for-byte match shows that loading does not write the record again in the game's
        // own form.
        Assert.Equal(bytes, _world.Data.ReadAllBytes(SaveFiles.KeyFile));
        Assert.False(_world.ErrorShown);
    }

    [Fact]
    public void The_game_installs_the_key_before_any_behaviour_is_created()
    {
        var seen = new List<int>();
        using var h = new GameHarness(beforeBuild: scene =>
        {
            scene.Data.WriteAllBytes(SaveFiles.KeyFile, ReferenceFormatter.Serialize(new global::KeySave(412)));
            // Made before the scene's own objects, so its creation runs first of all.
            scene.CreateObject("Key Probe").AddComponent<KeyProbe>().seen = seen;
        });

        Assert.Equal([412], seen);
        Assert.Equal(412, dataencrypter.key);
        Assert.Equal(412, Achievements.instance!.keySave!.key);
    }

    private sealed class KeyProbe : Behaviour
    {
        /// <summary>
        /// Set only after AddComponent has returned, so the test relies on Awake running later; an
        /// immediate Awake would hit the null.
        /// </summary>
        public List<int> seen = null!;
        protected override void Awake() => seen.Add(dataencrypter.key);
    }

    [Theory]
    [InlineData("KeySave")]
    [InlineData("Old.Game.KeySave")] // a class name with its namespace
    public void A_key_record_under_any_library_installs_its_key(string className)
    {
        _world.Data.WriteAllBytes(SaveFiles.KeyFile, Nrbf.Write(new NrbfObject(className, "Any Library, Version=1.0", new NrbfMember("key", 412))));

        _world.Launch();

        Assert.False(_world.ErrorShown, _world.ErrorText);
        Assert.Equal(412, dataencrypter.key);
    }

    /// <summary>
    /// The cases fail at different depths: bytes that are no record, a record cut short, a sound
    /// record of another class, and a key record whose member is a string or is missing. The first
    /// value only labels a failed assertion.
    /// </summary>
    public static TheoryData<string, byte[]> BadKeyFiles() => new()
    {
        { "garbage", [0x42, 0x13, 0x37, 0x00, 0xFF, 0x10] },
        { "empty", [] },
        { "truncated", ReferenceFormatter.Serialize(new global::KeySave(12))[..30] },
        { "another record", ReferenceFormatter.Serialize(new global::Status(1f, [true], [true], [true])) },
        { "key of the wrong type", Nrbf.Write(new NrbfObject("KeySave", "x", new NrbfMember("key", "12"))) },
        { "no key member", Nrbf.Write(new NrbfObject("KeySave", "x", new NrbfMember("other", 12))) },
    };

    [Theory]
    [MemberData(nameof(BadKeyFiles))]
    public void A_bad_key_file_shows_its_error_after_start_up_and_keeps_the_built_in_key(string what, byte[] bytes)
    {
        _world.Data.WriteAllBytes(SaveFiles.KeyFile, bytes);

        _world.Launch();

        // The start-up hid the error screen first; the key's failure still reaches the player.
        Assert.True(_world.ErrorShown, what);
        Assert.StartsWith("Error Message: ", _world.ErrorText);
        // The prefix alone would pass the check above, so this one demands a reason after it.
        Assert.True(_world.ErrorText.Length > "Error Message: ".Length, what);
        Assert.Equal(dataencrypter.DefaultKey, dataencrypter.key);
        Assert.Null(_world.Achievements.keySave);
        Assert.False(_world.Achievements.fileExists);
        Assert.Equal(bytes, _world.Data.ReadAllBytes(SaveFiles.KeyFile));
        // Nothing is scrambled with the built-in key in the player's folder.
        Assert.Equal([SaveFiles.KeyFile], Directory.GetFiles(_world.Data.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void The_key_goes_back_to_the_built_in_one_when_the_run_ends()
    {
        _world.Data.WriteAllBytes(SaveFiles.KeyFile, SaveFiles.KeyBytes(new KeySave(-3)));
        _world.Launch();
        Assert.Equal(-3, dataencrypter.key);

        // The key must go back as the run ends; SaveWorld.Dispose calls ResetKey only after the
        // assertion below.
        _world.End();

        Assert.Equal(dataencrypter.DefaultKey, dataencrypter.key);
    }

    // The game as built, on an empty folder: each file and the members its record must hold.
    public static TheoryData<string, string[]> ScrambledFiles() => new()
    {
        { SaveFiles.StatusFile, ["scorePoints", "itemunlocks", "mapunlocks", "skinunlocks"] },
        { SaveFiles.AchievementsFile, ["achievements"] },
        { SaveFiles.WalletFile, ["quibCoins"] },
        { SaveFiles.LevelFile, ["levelUnlocks"] },
    };

    [Theory]
    [MemberData(nameof(ScrambledFiles))]
    public void The_games_first_launch_writes_every_file_scrambled_with_the_key_of_its_key_file(string file, string[] members)
    {
        using var h = new GameHarness();
        // Saves go through a writer, so they are flushed before the folder is read directly.
        Assert.True(h.Scene.FlushSaves());

        Assert.Equal(
            [SaveFiles.StatusFile, SaveFiles.AchievementsFile, SaveFiles.WalletFile, SaveFiles.KeyFile, SaveFiles.LevelFile],
            Directory.GetFiles(h.DataPath).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        var key = Assert.IsType<global::KeySave>(ReferenceFormatter.Deserialize(File.ReadAllBytes(Path.Combine(h.DataPath, SaveFiles.KeyFile)))).key;
        Assert.InRange(key, -1000, 999);
        // XOR with 0 changes nothing, so a zero key would leave plain JSON in the files.
        Assert.NotEqual(0, key);
        Assert.Equal(key, Achievements.instance!.keySave!.key);

        var text = File.ReadAllText(Path.Combine(h.DataPath, file));
        Assert.ThrowsAny<JsonException>(() => JsonDocument.Parse(text));
        // XOR with the same key undoes itself. The mask keeps the low 16 bits, which matters for
        // negative keys: '{' (0x7B) with key -3 gives 0xFFFFFF86, stored as 0xFF86.
        using var json = JsonDocument.Parse(new string(text.Select(c => (char)((c ^ key) & 0xFFFF)).ToArray()));
        Assert.Equal(members, json.RootElement.EnumerateObject().Select(m => m.Name));
    }
}

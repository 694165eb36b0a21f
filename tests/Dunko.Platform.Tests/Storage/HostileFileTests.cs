/*
 * Puts difficult entries where DataFolder and PreferenceStore expect ordinary files, and checks
 * that reading stays quick, damaged preferences are set aside and nothing is lost.
 * HostileFiles.Make creates an entry of a given kind, Describe records its state for comparison
 * before and after, and Bounded runs an action under limits on time and memory. Preferences that
 * cannot be read are renamed with a ".damaged-" suffix, and the store starts on defaults. Further
 * tests cover random damage, leftover temporary files and the rules for names.
 */
using Dunko.Tests;

namespace Dunko.Platform.Tests.Storage;

/// <summary>What the folder and the preference store do with files a hostile disk puts in their way.</summary>
public sealed class HostileFileTests : IDisposable
{
    private readonly TempFolder _tmp = new();
    private readonly Log _log = new();

    /// <summary>
    /// HostileFiles.Make places entries straight into the folder without going through DataFolder,
    /// so the folder has to exist beforehand.
    /// </summary>
    public HostileFileTests() => Directory.CreateDirectory(_tmp.Data.Path);

    public void Dispose() => _tmp.Dispose();

    /// <summary>
    /// The rows come from the shared list, so a kind added there is tested here without further
    /// changes.
    /// </summary>
    public static TheoryData<string> Kinds => new(HostileFiles.Kinds);

    // Processor time: a read takes milliseconds; one of a device, seconds.
    private static readonly TimeSpan Quick = TimeSpan.FromSeconds(1);
    /// <summary>
    /// The limit is 25,165,824 bytes. Reading an endless or huge entry into memory would pass it.
    /// </summary>
    private const long FewMegabytes = 24L * 1024 * 1024;

    /// <summary>
    /// Pairs each kind with both ways of reading, which gives two rows per kind, so the folder and
    /// the bare reader are held to the same result.
    /// </summary>
    public static TheoryData<string, string> KindsAndReaders()
    {
        var data = new TheoryData<string, string>();
        foreach (var kind in HostileFiles.Kinds)
        {
            data.Add(kind, "save folder");
            data.Add(kind, "outside file");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(KindsAndReaders))]
    public void A_read_fails_at_once_with_the_name_or_gives_the_bytes_and_never_blocks(string kind, string reader)
    {
        var path = _tmp.Data.PathOf("gamper.bin");
        HostileFiles.Make(path, kind);
        var before = HostileFiles.Describe(path);

        // Exists is true even for kinds that cannot be read, so it does not promise that a read
        // will succeed.
        Assert.True(_tmp.Data.Exists("gamper.bin"));
        byte[]? read = null;
        Exception? error = null;
        // The exception is caught inside the action, so Bounded measures failing reads like
        // successful ones and the error can be examined afterwards.
        HostileFiles.Bounded(() =>
        {
            try
            {
                read = reader == "save folder"
                    ? _tmp.Data.ReadAllBytes("gamper.bin")
                    : RegularFile.ReadAllBytes(path, DataFolder.MaxFileBytes);
            }
            catch (Exception e) { error = e; }
        }, Quick, FewMegabytes, kind);

        // These four kinds are ordinary files with odd content. Reading judges no content, so
        // their bytes must come back unchanged; the remaining kinds must fail with an IOException
        // that names the file.
        if (kind is "lone surrogate" or "empty" or "garbage" or "nul bytes")
        {
            Assert.Null(error);
            Assert.Equal(File.ReadAllBytes(path), read);
        }
        else
        {
            var io = Assert.IsAssignableFrom<IOException>(error);
            Assert.Contains("gamper.bin", io.Message);
        }
        // Neither a successful nor a failed read may alter the entry.
        Assert.Equal(before, HostileFiles.Describe(path));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Damaged_preferences_are_set_aside_and_the_store_starts_on_defaults(string kind)
    {
        var path = _tmp.Data.PathOf(PreferenceStore.DefaultFileName);
        HostileFiles.Make(path, kind);
        var before = HostileFiles.Describe(path);

        PreferenceStore p = null!;
        HostileFiles.Bounded(() => p = PreferenceStore.Open(_tmp.Data, log: _log), Quick, FewMegabytes, kind);

        // The default passed in comes back, so no value was taken from the damaged file.
        Assert.Equal(5, p.GetInt("Kicks", 5));
        Assert.Single(_log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(PreferenceStore.DefaultFileName));

        // The listing is made before Save, so it shows what Open did by itself.
        var aside = Directory.GetFileSystemEntries(_tmp.Data.Path, PreferenceStore.DefaultFileName + ".damaged-*");
        p.SetInt("Kicks", 6);
        // The result is kept for the branch below, because it must be true only when the damaged
        // entry could be moved out of the way.
        var saved = p.Save();
        if (aside.Length == 1)
        {
            // Nothing is lost: the damaged entry lives on under the new name, and the store's own file is new.
            Assert.Equal(before, HostileFiles.Describe(aside[0]));
            Assert.True(saved);
            // A second store reads the value from disk, which proves that it was written and not
            // just held in memory.
            Assert.Equal(6, PreferenceStore.Open(_tmp.Data).GetInt("Kicks"));
        }
        else
        {
            // What cannot be renamed stays as it was, and this run writes nothing over it.
            Assert.Empty(aside);
            Assert.Equal(before, HostileFiles.Describe(path));
            // Flushing first lets any background write finish, so the second comparison would also
            // catch one that came late.
            Assert.True(_tmp.Data.Flush());
            Assert.Equal(before, HostileFiles.Describe(path));
        }
    }

    [Fact]
    public void Mutated_preferences_always_open_and_a_damaged_file_is_kept_byte_for_byte()
    {
        // A positive number in the variable is multiplied by ten, so 500 gives 5000 cases. If it
        // is unset, not a number or not positive, 1000 cases run.
        var cases = int.TryParse(Environment.GetEnvironmentVariable("DUNKO_FUZZ_CASES"), out var n) && n > 0 ? n * 10 : 1000;
        var seed = PreferenceStore.Open(_tmp.Data);
        seed.SetInt("Kicks", 1234);
        seed.SetFloat("masterVol", 0.25f);
        // Quotes and a non-ASCII letter put escapes and a multi-byte character into the file for
        // the mutations to hit.
        seed.SetString("username", "Dünko \"the\" ragdoll");
        Assert.True(seed.Save());
        var original = File.ReadAllBytes(_tmp.Data.PathOf(PreferenceStore.DefaultFileName));
        // The fixed seed repeats the same mutations, so a failing case number can be run again.
        var random = new Random(13);
        var setAside = 0;
        for (var i = 0; i < cases; i++)
        {
            using var tmp = new TempFolder();
            Directory.CreateDirectory(tmp.Data.Path);
            // Two of the mutations write into the array, so each case needs its own copy of the
            // original bytes.
            var bytes = original.ToArray();
            switch (random.Next(4))
            {
                // The new length is at least 0 and less than the old one, so at least one byte is
                // lost and the file may end up empty.
                case 0: bytes = bytes[..random.Next(bytes.Length)]; break;
                // Flips exactly one bit, so the file is certain to differ from the original.
                case 1: bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8)); break;
                // The random byte may equal the old one, in which case the file is undamaged and
                // should load.
                case 2: bytes[random.Next(bytes.Length)] = (byte)random.Next(256); break;
                default:
                    var at = random.Next(bytes.Length);
                    // Inserts bytes without overwriting any; the upper bound of Next is exclusive,
                    // so the length passed is 1 to 5.
                    bytes = [.. bytes[..at], .. HostileFiles.Garbage(random.Next(1, 6), random.Next()), .. bytes[at..]];
                    break;
            }
            var path = tmp.Data.PathOf(PreferenceStore.DefaultFileName);
            File.WriteAllBytes(path, bytes);

            var p = PreferenceStore.Open(tmp.Data);

            var aside = Directory.GetFiles(tmp.Data.Path, PreferenceStore.DefaultFileName + ".damaged-*");
            if (aside.Length == 1)
            {
                setAside++;
                Assert.Equal(bytes, File.ReadAllBytes(aside[0]));
                // Open moves the damaged file and does not write a fresh one in its place; that
                // waits for a save.
                Assert.False(File.Exists(path));
            }
            else
            {
                Assert.Empty(aside);
            }
            Assert.Equal(7, p.GetInt("absent", 7));
            // Whatever was read, the store saves and reads back (now and then: a save syncs the disk).
            if (i % 25 != 0) continue;
            // Reached for every 25th case, which makes 40 saves in a run of 1000.
            p.SetString("username", "after " + i);
            Assert.True(p.Save(), $"case {i}");
            Assert.Equal("after " + i, PreferenceStore.Open(tmp.Data).GetString("username"));
        }
        // For 1000 cases the range is 250 to 999. The lower bound would catch a store that accepts
        // damage too readily, the upper one a store that sets aside harmless changes too.
        Assert.InRange(setAside, cases / 4, cases - 1);
    }

    [Fact]
    public void Only_a_folder_cannot_be_set_aside()
    {
        // Renaming works for every other kind; the table above takes either outcome, this pins which.
        foreach (var kind in HostileFiles.Kinds)
        {
            // A new folder per kind keeps an entry set aside earlier from being counted for the
            // next kind.
            using var tmp = new TempFolder();
            Directory.CreateDirectory(tmp.Data.Path);
            HostileFiles.Make(tmp.Data.PathOf(PreferenceStore.DefaultFileName), kind);
            PreferenceStore.Open(tmp.Data);
            var setAside = Directory.GetFileSystemEntries(tmp.Data.Path, "*.damaged-*").Length == 1;
            Assert.True(setAside == (kind != "folder"), kind);
        }
    }

    [Fact]
    public void Stale_temporary_files_of_our_writes_are_removed_and_nothing_else()
    {
        // The "N" format gives 32 lower-case hex digits without dashes.
        var id = Guid.NewGuid().ToString("N");
        string[] stale = ["." + "gamper.bin." + id + ".tmp", ".prefs.json." + id + ".tmp"];
        // Apart from the real save, these are near misses: no id at all, an id one digit short, an
        // id in upper case, and an id without the dot before it. Removal must match the full
        // pattern of dot, name, dot, id and ".tmp", or it could delete someone's file.
        string[] kept =
        [
            "gamper.bin", "mine.tmp", ".notes.tmp", ".gamper.bin." + id[..31] + ".tmp",
            ".gamper.bin." + id.ToUpperInvariant() + ".tmp", ".gamper.bin" + id + ".tmp",
        ];
        foreach (var name in stale.Concat(kept)) File.WriteAllText(Path.Combine(_tmp.Data.Path, name), "x");

        Assert.Equal(2, _tmp.Data.RemoveStaleTemporaryFiles());

        Assert.Equal(kept.Order(StringComparer.Ordinal), _tmp.Files());
    }

    [Theory]
    [InlineData("CON")]
    [InlineData("nul")]
    [InlineData("COM1")]
    [InlineData("lpt9.txt")]
    [InlineData("con.json")]
    [InlineData("Aux .png")]
    [InlineData("name.")]
    [InlineData("picture.png.")]
    public void Names_that_some_system_cannot_store_are_refused(string name)
    {
        // Windows reserves device names in any case and with any extension, and drops a trailing
        // dot. The check applies on other systems too, so the same names are refused everywhere.
        Assert.False(DataFolder.IsValidName(name));
        Assert.Throws<ArgumentException>(() => _tmp.Data.WriteAllText(name, "x"));
    }

    [Fact]
    public void The_longest_name_still_leaves_room_for_its_temporary_file()
    {
        // The temporary name adds two dots, 32 digits and ".tmp", 38 characters in total, so the
        // limit must stay that far below what the file system allows.
        var longest = new string('n', DataFolder.MaxNameLength);
        _tmp.Data.WriteAllText(longest, "fits");
        Assert.Equal("fits", _tmp.Data.ReadAllText(longest));

        Assert.False(DataFolder.IsValidName(longest + "n"));
        // These come close to reserved names but are allowed: "console" merely begins with "con",
        // and COM10 has one digit too many.
        Assert.True(DataFolder.IsValidName("console.json"));
        Assert.True(DataFolder.IsValidName("COM10"));
    }
}

/*
 * Tests DataFolder, the flat folder that holds a game's saved files, against a real temporary
 * directory. Writes are expected to go to a temporary file that then replaces the target, so many
 * tests end by checking with Files that nothing was left behind. Direct writes report failure by
 * throwing, while Save works in the background and reports through Flush and TakeNewSaveFailures.
 * The last tests check how the folder's location is derived from the environment and the
 * application name.
 */
namespace Dunko.Platform.Tests.Storage;

public class DataFolderTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so cases do not see one another's files.
    /// </summary>
    private readonly TempFolder _tmp = new();
    private DataFolder Data => _tmp.Data;

    public void Dispose() => _tmp.Dispose();

    [Fact]
    public void Text_is_utf8_without_bom_and_every_code_unit_survives()
    {
        // A NUL from a scrambled key, a leading U+FEFF that is data, text near the top of the
        // 16-bit range (a negative key), non-ASCII.
        var text = "\uFEFF{\0}\uFC7Bé";
        Data.WriteAllText("sysJ.json", text);

        var bytes = Data.ReadAllBytes("sysJ.json");
        // The first three bytes are the text's own U+FEFF. A byte order mark added by the writer
        // would make six, and a reader that strips one would fail the comparison below.
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF, (byte)'{', 0, (byte)'}', 0xEF, 0xB1, 0xBB, 0xC3, 0xA9 }, bytes);
        Assert.Equal(text, Data.ReadAllText("sysJ.json"));

        // A scrambled unit that UTF-8 has no form for comes back as it went in.
        Data.WriteAllText("sysA.json", "a\uDC01b");
        // U+DC01 is half of a surrogate pair. The standard UTF-8 encoder replaces such a unit with
        // U+FFFD, which would lose the value.
        Assert.Equal("a\uDC01b", Data.ReadAllText("sysA.json"));

        Data.WriteAllText("plain.json", "{}");
        // Exactly two bytes on disk: no mark is put in front of ordinary text.
        Assert.Equal("{}"u8.ToArray(), Data.ReadAllBytes("plain.json"));
    }

    [Fact]
    public void Exists_delete_copy_and_stream()
    {
        Assert.False(Data.Exists("a.bin"));
        Data.Delete("a.bin"); // missing is fine

        Data.WriteAllBytes("a.bin", [1, 2, 3]);
        Data.WriteAllBytes("b.bin", [9]);
        // The target already exists with one byte, so this also shows that a copy overwrites.
        Data.Copy("a.bin", "b.bin");
        Assert.Equal([1, 2, 3], Data.ReadAllBytes("b.bin"));

        Data.Copy("b.bin", "b.bin"); // onto itself: content kept, not truncated
        Assert.Equal([1, 2, 3], Data.ReadAllBytes("b.bin"));

        using (var s = Data.OpenRead("b.bin"))
            Assert.Equal(3, s.Length);

        Data.Delete("a.bin");
        Assert.False(Data.Exists("a.bin"));
        Assert.True(Data.Exists("b.bin"));
        Assert.Throws<FileNotFoundException>(() => Data.ReadAllBytes("a.bin"));
        // Listing the folder proves that writes and copies left no temporary files.
        Assert.Equal(["b.bin"], _tmp.Files());
    }

    [Fact]
    public void Import_copies_an_outside_file_in_and_NameOf_maps_it_back()
    {
        // The outside file sits in the temporary root, next to the data folder and not in it. The
        // root has to be created first, because nothing has been written yet.
        var outside = Path.Combine(_tmp.Root, "picked.photo.png");
        Directory.CreateDirectory(_tmp.Root);
        File.WriteAllBytes(outside, [0x89, 0x50]);

        Data.Import(outside, "dunko.png");

        Assert.Equal([0x89, 0x50], Data.ReadAllBytes("dunko.png"));
        Data.Import(Data.PathOf("dunko.png"), "dunko.png"); // the picked picture is the stored copy
        Assert.Equal([0x89, 0x50], Data.ReadAllBytes("dunko.png"));
        Assert.Equal("dunko.png", Data.NameOf(Data.PathOf("dunko.png")));
        // NameOf gives null for a path outside the folder and also for one in a subfolder, since a
        // valid name has no directory part.
        Assert.Null(Data.NameOf(outside));
        Assert.Null(Data.NameOf(Path.Combine(Data.Path, "sub", "x.png")));
    }

    [Theory]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("../escape.txt")]
    [InlineData("sub/file.txt")]
    [InlineData("sub\\file.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("dunko.b/picture")] // the extension of a picked path whose last dot is in a folder name
    [InlineData("a\0b")]
    [InlineData("c:x")]
    [InlineData(" lead")]
    public void Names_that_could_leave_the_folder_are_refused(string name)
    {
        // Writing, testing and deleting check the name alike, so a bad name throws even where a
        // missing file would be accepted.
        Assert.Throws<ArgumentException>(() => Data.WriteAllText(name, "x"));
        Assert.Throws<ArgumentException>(() => Data.Exists(name));
        Assert.Throws<ArgumentException>(() => Data.Delete(name));
        // If "../escape.txt" were simply joined to the folder's path, it would land in the root,
        // so the root is checked for both a file and a directory of that name.
        Assert.False(Directory.Exists(Path.Combine(_tmp.Root, "escape.txt")));
        Assert.False(File.Exists(Path.Combine(_tmp.Root, "escape.txt")));
    }

    [Fact]
    public void A_write_that_fails_midway_leaves_the_old_file_and_no_temporary_file()
    {
        Data.WriteAllText("gamper.bin", "old content");

        // Part of the new content is already in the stream when the callback throws. The old text
        // can survive because the target is replaced after the callback has finished.
        var e = Assert.Throws<IOException>(() => Data.Write("gamper.bin", s =>
        {
            s.Write("new con"u8);
            throw new IOException("disk full");
        }));

        // The callback's own exception reaches the caller with its message unchanged.
        Assert.Equal("disk full", e.Message);
        Assert.Equal("old content", Data.ReadAllText("gamper.bin"));
        Assert.Equal(["gamper.bin"], _tmp.Files());
    }

    [Fact]
    public void A_target_that_cannot_be_replaced_keeps_its_content()
    {
        // A directory in the file's place: the rename fails after the bytes were written aside.
        Directory.CreateDirectory(Data.PathOf("sysA.json"));
        // The inner file shows whether the directory was touched: clearing it to make room for the
        // new file would lose "kept".
        File.WriteAllText(Path.Combine(Data.PathOf("sysA.json"), "inside"), "kept");

        // The exact exception type may differ between systems, so derived types of IOException are
        // accepted.
        Assert.ThrowsAny<IOException>(() => Data.WriteAllText("sysA.json", "new"));

        Assert.Equal("kept", File.ReadAllText(Path.Combine(Data.PathOf("sysA.json"), "inside")));
        Assert.Empty(_tmp.Files());
    }

    [Fact]
    public void A_failed_background_save_is_reported_once_by_its_own_folder_and_costs_the_others_nothing()
    {
        // A directory in the file's place: the background save fails on the disk.
        Directory.CreateDirectory(Data.PathOf("sysA.json"));
        // Save returns without throwing, even though the write cannot succeed; the failure shows
        // up as false from Flush.
        Data.Save("sysA.json", "new");
        Assert.False(Data.Flush(TimeSpan.FromSeconds(5)));
        using var other = new TempFolder();
        other.Data.Save("sysB.json", "ok");
        // The second folder flushes to true although the first one failed, so failures are counted
        // per folder.
        Assert.True(other.Data.Flush(TimeSpan.FromSeconds(5)));

        // Another folder asks every frame while this failure waits to be reported.
        _ = other.Data.TakeNewSaveFailures();
        var reported = 0;
        // The call above runs first so that one-time allocations are not measured. The counter
        // covers this thread alone, so work on a background thread does not disturb it. Zero bytes
        // over 100 calls means asking in every frame costs no garbage.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++) reported += other.Data.TakeNewSaveFailures().Count;
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0, reported);

        // Taking the failures also clears them, so the second call returns an empty list.
        var failure = Assert.Single(Data.TakeNewSaveFailures());
        Assert.Equal("sysA.json", failure.FileName);
        Assert.Empty(Data.TakeNewSaveFailures());
    }

    [Fact]
    public void A_folder_that_cannot_be_created_fails_the_write()
    {
        Directory.CreateDirectory(_tmp.Root);
        // The data folder is the root's "data" entry, and a file in that place keeps the directory
        // from being created.
        File.WriteAllText(Path.Combine(_tmp.Root, "data"), "a file where the folder should be");

        Assert.ThrowsAny<IOException>(() => Data.WriteAllText("x.json", "{}"));
    }

    [Theory]
    [InlineData("/xdg", "/home/u", "/xdg")]
    [InlineData("", "/home/u", "/home/u/.local/share")]
    [InlineData(null, "/home/u", "/home/u/.local/share")]
    [InlineData("relative/ignored", "/home/u", "/home/u/.local/share")]
    public void Linux_root_follows_xdg_data_home(string? xdg, string home, string expected)
    {
        // The lookup and the platform are passed in, so the process environment stays untouched
        // and the Linux rule can be tested elsewhere. Empty, missing and relative XDG_DATA_HOME
        // values fall back to .local/share under HOME.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, DataFolder.DefaultRoot(k => env.GetValueOrDefault(k), linux: true));
    }

    [Fact]
    public void Application_folder_is_named_after_the_application()
    {
        Assert.Equal("Dunko", Path.GetFileName(DataFolder.ForApplication().Path));
        // The application name becomes a folder name, so one that climbs out of the parent is
        // refused as well.
        Assert.Throws<ArgumentException>(() => DataFolder.ForApplication("../x"));
    }
}

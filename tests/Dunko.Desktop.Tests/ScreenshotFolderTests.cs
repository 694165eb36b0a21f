/*
 * Checks how ScreenshotFolder picks the directory for screenshots and a free file name inside it.
 * Each test gets its own temporary home directory, which the folder tests fill with a
 * user-dirs.dirs file and Dispose removes afterwards. The naming test passes in its own set of
 * taken names in place of the disk.
 */
namespace Dunko.Desktop.Tests;

public sealed class ScreenshotFolderTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("dunko-home-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_home, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Pictures\"", "Pictures")]
    [InlineData("# set by xdg-user-dirs\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_PICTURES_DIR=\"$HOME/Bilder\"", "Bilder")]
    [InlineData("XDG_PICTURES_DIR=\"ABS/Elsewhere\"", "Elsewhere")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/\"", null)]    // the home itself means "no Pictures folder"
    [InlineData("XDG_PICTURES_DIR=\"relative/path\"", null)]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Missing\"", null)] // named but not there
    [InlineData("", null)]
    public void Pictures_come_from_the_user_dirs_file_and_fall_back_to_the_data_folder(string dirsFile, string? expected)
    {
        // These folders exist in every case, so a null expectation comes from the entry itself.
        // Missing is not among them.
        foreach (var d in new[] { "Pictures", "Bilder", "Elsewhere" }) Directory.CreateDirectory(Path.Combine(_home, d));
        var config = Path.Combine(_home, ".config");
        Directory.CreateDirectory(config);
        // ABS stands for the temporary home, whose path is known only at run time.
        File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), dirsFile.Replace("ABS", _home));

        var folder = ScreenshotFolder.Resolve(_home, null, "/data/Dunko");

        Assert.Equal(expected == null ? "/data/Dunko/Screenshots" : Path.Combine(_home, expected), folder);
    }

    [Fact]
    public void Without_a_home_or_a_user_dirs_file_pictures_go_to_the_data_folder()
    {
        Assert.Equal("/data/Dunko/Screenshots", ScreenshotFolder.Resolve(null, null, "/data/Dunko"));
        // Here the home is real, but the second argument names a path that does not exist.
        Assert.Equal("/data/Dunko/Screenshots", ScreenshotFolder.Resolve(_home, Path.Combine(_home, "nowhere"), "/data/Dunko"));
    }

    [Fact]
    public void A_new_picture_never_takes_the_name_of_an_old_one()
    {
        var now = new DateTime(2026, 12, 23, 20, 15, 3);
        var taken = new HashSet<string> { "/p/Dunko 2026-12-23 20-15-03.png", "/p/Dunko 2026-12-23 20-15-03 (2).png" };
        // The plain name and (2) are both taken, so the numbering moves on to (3).
        Assert.Equal("/p/Dunko 2026-12-23 20-15-03 (3).png", ScreenshotFolder.NewFile("/p", now, taken.Contains));
        Assert.Equal("/p/Dunko 2026-12-23 20-15-03.png", ScreenshotFolder.NewFile("/p", now, _ => false));
    }
}

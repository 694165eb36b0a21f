/*
 * Checks how the user's pictures folder is found, first by parsing user-dirs text directly and
 * then by a lookup in a real temporary home folder. The lookup takes its environment as a
 * function, so the machine's own settings stay out of it.
 */
namespace Dunko.Platform.Tests.Storage;

public class UserFoldersTests
{
    /// <summary>
    /// A path counts when it is quoted and is either absolute or below $HOME; comment lines and
    /// other keys are passed over, and null means no usable entry.
    /// </summary>
    [Theory]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"", "/home/a/Bilder")]
    [InlineData("XDG_PICTURES_DIR=\"/media/photos\"", "/media/photos")]
    [InlineData("# XDG_PICTURES_DIR=\"$HOME/Old\"\nXDG_PICTURES_DIR=\"$HOME/New\"", "/home/a/New")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/\"", null)] // the home folder itself: not set
    [InlineData("XDG_PICTURES_DIR=$HOME/Unquoted", null)]
    [InlineData("XDG_PICTURES_DIR=\"relative/path\"", null)]
    [InlineData("XDG_MUSIC_DIR=\"$HOME/Music\"", null)]
    public void The_user_dirs_file_names_the_pictures_folder(string text, string? expected) =>
        Assert.Equal(expected, UserFolders.FromUserDirs(text, "XDG_PICTURES_DIR", "/home/a"));

    [Fact]
    public void Pictures_falls_back_to_home_when_the_folder_is_missing()
    {
        var home = Directory.CreateTempSubdirectory("dunko-user-").FullName;
        try
        {
            string? Env(string name) => name == "HOME" ? home : null;
            // The folders appear step by step: with nothing there the result is home, then
            // Pictures once it exists, and finally the configured Fotos, which wins although
            // Pictures is still present.
            Assert.Equal(home, UserFolders.Pictures(Env));
            Directory.CreateDirectory(Path.Combine(home, "Pictures"));
            Assert.Equal(Path.Combine(home, "Pictures"), UserFolders.Pictures(Env));
            Directory.CreateDirectory(Path.Combine(home, ".config"));
            Directory.CreateDirectory(Path.Combine(home, "Fotos"));
            File.WriteAllText(Path.Combine(home, ".config", "user-dirs.dirs"), "XDG_PICTURES_DIR=\"$HOME/Fotos\"\n");
            Assert.Equal(Path.Combine(home, "Fotos"), UserFolders.Pictures(Env));
        }
        finally { Directory.Delete(home, recursive: true); }
    }
}

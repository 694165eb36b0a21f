using System.Globalization;
using Dunko.Platform;

namespace Dunko.Desktop;

/// <summary>Where F12 puts its pictures: the Pictures folder when the user has one, else the game's data folder.</summary>
internal static class ScreenshotFolder
{
    /// <summary>
    /// XDG_PICTURES_DIR from the user's user-dirs.dirs, when that folder exists; otherwise
    /// "Screenshots" in the data folder (not the bare home folder, where a picture gets lost).
    /// </summary>
    public static string Resolve(string? home, string? configHome, string dataDir, Func<string, bool>? exists = null)
    {
        exists ??= Directory.Exists;
        // Windows and macOS name the Pictures folder themselves.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            var own = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
            return !string.IsNullOrEmpty(own) && exists(own) ? own : Path.Combine(dataDir, "Screenshots");
        }
        if (!string.IsNullOrEmpty(home))
        {
            var config = string.IsNullOrEmpty(configHome) ? Path.Combine(home, ".config") : configHome;
            var pictures = PicturesDir(Path.Combine(config, "user-dirs.dirs"), home);
            if (pictures != null && exists(pictures)) return pictures;
        }
        return Path.Combine(dataDir, "Screenshots");
    }

    private static string? PicturesDir(string file, string home)
    {
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists || info.Length > 64 * 1024) return null;
            return UserFolders.FromUserDirs(File.ReadAllText(file), "XDG_PICTURES_DIR", home);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>"Dunko 2026-12-23 20-15-03.png", with " (2)" and on when that name is taken.</summary>
    public static string NewFile(string folder, DateTime now, Func<string, bool>? exists = null)
    {
        exists ??= File.Exists;
        var stem = "Dunko " + now.ToString("yyyy-MM-dd HH-mm-ss", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, stem + ".png");
        for (var n = 2; exists(path); n++) path = Path.Combine(folder, $"{stem} ({n}).png");
        return path;
    }
}

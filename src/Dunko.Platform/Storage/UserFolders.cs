namespace Dunko.Platform;

/// <summary>
/// The player's own folders as the desktop names them: the XDG user directories
/// ("user-dirs.dirs" in the config home), falling back to the home folder.
/// </summary>
public static class UserFolders
{
    /// <summary>The home folder; the current folder where there is none.</summary>
    public static string Home(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var home = env("HOME");
        if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return string.IsNullOrEmpty(home) ? Directory.GetCurrentDirectory() : home;
    }

    /// <summary>The Pictures folder when it exists, else the home folder.</summary>
    public static string Pictures(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var home = Home(env);
        var config = env("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config)) config = Path.Combine(home, ".config");
        string? pictures = null;
        try
        {
            var file = Path.Combine(config, "user-dirs.dirs");
            // A hand-written file could be anything; a real one is a few hundred bytes.
            if (File.Exists(file) && new FileInfo(file).Length < 64 * 1024)
                pictures = FromUserDirs(File.ReadAllText(file), "XDG_PICTURES_DIR", home);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        pictures ??= Path.Combine(home, "Pictures");
        return Directory.Exists(pictures) ? pictures : home;
    }

    /// <summary>
    /// One entry of a user-dirs.dirs text: <c>KEY="$HOME/Folder"</c> or <c>KEY="/absolute/path"</c>,
    /// the only two forms the format allows; null when the key is missing or malformed. A value that
    /// is the home folder itself means "not set", as the format says.
    /// </summary>
    public static string? FromUserDirs(string text, string key, string home)
    {
        string? found = null;
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.StartsWith('#') || !line.StartsWith(key + "=", StringComparison.Ordinal)) continue;
            var value = line[(key.Length + 1)..];
            if (value.Length < 2 || value[0] != '"' || value[^1] != '"') continue;
            value = value[1..^1];
            if (value == "$HOME" || value == "$HOME/") { found = null; continue; }
            if (value.StartsWith("$HOME/", StringComparison.Ordinal)) found = Path.Combine(home, value[6..]);
            else if (value.StartsWith('/')) found = value;
        }
        return found;
    }
}

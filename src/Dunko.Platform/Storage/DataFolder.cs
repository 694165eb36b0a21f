namespace Dunko.Platform;

/// <summary>
/// The per-application data folder. Files are addressed by plain names that stay inside the
/// folder; every write replaces the whole file atomically, so a crash or a failing write never
/// leaves a half-written save behind.
/// </summary>
public sealed class DataFolder
{
    private const string TempSuffix = ".tmp";

    public DataFolder(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("The data folder needs a path.", nameof(path));
        Path = System.IO.Path.GetFullPath(path);
    }

    /// <summary>Full path of the folder (created on the first write).</summary>
    public string Path { get; }

    /// <summary>
    /// The folder for an application: $XDG_DATA_HOME/name or ~/.local/share/name on Linux, the
    /// local application data folder elsewhere.
    /// </summary>
    public static DataFolder ForApplication(string applicationName = "Dunko")
    {
        ValidateName(applicationName);
        var linux = OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD();
        return new DataFolder(System.IO.Path.Combine(DefaultRoot(Environment.GetEnvironmentVariable, linux), applicationName));
    }

    internal static string DefaultRoot(Func<string, string?> env, bool linux)
    {
        if (linux)
        {
            // The XDG rules say a relative value is invalid and must be ignored.
            var xdg = env("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)) return xdg;
            var home = env("HOME");
            if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return System.IO.Path.Combine(home, ".local", "share");
        }
        return Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
    }

    /// <summary>Full path of a file in the folder; the name must be a plain file name.</summary>
    public string PathOf(string fileName)
    {
        ValidateName(fileName);
        return System.IO.Path.Combine(Path, fileName);
    }

    /// <summary>The plain name of a full path that lies directly in this folder, else null.</summary>
    public string? NameOf(string fullPath)
    {
        if (string.IsNullOrEmpty(fullPath)) return null;
        string full;
        try { full = System.IO.Path.GetFullPath(fullPath); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
        var dir = System.IO.Path.GetDirectoryName(full);
        if (dir == null || !string.Equals(dir.TrimEnd(System.IO.Path.DirectorySeparatorChar), Path.TrimEnd(System.IO.Path.DirectorySeparatorChar), StringComparison.Ordinal))
            return null;
        var name = System.IO.Path.GetFileName(full);
        return IsValidName(name) ? name : null;
    }

    public bool Exists(string fileName) => File.Exists(PathOf(fileName));

    /// <summary>Deletes the file if it is there; a missing file is not an error.</summary>
    public void Delete(string fileName)
    {
        var path = PathOf(fileName);
        if (Directory.Exists(Path)) File.Delete(path);
    }

    /// <summary>Copies one file of the folder to another name in it, replacing the target.</summary>
    public void Copy(string sourceName, string targetName)
    {
        var source = PathOf(sourceName);
        // Sharing delete lets the copy replace its own source (same name) on every OS.
        using var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        Write(targetName, input.CopyTo);
    }

    /// <summary>Copies an outside file (a picked picture) into the folder under a plain name.</summary>
    public void Import(string sourcePath, string targetName)
    {
        ArgumentException.ThrowIfNullOrEmpty(sourcePath);
        using var input = new FileStream(sourcePath, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        Write(targetName, input.CopyTo);
    }

    /// <summary>The whole file as UTF-8 text; a leading U+FEFF stays in the text (see <see cref="SaveText"/>).</summary>
    public string ReadAllText(string fileName) => SaveText.Decode(ReadAllBytes(fileName));

    public byte[] ReadAllBytes(string fileName) => File.ReadAllBytes(PathOf(fileName));

    public Stream OpenRead(string fileName) =>
        new FileStream(PathOf(fileName), FileMode.Open, FileAccess.Read, FileShare.Read);

    /// <summary>Replaces the file with the text as UTF-8 without a byte-order mark; every code unit survives.</summary>
    public void WriteAllText(string fileName, string text)
    {
        var bytes = SaveText.Encode(text);
        Write(fileName, s => s.Write(bytes));
    }

    public void WriteAllBytes(string fileName, ReadOnlySpan<byte> bytes)
    {
        var copy = bytes.ToArray();
        Write(fileName, s => s.Write(copy));
    }

    /// <summary>
    /// Replaces the file with what <paramref name="write"/> puts into the stream: the bytes go to
    /// a temporary file beside it, reach the disk, and only then take the old file's place. If
    /// anything throws, the old file is untouched and the temporary file is gone.
    /// </summary>
    public void Write(string fileName, Action<Stream> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        var target = PathOf(fileName);
        Directory.CreateDirectory(Path);
        var temp = System.IO.Path.Combine(Path, "." + fileName + "." + Guid.NewGuid().ToString("N") + TempSuffix);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static readonly char[] Forbidden =
        System.IO.Path.GetInvalidFileNameChars().Concat(['/', '\\', ':', '*', '?', '"', '<', '>', '|']).Distinct().ToArray();

    public static bool IsValidName(string? fileName) =>
        !string.IsNullOrEmpty(fileName)
        && fileName != "." && fileName != ".."
        && fileName.IndexOfAny(Forbidden) < 0
        && !fileName.Any(char.IsControl)
        && fileName.Trim() == fileName
        && fileName.Length <= 255;

    private static void ValidateName(string fileName)
    {
        if (!IsValidName(fileName))
            throw new ArgumentException($"'{fileName}' is not a plain file name inside the data folder.", nameof(fileName));
    }
}

namespace Dunko.Platform;

/// <summary>
/// The per-application data folder. Files are addressed by plain names that stay inside the
/// folder; every write replaces the whole file atomically and syncs the folder, so a crash, a
/// power cut or a failing write never leaves a half-written save behind. Saves during play go
/// through one background writer (<see cref="Save"/>); reads see them at once.
/// </summary>
public sealed class DataFolder
{
    private const string TempSuffix = ".tmp";

    public DataFolder(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("The data folder needs a path.", nameof(path));
        Path = System.IO.Path.GetFullPath(path);
        _inThisFolder = InThisFolder;
    }

    private readonly Func<string, bool> _inThisFolder;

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

    /// <summary>
    /// Whether anything is at the name, counting saves not yet on the disk. A folder, a FIFO or a
    /// broken link counts too: a load must fail on it rather than a save replace it unseen.
    /// </summary>
    public bool Exists(string fileName)
    {
        var path = PathOf(fileName);
        if (Writer.TryGetPending(path, out var pending)) return pending != null;
        return AtomicFile.EntryExists(path);
    }

    /// <summary>Deletes the file if it is there, after the saves of it that came before; a missing file is not an error.</summary>
    public void Delete(string fileName) => Writer.WriteNow(PathOf(fileName), Path, fileName, null);

    /// <summary>Copies one file of the folder to another name in it, replacing the target.</summary>
    public void Copy(string sourceName, string targetName) => WriteAllBytes(targetName, ReadAllBytes(sourceName, MaxPictureBytes));

    /// <summary>Copies an outside file (a picked picture) into the folder under a plain name.</summary>
    public void Import(string sourcePath, string targetName)
    {
        ArgumentException.ThrowIfNullOrEmpty(sourcePath);
        var full = System.IO.Path.GetFullPath(sourcePath);
        var bytes = Writer.TryGetPending(full, out var pending) && pending != null
            ? pending
            : RegularFile.ReadAllBytes(full, MaxPictureBytes);
        WriteAllBytes(targetName, bytes);
    }

    /// <summary>The whole file as UTF-8 text; a leading U+FEFF stays in the text (see <see cref="SaveText"/>).</summary>
    public string ReadAllText(string fileName) => Platform.SaveText.Decode(ReadAllBytes(fileName));

    /// <summary>
    /// The whole file, as the last save left it even if that save is not on the disk yet. Only a
    /// regular file of at most <paramref name="maxBytes"/> (default <see cref="MaxFileBytes"/>) is
    /// read; a FIFO, a device, a folder or a larger file throws an <see cref="IOException"/> that
    /// names the file, at once and without blocking.
    /// </summary>
    public byte[] ReadAllBytes(string fileName, long maxBytes = MaxFileBytes)
    {
        var path = PathOf(fileName);
        if (Writer.TryGetPending(path, out var pending))
            return pending is { } b ? (byte[])b.Clone() : throw new FileNotFoundException($"{fileName} was not found.", fileName);
        return AtomicFile.ReadAll(path, fileName, maxBytes);
    }

    /// <summary>The whole file (bounded as <see cref="ReadAllBytes"/>) as a stream.</summary>
    public Stream OpenRead(string fileName, long maxBytes = MaxFileBytes) =>
        new MemoryStream(ReadAllBytes(fileName, maxBytes), writable: false);

    /// <summary>Replaces the file with the text now, as UTF-8 without a byte-order mark; every code unit survives.</summary>
    public void WriteAllText(string fileName, string text) => WriteAllBytes(fileName, Platform.SaveText.Encode(text));

    /// <summary>Replaces the file now, after the saves of it that came before; a failure throws here.</summary>
    public void WriteAllBytes(string fileName, ReadOnlySpan<byte> bytes) =>
        Writer.WriteNow(PathOf(fileName), Path, fileName, bytes.ToArray());

    /// <summary>
    /// Replaces the file now with what <paramref name="write"/> puts into the stream. If anything
    /// throws, the old file is untouched and no temporary file is left.
    /// </summary>
    public void Write(string fileName, Action<Stream> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        PathOf(fileName);
        using var buffer = new MemoryStream();
        write(buffer);
        WriteAllBytes(fileName, buffer.ToArray());
    }

    /// <summary>
    /// Hands a save to the background writer and returns at once: the frame never waits for the
    /// disk. Reads see the new content straight away. If this file's previous save failed on
    /// the disk, that failure is thrown here, after the new save has been queued (it replaces the
    /// failed one), so the operation that saves stops as it would have with a direct write.
    /// </summary>
    public void Save(string fileName, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var earlier = Writer.Enqueue(PathOf(fileName), Path, fileName, bytes);
        if (earlier != null) throw new IOException($"The last save of {fileName} did not reach the disk: {earlier.Message}", earlier);
    }

    /// <summary><see cref="Save(string, byte[])"/> for text, as <see cref="WriteAllText"/> encodes it.</summary>
    public void Save(string fileName, string text) => Save(fileName, Platform.SaveText.Encode(text));

    /// <summary>
    /// Waits until every save of this folder is on the disk, at most <paramref name="timeout"/>
    /// (default <see cref="DrainTimeout"/>). Saves that failed are tried once more first. True
    /// when nothing is left waiting and nothing failed.
    /// </summary>
    public bool Flush(TimeSpan? timeout = null)
    {
        var drained = Writer.Drain(_inThisFolder, timeout ?? DrainTimeout, retryFailed: true);
        return drained && !HasFailedSaves;
    }

    /// <summary>Whether a save of this folder failed on the disk and has not been replaced by a good one.</summary>
    public bool HasFailedSaves => Writer.HasFailures(_inThisFolder);

    /// <summary>The failure of a file's last save while it has not reached the disk, else null.</summary>
    public Exception? SaveFailureOf(string fileName) => Writer.FailureOf(PathOf(fileName));

    /// <summary>Failures of background saves in this folder not reported before, each once (the frame logs them).</summary>
    public IReadOnlyList<(string FileName, Exception Error)> TakeNewSaveFailures() => Writer.TakeNewFailures(_inThisFolder);

    /// <summary>
    /// Removes temporary files that a write of this game left behind when the process died
    /// between writing aside and renaming. Writes in flight in this process are left alone.
    /// Returns how many were removed.
    /// </summary>
    public int RemoveStaleTemporaryFiles()
    {
        if (!Directory.Exists(Path)) return 0;
        var removed = 0;
        foreach (var file in Directory.EnumerateFiles(Path, ".*" + TempSuffix))
        {
            if (!IsTempName(System.IO.Path.GetFileName(file)) || Writer.IsInFlight(file)) continue;
            try
            {
                File.Delete(file);
                removed++;
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return removed;
    }

    /// <summary>Largest file the folder reads for a save: far above any real save, far below harm.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>Largest picture the folder copies or reads when asked for it.</summary>
    public const long MaxPictureBytes = 64 * 1024 * 1024;

    /// <summary>How long pause, quit and the end of a scene wait for the saves at most.</summary>
    public static TimeSpan DrainTimeout { get; set; } = TimeSpan.FromSeconds(5);

    private static BackgroundWriter Writer => BackgroundWriter.Shared;

    // Asked for every file the process writes, every frame while any folder has a failure to report.
    private bool InThisFolder(string path) =>
        System.IO.Path.GetDirectoryName(path.AsSpan()).SequenceEqual(Path.AsSpan().TrimEnd(System.IO.Path.DirectorySeparatorChar));

    // ".NAME.<32 hex>.tmp": 38 characters around the name.
    internal static string TempNameOf(string fileName, Guid id) => "." + fileName + "." + id.ToString("N") + TempSuffix;

    private const int TempExtra = 38;

    private static bool IsTempName(string name)
    {
        if (name.Length <= TempExtra + 0 || name[0] != '.' || !name.EndsWith(TempSuffix, StringComparison.Ordinal)) return false;
        var hex = name.AsSpan(name.Length - TempSuffix.Length - 32, 32);
        if (name[name.Length - TempSuffix.Length - 33] != '.') return false;
        foreach (var c in hex)
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c)) return false;
        return true;
    }

    private static readonly char[] Forbidden =
        System.IO.Path.GetInvalidFileNameChars().Concat(['/', '\\', ':', '*', '?', '"', '<', '>', '|']).Distinct().ToArray();

    /// <summary>
    /// A plain name that every system can store: no separators or reserved characters, no
    /// leading or trailing space, no trailing dot, no device name (CON, NUL, COM1, con.json),
    /// and short enough that the temporary file of a write still fits the 255-character limit.
    /// </summary>
    public static bool IsValidName(string? fileName) =>
        !string.IsNullOrEmpty(fileName)
        && fileName != "." && fileName != ".."
        && fileName.IndexOfAny(Forbidden) < 0
        && !fileName.Any(char.IsControl)
        && fileName.Trim() == fileName
        && !fileName.EndsWith('.')
        && fileName.Length <= MaxNameLength
        && !IsDeviceName(fileName);

    /// <summary>Longest name: 255 less what a temporary file adds around it.</summary>
    public const int MaxNameLength = 255 - TempExtra;

    private static readonly string[] Devices = ["CON", "PRN", "AUX", "NUL", "CONIN$", "CONOUT$"];

    // Windows keeps these names for devices, with any extension and in any case.
    private static bool IsDeviceName(string fileName)
    {
        var dot = fileName.IndexOf('.');
        var stem = (dot < 0 ? fileName : fileName[..dot]).TrimEnd(' ');
        if (Devices.Any(d => stem.Equals(d, StringComparison.OrdinalIgnoreCase))) return true;
        if (stem.Length == 4
            && (stem.StartsWith("COM", StringComparison.OrdinalIgnoreCase) || stem.StartsWith("LPT", StringComparison.OrdinalIgnoreCase))
            && (char.IsAsciiDigit(stem[3]) || stem[3] is '\u00B9' or '\u00B2' or '\u00B3'))
            return true;
        return false;
    }

    private static void ValidateName(string fileName)
    {
        if (!IsValidName(fileName))
            throw new ArgumentException($"'{fileName}' is not a plain file name inside the data folder.", nameof(fileName));
    }
}

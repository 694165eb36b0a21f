namespace Dunko.Platform;

/// <summary>
/// Reads any file the game did not write itself (a picked picture, a settings file beside the
/// saves) the way the save folder reads its own: only a regular file, and only up to a size
/// limit. A FIFO, a device, a socket or a folder is refused at once, without blocking on it; a
/// link is followed and its target judged the same way.
/// </summary>
public static class RegularFile
{
    /// <summary>
    /// The whole file, if it is a regular file of at most <paramref name="maxBytes"/> bytes.
    /// Anything else throws an <see cref="IOException"/> (a <see cref="FileNotFoundException"/>
    /// when nothing is there) whose message names the file.
    /// </summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        var full = Path.GetFullPath(path);
        return AtomicFile.ReadAll(full, Path.GetFileName(full), maxBytes);
    }
}

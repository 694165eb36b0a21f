using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Dunko.Platform;

/// <summary>
/// The disk side of saving and loading. A write goes to a temporary file beside the target,
/// reaches the disk, takes the old file's place in one rename, and the folder is synced so the
/// rename itself survives a power cut. A read takes only a regular file of bounded size and
/// never blocks on a FIFO or a device.
/// </summary>
internal static class AtomicFile
{
    public static void Replace(string path, string directory, string temp, byte[] bytes)
    {
        Directory.CreateDirectory(directory);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        SyncDirectory(directory);
    }

    public static void Delete(string path, string directory)
    {
        if (!Directory.Exists(directory)) return;
        if (!EntryExists(path)) return;
        File.Delete(path);
        SyncDirectory(directory);
    }

    /// <summary>Whether anything sits at the path: a file, a folder, a FIFO, a device or a link, even a broken one.</summary>
    public static bool EntryExists(string path) =>
        File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null;

    public static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The whole file, if it is a regular file of at most <paramref name="maxBytes"/> bytes;
    /// anything else throws an <see cref="IOException"/> that names the file.
    /// </summary>
    public static byte[] ReadAll(string path, string fileName, long maxBytes)
    {
        if (OperatingSystem.IsLinux()) return Native.ReadAll(path, fileName, maxBytes);
        if (Directory.Exists(path)) throw new IOException($"{fileName} is a folder, not a file.");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
        return ReadBounded(stream, fileName, maxBytes, stream.CanSeek ? stream.Length : 0);
    }

    private static byte[] ReadBounded(Stream stream, string fileName, long maxBytes, long expected)
    {
        if (expected > maxBytes) throw TooLarge(fileName, maxBytes);
        var buffer = new byte[Math.Clamp(expected + 1, 256, maxBytes + 1)];
        var length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (length > maxBytes) throw TooLarge(fileName, maxBytes);
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, (long)buffer.Length * 2));
            }
            var n = stream.Read(buffer, length, buffer.Length - length);
            if (n <= 0) break;
            length += n;
        }
        if (length > maxBytes) throw TooLarge(fileName, maxBytes);
        Array.Resize(ref buffer, length);
        return buffer;
    }

    private static IOException TooLarge(string fileName, long maxBytes) =>
        new($"{fileName} is larger than {maxBytes / 1024} KB, far more than any save; it is not read.");

    private static void SyncDirectory(string directory)
    {
        if (OperatingSystem.IsLinux()) Native.SyncDirectory(directory);
    }

    private static class Native
    {
        // Linux x64 and arm64 values.
        private const int O_RDONLY = 0, O_NOCTTY = 0x100, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
        private const int AT_EMPTY_PATH = 0x1000;
        private const uint STATX_TYPE = 0x1, STATX_SIZE = 0x200;
        private const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000, S_IFIFO = 0x1000,
            S_IFCHR = 0x2000, S_IFBLK = 0x6000, S_IFSOCK = 0xC000;
        private const int ENOENT = 2, EACCES = 13, EPERM = 1;

        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
        private static extern int FSync(int fd);

        [DllImport("libc", EntryPoint = "close", SetLastError = true)]
        private static extern int Close(int fd);

        // statx has one layout on every architecture, unlike stat.
        [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
        private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);

        private static bool _noStatx;

        public static byte[] ReadAll(string path, string fileName, long maxBytes)
        {
            // O_NONBLOCK: opening a FIFO with no writer returns at once instead of waiting forever.
            var fd = Open(path, O_RDONLY | O_NONBLOCK | O_NOCTTY | O_CLOEXEC);
            if (fd < 0) throw OpenError(Marshal.GetLastPInvokeError(), fileName);
            using var handle = new SafeFileHandle(fd, ownsHandle: true);
            var size = CheckRegular(fd, fileName);
            using var stream = new FileStream(handle, FileAccess.Read, 1);
            return ReadBounded(stream, fileName, maxBytes, size);
        }

        // The size of a regular file; anything else throws. Without statx (old systems) the
        // bounded, non-blocking read still keeps a FIFO or a device harmless.
        private static long CheckRegular(int fd, string fileName)
        {
            if (_noStatx) return 0;
            var buffer = new byte[256];
            int rc;
            try { rc = Statx(fd, "", AT_EMPTY_PATH, STATX_TYPE | STATX_SIZE, buffer); }
            catch (EntryPointNotFoundException)
            {
                _noStatx = true;
                return 0;
            }
            if (rc != 0) return 0;
            var mode = BitConverter.ToUInt16(buffer, 0x1C) & S_IFMT;
            var size = BitConverter.ToInt64(buffer, 0x28);
            var kind = mode switch
            {
                S_IFREG => null,
                S_IFDIR => "a folder",
                S_IFIFO => "a FIFO (named pipe)",
                S_IFCHR => "a character device",
                S_IFBLK => "a block device",
                S_IFSOCK => "a socket",
                _ => "not a plain file",
            };
            if (kind != null) throw new IOException($"{fileName} is {kind}, not a regular file; it is not read.");
            return size;
        }

        private static IOException OpenError(int errno, string fileName) => errno switch
        {
            ENOENT => new FileNotFoundException($"{fileName} was not found.", fileName),
            EACCES or EPERM => new IOException($"{fileName} cannot be read: permission denied."),
            _ => new IOException($"{fileName} cannot be opened: {Marshal.GetPInvokeErrorMessage(errno)}."),
        };

        public static void SyncDirectory(string directory)
        {
            var fd = Open(directory, O_RDONLY | O_CLOEXEC);
            if (fd < 0) throw new IOException($"The save folder cannot be opened to sync it: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}.");
            try
            {
                if (FSync(fd) != 0)
                {
                    var errno = Marshal.GetLastPInvokeError();
                    // Some file systems cannot sync a folder (EINVAL); the rename is all they offer.
                    if (errno != 22) throw new IOException($"The save folder could not be synced: {Marshal.GetPInvokeErrorMessage(errno)}.");
                }
            }
            finally { _ = Close(fd); }
        }
    }
}

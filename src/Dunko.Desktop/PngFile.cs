using System.Runtime.InteropServices;
using Dunko.Platform;
using StbImageWriteSharp;

namespace Dunko.Desktop;

/// <summary>Writes RGBA pixels as a PNG without a graphics device (the icon at publish time, screenshots).</summary>
internal static class PngFile
{
    public static void Write(string file, Texture t) => Write(file, t.Pixels, t.Width, t.Height);

    /// <summary>
    /// Writes beside the target, then renames, so a half-written picture never has the name. A
    /// device or a pipe at the name (/dev/stdout) is written into instead: renaming over it would
    /// replace it, and its failures (a full disk, /dev/full) are the write's.
    /// </summary>
    public static void Write(string file, byte[] rgba, int width, int height)
    {
        var full = Path.GetFullPath(file);
        if (IsDeviceOrPipe(full))
        {
            using var into = new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1 << 16);
            Encode(into);
            into.Flush(flushToDisk: false);
            return;
        }
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = full + ".part";
        try
        {
            using (var stream = File.Create(temp)) Encode(stream);
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }

        void Encode(Stream s) => new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, s);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static bool IsDeviceOrPipe(string path)
    {
        if (!OperatingSystem.IsLinux()) return false;
        var buffer = new byte[256];
        const int AtFdCwd = -100;
        const uint StatxType = 0x1;
        try
        {
            if (Statx(AtFdCwd, path, 0, StatxType, buffer) != 0) return false; // nothing there yet
        }
        catch (EntryPointNotFoundException) { return false; }
        var type = BitConverter.ToUInt16(buffer, 0x1C) & 0xF000;
        return type is 0x2000 or 0x6000 or 0x1000; // character device, block device, FIFO
    }

    // statx has one layout on every architecture, unlike stat.
    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);
}

using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Dunko.Tests;

/// <summary>
/// What a hostile or unlucky disk can put where a save file should be. Each kind replaces
/// whatever is at the path. Linux only: FIFOs, devices and links are what hurt there.
/// </summary>
public static class HostileFiles
{
    /// <summary>Every kind, for tables of cases.</summary>
    public static readonly string[] Kinds =
    [
        "fifo", "folder", "urandom link", "zero link", "broken link", "huge", "just over the limit",
        "lone surrogate", "empty", "garbage", "nul bytes",
    ];

    /// <summary>The kinds that are regular files: a rename keeps their bytes.</summary>
    public static bool IsRegular(string kind) => kind is "huge" or "just over the limit" or "lone surrogate" or "empty" or "garbage" or "nul bytes";

    public static void Make(string path, string kind)
    {
        Remove(path);
        switch (kind)
        {
            case "fifo":
                if (MkFifo(path, 0x1B6) != 0) throw new IOException("mkfifo failed: " + Marshal.GetLastPInvokeError());
                break;
            case "folder":
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "inside"), "kept");
                break;
            case "urandom link": File.CreateSymbolicLink(path, "/dev/urandom"); break;
            case "zero link": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "broken link": File.CreateSymbolicLink(path, path + ".nowhere"); break;
            case "huge":
                // Sparse: 200 MB to the reader, nothing on the disk.
                using (var s = new FileStream(path, FileMode.CreateNew)) s.SetLength(200L * 1024 * 1024);
                break;
            case "just over the limit": File.WriteAllBytes(path, Garbage(4 * 1024 * 1024 + 1, 3)); break;
            // "{" + U+D800 in generalised UTF-8 + "}": text with no UTF-16 form that a writer accepts.
            case "lone surrogate": File.WriteAllBytes(path, [0x7B, 0xED, 0xA0, 0x80, 0x7D]); break;
            case "empty": File.WriteAllBytes(path, []); break;
            case "garbage": File.WriteAllBytes(path, Garbage(1000, 1)); break;
            case "nul bytes": File.WriteAllBytes(path, new byte[64]); break;
            default: throw new ArgumentException("No such kind: " + kind, nameof(kind));
        }
    }

    /// <summary>A fingerprint of what is at the path, to show it was left alone.</summary>
    public static string Describe(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is { } target) return "link to " + target;
        if (Directory.Exists(path)) return "folder: " + string.Join(",", Directory.GetFileSystemEntries(path).Select(Path.GetFileName).Order());
        if (!info.Exists) return "nothing";
        if (info.Length == 0 && IsFifo(path)) return "fifo";
        if (info.Length > 1024 * 1024) return "big file of " + info.Length;
        return "file " + Convert.ToHexString(File.ReadAllBytes(path));
    }

    /// <summary>
    /// Runs the action on a thread of its own and fails when it uses more processor time or
    /// allocates more than the bounds on that thread. Processor time, not the clock, so that a
    /// machine busy with other builds does not fail it; a read that blocks uses none, so the
    /// clock only ends a run that never returns, and fails the test instead of hanging the run.
    /// </summary>
    public static void Bounded(Action action, TimeSpan cpu, long bytes, string what)
    {
        TimeSpan used = default;
        long allocated = 0;
        var run = Task.Factory.StartNew(() =>
        {
            var cpuBefore = ThreadCpuTime();
            var before = GC.GetAllocatedBytesForCurrentThread();
            action();
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            used = ThreadCpuTime() - cpuBefore;
        }, TaskCreationOptions.LongRunning);
        var hang = TimeSpan.FromSeconds(Math.Max(120, cpu.TotalSeconds * 20));
        if (!run.Wait(hang)) throw new Xunit.Sdk.XunitException($"{what} did not return within {hang.TotalSeconds:F0} s.");
        if (used > cpu) throw new Xunit.Sdk.XunitException($"{what} used {used.TotalMilliseconds:F0} ms of processor time, more than {cpu.TotalMilliseconds:F0} ms.");
        if (allocated > bytes) throw new Xunit.Sdk.XunitException($"{what} allocated {allocated / 1024} KB, more than {bytes / 1024} KB.");
    }

    /// <summary>Processor time the calling thread has used so far.</summary>
    public static TimeSpan ThreadCpuTime()
    {
        if (ClockGetTime(ClockThreadCpuTime, out var t) != 0) throw new IOException("clock_gettime failed");
        return TimeSpan.FromTicks(t.Seconds * TimeSpan.TicksPerSecond + t.Nanoseconds / 100);
    }

    private const int ClockThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    public static byte[] Garbage(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    private static void Remove(string path)
    {
        if (new FileInfo(path).LinkTarget != null || File.Exists(path)) File.Delete(path);
        else if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
    }

    private static bool IsFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("stat", ["-c", "%F", path]) { RedirectStandardOutput = true })!;
        var type = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return type.Contains("fifo", StringComparison.Ordinal);
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MkFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}

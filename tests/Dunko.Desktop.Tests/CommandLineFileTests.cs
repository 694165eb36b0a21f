/*
 * Runs Dunko.dll in a child process with `--script` or `--icon` and judges it by its exit code,
 * its messages and the files it leaves. Run starts the process and returns the code with both
 * output streams joined. The tests expect code 2 for a script that is refused, 1 for an icon that
 * cannot be written and 0 for one that is. Each test works in its own temporary folder, which
 * Dispose deletes.
 */
using System.Diagnostics;

namespace Dunko.Desktop.Tests;

/// <summary>The files named on the command line, through the real executable: what it reads and what it writes.</summary>
public sealed class CommandLineFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("dunko-files-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    private static (int Code, string Error) Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Dunko.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // No window may open: each case ends before one would.
        psi.Environment["DISPLAY"] = "";
        psi.Environment["SDL_VIDEODRIVER"] = "none";
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the child runs, since a full pipe would block it until the
        // time limit.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(true);
            Assert.Fail($"dotnet {string.Join(' ', args)} hung");
        }
        p.WaitForExit();
        return (p.ExitCode, error.Result + output.Result);
    }

    [SkippableTheory]
    [InlineData("a device", "character device")]
    [InlineData("a FIFO", "FIFO")]
    [InlineData("a folder", "folder")]
    [InlineData("too large", "larger than")]
    [InlineData("missing", "not found")]
    public void A_script_that_is_no_regular_file_of_bounded_size_is_refused_at_once(string kind, string told)
    {
        // The "missing" case has no branch below, so nothing exists at this path.
        var file = Path.Combine(_dir, "script");
        switch (kind)
        {
            // Reading this device never reaches an end, so only a check made before or during the
            // read can refuse it.
            case "a device": file = "/dev/zero"; break;
            case "a FIFO":
                Skip.IfNot(WindowRuns.HasTool("mkfifo"), "mkfifo makes the FIFO.");
                // Opening a FIFO to read normally blocks until a writer comes, and none does here.
                WindowRuns.Tool("mkfifo", file);
                break;
            case "a folder": Directory.CreateDirectory(file); break;
            case "too large":
                // One byte past the limit, set as a length without writing the content.
                using (var f = File.Create(file)) f.SetLength(InputScript.MaxBytes + 1); // blank lines
                break;
        }
        var (code, error) = Run("--script", file);
        Assert.True(code == 2, error);
        Assert.Contains($"Cannot use the script '{file}'", error);
        Assert.Contains(told, error);
    }

    [SkippableFact]
    public void The_icon_written_into_a_full_device_reports_the_failure_and_leaves_the_device_in_place()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "/dev/full is Linux's.");
        // A node of the test's own where it may make one (root): a fault that renamed over the
        // device then replaces nothing of the machine's.
        var device = Path.Combine(_dir, "full");
        // Character device 1:7 is the number of /dev/full, where writes fail for lack of space.
        try { WindowRuns.Tool("mknod", device, "c", "1", "7"); }
        catch (System.ComponentModel.Win32Exception) { }
        if (!File.Exists(device)) device = "/dev/full";

        var (code, error) = Run("--icon", device);
        Assert.True(code == 1, error);
        Assert.Contains($"Cannot write the icon '{device}'", error);
        // A rename over the device would make stat report a regular file here.
        Assert.Contains("character special file", WindowRuns.Tool("stat", "-c", "%F", device));
        Assert.False(File.Exists(device + ".part"));

        // A plain file is written whole, under its name only.
        var png = Path.Combine(_dir, "icon.png");
        Assert.Equal(0, Run("--icon", png).Code);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(png)[..4]);
        // The pattern would also catch a leftover icon.png.part.
        Assert.Equal(["icon.png"], Directory.GetFiles(_dir, "icon*").Select(Path.GetFileName));
    }
}

using System.Diagnostics;
using System.Xml.Linq;
using Dunko.Desktop.Diagnostics;
using Dunko.Platform;

namespace Dunko.Desktop.Tests;

/// <summary>
/// The game made to crash on purpose in a real window, with a player's home and no --data-dir:
/// the report in the data folder, the log files, and the note the next launch shows.
/// </summary>
[Collection("Windows")]
public sealed class CrashReportTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("dunko-crash-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>The version that Directory.Build.props sets, read from the file itself.</summary>
    public static string PropsVersion()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var props = Path.Combine(d.FullName, "Directory.Build.props");
            if (File.Exists(Path.Combine(d.FullName, "Dunko.slnx")) && File.Exists(props))
                return XDocument.Load(props).Descendants("Version").Single().Value;
        }
        throw new InvalidOperationException("No Directory.Build.props above the test folder.");
    }

    private static (int Code, string Output) Game(string home, IEnumerable<string> args, string? crash = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Dunko.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = home;
        psi.Environment["XDG_DATA_HOME"] = "";
        psi.Environment["XDG_CONFIG_HOME"] = "";
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        psi.Environment.Remove(CrashGuard.TestCrashVariable);
        if (crash != null) psi.Environment[CrashGuard.TestCrashVariable] = crash;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException($"The game did not exit: {output}"); }
        return (p.ExitCode, output + err.Result);
    }

    [Fact]
    public void Version_prints_the_one_from_the_build_props()
    {
        var run = Game(_dir, ["--version"]);
        Assert.Equal((0, $"Dunko {PropsVersion()}"), (run.Code, run.Output.Trim()));
    }

    // "update" throws in the window's frame loop, "thread" on another thread (the runtime's last handler).
    [SkippableTheory]
    [InlineData("update")]
    [InlineData("thread")]
    public void A_crash_leaves_a_report_without_the_home_folder_and_the_next_launch_says_once_where_it_is(string where)
    {
        Skip.IfNot(WindowRuns.HasDisplay, WindowRuns.NoDisplay);
        // A home whose name stands for the player's: it must not show up in the report.
        var home = Path.Combine(_dir, "home-zelda");
        Directory.CreateDirectory(home);
        var data = Path.Combine(home, ".local", "share", "Dunko");
        const string size = "640x360";

        var crashed = Game(home, ["--size", size, "--screenshot", Path.Combine(_dir, "never.png"), "--frames", "120"], where);
        Assert.NotEqual(0, crashed.Code);
        if (where == "update") Assert.Equal(CrashGuard.CrashExitCode, crashed.Code);
        Assert.False(File.Exists(Path.Combine(_dir, "never.png")), "the game went on after the crash");
        var report = Assert.Single(Directory.GetFiles(Path.Combine(data, "Crashes"), "crash-*.txt"));
        Assert.Contains(report, crashed.Output);
        var text = File.ReadAllText(report);
        Assert.Contains($"Version: {PropsVersion()}", text);
        Assert.Matches(@"Time: \d{4}-\d\d-\d\d \d\d:\d\d:\d\d UTC", text);
        Assert.Contains("System: ", text);
        Assert.Contains($"System.InvalidOperationException: Test crash ({CrashGuard.TestCrashVariable}={where})", text);
        // The last log lines, up to the first frame; the data folder among them, under "~".
        Assert.Contains("First frame drawn", text);
        Assert.Contains("(data folder: ~/.local/share/Dunko)", text);
        Assert.DoesNotContain("zelda", text);

        // The log of the run holds what the console showed, crash included.
        var log = File.ReadAllText(Path.Combine(data, "Logs", "dunko.log"));
        Assert.Contains("First frame drawn", log);
        Assert.Contains("Dunko stopped: InvalidOperationException", log);
        if (where == "thread") return;

        // The next launch tells the player, once; the one after says nothing.
        var told = Game(home, ["--size", size, "--screenshot", Path.Combine(_dir, "told.png"), "--frames", "30"]);
        var quiet = Game(home, ["--size", size, "--screenshot", Path.Combine(_dir, "quiet.png"), "--frames", "30"]);
        Assert.True(told.Code == 0 && quiet.Code == 0, told.Output + quiet.Output);
        Assert.Contains($"Telling the player about the crash report {report}", told.Output);
        Assert.DoesNotContain("crash report", quiet.Output);
        // The note sits at the foot of the window, over whatever screen is in front.
        var withNote = ImageDecoder.Decode(File.ReadAllBytes(Path.Combine(_dir, "told.png")), 4096 * 4096);
        var without = ImageDecoder.Decode(File.ReadAllBytes(Path.Combine(_dir, "quiet.png")), 4096 * 4096);
        Assert.True(Differ(withNote, without, (160, 300, 480, 350)) > 2000, "no note at the foot of the window");
        Assert.True(Differ(withNote, without, (0, 0, 640, 200)) < 100, "the runs differ beyond the note");

        // Each run started a new log; the earlier runs are kept, newest first.
        var logs = Path.Combine(data, "Logs");
        Assert.Contains("Dunko stopped", File.ReadAllText(Path.Combine(logs, "dunko.2.log")));
        Assert.Contains("Telling the player", File.ReadAllText(Path.Combine(logs, "dunko.1.log")));
        Assert.DoesNotContain("Telling the player", File.ReadAllText(Path.Combine(logs, "dunko.log")));
    }

    private static int Differ(Texture a, Texture b, (int X0, int Y0, int X1, int Y1) r)
    {
        var n = 0;
        for (var y = r.Y0; y < r.Y1; y++)
            for (var x = r.X0; x < r.X1; x++)
            {
                var (p, q) = (a.GetPixel(x, y), b.GetPixel(x, y));
                if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) > 0.1f) n++;
            }
        return n;
    }

    [Fact]
    public void Rotation_keeps_the_last_runs_newest_first_and_drops_the_oldest()
    {
        var dir = Path.Combine(_dir, "logs");
        Directory.CreateDirectory(dir);
        for (var run = 1; run <= LogFile.KeptRuns + 2; run++)
        {
            LogFile.Rotate(dir);
            File.WriteAllText(Path.Combine(dir, LogFile.FileName), $"run {run}");
        }
        var last = LogFile.KeptRuns + 2;
        Assert.Equal($"run {last}", File.ReadAllText(Path.Combine(dir, "dunko.log")));
        for (var n = 1; n < LogFile.KeptRuns; n++)
            Assert.Equal($"run {last - n}", File.ReadAllText(Path.Combine(dir, $"dunko.{n}.log")));
        Assert.Equal(LogFile.KeptRuns, Directory.GetFiles(dir).Length);
    }

    [Theory]
    [InlineData("/home/al", "at /home/al/.local/x and /home/al", "at ~/.local/x and ~")]
    [InlineData("/home/al/", "/home/al/x", "~/x")]
    [InlineData("/home/al", "/home/alice/x /home/al.d/y", "/home/alice/x /home/al.d/y")] // another folder that only starts alike
    [InlineData("/", "/usr/lib/dunko", "/usr/lib/dunko")]
    [InlineData(@"C:\users\al", @"C:\users\al\AppData and C:/users/al/Pictures", @"~\AppData and ~/Pictures")]
    [InlineData(null, "/home/al/x", "/home/al/x")]
    public void The_home_folder_becomes_a_tilde_as_a_whole_folder_only(string? home, string text, string expected) =>
        Assert.Equal(expected, CrashReport.Anonymise(text, home));
}

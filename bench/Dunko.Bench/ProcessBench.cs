/*
 * Runs game executables as child processes and works out figures from the text they print. Idle
 * and Startup are the two entry points, and both reach RunIn, which starts one process, waits for
 * it to end and returns its whole output. The regexes then pull numbers out of that text, so they
 * must stay in step with the wording the game prints. Each run works in a temporary folder passed
 * as --data-dir, which is deleted once the process has ended.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Dunko.Bench;

/// <summary>
/// Benches that start the game's own executable (under a display: run the bench in xvfb-run):
/// the idle menu's CPU use with the default frame pacing against the unlimited setting, and the
/// time to the first drawn frame of the published build against a plain (JIT) build, interleaved.
/// </summary>
internal static partial class ProcessBench
{
    [GeneratedRegex(@"cpu ([0-9.]+) cores")]
    private static partial Regex Cores();

    /// <summary>
    /// Group 1 is the rate in brackets, not the period: "frames in 5.0 s (60.0/s)" gives 60.0.
    /// </summary>
    [GeneratedRegex(@"frames in [0-9.]+ s \(([0-9.]+)/s\)")]
    private static partial Regex Fps();

    [GeneratedRegex(@"First frame drawn (\d+) ms")]
    private static partial Regex FirstFrame();

    // 25 s in all: the first 5 s period (start-up, the menu's first moves) is left out, the next four are the 20 s measured.
    private const string IdleSeconds = "25.5";

    public static void Idle(string exe, string? baseline)
    {
        Console.WriteLine($"idle menu, 20 s after the first 5 (cores busy from the process's own CPU time, frames drawn per second)");
        var runs = new List<(string Name, string Exe, string? Prefs)> { ("default pacing", exe, null) };
        // Just two runs are compared either way, since the ratio at the end reads runs[0] and
        // runs[1].
        if (baseline != null) runs.Add(("baseline, default pacing", baseline, null));
        else runs.Add(("unlimited (FrameRate -1)", exe, """{"int":{"FrameRate":-1},"float":{},"string":{}}"""));
        var rows = new List<(string Name, double Cores, double Fps)>();
        // Both variants run once per round, so a slow drift in the machine's load falls on both.
        for (var round = 0; round < 2; round++)
        {
            foreach (var (name, file, prefs) in runs)
            {
                var output = RunGame(file, prefs, "--stats", "--run-for", IdleSeconds);
                var lines = output.Split('\n').Where(l => l.Contains("stats: ")).Skip(1).Take(4).ToList();
                // One short run ends the whole bench without a ratio, and the game's output is
                // printed to show why.
                if (lines.Count < 4) { Console.WriteLine($"{name}: too few stats lines\n{output}"); return; }
                rows.Add((name, lines.Average(l => Parse(Cores(), l)), lines.Average(l => Parse(Fps(), l))));
                Console.WriteLine($"{name,-26} | {rows[^1].Cores:F3} cores | {rows[^1].Fps:F1} frames/s");
            }
        }
        // Averages the rows of both rounds by name. With 0.10 cores against 0.40 the ratio is
        // 0.250, so below 1 the first run used less.
        var first = rows.Where(r => r.Name == runs[0].Name).Average(r => r.Cores);
        var second = rows.Where(r => r.Name == runs[1].Name).Average(r => r.Cores);
        Console.WriteLine($"ratio {runs[0].Name} / {runs[1].Name} cores: {first / second:F3}");
    }

    public static void Startup(string published, string baseline)
    {
        Console.WriteLine("start-up to the first drawn menu frame (ms after the process started), five rounds, interleaved");
        Console.WriteLine("first launch: a new save folder, whose files are written and synced; repeat: the next launch on that folder");
        Console.WriteLine($"load average at the start: {LoadAverage()}");
        var exes = new[] { ("published (ReadyToRun)", published), ("plain build (JIT)", baseline) };
        var first = exes.ToDictionary(e => e.Item1, _ => new List<double>());
        var repeat = exes.ToDictionary(e => e.Item1, _ => new List<double>());
        for (var i = 0; i < 5; i++)
        {
            foreach (var (name, exe) in exes)
            {
                // A new folder for each executable in each round. The two launches below must
                // share it and keep their order, as the second is timed on what the first left
                // there.
                var dir = NewFolder();
                try
                {
                    first[name].Add(FirstFrameMs(exe, dir));
                    repeat[name].Add(FirstFrameMs(exe, dir));
                }
                finally { DeleteFolder(dir); }
            }
        }
        foreach (var (label, runs) in new[] { ("first launch", first), ("repeat launch", repeat) })
        {
            foreach (var (name, _) in exes)
                Console.WriteLine($"{label,-14} {name,-23}: {string.Join(", ", runs[name])}; median {Median(runs[name])}");
            Console.WriteLine($"{label,-14} ratio published / plain (medians): {Median(runs[exes[0].Item1]) / Median(runs[exes[1].Item1]):F2}");
        }
        Console.WriteLine($"load average at the end: {LoadAverage()}");
    }

    /// <summary>
    /// The first three fields of /proc/loadavg are the 1, 5 and 15 minute averages. Where the file
    /// does not exist, the exception is an IOException and the result is "unknown".
    /// </summary>
    private static string LoadAverage()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }

    private static double FirstFrameMs(string exe, string dir)
    {
        var output = RunIn(exe, dir, "--run-for", "0.5");
        var m = FirstFrame().Match(output);
        // Without a matching line the result is NaN, which appears in the printed list while the
        // rounds go on.
        return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : double.NaN;
    }

    /// <summary>
    /// Takes the element at Count / 2 of the sorted values: of five, index 2, the third smallest.
    /// </summary>
    private static double Median(List<double> v) => v.Order().ElementAt(v.Count / 2);

    /// <summary>
    /// The line must match: an empty group makes double.Parse throw. The invariant culture reads
    /// "." as the decimal point on any machine.
    /// </summary>
    private static double Parse(Regex r, string line) =>
        double.Parse(r.Match(line).Groups[1].Value, CultureInfo.InvariantCulture);

    private static string NewFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "dunko-process-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    private static void DeleteFolder(string dir)
    {
        // A folder that fails to delete with an IOException is left behind, so clean-up does not
        // end the bench.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static string RunGame(string exe, string? prefs, params string[] args)
    {
        var dir = NewFolder();
        try
        {
            // Written before the launch, so the file is in the data folder when the process
            // starts.
            if (prefs != null) File.WriteAllText(Path.Combine(dir, "prefs.json"), prefs);
            return RunIn(exe, dir, args);
        }
        finally { DeleteFolder(dir); }
    }

    private static string RunIn(string exe, string dir, params string[] args)
    {
        var start = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(dir);
        foreach (var a in args) start.ArgumentList.Add(a);
        // Selects OpenAL Soft's null output, so no sound device is needed.
        start.Environment["ALSOFT_DRIVERS"] = "null";
        using var p = Process.Start(start)!;
        // Standard error is drained while standard output is read. Read one after the other, a
        // full error pipe could block the child and hang both processes.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output + err.Result;
    }
}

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
        if (baseline != null) runs.Add(("baseline, default pacing", baseline, null));
        else runs.Add(("unlimited (FrameRate -1)", exe, """{"int":{"FrameRate":-1},"float":{},"string":{}}"""));
        var rows = new List<(string Name, double Cores, double Fps)>();
        for (var round = 0; round < 2; round++)
        {
            foreach (var (name, file, prefs) in runs)
            {
                var output = RunGame(file, prefs, "--stats", "--run-for", IdleSeconds);
                var lines = output.Split('\n').Where(l => l.Contains("stats: ")).Skip(1).Take(4).ToList();
                if (lines.Count < 4) { Console.WriteLine($"{name}: too few stats lines\n{output}"); return; }
                rows.Add((name, lines.Average(l => Parse(Cores(), l)), lines.Average(l => Parse(Fps(), l))));
                Console.WriteLine($"{name,-26} | {rows[^1].Cores:F3} cores | {rows[^1].Fps:F1} frames/s");
            }
        }
        var first = rows.Where(r => r.Name == runs[0].Name).Average(r => r.Cores);
        var second = rows.Where(r => r.Name == runs[1].Name).Average(r => r.Cores);
        Console.WriteLine($"ratio {runs[0].Name} / {runs[1].Name} cores: {first / second:F3}");
    }

    public static void Startup(string published, string baseline)
    {
        Console.WriteLine("start-up to the first drawn menu frame (ms after the process started), five runs each, interleaved");
        var pub = new List<double>();
        var jit = new List<double>();
        for (var i = 0; i < 5; i++)
        {
            pub.Add(FirstFrameMs(published));
            jit.Add(FirstFrameMs(baseline));
        }
        Console.WriteLine($"published (ReadyToRun): {string.Join(", ", pub)}; median {Median(pub)}");
        Console.WriteLine($"plain build (JIT):      {string.Join(", ", jit)}; median {Median(jit)}");
        Console.WriteLine($"ratio published / plain (medians): {Median(pub) / Median(jit):F2}");
    }

    private static double FirstFrameMs(string exe)
    {
        var output = RunGame(exe, null, "--run-for", "0.5");
        var m = FirstFrame().Match(output);
        return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : double.NaN;
    }

    private static double Median(List<double> v) => v.Order().ElementAt(v.Count / 2);

    private static double Parse(Regex r, string line) =>
        double.Parse(r.Match(line).Groups[1].Value, CultureInfo.InvariantCulture);

    private static string RunGame(string exe, string? prefs, params string[] args)
    {
        var dir = Path.Combine(Path.GetTempPath(), "dunko-process-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            if (prefs != null) File.WriteAllText(Path.Combine(dir, "prefs.json"), prefs);
            var start = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add("--data-dir");
            start.ArgumentList.Add(dir);
            foreach (var a in args) start.ArgumentList.Add(a);
            start.Environment["ALSOFT_DRIVERS"] = "null";
            using var p = Process.Start(start)!;
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return output + err.Result;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}

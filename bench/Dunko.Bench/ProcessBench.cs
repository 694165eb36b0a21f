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

    public static void Idle(string exe)
    {
        Console.WriteLine($"idle menu, {exe}: the second 5 s period of --stats (cores busy from the process's own CPU time)");
        var rows = new List<(string Name, double Cores, double Fps)>();
        for (var round = 0; round < 2; round++)
        {
            foreach (var (name, prefs) in new[] { ("default pacing", (string?)null), ("unlimited (FrameRate -1)", """{"int":{"FrameRate":-1},"float":{},"string":{}}""") })
            {
                var output = RunGame(exe, prefs, "--stats", "--run-for", "11");
                var line = output.Split('\n').Where(l => l.Contains("stats: ")).Skip(1).FirstOrDefault();
                if (line == null) { Console.WriteLine($"{name}: no stats line\n{output}"); return; }
                rows.Add((name, Parse(Cores(), line), Parse(Fps(), line)));
            }
        }
        foreach (var (name, cores, fps) in rows) Console.WriteLine($"{name,-26} | {cores:F3} cores | {fps:F1} frames/s");
        var dflt = rows.Where(r => r.Name.StartsWith("default")).Average(r => r.Cores);
        var unl = rows.Where(r => r.Name.StartsWith("unlimited")).Average(r => r.Cores);
        Console.WriteLine($"ratio default / unlimited cores: {dflt / unl:F3}");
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

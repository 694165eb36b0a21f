using System.Diagnostics;
using System.Numerics;
using Dunko.Game;
using Dunko.Platform;

namespace Dunko.Bench;

/// <summary>
/// Two minutes of scripted play in the real sandbox scene, headless, on 1/60 s frames: Dunko flung
/// every two seconds, crates and beans placed four times a second (they time out and go), a Reset
/// every 25 s. Run with preferences kept in a real file (every kick stores "Kicks") against the
/// same game with preferences in memory, alternately, twice each. Per frame: its time, the part
/// of it outside the physics engine's step, the bytes allocated and the collections.
/// </summary>
internal static class PlayBench
{
    private const float Frame = 1f / 60f;
    private const int Frames = 120 * 60;
    private const int SettledFrom = 20 * 60;

    public static void Run()
    {
        Console.WriteLine("2 minutes of scripted play, headless, 1/60 s frames (7200 frames a run; stats over all frames,");
        Console.WriteLine("allocation over the frames after the first 20 s)");
        var results = new List<(string Name, Result R)>();
        Play(fileBacked: false); // JIT warm-up of every path the script takes
        for (var round = 0; round < 2; round++)
        {
            results.Add(("memory prefs", Play(fileBacked: false)));
            results.Add(("file prefs  ", Play(fileBacked: true)));
        }
        Console.WriteLine("wall: the frame's real time; cpu: the game thread's own CPU time in it (other processes' turns left out)");
        Console.WriteLine("run          | median ms | p99 ms | worst ms | cpu median / p99 / worst ms | worst outside step | frames > 16.7 ms (outside step) | B/frame median (mean) | gc 0/1/2 | worst pause ms 0/1/2 | kicks stored");
        foreach (var (name, r) in results)
            Console.WriteLine($"{name} | {r.Median,9:F3} | {r.P99,6:F3} | {r.Worst,8:F2} | {r.CpuMedian,6:F3} / {r.CpuP99,6:F3} / {r.CpuWorst,6:F2}      | {r.WorstOutside,18:F2} | {r.Over,13} ({r.OverOutside}) | {r.AllocMedian,10:F0} ({r.AllocMean:F0}) | {r.Gc[0]}/{r.Gc[1]}/{r.Gc[2]} | {r.Pause[0]:F2}/{r.Pause[1]:F2}/{r.Pause[2]:F2} | {r.Kicks}");
        var mem = results.Where(x => x.Name.StartsWith("memory")).Select(x => x.R).ToList();
        var file = results.Where(x => x.Name.StartsWith("file")).Select(x => x.R).ToList();
        Console.WriteLine($"ratio file/memory: median {file.Average(r => r.Median) / mem.Average(r => r.Median):F2}, p99 {file.Average(r => r.P99) / mem.Average(r => r.P99):F2}, worst {file.Average(r => r.Worst) / mem.Average(r => r.Worst):F2}; cpu worst {file.Average(r => r.CpuWorst) / mem.Average(r => r.CpuWorst):F2}");
        Console.WriteLine($"worst / median (outside physics): memory {mem.Average(r => r.WorstOutside / r.MedianOutside):F1}, file {file.Average(r => r.WorstOutside / r.MedianOutside):F1}");
    }

    private sealed record Result(double Median, double P99, double Worst, double CpuMedian, double CpuP99, double CpuWorst, double MedianOutside, double WorstOutside, int Over, int OverOutside,
        double AllocMedian, double AllocMean, int[] Gc, double[] Pause, int Kicks);

    private static Result Play(bool fileBacked)
    {
        var dir = Path.Combine(Path.GetTempPath(), "dunko-play-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var scene = new Scene(1) { ScreenSize = new Vector2(1920, 1080) };
        try
        {
            scene.Data = new DataFolder(dir);
            scene.Preferences = fileBacked ? PreferenceStore.Open(scene.Data) : PreferenceStore.InMemory();
            scene.Services.UrlOpener = new RecordingUrlOpener();
            var c = GameSceneBuilder.Build(scene);
            scene.RunFrame(Frame);
            c.tutorialScreen?.Hide();
            c.StartB();
            for (var i = 0; i < 120; i++) scene.RunFrame(Frame);
            // The window settles the heap once in its first still frame, so the fresh scene is not
            // promoted by the first collection in play.
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            var crate = Array.FindIndex(c.items, i => i.name == "Crate");
            var beans = Array.FindIndex(c.items, i => i.name == "Beans");
            c.newStatus!.itemunlocks[crate] = true;
            c.newStatus.itemunlocks[beans] = true;
            var cam = c.cam!;
            var rng = new Random(5);

            var times = new double[Frames];
            var cpu = new double[Frames];
            var outside = new double[Frames];
            var alloc = new long[Frames];
            var gcStart = new[] { GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2) };
            var pause = new double[3];
            var lastGc = GC.GetGCMemoryInfo(GCKind.Any).Index;
            var sw = new Stopwatch();
            for (var f = 0; f < Frames; f++)
            {
                Script(scene, c, cam, f, crate, beans, rng);
                var engine = scene.Physics.EngineTicks;
                var bytes = GC.GetAllocatedBytesForCurrentThread();
                var cpuBefore = ThreadClock.Ms();
                sw.Restart();
                scene.RunFrame(Frame);
                sw.Stop();
                cpu[f] = ThreadClock.Ms() - cpuBefore;
                alloc[f] = GC.GetAllocatedBytesForCurrentThread() - bytes;
                times[f] = sw.Elapsed.TotalMilliseconds;
                outside[f] = times[f] - (scene.Physics.EngineTicks - engine) * 1000.0 / Stopwatch.Frequency;
                var info = GC.GetGCMemoryInfo(GCKind.Any);
                if (info.Index != lastGc)
                {
                    lastGc = info.Index;
                    var gen = Math.Clamp(info.Generation, 0, 2);
                    foreach (var p in info.PauseDurations) pause[gen] = Math.Max(pause[gen], p.TotalMilliseconds);
                }
            }
            var sorted = times.Order().ToArray();
            var outsideSorted = outside.Order().ToArray();
            var settled = alloc.Skip(SettledFrom).Order().ToArray();
            var cpuSorted = cpu.Order().ToArray();
            var kicks = scene.Preferences.GetInt("Kicks", 0);
            return new Result(sorted[Frames / 2], sorted[Frames * 99 / 100], sorted[^1], cpuSorted[Frames / 2], cpuSorted[Frames * 99 / 100], cpuSorted[^1],
                outsideSorted[Frames / 2], outsideSorted[^1],
                times.Count(t => t > 16.7), outside.Count(t => t > 16.7),
                settled[settled.Length / 2], settled.Average(),
                [GC.CollectionCount(0) - gcStart[0], GC.CollectionCount(1) - gcStart[1], GC.CollectionCount(2) - gcStart[2]], pause, kicks);
        }
        finally
        {
            scene.NotifyQuit();
            scene.Dispose();
            Directory.Delete(dir, true);
        }
    }

    // What a player does at frame f (input goes in before the frame runs).
    private static void Script(Scene scene, Controller c, Camera cam, int f, int crate, int beans, Random rng)
    {
        var input = scene.Input;
        var second = f % 120;
        if (f % (25 * 60) == 25 * 60 - 1) { c.ResetDunko(); return; }
        // Fling: grab Dunko, pull him up and sideways over ten frames, let go.
        if (second == 0) c.SelectItem(0);
        var body = c.dunko;
        if (body != null && second is >= 2 and <= 13)
        {
            var at = body.Position2D;
            var screen = cam.WorldToScreen(at);
            if (second == 2) input.PointerDown(0, screen);
            else if (second < 13) input.PointerMove(0, screen + new Vector2(40f * (second - 2), 70f * (second - 2)));
            else input.PointerUp(0, screen);
        }
        // Props: four taps a second with the crate or the beans, at random spots over the floor.
        if (second == 40) c.SelectItem(f / 120 % 2 == 0 ? crate : beans);
        if (second >= 45 && second % 15 == 0)
        {
            var spot = cam.WorldToScreen(new Vector2(-12f + 24f * rng.NextSingle(), 4f + 6f * rng.NextSingle()));
            input.PointerDown(1, spot);
        }
        else if (second >= 45 && second % 15 == 2) input.PointerUp(1, cam.WorldToScreen(Vector2.Zero));
    }
}

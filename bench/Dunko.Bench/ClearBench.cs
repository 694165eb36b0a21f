/*
 * Times how long it takes to remove a settled pile of crates, and sets that against the physics
 * engine doing the same job alone. Run drives everything: each round builds one pile with time
 * running, one with time frozen and one bare engine world, then the results are printed side by
 * side. Pile and RawRemoval build what they need on each call and hand back plain numbers in
 * milliseconds, so rounds pass nothing to each other. Within a pile the order matters: settle,
 * time the quiet frames, freeze if asked, remove, then time the clearing frame.
 */
using System.Diagnostics;
using System.Numerics;
using Dunko.Game;
using Dunko.Platform;

namespace Dunko.Bench;

/// <summary>
/// Headless: 3000 crates dropped between the sandbox's walls, 20 s to settle, then all removed
/// in one frame: the clearing frame against the frames before it, and, on a second pile, the
/// clearing frame with time frozen (no physics step: the removal alone), and the worst of the 30
/// frames after it (work left for later would show there). Baseline: the engine alone removing as
/// many resting boxes from its world, in the same run.
/// </summary>
internal static class ClearBench
{
    private const int Rounds = 3;

    // The engine's own cost of removing n bodies that rest in a pile, without our layer.
    private static double RawRemoval(int n)
    {
        var world = new nkast.Aether.Physics2D.Dynamics.World(new nkast.Aether.Physics2D.Common.Vector2(0, -9.81f));
        // The floor is 4 high and centred at -2, so its top lies at 0; the lowest boxes, centred
        // at 0.6 with half-height 0.5, start 0.1 above it.
        var floor = world.CreateBody(new nkast.Aether.Physics2D.Common.Vector2(0, -2f), 0f, nkast.Aether.Physics2D.Dynamics.BodyType.Static);
        floor.CreateRectangle(200f, 4f, 1f, nkast.Aether.Physics2D.Common.Vector2.Zero);
        var bodies = new List<nkast.Aether.Physics2D.Dynamics.Body>();
        for (var i = 0; i < n; i++)
        {
            // The row is a whole-number division done before the scaling: i = 57 gives column 1,
            // row 2, so x = -12.96 and y = 2.64.
            var b = world.CreateBody(new nkast.Aether.Physics2D.Common.Vector2((i % 28) * 1.04f - 14f, 0.6f + i / 28 * 1.02f), 0f, nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic);
            b.CreateRectangle(1f, 1f, 2f, nkast.Aether.Physics2D.Common.Vector2.Zero);
            bodies.Add(b);
        }
        // 300 steps of 0.02 s give the boxes 6 s to come to rest before the clock starts.
        for (var i = 0; i < 300; i++) world.Step(0.02f);
        var sw = Stopwatch.StartNew();
        foreach (var b in bodies) world.Remove(b);
        return sw.Elapsed.TotalMilliseconds;
    }

    public static void Run()
    {
        Console.WriteLine($"{WindowBench.Crates} crates settled for 20 s, then removed in one frame; best of {Rounds} piles each, interleaved with the engine alone");
        var running = new List<(double Clearing, double Median, int Awake, double After, string Gc)>();
        var frozen = new List<(double Clearing, double Median, int Awake, double After, string Gc)>();
        var raw = new List<double>();
        for (var r = 0; r < Rounds; r++)
        {
            running.Add(Pile(freeze: false));
            frozen.Add(Pile(freeze: true));
            raw.Add(RawRemoval(WindowBench.Crates));
        }
        // Picks the whole record, so the median printed below belongs to the pile with the fastest
        // clearing frame.
        var best = running.MinBy(x => x.Clearing);
        Console.WriteLine($"awake after 20 s: {string.Join(", ", running.Select(x => x.Awake))}; settled frame median {best.Median:F2} ms");
        Console.WriteLine($"clearing frame (time running): {string.Join(", ", running.Select(x => x.Clearing.ToString("F2")))} ms; collections in it (gen0/1/2): {string.Join(", ", running.Select(x => x.Gc))}");
        Console.WriteLine($"  worst of the 30 frames after: {string.Join(", ", running.Select(x => x.After.ToString("F2")))} ms");
        Console.WriteLine($"clearing frame, time frozen (the removal alone): {string.Join(", ", frozen.Select(x => x.Clearing.ToString("F2")))} ms; collections in it: {string.Join(", ", frozen.Select(x => x.Gc))}");
        Console.WriteLine($"  worst of the 30 frames after: {string.Join(", ", frozen.Select(x => x.After.ToString("F2")))} ms");
        Console.WriteLine($"baseline, the engine alone removing {WindowBench.Crates} resting boxes: {string.Join(", ", raw.Select(x => x.ToString("F2")))} ms");
        // Minimum and maximum are taken from each list separately, so a ratio may pair different
        // rounds: frozen 6, 8, 9 against raw 4, 3, 5 gives 6/3 = 2.00 and 9/5 = 1.80.
        Console.WriteLine($"ratio removal (frozen) / engine alone, best of each: {frozen.Min(x => x.Clearing) / raw.Min():F2}; worst of each: {frozen.Max(x => x.Clearing) / raw.Max():F2}");
    }

    private static (double Clearing, double Median, int Awake, double After, string Gc) Pile(bool freeze)
    {
        const float frame = 1f / 60f;
        var dir = Path.Combine(Path.GetTempPath(), "dunko-clear-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var scene = new Scene(1) { ScreenSize = new Vector2(1920, 1080) };
        try
        {
            scene.Data = new DataFolder(dir);
            scene.Preferences = PreferenceStore.InMemory();
            scene.Services.UrlOpener = new RecordingUrlOpener();
            var c = GameSceneBuilder.Build(scene);
            scene.RunFrame(frame);
            c.StartB();
            var crate = Props.Crate();
            var crates = new List<GameObject>();
            for (var i = 0; i < WindowBench.Crates; i++)
            {
                const int columns = 28;
                // Odd rows shift by 0.4, so crates straddle those below: i = 30 is column 2, row
                // 1, at x = 2.08 - 14.56 + 0.3 + 0.4 = -11.78.
                var x = (i % columns) * 1.04f - columns * 0.52f + 0.3f + (i / columns % 2) * 0.4f;
                crates.Add(scene.Spawn(crate, new Vector3(x, 0.6f + i / columns * 1.02f, 0), Quaternion.Identity));
            }
            for (var i = 0; i < 1200; i++) scene.RunFrame(frame);
            // A crate without a Rigidbody counts as not awake.
            var awake = crates.Count(g => g.GetComponent<Rigidbody>() is { IsAwake: true });
            var sw = new Stopwatch();
            var before = new List<double>();
            for (var i = 0; i < 30; i++)
            {
                sw.Restart();
                scene.RunFrame(frame);
                before.Add(sw.Elapsed.TotalMilliseconds);
            }
            // Set only after the quiet frames, which thus always run at normal speed; it stays at
            // zero for the 30 frames after the clearing one too.
            if (freeze) scene.Time.TimeScale = 0f;
            foreach (var g in crates) scene.Remove(g);
            // Read after the Remove calls and before the clock restarts, so the differences cover
            // the clearing frame alone. A collection also counts for the younger generations: a
            // single gen1 one shows as 1/1/0.
            var gc = new[] { GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2) };
            sw.Restart();
            scene.RunFrame(frame);
            var clearing = sw.Elapsed.TotalMilliseconds;
            var gcs = $"{GC.CollectionCount(0) - gc[0]}/{GC.CollectionCount(1) - gc[1]}/{GC.CollectionCount(2) - gc[2]}";
            var after = 0.0;
            for (var i = 0; i < 30; i++)
            {
                sw.Restart();
                scene.RunFrame(frame);
                after = Math.Max(after, sw.Elapsed.TotalMilliseconds);
            }
            before.Sort();
            // With 30 samples, index 15 is the upper of the two middle values.
            return (clearing, before[before.Count / 2], awake, after, gcs);
        }
        finally
        {
            // The scene goes first, as its data folder lies in the directory deleted next.
            scene.Dispose();
            Directory.Delete(dir, true);
        }
    }
}

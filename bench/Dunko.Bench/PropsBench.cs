using System.Diagnostics;
using System.Numerics;
using Dunko.Game;
using Dunko.Platform;

namespace Dunko.Bench;

/// <summary>
/// The worst the toys can do: the absolute sandbox with 20 guns of every kind firing at Dunko and
/// four tree guys planting, frame by frame for a stretch of game time; then 100 explosives set off
/// at once in a pile of 1000 crates. A plain sandbox frame is timed in the same run to compare.
/// </summary>
internal static class PropsBench
{
    private const float Frame = 1f / 60f;

    public static void Run(float seconds)
    {
        Console.WriteLine($"plain sandbox frame: {Describe(Measure(seconds: 5f, armed: false).Ms)}");
        var armed = Measure(seconds, armed: true);
        Console.WriteLine($"armed absolute sandbox, {seconds:F0} s of game time: {Describe(armed.Ms)}");
        Console.WriteLine($"  most bytes allocated in one frame: {armed.WorstBytes:F0}, mean {armed.MeanBytes:F0}");
        Console.WriteLine("  live bodies every 5 s: " + string.Join(" ", armed.Bodies));
        Blasts();
    }

    private static string Describe(List<double> ms)
    {
        ms.Sort();
        return $"median {ms[ms.Count / 2]:F3} ms, worst {ms[^1]:F3} ms over {ms.Count} frames";
    }

    private static Scene NewScene(out string dir)
    {
        dir = Path.Combine(Path.GetTempPath(), "dunko-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var scene = new Scene(1) { ScreenSize = new Vector2(1920, 1080) };
        scene.Data = new DataFolder(dir);
        scene.Preferences = PreferenceStore.InMemory();
        scene.Services.UrlOpener = new RecordingUrlOpener();
        return scene;
    }

    private static int Bodies(Scene scene) => scene.FindAll<Rigidbody>().Count;

    private static (List<double> Ms, double WorstBytes, double MeanBytes, List<int> Bodies) Measure(float seconds, bool armed)
    {
        var scene = NewScene(out var dir);
        try
        {
            var c = GameSceneBuilder.Build(scene);
            scene.RunFrame(Frame);
            c.StartB();
            for (var i = 0; i < 120; i++) scene.RunFrame(Frame);
            if (armed)
            {
                c.absoluteSandbox = true;
                var guns = new[] { Arsenal.Pistol(), Arsenal.Shotgun(), Arsenal.DoubleBarrel(), Arsenal.BounceGun(), Arsenal.RocketLauncher() };
                var k = 0;
                foreach (var g in guns)
                    for (var i = 0; i < 20; i++, k++)
                        scene.Spawn(g, new Vector2(-14f + (k % 20) * 1.45f, 8f + (k / 20) * 1.6f));
                var tree = Creatures.TreeGuy();
                for (var i = 0; i < 4; i++) scene.Spawn(tree, new Vector2(-10f + i * 6f, 0f));
            }
            var ms = new List<double>();
            var bodies = new List<int>();
            var worstBytes = 0.0;
            var allBytes = 0.0;
            var sw = new Stopwatch();
            var frames = (int)(seconds / Frame);
            for (var i = 0; i < frames; i++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                scene.RunFrame(Frame);
                sw.Stop();
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                worstBytes = Math.Max(worstBytes, bytes);
                allBytes += bytes;
                ms.Add(sw.Elapsed.TotalMilliseconds);
                if (i % 300 == 0)
                {
                    bodies.Add(Bodies(scene));
                    // Progress as it goes: the armed scene is slow enough to want watching.
                    if (armed) Console.WriteLine($"  {i * Frame,5:F0} s: {bodies[^1]} bodies, last frame {ms[^1]:F2} ms");
                }
            }
            return (ms, worstBytes, allBytes / frames, bodies);
        }
        finally
        {
            scene.Dispose();
            Directory.Delete(dir, true);
        }
    }

    private static void Blasts()
    {
        var scene = NewScene(out var dir);
        try
        {
            var c = GameSceneBuilder.Build(scene);
            scene.RunFrame(Frame);
            c.StartB();
            var crate = Props.Crate();
            for (var i = 0; i < 1000; i++)
                scene.Spawn(crate, new Vector2(-14f + (i % 28) * 1.02f, 0.5f + (i / 28) * 1.02f));
            var bombs = new List<Explosive>();
            var bomb = Arsenal.Bomb();
            for (var i = 0; i < 100; i++)
            {
                var go = scene.Spawn(bomb, new Vector2(-13.5f + (i % 25) * 1.1f, 40f + (i / 25) * 1.1f));
                go.GetComponent<Rigidbody>()!.BodyType = RigidbodyType.Kinematic;
                bombs.Add(go.GetComponent<Explosive>()!);
            }
            for (var i = 0; i < 600; i++) scene.RunFrame(Frame);
            var sw = Stopwatch.StartNew();
            foreach (var b in bombs) b.Explode(false);
            scene.RunFrame(Frame);
            sw.Stop();
            var worst = sw.Elapsed.TotalMilliseconds;
            // Settled: fewer than 20 crates still moving faster than 0.5 m/s.
            var crates = scene.FindAll<Rigidbody>().Where(r => r.GameObject.Name == "Crate").ToList();
            var frames = 1;
            while (frames < 60 * 60 && crates.Count(r => !r.IsRemoved && r.Velocity.Length() > 0.5f) >= 20)
            {
                sw.Restart();
                scene.RunFrame(Frame);
                sw.Stop();
                worst = Math.Max(worst, sw.Elapsed.TotalMilliseconds);
                frames++;
            }
            Console.WriteLine($"100 bombs at once over 1000 crates: worst frame {worst:F1} ms, settled after {frames} frames ({frames * Frame:F1} s)");
        }
        finally
        {
            scene.Dispose();
            Directory.Delete(dir, true);
        }
    }
}

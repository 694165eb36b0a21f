using System.Diagnostics;
using System.Numerics;
using Dunko.Game;
using Dunko.Platform;

namespace Dunko.Bench;

/// <summary>
/// A field full of guns and props, frame by frame as a window at 60 Hz runs it: a frame that
/// overran its 1/60 s makes the next one longer, and the physics gets the window's budget, so an
/// overloaded world drops steps. Each round runs the scene twice, once with the engine sweeping
/// every shot in every step (as it would on its own) and once with the sweep only where a shot is
/// about to strike something.
/// </summary>
internal static class ShotsBench
{
    private const float Display = 1f / 60f;
    private const int GunsOfAKind = 4;

    public static void Run(float seconds, int rounds)
    {
        Console.WriteLine($"250 props, 20 guns ({GunsOfAKind} of each of 5 kinds), 4 tree guys; {seconds:F0} s of game time a run, {rounds} rounds");
        Console.WriteLine("                      update median   p90      worst    dropped steps   continuous pass share of engine step   frames   engine ms a frame   bodies (shots) at the end");
        var all = new Dictionary<bool, List<Result>> { [true] = new(), [false] = new() };
        for (var r = 0; r < rounds; r++)
            foreach (var every in new[] { true, false })
            {
                var res = Measure(seconds, every);
                all[every].Add(res);
                Console.WriteLine($"  {(every ? "every step (before)" : "near a hit (after) "),-20}{res.Median,9:F2} ms {res.P90,7:F2} ms {res.Worst,7:F1} ms {res.Dropped,10} {res.SweepShare,30:P1} {res.Frames,18} {res.EngineMs,14:F2} {res.Bodies,12} ({res.Shots})");
            }
        var ratios = all[true].Zip(all[false], (b, a) => b.Median / a.Median).ToList();
        Console.WriteLine($"  update median, before over after: {string.Join(" ", ratios.Select(x => $"x{x:F1}"))}");
    }

    private readonly record struct Result(double Median, double P90, double Worst, long Dropped, double SweepShare, int Frames,
        double EngineMs, int Bodies, int Shots);

    private static Result Measure(float seconds, bool everyStep)
    {
        var scene = PropsBench.NewScene(out var dir);
        try
        {
            var c = PropsBench.StartSandbox(scene);
            scene.Physics.SweepEveryStep = everyStep;
            c.absoluteSandbox = true;
            var rng = new Random(5);
            var kinds = new[] { SmallProps.Banana(), SmallProps.Ball(), SmallProps.AppleJuice(), SmallProps.AppleMilk(), SmallProps.OrangeMilk(), SmallProps.Katana() };
            for (var i = 0; i < 250; i++)
                scene.Spawn(kinds[i % kinds.Length], new Vector2(-13f + (i % 25) * 1.1f, 2f + (i / 25) * 0.9f + (float)rng.NextDouble() * 0.2f));
            var guns = new[] { Arsenal.Pistol(), Arsenal.Shotgun(), Arsenal.DoubleBarrel(), Arsenal.BounceGun(), Arsenal.RocketLauncher() };
            var k = 0;
            foreach (var g in guns)
                for (var i = 0; i < GunsOfAKind; i++, k++)
                    scene.Spawn(g, new Vector2(-14f + (k % 10) * 3f, 9f + (k / 10) * 2f));
            var tree = Creatures.TreeGuy();
            for (var i = 0; i < 4; i++) scene.Spawn(tree, new Vector2(-10f + i * 6f, 0f));
            scene.Time.PhysicsBudget = 0.02f; // as the window has it
            // Settle in, then measure.
            for (var i = 0; i < 120; i++) scene.RunFrame(Display);
            var dropped0 = scene.Time.DroppedSteps;
            var step0 = scene.Physics.EngineStepTime;
            var sweep0 = scene.Physics.EngineSweepTime;
            var ms = new List<double>();
            var engine0 = scene.Physics.EngineTicks;
            var sw = new Stopwatch();
            var dt = Display;
            for (var played = 0f; played < seconds;)
            {
                sw.Restart();
                scene.RunFrame(dt);
                sw.Stop();
                played += dt;
                ms.Add(sw.Elapsed.TotalMilliseconds);
                // The next frame covers the time this one took, as a window's loop does.
                dt = MathF.Min(MathF.Max(Display, (float)sw.Elapsed.TotalSeconds), 1f / 3f);
            }
            var step = (scene.Physics.EngineStepTime - step0).Ticks;
            var sweep = (scene.Physics.EngineSweepTime - sweep0).Ticks;
            ms.Sort();
            var engineMs = (scene.Physics.EngineTicks - engine0) * 1000.0 / Stopwatch.Frequency / ms.Count;
            var bodies = scene.Physics.BodyCount;
            return new Result(ms[ms.Count / 2], ms[ms.Count * 9 / 10], ms[^1], scene.Time.DroppedSteps - dropped0, step > 0 ? sweep / (double)step : 0, ms.Count,
                engineMs, bodies, scene.FindAll<Rigidbody>().Count(r => r.IsBullet));
        }
        finally
        {
            scene.Dispose();
            Directory.Delete(dir, true);
        }
    }
}

using System.Diagnostics;
using System.Numerics;
using Dunko.Game;
using Dunko.Platform;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Dunko.Bench;

/// <summary>
/// The real sandbox scene: the controller, Dunko standing and the tools idle, then the same frame
/// with 1000 crates resting on the floor and kept awake. The layer's cost shows against the raw
/// Aether step of that very world (its engine stepped directly, same bodies and contacts), taken
/// in interleaved rounds; a separate raw world with 1000 boxes on a plain floor is kept for reference.
/// </summary>
internal static class GameBench
{
    private const float Frame = 1f / 60f;
    // 120 frames of 1/60 s carry exactly 100 steps of 0.02 s.
    private const int RoundFrames = 120;
    private const int RoundSteps = 100;
    private const int Rounds = 8;

    public static void Run(int props)
    {
        var startup = MeasureStartup();
        Console.WriteLine($"scene build + first frame (headless, warm process): {startup:F1} ms");

        var idle = MeasureSandbox(0);
        var full = MeasureSandbox(props);
        var plain = MeasurePlainRaw(props);
        Console.WriteLine($"best of {Rounds} interleaved rounds of {RoundFrames} frames (median in brackets)");
        Console.WriteLine("scene                                   | ms/frame        | B/frame");
        Console.WriteLine($"sandbox idle                            | {Fmt(idle.Layer)} | {idle.Bytes,7:F0}");
        Console.WriteLine($"sandbox + {props} awake props              | {Fmt(full.Layer)} | {full.Bytes,7:F0}");
        Console.WriteLine($"  same world, engine stepped directly   | {Fmt(full.Raw)} |");
        Console.WriteLine($"plain raw world, {props} awake boxes       | {Fmt(plain)} |");
        Console.WriteLine($"ratio sandbox+props / same world raw: {full.Layer.Best / full.Raw.Best:F3} (median {full.Layer.Median / full.Raw.Median:F3})");
        Console.WriteLine($"ratio sandbox+props / plain raw world: {full.Layer.Best / plain.Best:F2}");
        Console.WriteLine($"sandbox world: {full.Counts}");
        Console.WriteLine($"plain world:   {Describe(PlainWorld(props, out _))}");
    }

    private readonly record struct Timing(double Best, double Median, double Worst);

    private static string Fmt(Timing t) => $"{t.Best,6:F3} ({t.Median:F3})";

    private static Timing Summarise(List<double> ms)
    {
        ms.Sort();
        return new Timing(ms[0], ms[ms.Count / 2], ms[^1]);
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

    private static double MeasureStartup()
    {
        // One throw-away build so the JIT and the shared art caches are warm; then the timed one.
        for (var i = 0; i < 2; i++)
        {
            var sw = Stopwatch.StartNew();
            var scene = NewScene(out var dir);
            GameSceneBuilder.Build(scene);
            scene.RunFrame(Frame);
            sw.Stop();
            scene.Dispose();
            Directory.Delete(dir, true);
            if (i == 1) return sw.Elapsed.TotalMilliseconds;
        }
        return 0;
    }

    private static (Timing Layer, Timing Raw, double Bytes, string Counts) MeasureSandbox(int props)
    {
        var scene = NewScene(out var dir);
        try
        {
            var c = GameSceneBuilder.Build(scene);
            scene.RunFrame(Frame);
            c.StartB();
            var crate = Props.Crate();
            for (var i = 0; i < props; i++)
            {
                var go = scene.Spawn(crate, Slot(i));
                go.GetComponent<Rigidbody>()!.SleepingAllowed = false;
            }
            // Let Dunko stand, the crates pile up and settle; then measure.
            for (var i = 0; i < 600; i++) scene.RunFrame(Frame);
            var world = scene.Physics.Aether;
            var layer = new List<double>();
            var raw = new List<double>();
            long bytes = 0;
            for (var r = 0; r < Rounds; r++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                for (var i = 0; i < RoundFrames; i++) scene.RunFrame(Frame);
                sw.Stop();
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                layer.Add(sw.Elapsed.TotalMilliseconds / RoundFrames);

                // The same engine, stepped without the layer around it.
                sw.Restart();
                for (var i = 0; i < RoundSteps; i++) world.Step(0.02f);
                sw.Stop();
                raw.Add(sw.Elapsed.TotalMilliseconds / RoundFrames);
            }
            return (Summarise(layer), Summarise(raw), (double)bytes / (Rounds * RoundFrames), Describe(world));
        }
        finally
        {
            scene.Dispose();
            Directory.Delete(dir, true);
        }
    }

    private static Vector2 Slot(int i)
    {
        const int columns = 50;
        var x = 4f + (i % columns) * 1.02f - columns * 0.51f + (i / columns % 2) * 0.5f;
        var y = 0.6f + i / columns * 1.02f;
        return new Vector2(x, y);
    }

    private static World PlainWorld(int n, out List<Body> bodies)
    {
        var world = new World(new AVec(0, -9.81f));
        var floor = world.CreateBody(new AVec(0, -2f), 0f, BodyType.Static);
        floor.IgnoreCCD = true;
        floor.CreateRectangle(200f, 4f, 1f, AVec.Zero).Friction = 0.4f;
        bodies = new List<Body>();
        for (var i = 0; i < n; i++)
        {
            var s = Slot(i);
            var b = world.CreateBody(new AVec(s.X, s.Y), 0f, BodyType.Dynamic);
            b.IgnoreCCD = true;
            b.SleepingAllowed = false;
            b.CreateRectangle(1f, 1f, 2f, AVec.Zero).Friction = 0.4f;
            bodies.Add(b);
        }
        for (var i = 0; i < 500; i++) world.Step(0.02f);
        return world;
    }

    private static Timing MeasurePlainRaw(int n)
    {
        var world = PlainWorld(n, out _);
        var ms = new List<double>();
        for (var r = 0; r < Rounds; r++)
        {
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < RoundSteps; i++) world.Step(0.02f);
            sw.Stop();
            ms.Add(sw.Elapsed.TotalMilliseconds / RoundFrames);
        }
        return Summarise(ms);
    }

    private static string Describe(World world)
    {
        int bodies = 0, awake = 0, contacts = 0, touching = 0, points = 0;
        foreach (var b in world.BodyList)
        {
            if (b.BodyType != BodyType.Dynamic) continue;
            bodies++;
            if (b.Awake) awake++;
        }
        foreach (var contact in world.ContactList)
        {
            contacts++;
            if (!contact.IsTouching) continue;
            touching++;
            points += contact.Manifold.PointCount;
        }
        return $"{bodies} dynamic bodies, {awake} awake, {contacts} contacts, {touching} touching, {points} points, {world.JointList.Count} joints";
    }
}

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
/// in interleaved rounds. Two separate raw worlds are kept for reference: 1000 boxes on a plain
/// floor, and the same boxes between the sandbox's walls with its crate friction.
/// </summary>
internal static class GameBench
{
    private const float Frame = 1f / 60f;
    // 12 frames of 1/60 s carry exactly 10 steps of 0.02 s; short rounds, finely interleaved,
    // let CPU noise from other processes hit both sides alike.
    private const int RoundFrames = 12;
    private const int RoundSteps = 10;
    private const int Rounds = 100;

    public static void Run(int props)
    {
        var startup = MeasureStartup();
        Console.WriteLine($"scene build + first frame (headless, warm process): {startup:F1} ms");

        var idle = MeasureSandbox(0);
        var full = MeasureSandbox(props);
        var plain = MeasurePlainRaw(props, walls: false);
        var walled = MeasurePlainRaw(props, walls: true);
        Console.WriteLine($"best and (median) of {Rounds} interleaved rounds of {RoundFrames} frames");
        Console.WriteLine("scene                                   | ms/frame        | B/frame");
        Console.WriteLine($"sandbox idle                            | {Fmt(idle.Layer)} | {idle.Bytes,7:F0}");
        Console.WriteLine($"sandbox + {props} awake props              | {Fmt(full.Layer)} | {full.Bytes,7:F0}");
        Console.WriteLine($"  of it outside the engine's step       | {Fmt(full.Outside)} |");
        Console.WriteLine($"  same world, engine stepped directly   | {Fmt(full.Raw)} |");
        Console.WriteLine($"plain raw world, {props} awake boxes       | {Fmt(plain)} |");
        Console.WriteLine($"raw world with the sandbox's walls      | {Fmt(walled)} |");
        Console.WriteLine($"ratio sandbox+props / same world raw: {full.Layer.Best / full.Raw.Best:F3} (median {full.Layer.Median / full.Raw.Median:F3})");
        Console.WriteLine($"ratio sandbox+props / plain raw world: {full.Layer.Best / plain.Best:F2}, / walled raw world: {full.Layer.Best / walled.Best:F2}");
        Console.WriteLine($"sandbox world: {full.Counts}");
        Console.WriteLine($"plain world:   {Describe(PlainWorld(props, false))}");
        Console.WriteLine($"walled world:  {Describe(PlainWorld(props, true))}");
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
        // A window wide enough that the play field holds the whole pile under its ceiling.
        var scene = new Scene(1) { ScreenSize = new Vector2(MathF.Ceiling(FieldHalfWidth / Layout.CameraSize * 1080f), 1080) };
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

    private static (Timing Layer, Timing Raw, Timing Outside, double Bytes, string Counts) MeasureSandbox(int props)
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
            // Allocation first, on frames alone: the direct engine steps below leave Dunko without
            // his muscles for a moment, and the landings that follow would count here.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 600; i++) scene.RunFrame(Frame);
            var bytes = (double)(GC.GetAllocatedBytesForCurrentThread() - before) / 600;

            // Sized up front and one stopwatch: the bench itself must not allocate inside the rounds.
            var layer = new List<double>(Rounds);
            var raw = new List<double>(Rounds);
            var outside = new List<double>(Rounds);
            var sw = new Stopwatch();
            for (var r = 0; r < Rounds; r++)
            {
                var engineBefore = scene.Physics.EngineTicks;
                sw.Restart();
                for (var i = 0; i < RoundFrames; i++) scene.RunFrame(Frame);
                sw.Stop();
                layer.Add(sw.Elapsed.TotalMilliseconds / RoundFrames);
                // Everything in the frame but the engine's own step: the layer and the game's code.
                var engineMs = (scene.Physics.EngineTicks - engineBefore) * 1000.0 / Stopwatch.Frequency;
                outside.Add((sw.Elapsed.TotalMilliseconds - engineMs) / RoundFrames);

                // The same engine, stepped without the layer around it (nor its contact callback).
                var callback = world.ContactManager.BeginContact;
                world.ContactManager.BeginContact = null;
                sw.Restart();
                for (var i = 0; i < RoundSteps; i++) world.Step(0.02f);
                sw.Stop();
                world.ContactManager.BeginContact = callback;
                raw.Add(sw.Elapsed.TotalMilliseconds / RoundFrames);
            }
            return (Summarise(layer), Summarise(raw), Summarise(outside), bytes, Describe(world));
        }
        finally
        {
            scene.Dispose();
            Directory.Delete(dir, true);
        }
    }

    private const int Columns = 80;
    private const float FieldHalfWidth = Columns * 0.52f + 1f;

    private static Vector2 Slot(int i)
    {
        // Between the side walls, in rows low enough to stay under the ceiling, as a player's pile would be.
        const int columns = Columns;
        var x = (i % columns) * 1.04f - columns * 0.52f + 0.3f + (i / columns % 2) * 0.4f;
        var y = 0.6f + i / columns * 1.02f;
        return new Vector2(x, y);
    }

    private static World PlainWorld(int n, bool walls)
    {
        var world = new World(new AVec(0, -9.81f));
        var floor = world.CreateBody(new AVec(0, -2f), 0f, BodyType.Static);
        floor.IgnoreCCD = true;
        floor.CreateRectangle(200f, 4f, 1f, AVec.Zero).Friction = 0.4f;
        if (walls)
        {
            // As the sandbox builds them: just outside the view, reaching far up.
            foreach (var side in new[] { -1f, 1f })
            {
                var wall = world.CreateBody(new AVec(side * (FieldHalfWidth + PlayField.Thickness / 2f), 10f), 0f, BodyType.Static);
                wall.IgnoreCCD = true;
                wall.CreateRectangle(PlayField.Thickness, 100f, 1f, AVec.Zero).Friction = 0.2f;
            }
        }
        for (var i = 0; i < n; i++)
        {
            var s = Slot(i);
            var b = world.CreateBody(new AVec(s.X, s.Y), 0f, BodyType.Dynamic);
            b.IgnoreCCD = true;
            b.SleepingAllowed = false;
            b.CreateRectangle(1f, 1f, 2f, AVec.Zero).Friction = walls ? 0.6f : 0.4f;
        }
        for (var i = 0; i < 500; i++) world.Step(0.02f);
        return world;
    }

    private static Timing MeasurePlainRaw(int n, bool walls)
    {
        var world = PlainWorld(n, walls);
        var ms = new List<double>(Rounds);
        var sw = new Stopwatch();
        for (var r = 0; r < Rounds; r++)
        {
            sw.Restart();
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

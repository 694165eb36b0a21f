using System.Diagnostics;
using System.Numerics;
using Dunko.Game;
using Dunko.Platform;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Dunko.Bench;

/// <summary>
/// The real sandbox scene: the controller, Dunko standing and the tools idle, then the same frame
/// with 1000 crates resting on the floor and kept awake. Next to it, a raw Aether world with the
/// same 1000 awake boxes, so the cost of everything above the physics engine shows as a ratio.
/// </summary>
internal static class GameBench
{
    private const float Frame = 1f / 60f;
    private const int Measured = 600;

    public static void Run(int props)
    {
        var startup = MeasureStartup();
        Console.WriteLine($"scene build + first frame (headless, warm process): {startup:F1} ms");

        var (idleMs, idleBytes) = MeasureSandbox(0);
        var (propsMs, propsBytes) = MeasureSandbox(props);
        var rawMs = MeasureRaw(props);
        Console.WriteLine("scene                     | ms/frame | B/frame");
        Console.WriteLine($"sandbox idle              | {idleMs,8:F3} | {idleBytes,7:F0}");
        Console.WriteLine($"sandbox + {props} awake props | {propsMs,8:F3} | {propsBytes,7:F0}");
        Console.WriteLine($"raw Aether, {props} awake boxes ({RawStepsPerFrame} steps/frame) | {rawMs,8:F3} |");
        Console.WriteLine($"ratio sandbox+props / raw physics: {propsMs / rawMs:F2}");
    }

    // A 60 Hz frame carries 50/60 physics steps on average; the raw figure uses the same share.
    private const float RawStepsPerFrame = 50f / 60f;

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

    private static (double Ms, double Bytes) MeasureSandbox(int props)
    {
        var scene = NewScene(out var dir);
        try
        {
            var c = GameSceneBuilder.Build(scene);
            scene.RunFrame(Frame);
            c.StartB();
            var crate = Props.Crate();
            var columns = 50;
            for (var i = 0; i < props; i++)
            {
                var x = 4f + (i % columns) * 1.02f - columns * 0.51f + (i / columns % 2) * 0.5f;
                var y = 0.6f + i / columns * 1.02f;
                var go = scene.Spawn(crate, new Vector2(x, y));
                var rb = go.GetComponent<Rigidbody>()!;
                rb.SleepingAllowed = false;
            }
            // Let Dunko stand, the crates pile up and settle; then measure.
            for (var i = 0; i < 600; i++) scene.RunFrame(Frame);
            var sw = Stopwatch.StartNew();
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < Measured; i++) scene.RunFrame(Frame);
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            sw.Stop();
            return (sw.Elapsed.TotalMilliseconds / Measured, (double)bytes / Measured);
        }
        finally
        {
            scene.Dispose();
            Directory.Delete(dir, true);
        }
    }

    private static double MeasureRaw(int n)
    {
        var world = new World(new AVec(0, -9.81f));
        var floor = world.CreateBody(new AVec(0, -2f), 0f, BodyType.Static);
        floor.IgnoreCCD = true;
        floor.CreateRectangle(200f, 4f, 1f, AVec.Zero).Friction = 0.4f;
        var columns = 50;
        for (var i = 0; i < n; i++)
        {
            var x = 4f + (i % columns) * 1.02f - columns * 0.51f + (i / columns % 2) * 0.5f;
            var y = 0.6f + i / columns * 1.02f;
            var b = world.CreateBody(new AVec(x, y), 0f, BodyType.Dynamic);
            b.IgnoreCCD = true;
            b.SleepingAllowed = false;
            b.CreateRectangle(1f, 1f, 2f, AVec.Zero).Friction = 0.4f;
        }
        for (var i = 0; i < 500; i++) world.Step(0.02f);
        var steps = (int)(Measured * RawStepsPerFrame);
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < steps; i++) world.Step(0.02f);
        sw.Stop();
        return sw.Elapsed.TotalMilliseconds / Measured;
    }
}

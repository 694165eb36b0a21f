using System.Diagnostics;
using System.Numerics;
using Dunko.Game;
using Dunko.Platform;

namespace Dunko.Bench;

/// <summary>
/// Headless: 3000 crates dropped between the sandbox's walls, 20 s to settle, then all removed
/// in one frame. The clearing frame's time against the frames before it (the baseline), and how
/// many crates were still awake when settled.
/// </summary>
internal static class ClearBench
{
    // The engine's own cost of removing n bodies that rest in a pile, without our layer.
    private static double RawRemoval(int n)
    {
        var world = new nkast.Aether.Physics2D.Dynamics.World(new nkast.Aether.Physics2D.Common.Vector2(0, -9.81f));
        var floor = world.CreateBody(new nkast.Aether.Physics2D.Common.Vector2(0, -2f), 0f, nkast.Aether.Physics2D.Dynamics.BodyType.Static);
        floor.CreateRectangle(200f, 4f, 1f, nkast.Aether.Physics2D.Common.Vector2.Zero);
        var bodies = new List<nkast.Aether.Physics2D.Dynamics.Body>();
        for (var i = 0; i < n; i++)
        {
            var b = world.CreateBody(new nkast.Aether.Physics2D.Common.Vector2((i % 28) * 1.04f - 14f, 0.6f + i / 28 * 1.02f), 0f, nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic);
            b.CreateRectangle(1f, 1f, 2f, nkast.Aether.Physics2D.Common.Vector2.Zero);
            bodies.Add(b);
        }
        for (var i = 0; i < 300; i++) world.Step(0.02f);
        var sw = Stopwatch.StartNew();
        foreach (var b in bodies) world.Remove(b);
        world.Step(0.02f);
        return sw.Elapsed.TotalMilliseconds;
    }

    public static void Run()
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
                var x = (i % columns) * 1.04f - columns * 0.52f + 0.3f + (i / columns % 2) * 0.4f;
                crates.Add(scene.Spawn(crate, new Vector3(x, 0.6f + i / columns * 1.02f, 0), Quaternion.Identity));
            }
            for (var i = 0; i < 1200; i++) scene.RunFrame(frame);
            var awake = crates.Count(g => g.GetComponent<Rigidbody>() is { IsAwake: true });
            var sw = new Stopwatch();
            var before = new List<double>();
            for (var i = 0; i < 30; i++)
            {
                sw.Restart();
                scene.RunFrame(frame);
                before.Add(sw.Elapsed.TotalMilliseconds);
            }
            foreach (var g in crates) scene.Remove(g);
            sw.Restart();
            scene.RunFrame(frame);
            var clearing = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            scene.RunFrame(frame);
            var after = sw.Elapsed.TotalMilliseconds;
            before.Sort();
            Console.WriteLine($"{WindowBench.Crates} crates after 20 s: {awake} awake; frame median {before[before.Count / 2]:F2} ms (worst {before[^1]:F2})");
            Console.WriteLine($"clearing frame {clearing:F2} ms, the frame after {after:F2} ms; clearing / settled median {clearing / before[before.Count / 2]:F2}");
            var raw = RawRemoval(WindowBench.Crates);
            Console.WriteLine($"baseline: the physics engine alone removing {WindowBench.Crates} resting boxes from its world: {raw:F2} ms");
        }
        finally
        {
            scene.Dispose();
            Directory.Delete(dir, true);
        }
    }
}

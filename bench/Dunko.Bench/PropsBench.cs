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
        var plain = Measure(seconds: 5f, armed: false);
        var plainMedian = Median(plain.Ms);
        Console.WriteLine($"plain sandbox frame: {Describe(plain.Ms)}");
        var armed = Measure(seconds, armed: true);
        Console.WriteLine($"armed absolute sandbox, {seconds:F0} s of game time: {Describe(armed.Ms)}");
        Console.WriteLine($"  against the plain frame: median x{Median(armed.Ms) / plainMedian:F1}, worst x{armed.Ms.Max() / plainMedian:F0}");
        Console.WriteLine($"  bytes allocated per frame: most {armed.WorstBytes:F0}, mean {armed.MeanBytes:F0} (plain: most {plain.WorstBytes:F0}, mean {plain.MeanBytes:F0})");
        Console.WriteLine("  live bodies every 5 s: " + string.Join(" ", armed.Bodies));
        var after15 = armed.Bodies.Skip(3).ToList();
        if (after15.Count > 1)
            Console.WriteLine($"  after 15 s: {after15.Min()}..{after15.Max()} bodies ({(after15[^1] > after15[0] ? "still growing" : "level")})");
        ShotLife();
        Blasts(plainMedian);
    }

    /// <summary>
    /// One shot's life in the plain scene (whose own frame allocates nothing), in bytes per shot:
    /// built, its first frame (its colliders made in the step), flying, and removed.
    /// </summary>
    private static void ShotLife()
    {
        var scene = NewScene(out var dir);
        try
        {
            var c = StartSandbox(scene);
            foreach (var t in new[] { Arsenal.PlainBullet, Arsenal.RubberBullet, Arsenal.Missile })
            {
                const int n = 100;
                var shots = new List<GameObject>();
                long At() => GC.GetAllocatedBytesForCurrentThread();
                var a = At();
                var sw = Stopwatch.StartNew();
                // High above the field, apart: nothing touches them while they are measured.
                for (var i = 0; i < n; i++) shots.Add(scene.Spawn(t, new Vector2(-60f + i * 1.2f, 300f)));
                var build = sw.Elapsed.TotalMilliseconds;
                var b = At();
                sw.Restart();
                scene.RunFrame(Frame);
                var first = sw.Elapsed.TotalMilliseconds;
                var f = At();
                scene.RunFrame(Frame);
                var fly = At();
                foreach (var s in shots) scene.Remove(s);
                sw.Restart();
                scene.RunFrame(Frame);
                var gone = sw.Elapsed.TotalMilliseconds;
                var r = At();
                Console.WriteLine($"  one {t.Name}: built {(b - a) / n} B ({build * 1000 / n:F1} us), first frame {(f - b) / n} B ({first * 1000 / n:F1} us), flying {(fly - f) / n} B, removed {(r - fly) / n} B ({gone * 1000 / n:F1} us)");
            }
        }
        finally
        {
            scene.Dispose();
            Directory.Delete(dir, true);
        }
    }

    private static long SpawnTicks, SpawnBytes, Spawns;

    private static Template Timed(Template inner) => new(inner.Name, scene =>
    {
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var t = Stopwatch.GetTimestamp();
        var go = scene.Spawn(inner);
        SpawnTicks += Stopwatch.GetTimestamp() - t;
        SpawnBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
        Spawns++;
        return go;
    });

    private static double Median(List<double> ms)
    {
        var sorted = ms.OrderBy(x => x).ToList();
        return sorted[sorted.Count / 2];
    }

    private static string Describe(List<double> ms) =>
        $"median {Median(ms):F3} ms, worst {ms.Max():F3} ms over {ms.Count} frames";

    internal static Scene NewScene(out string dir)
    {
        dir = Path.Combine(Path.GetTempPath(), "dunko-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var scene = new Scene(1) { ScreenSize = new Vector2(1920, 1080) };
        scene.Data = new DataFolder(dir);
        scene.Preferences = PreferenceStore.InMemory();
        scene.Services.UrlOpener = new RecordingUrlOpener();
        // As where there is no sound device: the default recorder keeps every sound ever played,
        // and its list doubling would be the worst frame's bytes.
        scene.Audio.Backend = new QuietAudio(() => scene.Time.Time);
        return scene;
    }

    /// <summary>Nothing heard; a voice ends when its clip would have, and is then forgotten.</summary>
    private sealed class QuietAudio(Func<float> clock) : IAudioBackend
    {
        private readonly Dictionary<int, (float End, bool Loop)> _voices = new();
        private readonly List<int> _finished = new();
        private int _next;

        public int Play(AudioClip clip, float volume, float pitch, bool loop)
        {
            _voices[++_next] = (clock() + clip.Length / MathF.Max(pitch, 0.01f), loop);
            return _next;
        }

        public void SetVolume(int voice, float volume) { }
        public void SetPitch(int voice, float pitch) { }
        public void Stop(int voice) => _voices.Remove(voice);
        public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && (v.Loop || clock() < v.End);

        public void Update()
        {
            _finished.Clear();
            foreach (var (id, v) in _voices)
                if (!v.Loop && clock() >= v.End) _finished.Add(id);
            foreach (var id in _finished) _voices.Remove(id);
        }
    }

    // The built game, started and past its menu-to-game slide.
    internal static Controller StartSandbox(Scene scene)
    {
        var c = GameSceneBuilder.Build(scene);
        scene.RunFrame(Frame);
        c.StartB();
        for (var i = 0; i < 120; i++) scene.RunFrame(Frame);
        return c;
    }

    private static int Bodies(Scene scene) => scene.FindAll<Rigidbody>().Count;

    private static (List<double> Ms, double WorstBytes, double MeanBytes, List<int> Bodies) Measure(float seconds, bool armed)
    {
        var scene = NewScene(out var dir);
        try
        {
            var c = StartSandbox(scene);
            if (armed)
            {
                c.absoluteSandbox = true;
                var guns = new[] { Arsenal.Pistol(), Arsenal.Shotgun(), Arsenal.DoubleBarrel(), Arsenal.BounceGun(), Arsenal.RocketLauncher() };
                var k = 0;
                foreach (var g in guns)
                    for (var i = 0; i < 20; i++, k++)
                        scene.Spawn(g, new Vector2(-14f + (k % 20) * 1.45f, 8f + (k / 20) * 1.6f));
                // Every gun's shots built through a timed wrapper: how much of the frame is building them.
                foreach (var w in scene.FindAll<Weapon>(includeHidden: true))
                    if (w.bullet is { } inner) w.bullet = Timed(inner);
                var tree = Creatures.TreeGuy();
                for (var i = 0; i < 4; i++) scene.Spawn(tree, new Vector2(-10f + i * 6f, 0f));
            }
            var ms = new List<double>();
            var bodies = new List<int>();
            var worstBytes = 0.0;
            var allBytes = 0.0;
            var sw = new Stopwatch();
            var frames = (int)(seconds / Frame);
            SpawnTicks = SpawnBytes = Spawns = 0;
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
            if (armed && Spawns > 0)
                Console.WriteLine($"  building shots: {Spawns / (double)frames:F1} a frame, {SpawnTicks * 1000.0 / Stopwatch.Frequency / frames:F3} ms and {SpawnBytes / (double)frames:F0} bytes a frame ({SpawnBytes / (double)Spawns:F0} bytes a shot)");
            return (ms, worstBytes, allBytes / frames, bodies);
        }
        finally
        {
            scene.Dispose();
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// A pile of 1000 crates with 100 bombs all through it, set off in one frame: the worst frame,
    /// the frames until the pile has settled again, and the pile's own frame before and after.
    /// </summary>
    private static void Blasts(double plainMedian)
    {
        var scene = NewScene(out var dir);
        try
        {
            var c = GameSceneBuilder.Build(scene);
            // A wider view, so the field's walls hold the whole pile in a low heap.
            var field = scene.FindFirst<PlayField>()!;
            field.cam!.OrthographicSize = 20f;
            scene.RunFrame(Frame);
            c.StartB();
            scene.RunFrame(Frame);
            var view = field.View;
            var cols = (int)((view.Width - 2f) / 1.02f);
            var left = view.X + 1f;
            var crate = Props.Crate();
            var bomb = Arsenal.Bomb();
            var bombs = new List<Explosive>();
            // Every eleventh place a bomb, so the bombs sit all through the pile.
            for (var i = 0; i < 1100; i++)
            {
                var at = new Vector2(left + (i % cols) * 1.02f + 0.5f, 0.6f + (i / cols) * 1.02f);
                if (i % 11 != 5) { scene.Spawn(crate, at); continue; }
                var go = scene.Spawn(bomb, at);
                var e = go.GetComponent<Explosive>()!;
                // Only the one call below sets them off: not the fall, not the fuse.
                e.minRelativeVelocity = float.MaxValue;
                go.GetComponent<Fuse>()!.delay = 1e9f;
                bombs.Add(e);
            }
            var crates = scene.FindAll<Rigidbody>().Where(r => r.GameObject.Name == "Crate").ToList();
            var sw = new Stopwatch();
            var pile = new List<double>();
            for (var i = 0; i < 900; i++)
            {
                sw.Restart();
                scene.RunFrame(Frame);
                sw.Stop();
                if (i >= 780) pile.Add(sw.Elapsed.TotalMilliseconds);
            }
            var movingBefore = crates.Count(r => r.Velocity.Length() > 0.5f);

            sw.Restart();
            foreach (var b in bombs) b.Explode(false);
            scene.RunFrame(Frame);
            sw.Stop();
            var after = new List<double> { sw.Elapsed.TotalMilliseconds };
            // Settled: fewer than 20 crates still moving faster than 0.5 m/s.
            var moving = crates.Count(r => !r.IsRemoved && r.Velocity.Length() > 0.5f);
            var movingFirst = moving;
            while (after.Count < 60 * 60 && moving >= 20)
            {
                sw.Restart();
                scene.RunFrame(Frame);
                sw.Stop();
                after.Add(sw.Elapsed.TotalMilliseconds);
                moving = crates.Count(r => !r.IsRemoved && r.Velocity.Length() > 0.5f);
            }
            var settled = after.Count;
            for (var i = 0; i < 120; i++)
            {
                sw.Restart();
                scene.RunFrame(Frame);
                sw.Stop();
                after.Add(sw.Elapsed.TotalMilliseconds);
            }
            var settledFrames = after.Skip(settled).ToList();
            Console.WriteLine($"100 bombs at once in 1000 crates ({cols} a row): {bombs.Count(b => b.HasExploded)} went off, {movingFirst} crates moving after the blast frame ({movingBefore} before)");
            Console.WriteLine($"  blast frame {after[0]:F1} ms; worst frame {after.Max():F1} ms (x{after.Max() / plainMedian:F0} the plain frame); median over the settling {Median(after.Take(settled).ToList()):F2} ms");
            Console.WriteLine($"  settled after {settled} frames ({settled * Frame:F1} s); the pile's frame: {Median(pile):F2} ms before, {Median(settledFrames):F2} ms after (x{Median(pile) / plainMedian:F0} and x{Median(settledFrames) / plainMedian:F0} the plain frame)");
        }
        finally
        {
            scene.Dispose();
            Directory.Delete(dir, true);
        }
    }
}

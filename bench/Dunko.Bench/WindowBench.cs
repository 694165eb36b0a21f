using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Dunko.Desktop;
using Dunko.Game;
using Dunko.Platform;

namespace Dunko.Bench;

/// <summary>
/// The real window (needs a display; under Xvfb: xvfb-run -a -s "-screen 0 1280x720x24"), the
/// default frame pacing, the sandbox. Phases, each measured by the frames' real intervals:
/// the empty sandbox running and with time frozen (the baseline), then 3000 crates dropped
/// between the walls: landing, settled 20 s later, frozen; then all of them removed at once.
/// </summary>
internal static class WindowBench
{
    public const int Crates = 3000;

    public static void Run()
    {
        var dir = Path.Combine(Path.GetTempPath(), "dunko-window-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            Driver? driver = null;
            var code = DesktopHost.Run(["--data-dir", dir, "--size", "1280x720"], context =>
            {
                var scene = GameScene.Create(context);
                driver = scene.CreateObject("Bench Driver").AddComponent<Driver>();
                return scene;
            });
            if (code != 0 || driver == null) { Console.WriteLine($"window exited with {code}"); return; }
            driver.Report();
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private sealed class Driver : Behaviour
    {
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private readonly List<(string Phase, List<double> Intervals)> _phases = new();
        private readonly List<GameObject> _crates = new();
        private double _last = double.NaN, _start = double.NaN;
        private string? _phase;
        private int _step;
        private double _clearInterval, _beforeClear;

        // (seconds after the first frame, what happens then)
        private static readonly (double At, string What)[] Plan =
        [
            (1.0, "start"),
            (3.0, "phase empty sandbox"),
            (6.0, "freeze"),
            (6.5, "phase empty sandbox, time frozen"),
            (9.0, "spawn"),
            (9.0, "phase 3000 crates landing (first 5 s)"),
            (14.0, "end"),
            (30.0, "phase 3000 crates settled (20 s on)"),
            (35.0, "freeze"),
            (35.5, "phase 3000 crates, time frozen"),
            (39.0, "unfreeze"),
            (40.0, "clear"),
            (42.0, "quit"),
        ];

        protected internal override void Update()
        {
            var now = _clock.Elapsed.TotalSeconds;
            if (double.IsNaN(_start)) _start = now;
            if (!double.IsNaN(_last))
            {
                var interval = (now - _last) * 1000;
                if (_phase != null) _phases[^1].Intervals.Add(interval);
                if (_step > 0 && Plan[_step - 1].What == "clear" && _clearInterval == 0) _clearInterval = interval;
                else if (_step > 0 && Plan[_step - 1].What == "clear") { }
                else _beforeClear = interval;
            }
            _last = now;
            while (_step < Plan.Length && now - _start >= Plan[_step].At) Do(Plan[_step++].What);
        }

        private void Do(string what)
        {
            var c = Controller.instance!;
            switch (what)
            {
                case "start":
                    c.tutorialScreen?.Hide();
                    c.StartB();
                    break;
                case "freeze": Time.TimeScale = 0f; _phase = null; break;
                case "unfreeze": Time.TimeScale = 1f; _phase = null; break;
                case "end": _phase = null; break;
                case "spawn":
                    Time.TimeScale = 1f;
                    var crate = Props.Crate();
                    for (var i = 0; i < Crates; i++) _crates.Add(Scene.Spawn(crate, Slot(i), Quaternion.Identity));
                    break;
                case "clear":
                    _phase = null;
                    foreach (var go in _crates) Scene.Remove(go);
                    break;
                case "quit": Scene.RequestQuit(); break;
                default:
                    _phase = what["phase ".Length..];
                    _phases.Add((_phase, new List<double>(2048)));
                    break;
            }
        }

        private static Vector3 Slot(int i)
        {
            const int columns = 28;
            var x = (i % columns) * 1.04f - columns * 0.52f + 0.3f + (i / columns % 2) * 0.4f;
            var y = 0.6f + i / columns * 1.02f;
            return new Vector3(x, y, 0);
        }

        public void Report()
        {
            string F(double v) => v.ToString("0.00", CultureInfo.InvariantCulture);
            Console.WriteLine("phase                                  | frames/s | interval median ms | p99 | worst");
            double baseFps = 0, baseFrozen = 0;
            foreach (var (phase, intervals) in _phases)
            {
                if (intervals.Count == 0) continue;
                var sorted = intervals.Order().ToList();
                var fps = 1000.0 * intervals.Count / intervals.Sum();
                if (phase == "empty sandbox") baseFps = fps;
                if (phase == "empty sandbox, time frozen") baseFrozen = sorted[sorted.Count / 2];
                Console.WriteLine($"{phase,-38} | {fps,8:F1} | {F(sorted[sorted.Count / 2]),18} | {F(sorted[sorted.Count * 99 / 100]),3} | {F(sorted[^1])}");
                if (phase.Contains("settled") && baseFps > 0) Console.WriteLine($"  settled / empty sandbox frames per second: {fps / baseFps:F2}");
                if (phase.Contains("crates, time frozen") && baseFrozen > 0) Console.WriteLine($"  frozen with crates / frozen empty, median interval: {sorted[sorted.Count / 2] / baseFrozen:F2}");
            }
            Console.WriteLine($"clearing {Crates} crates: that frame's interval {F(_clearInterval)} ms (the frame before: {F(_beforeClear)} ms)");
        }
    }
}

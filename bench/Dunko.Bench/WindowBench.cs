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
/// the empty sandbox running and with time frozen (the baseline), then the crates (3000 unless
/// told otherwise) dropped between the walls: landing, settled 20 s later, frozen; then all of
/// them removed at once. As many as the play field holds are laid in rows across it from the
/// floor up; more than that are dropped as one tall block of 28 columns, which the field cannot
/// hold (at 1280 x 720 it holds about 270): they jam against the walls and the ceiling, pile up
/// on the ceiling's top and never come to rest. Awake counts are taken as the settled phase ends.
/// </summary>
internal static class WindowBench
{
    public const int Crates = 3000;

    public static void Run(int crates = Crates, string size = "1280x720")
    {
        var dir = Path.Combine(Path.GetTempPath(), "dunko-window-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            Driver? driver = null;
            var code = DesktopHost.Run(["--data-dir", dir, "--size", size], context =>
            {
                var scene = GameScene.Create(context);
                driver = scene.CreateObject("Bench Driver").AddComponent<Driver>();
                driver.crates = crates;
                return scene;
            }, drawIcon: GameIcon.Draw);
            if (code != 0 || driver == null) { Console.WriteLine($"window exited with {code}"); return; }
            Console.WriteLine($"{crates} crates, window {size}");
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
        public int crates = Crates;
        private readonly List<GameObject> _crates = new();
        private string _counts = "";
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
            (9.0, "phase crates landing (first 5 s)"),
            (14.0, "end"),
            (30.0, "phase crates settled (20 s on)"),
            (34.9, "count"),
            (35.0, "freeze"),
            (35.5, "phase crates, time frozen"),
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
                    var field = Scene.FindAll<PlayField>().FirstOrDefault()?.View;
                    for (var i = 0; i < crates; i++) _crates.Add(Scene.Spawn(crate, Slot(i, field), Quaternion.Identity));
                    break;
                case "count":
                    var bones = c.dunkoController?.GameObject.GetComponentsInChildren<Rigidbody>() ?? new List<Rigidbody>();
                    var live = _crates.Where(g => !g.IsRemoving).Select(g => g.GetComponent<Rigidbody>()!).ToList();
                    var view = Scene.FindAll<PlayField>().FirstOrDefault()?.View;
                    bool InField(Vector2 p) => view is not { } v
                        || (p.X > v.X && p.X < v.XMax && p.Y > PlayField.BedTop && p.Y < v.YMax + PlayField.CeilingGap);
                    _counts = $"as the settled phase ends: {live.Count(r => r.IsAwake)} of {live.Count} crates awake "
                        + $"({live.Count(r => InField(r.Position))} inside the play field), {bones.Count(b => b.IsAwake)} of {bones.Count} of Dunko's bones awake";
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

        private Vector3 Slot(int i, RectF? field)
        {
            if (field is { } f)
            {
                // Rows across the field from the floor up, every other one shifted a little as dropped
                // crates lie, if they all fit under the ceiling.
                var across = (int)((f.Width - 2f * PlayField.WallInset - 0.3f) / 1.04f);
                var top = f.YMax + PlayField.CeilingGap;
                if (across > 0 && 0.6f + (crates + across - 1) / across * 1.02f + 0.5f < top)
                {
                    var rowX = (i % across) * 1.04f - across * 0.52f + 0.3f + (i / across % 2) * 0.2f + f.X + f.Width / 2f;
                    return new Vector3(rowX, 0.6f + i / across * 1.02f, 0);
                }
            }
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
            Console.WriteLine(_counts);
            Console.WriteLine($"clearing {_crates.Count} crates: that frame's interval {F(_clearInterval)} ms (the frame before: {F(_beforeClear)} ms)");
        }
    }
}

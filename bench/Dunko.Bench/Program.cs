using System.Diagnostics;
using Dunko.Platform;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using NVec = System.Numerics.Vector2;

// Scripted physics benchmark: one platform frame (one 0.02 s step, hooks, reports, transform sync)
// against the raw Aether step on the same bodies, in the same run. "landing" measures frames
// 25-125 after the bodies are dropped in a grid (in flight, landing and piling up); "settled" the
// same after 15 s. Awake counts are taken at the end of the window. "outside step" is the part of
// the layer's frame not spent inside the engine's own step: what the layer adds.
//   dotnet run -c Release --project bench/Dunko.Bench [-- physics counts... | game [props] | props [seconds] | board [entries] [seconds]]
//   dotnet run -c Release --project bench/Dunko.Bench -- picture   (start-up with a 4096 x 4096 custom picture)
//   ... -- play    two minutes of scripted play, file against memory preferences
//   ... -- window [CRATES] [WxH]  crates (3000) in the real window (under a display) of that size (1280x720); clear: 3000 headless, then removed at once
//   ... -- idle EXE [BASELINE_EXE]  |  startup PUBLISHED_EXE PLAIN_EXE   (start the game's executable)
// With no arguments both run: the physics table, then the sandbox frame of the real game scene.
const string Usage = """
    usage: dotnet run -c Release --project bench/Dunko.Bench [-- MODE [NUMBERS]]
      (none) | COUNT...     the physics table (100, 1000 and 3000 bodies, or the COUNTs), then the game frame
      physics [COUNT...]    the platform's physics frame against the raw engine, per count of bodies
      game [PROPS]          the game's sandbox frame, idle and with PROPS awake props (1000)
      board [ENTRIES] [SECONDS]  the leaderboard under 64 clients: ENTRIES entries (1000000), SECONDS (10)
      hosted [ENTRIES] [SECONDS] 1, 2 and 4 board processes on PostgreSQL behind HAProxy, under wrk (needs DUNKO_TEST_POSTGRES)
      picture               start-up with a 4096 x 4096 custom picture
      props [SECONDS]       the props in play for SECONDS (120)
      shots [SECONDS] [ROUNDS]  250 props, 20 guns and 4 tree guys at 60 Hz, engine sweeps in every step against near a hit (30 s, 3 rounds)
      play                  two minutes of scripted play, file against memory preferences
      window [CRATES] [WxH] CRATES (3000) in the real window (under a display) of WxH (1280x720)
      clear                 3000 settled crates removed in one frame, headless, against the engine alone
      idle EXE [BASELINE]   the idle menu's processor use of the game's executable (against BASELINE's, or unlimited pacing)
      startup PUBLISHED PLAIN   start-up time of the published against the plain executable, first and repeat launch
    """;
if (args is ["--help"] or ["-h"])
{
    Console.WriteLine(Usage);
    return 0;
}
var mode = args.Length > 0 && !char.IsDigit(args[0][0]) ? args[0] : "all";
var rest = mode == "all" ? args : args.Skip(1).ToArray();
string? refusal = mode switch
{
    "all" or "physics" => rest.All(a => int.TryParse(a, out var n) && n > 0) ? null : "the counts must be whole numbers above 0",
    "game" => rest.Length <= 1 && rest.All(a => int.TryParse(a, out var n) && n >= 0) ? null : "game takes one whole number of props",
    "board" or "hosted" => rest.Length <= 2 && (rest.Length < 1 || int.TryParse(rest[0], out var e) && e > 0)
        && (rest.Length < 2 || double.TryParse(rest[1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var sec) && sec > 0)
        ? null : mode + " takes a whole number of entries and a number of seconds, both above 0",
    "shots" => rest.Length <= 2 && rest.All(a => float.TryParse(a, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var t) && t > 0) ? null : "shots takes a number of seconds and a number of rounds, both above 0",
    "picture" or "play" or "clear" => rest.Length == 0 ? null : mode + " takes no numbers",
    "window" => rest.Length <= 2 && (rest.Length < 1 || int.TryParse(rest[0], out var k) && k > 0)
        && (rest.Length < 2 || System.Text.RegularExpressions.Regex.IsMatch(rest[1], "^[1-9][0-9]*x[1-9][0-9]*$"))
        ? null : "window takes a whole number of crates above 0 and a window size WxH",
    "props" => rest.Length <= 1 && rest.All(a => float.TryParse(a, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var t) && t > 0) ? null : "props takes a number of seconds above 0",
    "idle" => rest.Length is 1 or 2 ? null : "idle takes the game's executable and perhaps a baseline executable",
    "startup" => rest.Length == 2 ? null : "startup takes the published and the plain executable",
    _ => $"unknown mode '{mode}' (physics, game, board, hosted, picture, props, shots, play, window, clear, idle or startup; --help lists them)",
};
if (refusal != null)
{
    Console.Error.WriteLine("Dunko.Bench: " + refusal + ".");
    return 2;
}
if (mode is "board")
{
    Dunko.Bench.BoardBench.Run(rest.Length > 0 ? int.Parse(rest[0]) : 1_000_000, rest.Length > 1 ? double.Parse(rest[1], System.Globalization.CultureInfo.InvariantCulture) : 10);
    return 0;
}
if (mode is "hosted")
    return Dunko.Bench.HostedBench.Run(rest.Length > 0 ? int.Parse(rest[0]) : 1_000_000, rest.Length > 1 ? double.Parse(rest[1], System.Globalization.CultureInfo.InvariantCulture) : 10);
if (mode is "idle")
{
    Dunko.Bench.ProcessBench.Idle(rest[0], rest.Length > 1 ? rest[1] : null);
    return 0;
}
if (mode is "startup")
{
    Dunko.Bench.ProcessBench.Startup(rest[0], rest[1]);
    return 0;
}
if (mode is "clear")
{
    Dunko.Bench.ClearBench.Run();
    return 0;
}
if (mode is "window")
{
    Dunko.Bench.WindowBench.Run(rest.Length > 0 ? int.Parse(rest[0]) : Dunko.Bench.WindowBench.Crates, rest.Length > 1 ? rest[1] : "1280x720");
    return 0;
}
if (mode is "play")
{
    Dunko.Bench.PlayBench.Run();
    return 0;
}
if (mode is "picture")
{
    Dunko.Bench.PictureStartupBench.Run();
    return 0;
}
if (mode is "shots")
{
    Dunko.Bench.ShotsBench.Run(rest.Length > 0 ? float.Parse(rest[0], System.Globalization.CultureInfo.InvariantCulture) : 30f, rest.Length > 1 ? (int)float.Parse(rest[1], System.Globalization.CultureInfo.InvariantCulture) : 3);
    return 0;
}
if (mode is "props")
{
    Dunko.Bench.PropsBench.Run(rest.Length > 0 ? float.Parse(rest[0], System.Globalization.CultureInfo.InvariantCulture) : 120f);
    return 0;
}
if (mode is "game")
{
    Dunko.Bench.GameBench.Run(rest.Length > 0 ? int.Parse(rest[0]) : 1000);
    return 0;
}
var counts = rest.Length > 0 ? rest.Select(int.Parse).ToArray() : new[] { 100, 1000, 3000 };
if (!Stopwatch.IsHighResolution) Console.WriteLine("warning: low-resolution timer");
#if DEBUG
Console.WriteLine("warning: Debug build; use -c Release for figures");
#endif

const float Dt = 0.02f;
const int Measured = 100;

// JIT warm-up of both paths so the first row is not paying for compilation.
MeasureLayer(200, 60);
MeasureRaw(200, 60);

var native = Dunko.Bench.NativePile.Available;
Console.WriteLine("bodies | phase   | layer ms/frame | outside step | raw ms/step | ratio | layer B/frame | raw B/step | awake"
    + (native ? " | native ms/step | layer/native | raw/native" : " | (no native twin: g++ and libbox2d-dev)"));
foreach (var n in counts)
{
    foreach (var (phase, warm) in new[] { ("landing", 25), ("settled", 750) })
    {
        // Best of three fresh runs, interleaved, so JIT tiering and noise favour neither side.
        var layer = MeasureLayer(n, warm);
        var raw = MeasureRaw(n, warm);
        for (var r = 0; r < 2; r++)
        {
            var l = MeasureLayer(n, warm);
            if (l.Ms < layer.Ms) layer = l;
            var w = MeasureRaw(n, warm);
            if (w.Ms < raw.Ms) raw = w;
        }
        var twin = native ? Dunko.Bench.NativePile.Measure(n, warm, Measured) : null;
        Console.WriteLine($"{n,6} | {phase,-7} | {layer.Ms,14:F3} | {layer.Outside,12:F3} | {raw.Ms,11:F3} | {layer.Ms / raw.Ms,5:F2} | {layer.Bytes,13:F0} | {raw.Bytes,10:F0} | {layer.Awake}/{raw.Awake}"
            + (twin is { } t ? $" | {t.Ms,14:F3} | {layer.Ms / t.Ms,12:F2} | {raw.Ms / t.Ms,10:F2}" : ""));
    }
}
if (mode == "all")
{
    Console.WriteLine();
    Dunko.Bench.GameBench.Run(1000);
}
return 0;

static (float x, float y, bool box) Slot(int i, int n)
{
    var columns = Math.Max(10, n / 20);
    return ((i % columns) * 1.1f - columns * 0.55f, 1f + (i / columns) * 1.1f, i % 2 == 0);
}

static (double Ms, double Bytes, int Awake, double Outside) MeasureLayer(int n, int warm)
{
    using var scene = new Scene(1);
    var floor = scene.CreateObject("floor");
    floor.Transform.Position2D = new NVec(0, -0.5f);
    floor.AddComponent<BoxCollider>().Size = new NVec(Math.Max(10, n / 20) * 1.1f + 40f, 1f);
    var bodies = new List<Rigidbody>();
    for (var i = 0; i < n; i++)
    {
        var (x, y, box) = Slot(i, n);
        var go = scene.CreateObject("prop");
        go.Transform.Position2D = new NVec(x, y);
        var rb = go.AddComponent<Rigidbody>();
        bodies.Add(rb);
        if (box) go.AddComponent<BoxCollider>();
        else go.AddComponent<CircleCollider>();
        if (i % 10 == 0) go.AddComponent<HitCounter>();
    }
    scene.FlushCreated();
    for (var i = 0; i < warm; i++) scene.RunFrame(Dt);
    var engineBefore = scene.Physics.EngineTicks;
    var sw = Stopwatch.StartNew();
    var before = GC.GetAllocatedBytesForCurrentThread();
    for (var i = 0; i < Measured; i++) scene.RunFrame(Dt);
    var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
    sw.Stop();
    // Time of the frame spent outside the engine's own step: what the layer adds.
    var engineMs = (scene.Physics.EngineTicks - engineBefore) * 1000.0 / Stopwatch.Frequency;
    var ms = sw.Elapsed.TotalMilliseconds;
    return (ms / Measured, (double)bytes / Measured, bodies.Count(b => b.IsAwake), (ms - engineMs) / Measured);
}

static (double Ms, double Bytes, int Awake) MeasureRaw(int n, int warm)
{
    var world = new World(new AVec(0, -9.81f));
    var floor = world.CreateBody(new AVec(0, -0.5f), 0f, BodyType.Static);
    floor.IgnoreCCD = true; // as the layer does: discrete against statics
    floor.CreateRectangle(Math.Max(10, n / 20) * 1.1f + 40f, 1f, 1f, AVec.Zero).Friction = 0.4f;
    var bodies = new List<Body>();
    for (var i = 0; i < n; i++)
    {
        var (x, y, box) = Slot(i, n);
        var b = world.CreateBody(new AVec(x, y), 0f, BodyType.Dynamic);
        b.IgnoreCCD = true;
        b.AngularDamping = 0.05f;
        var f = box ? b.CreateRectangle(1f, 1f, 1f, AVec.Zero) : b.CreateCircle(0.5f, 1f / (MathF.PI * 0.25f));
        f.Friction = 0.4f;
        bodies.Add(b);
    }
    for (var i = 0; i < warm; i++) world.Step(Dt);
    var sw = Stopwatch.StartNew();
    var before = GC.GetAllocatedBytesForCurrentThread();
    for (var i = 0; i < Measured; i++) world.Step(Dt);
    var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
    sw.Stop();
    return (sw.Elapsed.TotalMilliseconds / Measured, (double)bytes / Measured, bodies.Count(b => b.Awake));
}

internal sealed class HitCounter : Behaviour
{
    public int Hits;
    protected internal override void OnCollisionBegin(Collision collision) => Hits++;
}

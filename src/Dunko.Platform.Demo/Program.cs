using System.Numerics;
using Dunko.Platform;
using Dunko.Platform.Demo;

// Runs the demo scene headless, printing what happens frame by frame, then exits.
var events = new List<string>();
using var scene = DemoScene.Build(events);

// The scripted finger: a miss that slides off the button, then a real press.
var script = new Dictionary<int, Action>
{
    [12] = () => scene.Input.PointerDown(0, new Vector2(400, 240)),
    [13] = () => scene.Input.PointerMove(0, new Vector2(600, 240)),
    [14] = () => scene.Input.PointerUp(0, new Vector2(600, 240)),
    [40] = () => scene.Input.PointerDown(0, new Vector2(390, 230)),
    [42] = () => scene.Input.PointerUp(0, new Vector2(392, 232)),
};

const int maxFrames = 200;
for (var frame = 1; frame <= maxFrames && !scene.QuitRequested; frame++)
{
    if (script.TryGetValue(frame, out var act)) act();
    events.Clear();
    scene.RunFrame(DemoScene.FrameTime);
    var dunko = scene.Find("Dunko")!.Transform.Position;
    var line = $"frame {scene.Time.FrameCount,3}  t={scene.Time.Time:0.00}s  Dunko y={dunko.Y:0.00}";
    Console.WriteLine(events.Count == 0 ? line : line + "  | " + string.Join("; ", events));
    // Give the thread-pool request a moment, as a real frame would.
    if (scene.Http.PendingCount > 0) Thread.Sleep(5);
}

scene.NotifyQuit();
var played = scene.Audio.Recorder!.Played;
Console.WriteLine($"sounds played: {(played.Count == 0 ? "none" : string.Join(", ", played.Select(p => $"{p.Clip} at {p.Time:0.00}s, volume {p.Volume:0.00}")))}");
Console.WriteLine(scene.QuitRequested ? "quit requested: done" : "no quit within the frame budget");
return scene.QuitRequested ? 0 : 1;

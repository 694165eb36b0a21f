/*
 * Builds a small scene whose pictures and click sound are generated in code, and holds the two
 * behaviours that keep it moving. Create makes the camera, the painted shapes, the wave and the
 * Sparks object, then hands that object's DemoBehaviour to DemoUi.Build, which connects the button
 * and the slider to it. After that, control arrives through callbacks: Press and SetLight from the
 * UI, Burst from a repeating timer. DemoListBar instead copies the scroll position to its bar on
 * each update.
 */
using System.Numerics;
using Dunko.Platform;

namespace Dunko.Desktop.Demo;

/// <summary>
/// A scene that shows what the window can do (shapes, text, a button, a slider, a line,
/// particles), shown until the game's own scene takes its place in Program.
/// </summary>
public static class DemoScene
{
    public static Scene Create(HostContext context)
    {
        var scene = new Scene(randomSeed: 1);
        scene.Time.TargetFrameRate = 999;
        var cam = scene.CreateObject("Main Camera").AddComponent<Camera>();
        cam.OrthographicSize = 5;
        cam.BackgroundColor = Color.FromHex("#1d2b44");

        var sky = new Texture(4, 64, name: "sky");
        sky.VerticalGradient(Color.FromHex("#5d8fd8"), Color.FromHex("#f3c58a"));
        var bg = scene.CreateObject("Sky").AddComponent<SpriteRenderer>();
        bg.Sprite = new Sprite(sky, pixelsPerUnit: 1);
        bg.Size = new Vector2(40, 10);
        bg.SortingOrder = -10;

        // Painted white so that the renderer's Color alone decides what is seen: Press can
        // recolour the ball without repainting its texture. Press also finds it by the name
        // "Ball", so the two must stay the same.
        Shape(scene, "Ball", new Vector2(-5, 1.5f), 0, t => t.FillCircle(new Vector2(64, 64), 60, Color.White)).Color = BallRed;
        Shape(scene, "Crate", new Vector2(-2, 1.5f), 15, t =>
        {
            t.FillRoundedRect(new RectF(4, 4, 120, 120), 18, Color.FromHex("#c98b4b"));
            t.FillRoundedRect(new RectF(20, 20, 88, 88), 10, Color.FromHex("#e0a86b"));
        });
        Shape(scene, "Limb", new Vector2(1, 1.5f), -30, t => t.FillCapsule(new Vector2(30, 64), new Vector2(98, 64), 24, Color.FromHex("#f2d0a4")));
        Shape(scene, "Star", new Vector2(4, 1.5f), 0, t =>
        {
            var pts = new Vector2[10];
            for (var i = 0; i < 10; i++)
            {
                // Ten corners 36 degrees apart, starting straight up, alternate between radius 60
                // and 26, which gives five tips. The sine is subtracted, so corner 0 lands at (64,
                // 4) and corner 5, an inner one, at (64, 90).
                var a = MathF.PI / 2 + i * MathF.PI / 5;
                var r = i % 2 == 0 ? 60f : 26f;
                pts[i] = new Vector2(64 + r * MathF.Cos(a), 64 - r * MathF.Sin(a));
            }
            t.FillPolygon(pts, Color.FromHex("#ffd23f"));
        });

        var wave = scene.CreateObject("Wave").AddComponent<LineStrip>();
        wave.StartWidth = 0.15f;
        wave.EndWidth = 0.03f;
        wave.Color = Color.FromHex("#7ee081");
        wave.SortingOrder = 2;
        var pts = new Vector2[40];
        // Dividing by Length - 1 puts the first point at x = -7 and the last exactly at 7. The
        // sine runs to 39 * 0.45 = 17.55 radians, a little under three waves, between y = -2.1 and
        // -0.9.
        for (var i = 0; i < pts.Length; i++) pts[i] = new Vector2(-7 + i * 14f / (pts.Length - 1), -1.5f + 0.6f * MathF.Sin(i * 0.45f));
        wave.SetPoints(pts);

        var fxObj = scene.CreateObject("Sparks");
        fxObj.Transform.Position = new Vector3(0, -3, 0);
        var fx = fxObj.AddComponent<ParticleEffect>();
        fx.Count = 60; fx.MinSpeed = 2; fx.MaxSpeed = 5; fx.Size = 0.18f; fx.EndSize = 0.04f;
        fx.SpreadDegrees = 70; fx.StartColor = Color.FromHex("#fff3b0"); fx.EndColor = Color.FromHex("#ff6b35").WithAlpha(0);
        fx.SortingOrder = 5; fx.PlayOnStart = true;
        // The behaviour looks up the particles and the click sound on its own object, so all three
        // components have to sit on Sparks.
        var demo = fxObj.AddComponent<DemoBehaviour>();
        var click = fxObj.AddComponent<AudioSource>();
        click.Clip = new AudioClip("click", ToneSynth.Note(Waveform.Square, 880, 440, 0.08f, Envelope.Percussive(0.08f), 0.4f), 1, ToneSynth.DefaultSampleRate);
        click.OutputGroup = scene.Audio.Mixer.Sfx;

        scene.Rendering.Vignette.Enabled = true;
        scene.Rendering.Vignette.Intensity = 0.45f;
        scene.Rendering.Vignette.Smoothness = 0.5f;

        DemoUi.Build(scene, demo);
        scene.FlushCreated();
        scene.Log.Info($"Demo scene ready (data folder: {context.DataDir ?? "default"}).");
        return scene;
    }

    public static readonly Color BallRed = Color.FromHex("#e84a5f");
    public static readonly Color BallGreen = Color.FromHex("#3ddc84");

    /// <summary>
    /// The callback paints in pixels of a 128 x 128 texture, centre (64, 64); at 64 pixels per unit
    /// the result is 2 units wide. The renderer is returned so that the caller can still tint it.
    /// </summary>
    private static SpriteRenderer Shape(Scene scene, string name, Vector2 at, float angle, Action<Texture> paint)
    {
        var tex = new Texture(128, 128, name: name);
        paint(tex);
        var go = scene.CreateObject(name);
        go.Transform.Position = new Vector3(at, 0);
        go.Transform.LocalAngle = angle;
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = new Sprite(tex, pixelsPerUnit: 64);
        return r;
    }
}

/// <summary>Replays the spark burst and reacts to the demo's button and slider.</summary>
public sealed class DemoBehaviour : Behaviour
{
    public int Presses { get; private set; }

    /// <summary>
    /// PlayOnStart covers the opening burst, so the timer waits a full 1.5 s before its first one.
    /// </summary>
    protected override void Start() => InvokeRepeating(Burst, 1.5f, 1.5f);

    private void Burst() => GameObject.GetComponent<ParticleEffect>()?.Play();

    /// <summary>
    /// Counts first, because the colour below and the counter label in DemoUi both read the new
    /// total: press 1 gives green, press 2 red again.
    /// </summary>
    public void Press()
    {
        Presses++;
        Burst();
        GameObject.GetComponent<AudioSource>()?.Play();
        // A press turns the ball green: easy to see in a screenshot.
        var ball = Scene.Find("Ball")?.GetComponent<SpriteRenderer>();
        if (ball != null) ball.Color = Presses % 2 == 1 ? DemoScene.BallGreen : DemoScene.BallRed;
    }

    // Tests look for these lines to know the window sent the notifications.
    protected override void OnApplicationQuit() => Scene.Log.Info("Demo got the quit notification.");

    protected override void OnApplicationPause(bool paused) => Scene.Log.Info(paused ? "Demo paused." : "Demo resumed.");

    /// <summary>
    /// The value goes through unchanged; the slider's own limits, 0.3 to 1.7, are what bound it.
    /// </summary>
    public void SetLight(float value) => Scene.Rendering.GlobalLight.Intensity = value;
}

/// <summary>Keeps the list's bar on the scroll position.</summary>
public sealed class DemoListBar : Behaviour
{
    private UiScrollView? _view;
    private UiBar? _bar;

    public void Bind(UiScrollView view, UiBar bar) => (_view, _bar) = (view, bar);

    /// <summary>
    /// Reads the position anew on each update instead of listening for scrolls, and does nothing
    /// until Bind has supplied both parts.
    /// </summary>
    protected override void Update()
    {
        if (_view != null && _bar != null) _bar.Value = _view.VerticalNormalizedPosition;
    }
}

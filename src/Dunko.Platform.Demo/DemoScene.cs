/*
 * Builds a scene whose objects report what they do to one shared event list, with a fake HTTP
 * handler and URL opener in place of real ones. Build wires everything and returns the scene; the
 * caller then owns it and drives it frame by frame. A touch that ScreenButton accepts calls
 * Pressed, which leads to Director.Finish and, after a short delay, to a quit request. The
 * components have no event list of their own, so Build must assign Events before their callbacks
 * run.
 */
using System.Collections;
using System.Net;
using System.Numerics;
using Dunko.Platform;

namespace Dunko.Platform.Demo;

/// <summary>
/// A tiny headless scene: a falling figure, a delayed call, a timed countdown, a leaderboard
/// fetch from an in-memory board, and an on-screen button that a scripted finger presses.
/// Everything that happens is written to <see cref="Events"/>, which the program prints per frame.
/// </summary>
public static class DemoScene
{
    /// <summary>
    /// Seconds per frame, so 20 frames make one simulated second. The program's finger script is
    /// keyed by frame number, so changing this shifts its presses in time: frame 40 falls at about
    /// 2 s.
    /// </summary>
    public const float FrameTime = 0.05f;

    /// <summary>
    /// The log sink and the components keep this same list, so a caller may clear it between frames
    /// but cannot swap it for another.
    /// </summary>
    public static Scene Build(List<string> events)
    {
        var scene = new Scene(randomSeed: 1);
        scene.ScreenSize = new Vector2(800, 480);
        scene.Log.Sink = e => events.Add($"log {e.Level.ToString().ToLowerInvariant()}: {e.Message}");
        scene.Services.UrlOpener = new RecordingUrlOpener(); // a demo never opens a browser
        // FetchBoard's URL must keep this ending to get the two rows; any other path is answered
        // with a 404.
        scene.Http.Handler = new FakeHttpHandler(u => u.AbsolutePath.EndsWith("/pipe/0/5")
            ? (HttpStatusCode.OK, "Ann|120\nBob|45\n")
            : (HttpStatusCode.NotFound, "ERROR"));

        var press = ToneSynth.ToClip("Press",
            ToneSynth.Note(Waveform.Square, 880f, 440f, 0.08f, Envelope.Percussive(0.08f), 0.4f));

        var dunko = scene.CreateObject("Dunko");
        dunko.Transform.Position = new Vector3(0, 3, 0);
        dunko.AddComponent<Faller>().Events = events;

        var director = scene.CreateObject("Director").AddComponent<Director>();
        director.Events = events;

        var button = scene.CreateObject("StartButton").AddComponent<ScreenButton>();
        button.Events = events;
        // The scripted points 400,240 and 390,230 lie inside this area and 600,240 outside, so
        // moving it changes which touches count.
        button.Area = new RectF(350, 200, 100, 80);
        button.Sound = button.GameObject.AddComponent<AudioSource>();
        button.Sound.Clip = press;
        button.Sound.OutputGroup = scene.Audio.Mixer.Sfx;
        button.Pressed = () => director.Finish();

        scene.FlushCreated();
        return scene;
    }

    /// <summary>Drops under gravity until it reaches the floor at y = 0.</summary>
    private sealed class Faller : Behaviour
    {
        public List<string> Events = null!;
        private float _vy;
        private bool _landed;

        protected override void FixedUpdate()
        {
            if (_landed) return;
            // Speed is updated first and the move uses the new speed. With a step of 0.02 s, the
            // first update gives about -0.196 m/s and a drop of about 0.004.
            _vy -= 9.81f * Time.DeltaTime;
            var p = Transform.Position;
            p.Y += _vy * Time.DeltaTime;
            // A step can overshoot the floor, so the height is set back to 0. _landed stops later
            // updates, which keeps the landing event to one; the speed is negated because falling
            // is negative.
            if (p.Y <= 0f)
            {
                p.Y = 0f;
                _landed = true;
                Events.Add($"Dunko lands at {-_vy:0.0} m/s");
            }
            Transform.Position = p;
        }
    }

    private sealed class Director : Behaviour
    {
        public List<string> Events = null!;

        protected override void Start()
        {
            Invoke(Greet, 0.3f);
            StartSequence(Countdown());
            StartSequence(FetchBoard());
        }

        private void Greet() => Events.Add("delayed call: Greet");

        /// <summary>
        /// The words come about half a second apart, with "go!" some 1.5 s after "3"; the sequence
        /// ends after one more wait.
        /// </summary>
        private IEnumerator Countdown()
        {
            foreach (var word in new[] { "3", "2", "1", "go!" })
            {
                Events.Add($"countdown: {word}");
                yield return new WaitSeconds(0.5f);
            }
        }

        private IEnumerator FetchBoard()
        {
            var url = "http://board.local/lb/a3c9e07d41b65f28d0e7c4b9/pipe/0/5";
            Events.Add($"GET {url}");
            var request = Scene.Http.Get(url, 5f);
            // Suspends the sequence until the request has finished; the result is read only after
            // that.
            yield return request;
            // TrimEnd drops the last newline first, so the two rows become "Ann|120, Bob|45"
            // without a trailing comma.
            Events.Add(request.Succeeded
                ? $"board: {request.Text.TrimEnd().Replace("\n", ", ")}"
                : $"board failed: {request.Error}");
        }

        /// <summary>
        /// Runs through the button's Pressed callback. The delay spans about four frames, so the
        /// scene keeps running briefly after the press.
        /// </summary>
        public void Finish()
        {
            Events.Add("quitting in 0.2 s");
            Invoke(Quit, 0.2f);
        }

        private void Quit() => Scene.Services.Quit();
    }

    /// <summary>A screen rectangle pressed when a finger goes down and comes up inside it.</summary>
    private sealed class ScreenButton : Behaviour
    {
        public List<string> Events = null!;
        public RectF Area;
        public AudioSource Sound = null!;
        public Action? Pressed;
        /// <summary>
        /// The finger that went down inside Area, or -1 for none; 0 is a real id, used by the
        /// finger script.
        /// </summary>
        private int _finger = -1;

        protected override void Update()
        {
            foreach (var t in Input.Touches)
            {
                // A touch that begins outside is not tracked, so sliding onto the button and
                // lifting there does not press it.
                if (t.Phase == TouchPhase.Began && Area.Contains(t.Position))
                {
                    _finger = t.FingerId;
                    Events.Add($"finger {t.FingerId} down on {Name}");
                }
                else if (t.FingerId == _finger && t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
                {
                    _finger = -1;
                    // Only the lifting point counts, so a finger may slide out and back. The
                    // script's lift at 600,240 gives no press and the one at 392,232 does; a
                    // cancelled touch never presses.
                    if (t.Phase == TouchPhase.Ended && Area.Contains(t.Position))
                    {
                        Sound.Play();
                        Events.Add($"{Name} pressed");
                        Pressed?.Invoke();
                    }
                    else Events.Add($"finger {t.FingerId} left {Name}: no press");
                }
            }
        }
    }
}

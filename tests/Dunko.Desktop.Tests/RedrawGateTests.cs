/*
 * Tests when RedrawGate lets a frame be drawn and when it skips one. The pattern throughout is to
 * run a scene frame, then ask Decide with a clock that the test moves by hand, so no real time is
 * waited for. One test plays the real game menu; the others use Still, a small fixed scene in
 * which one thing is changed at a time.
 */
using System.Numerics;
using Dunko.Platform;

namespace Dunko.Desktop.Tests;

public class RedrawGateTests
{
    // Uneven frame times, as a loaded machine gives them.
    private static float Dt(int frame) => frame % 3 == 0 ? 1f / 45f : 1f / 70f;

    [Fact]
    public void The_idle_menu_is_drawn_only_to_keep_the_window_fresh_until_the_player_moves()
    {
        var dir = Path.Combine(Path.GetTempPath(), "dunko-redraw-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var scene = GameScene.Create(new HostContext(new DesktopOptions { DataDir = dir }, new Log()));
            scene.ScreenSize = new Vector2(1280, 720);
            var gate = new RedrawGate();
            var now = 0.0;
            var frame = 0;
            var drawnAt = new List<double>();
            // Moves the shared clock and frame number on, so successive calls continue one
            // session. Input is reported for the first frame of a call only, and a draw is forced
            // only on the very first frame of all.
            void Run(double seconds, bool inputFirst = false)
            {
                for (var end = now + seconds; now < end; frame++)
                {
                    var dt = Dt(frame);
                    now += dt;
                    scene.RunFrame(dt);
                    if (gate.Decide(scene, now, inputFirst, forced: frame == 0)) drawnAt.Add(now);
                    inputFirst = false;
                }
            }

            Run(5); // the figure settles, the caption breathes on
            drawnAt.Clear();
            Run(6);
            // Only the keep-alive: about once a second, though the Start caption never stops changing.
            Assert.InRange(drawnAt.Count, 5, 7);
            // A draw falls on the first frame after the keep-alive time has passed, so a gap can
            // exceed it by about one frame. The longest frame is 22 ms, which 0.05 s covers.
            Assert.All(drawnAt.Zip(drawnAt.Skip(1)), p => Assert.InRange(p.Second - p.First, RedrawGate.KeepAliveSeconds, RedrawGate.KeepAliveSeconds + 0.05));

            // The player moves the mouse: the very next frame is drawn, and every frame while awake.
            var framesBefore = frame;
            drawnAt.Clear();
            var wokeAt = now;
            // Stops 0.1 s short of the wake time. The loop can overshoot by at most one frame of
            // 22 ms, so each of these frames still counts as awake.
            Run(RedrawGate.WakeSeconds - 0.1, inputFirst: true);
            Assert.Equal(frame - framesBefore, drawnAt.Count);
            Assert.Equal(wokeAt + Dt(framesBefore), drawnAt[0], 6);

            // And it goes back to sleep.
            Run(0.5);
            // The half second before this outlasts the rest of the wake time, so the three seconds
            // counted next are idle ones.
            drawnAt.Clear();
            Run(3);
            Assert.InRange(drawnAt.Count, 2, 4);
        }
        finally
        {
            // The scene is declared inside the try, so it is disposed before its data folder is
            // deleted.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// One object of each drawn kind: a sprite, a rope, a plain label and an ambient one, under a
    /// camera and a canvas. Nothing in it moves by itself, so a change in the picture comes from
    /// the test.
    /// </summary>
    private sealed class Still : IDisposable
    {
        public readonly Scene Scene = new();
        public readonly SpriteRenderer Sprite;
        public readonly LineStrip Line;
        public readonly UiText Label;
        public readonly UiText Breathing;
        public readonly Texture Art = new(8, 8, name: "art");

        public Still()
        {
            Scene.ScreenSize = new Vector2(800, 600);
            Scene.CreateObject("camera").AddComponent<Camera>();
            var box = Scene.CreateObject("box");
            box.Transform.Position2D = new Vector2(1, 1);
            Sprite = box.AddComponent<SpriteRenderer>();
            Sprite.Sprite = new Sprite(Art);
            Sprite.Size = new Vector2(2, 2);
            Line = Scene.CreateObject("rope").AddComponent<LineStrip>();
            Line.SetPoints([new Vector2(-2, 0), new Vector2(-1, 1)]);
            var canvas = Scene.CreateObject("canvas");
            canvas.AddComponent<Canvas>();
            Label = Text(canvas, "label", 100);
            Breathing = Text(canvas, "breathing", 300);
            // Ambient marks a decoration: its changes alone do not cause a draw while the window
            // is idle.
            Breathing.Ambient = true;
        }

        private UiText Text(GameObject canvas, string text, float y)
        {
            var go = Scene.CreateObject(text, canvas.Transform);
            var rt = go.AddComponent<RectTransform>();
            rt.AnchoredPosition = new Vector2(0, y);
            rt.SizeDelta = new Vector2(400, 80);
            var t = go.AddComponent<UiText>();
            t.Text = text;
            return t;
        }

        public void Dispose() => Scene.Dispose();
    }

    /// <summary>
    /// Pairs each change with whether it must cause a draw. The text also picks the case in the
    /// switch below, so the two have to match word for word.
    /// </summary>
    public static TheoryData<string, bool> Changes => new()
    {
        { "nothing", false },
        { "a prop trembles by a millionth of a metre", false },
        { "a prop moves a pixel", true },
        { "a prop turns a degree", true },
        { "a prop changes colour", true },
        { "a prop's picture is repainted", true },
        { "a rope's point moves in place", true },
        { "the camera moves", true },
        { "the light dims", true },
        { "a label's text changes", true },
        { "a label disappears", true },
        { "the breathing caption swells", false },
        { "the screen is resized", true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_frame_is_drawn_when_its_picture_changes(string change, bool drawn)
    {
        using var f = new Still();
        // The clock here stays far below 1000 seconds, so no draw can come from the keep-alive.
        var gate = new RedrawGate(keepAliveSeconds: 1000);
        var now = 0.0;
        for (var i = 0; i < 3; i++)
        {
            f.Scene.RunFrame(Dt(i));
            now += Dt(i);
            gate.Decide(f.Scene, now, input: false, forced: i == 0);
        }
        // Nobody has touched anything for longer than the wake time.
        now += RedrawGate.WakeSeconds;
        f.Scene.RunFrame(Dt(3));
        // Confirms that the gate is idle and the scene matches the last drawn picture, so the next
        // answer depends on the one change made below.
        Assert.False(gate.Decide(f.Scene, now, input: false, forced: false));

        var t = f.Sprite.Transform;
        switch (change)
        {
            case "nothing": break;
            case "a prop trembles by a millionth of a metre": t.Position2D += new Vector2(1e-6f, -1e-6f); break;
            // One pixel in world units is 1 / PixelsPerUnit: at 50 pixels per unit the prop moves
            // 0.02.
            case "a prop moves a pixel": t.Position2D += new Vector2(1f / f.Scene.Rendering.MainCamera!.PixelsPerUnit, 0); break;
            case "a prop turns a degree": t.LocalAngle += 1f; break;
            case "a prop changes colour": f.Sprite.Color = new Color(1, 0.5f, 0.5f); break;
            // The sprite still points to the same texture, so MarkChanged is what reports the new
            // pixels.
            case "a prop's picture is repainted": f.Art.SetPixel(0, 0, Color.Black); f.Art.MarkChanged(); break;
            case "a rope's point moves in place": f.Line.SetPoint(1, new Vector2(-1, 1.5f)); break;
            case "the camera moves": f.Scene.Rendering.MainCamera!.Transform.Position2D += new Vector2(0.5f, 0); break;
            case "the light dims": f.Scene.Rendering.GlobalLight.Intensity = 0.5f; break;
            case "a label's text changes": f.Label.Text = "changed"; break;
            case "a label disappears": f.Label.GameObject.SetActive(false); break;
            case "the breathing caption swells": f.Breathing.FontSize += 2f; break;
            case "the screen is resized": f.Scene.ScreenSize = new Vector2(1024, 600); break;
        }
        f.Scene.RunFrame(Dt(4));
        now += Dt(4);
        Assert.Equal(drawn, gate.Decide(f.Scene, now, input: false, forced: false));
        // Once drawn, the same picture is not drawn again.
        f.Scene.RunFrame(Dt(5));
        // After a draw, the gate must have taken the new picture as the one to compare with. Where
        // nothing was drawn, the change must still not count a frame later.
        Assert.False(gate.Decide(f.Scene, now + Dt(5), input: false, forced: false));
    }

    [Fact]
    public void Input_wakes_the_decorations_and_forced_frames_are_always_drawn()
    {
        using var f = new Still();
        var gate = new RedrawGate(keepAliveSeconds: 1000);
        f.Scene.RunFrame(Dt(0));
        Assert.True(gate.Decide(f.Scene, 0, input: false, forced: false)); // the first frame has nothing to match
        f.Scene.RunFrame(Dt(1));
        Assert.True(gate.Decide(f.Scene, 10, input: false, forced: true));

        f.Breathing.FontSize += 1f;
        f.Scene.RunFrame(Dt(2));
        // The caption has grown, but the last input is not recent, so this frame is the first one
        // skipped.
        Assert.False(gate.Decide(f.Scene, 20, input: false, forced: false));
        // A press wakes the window: the swell is shown at once, and the next one too while awake.
        Assert.True(gate.Decide(f.Scene, 20.1, input: true, forced: false));
        f.Breathing.FontSize += 1f;
        f.Scene.RunFrame(Dt(3));
        // The wake time runs from the press at 20.1. This frame lies 0.01 s inside it, and the one
        // below 0.01 s past it.
        Assert.True(gate.Decide(f.Scene, 20.1 + RedrawGate.WakeSeconds - 0.01, input: false, forced: false));
        f.Breathing.FontSize += 1f;
        f.Scene.RunFrame(Dt(4));
        Assert.False(gate.Decide(f.Scene, 20.1 + RedrawGate.WakeSeconds + 0.01, input: false, forced: false));
        // Drawn are the first frame, the forced one at 10, the press at 20.1 and the last awake
        // frame; skipped are 20 and the frame after the wake time.
        Assert.Equal(4, gate.Drawn);
        Assert.Equal(2, gate.Skipped);
    }
}

using System.Numerics;
using Dunko.Platform;

namespace Dunko.Desktop;

/// <summary>
/// Decides whether a frame is worth drawing. A software renderer pays tens of milliseconds of
/// processor time for every drawn frame, so a frame whose picture would be the same as the last
/// drawn one is not drawn. Looping decorations (<see cref="UiGraphic.Ambient"/>) are shown every
/// frame only while someone is at the controls; otherwise they wait for the next keep-alive draw,
/// which also repaints a still window now and then in case it was covered and uncovered.
/// </summary>
internal sealed class RedrawGate(double wakeSeconds = RedrawGate.WakeSeconds, double keepAliveSeconds = RedrawGate.KeepAliveSeconds)
{
    public const double WakeSeconds = 3;
    public const double KeepAliveSeconds = 1;

    // What the last drawn frame showed.
    private readonly List<(DrawItem Item, int Version)> _world = new();
    private readonly List<Vector2> _points = new();
    private readonly List<(UiDrawItem Item, int Version)> _ui = new();
    private View _view;
    private double _lastInput = double.NegativeInfinity, _lastDraw = double.NegativeInfinity;
    private bool _any;

    /// <summary>The world items of this frame (for the renderer; rebuilt by the next decision).</summary>
    public List<DrawItem> World { get; private set; } = new();

    /// <summary>The UI items of this frame.</summary>
    public List<UiDrawItem> Ui { get; private set; } = new();

    /// <summary>Frames drawn and frames left out since the start.</summary>
    public long Drawn { get; private set; }

    public long Skipped { get; private set; }

    // Everything drawn outside the two lists: the camera's mapping, light, vignette, screen, host overlays.
    private readonly record struct View(
        Vector2 Screen, Vector2 Origin, float PixelsPerUnit, Color Background, bool HasCamera,
        float Light, Color LightColor, bool Vignette, float VignetteIntensity, float Smoothness, Color VignetteColor,
        bool Caret, string? Note, float NoteAlpha);

    /// <summary>
    /// Builds this frame's draw lists and says whether to draw it. <paramref name="input"/>: the
    /// player did something this frame; <paramref name="forced"/>: draw whatever the picture
    /// (first frame, resize, a screenshot due); <paramref name="note"/> and its alpha: the
    /// window's own message over the game.
    /// </summary>
    public bool Decide(Scene scene, double now, bool input, bool forced, string? note = null, float noteAlpha = 0f)
    {
        if (input) _lastInput = now;
        var camera = scene.Rendering.MainCamera;
        World = camera != null ? scene.Rendering.BuildDrawList(camera.ViewRect) : Empty;
        Ui = scene.Ui.BuildDrawList();
        var caret = false;
        foreach (var u in Ui)
            if (u.CaretIndex >= 0) { caret = scene.Time.RealtimeSinceStartup % 1f < 0.5f; break; }
        var light = scene.Rendering.GlobalLight;
        var v = scene.Rendering.Vignette;
        var view = new View(scene.ScreenSize, camera?.WorldToScreen(Vector2.Zero) ?? default, camera?.PixelsPerUnit ?? 0f,
            camera?.BackgroundColor ?? default, camera != null, light.Intensity, light.Color,
            v.Enabled, v.Intensity, v.Smoothness, v.Color, caret, note, noteAlpha);

        // A forced frame is drawn whatever changed: the comparison would be thrown away.
        var draw = forced || Due(view, now);
        if (!draw)
        {
            Skipped++;
            return false;
        }
        Drawn++;
        _lastDraw = now;
        Remember(view);
        return true;
    }

    private bool Due(View view, double now)
    {
        var change = !_any || view != _view || WorldDiffers(view.PixelsPerUnit) ? Change.Now : UiChange();
        return change == Change.Now
            || (change == Change.Ambient && now - _lastInput < wakeSeconds)
            || now - _lastDraw >= keepAliveSeconds;
    }

    private static readonly List<DrawItem> Empty = new();

    private enum Change { None, Ambient, Now }

    /// <summary>How far, in screen pixels, a thing may move before the picture counts as changed.</summary>
    public const float PixelTolerance = 1f / 32f;

    // A standing figure's muscles keep it trembling by millionths of a metre: not a change anyone can see.
    private bool WorldDiffers(float ppu)
    {
        if (World.Count != _world.Count) return true;
        var tol = PixelTolerance / MathF.Max(ppu, 1e-6f); // in world units
        var p = 0;
        for (var i = 0; i < World.Count; i++)
        {
            var item = World[i];
            var (was, version) = _world[i];
            if (item.Kind != was.Kind || item.Order != was.Order || item.Sprite != was.Sprite || item.Pivot != was.Pivot
                || item.Color != was.Color || item.FlipX != was.FlipX || item.FlipY != was.FlipY
                || item.StartWidth != was.StartWidth || item.EndWidth != was.EndWidth || VersionOf(item.Sprite) != version)
                return true;
            if (item.Points is { } pts)
            {
                // A line reuses its array: the points themselves are compared, with the copy made when drawn.
                if (was.Points == null || pts.Length != was.Points.Length) return true;
                for (var k = 0; k < pts.Length; k++)
                    if (!Near(pts[k], _points[p + k], tol)) return true;
                p += pts.Length;
                continue;
            }
            if (!Near(item.Position, was.Position, tol) || !Near(item.Size, was.Size, tol)) return true;
            // A turn moves the far corner by the angle times its reach from the pivot.
            var reach = (Vector2.Max(item.Pivot, Vector2.One - item.Pivot) * item.Size).Length();
            if (!(MathF.Abs(item.Rotation - was.Rotation) * (MathF.PI / 180f) * reach <= tol)) return true;
        }
        return false;
    }

    // NaN is never near anything: such an item is always drawn again.
    private static bool Near(Vector2 a, Vector2 b, float tol) => MathF.Abs(a.X - b.X) <= tol && MathF.Abs(a.Y - b.Y) <= tol;

    private Change UiChange()
    {
        if (Ui.Count != _ui.Count) return Change.Now;
        var change = Change.None;
        for (var i = 0; i < Ui.Count; i++)
        {
            var item = Ui[i];
            var (was, version) = _ui[i];
            if (item == was && VersionOf(item.Sprite) == version) continue;
            if (!(item.Ambient && was.Ambient)) return Change.Now;
            change = Change.Ambient;
        }
        return change;
    }

    private void Remember(View view)
    {
        _any = true;
        _view = view;
        _world.Clear();
        _points.Clear();
        foreach (var item in World)
        {
            _world.Add((item, VersionOf(item.Sprite)));
            if (item.Points != null) _points.AddRange(item.Points);
        }
        _ui.Clear();
        foreach (var item in Ui) _ui.Add((item, VersionOf(item.Sprite)));
    }

    private static int VersionOf(Sprite? s) => s?.Texture.Version ?? 0;
}

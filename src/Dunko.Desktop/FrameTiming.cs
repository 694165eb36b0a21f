using System.Diagnostics;
using Dunko.Platform;
using Microsoft.Xna.Framework;

namespace Dunko.Desktop;

/// <summary>
/// The window's clock and pace: the frame rate the settings and the scene allow, the wait before
/// each frame, each frame's time, and the one heap collection done where nobody sees it.
/// </summary>
internal sealed class FrameTiming(GraphicsDeviceManager graphics, DesktopOptions options, Log log, Action redrawAll)
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly FramePacer _pacer = new();
    private double _lastTime, _firstFrameAt = -1;
    private bool _heapSettled;

    /// <summary>Seconds since the window was made.</summary>
    public double Now => _clock.Elapsed.TotalSeconds;

    /// <summary>When the first frame started, or below 0 before it.</summary>
    public double FirstFrameAt => _firstFrameAt;

    /// <summary>The display's refresh rate, 0 when unknown.</summary>
    public int DisplayRate { get; set; }

    /// <summary>Waits out the rest of the frame's time (less after a frame that was not drawn); the time now.</summary>
    public double WaitForFrame(bool drewLast)
    {
        _pacer.WaitForFrame(drewLast); // before input, so the frame starts with the newest
        return Now;
    }

    /// <summary>The time this frame steps the scene by; scripted and screenshot runs take a fixed step, the same frames on every machine.</summary>
    public float FrameTime(double now)
    {
        if (_firstFrameAt < 0) _lastTime = _firstFrameAt = now - 1.0 / 60; // start-up is not frame time
        var dt = options.Deterministic ? 1f / 60f : (float)(now - _lastTime);
        _lastTime = now;
        return dt;
    }

    // The player's setting decides; a scene that asks for fewer frames than that gets fewer.
    public void ApplyFrameRate(Scene scene)
    {
        var setting = scene.Services.Display.FrameRate;
        var pacing = FramePacer.Choose(setting, scene.Time.TargetFrameRate, DisplayRate, options.Deterministic);
        if (pacing == _pacer.Pacing) return;
        var wasVSync = _pacer.Pacing.VSync;
        _pacer.Apply(pacing);
        if (pacing.VSync != wasVSync || graphics.SynchronizeWithVerticalRetrace != pacing.VSync)
        {
            graphics.SynchronizeWithVerticalRetrace = pacing.VSync;
            graphics.ApplyChanges();
            redrawAll();
        }
        log.Info(pacing.MinPeriod > 0
            ? $"Frame rate: up to {1 / pacing.MinPeriod:0} per second{(pacing.VSync ? ", vsync" : "")}."
            : "Frame rate: unlimited.");
    }

    // The first collection after start-up promotes the whole freshly built scene and took 10-14 ms
    // in the middle of play. Done once, in the first frame with nothing moving on screen, nobody sees it.
    public void SettleHeap()
    {
        if (_heapSettled || options.Deterministic) return;
        _heapSettled = true;
        var started = Now;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        log.Info($"Heap settled in {(Now - started) * 1000:0} ms, {Now - _firstFrameAt:0.0} s after the first frame.");
    }
}

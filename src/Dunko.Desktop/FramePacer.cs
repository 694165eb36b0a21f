using System.Diagnostics;
using Dunko.Platform;

namespace Dunko.Desktop;

/// <summary>How the window paces its frames: vsync on or off, and the shortest time between two frames.</summary>
internal readonly record struct FramePacing(bool VSync, double MinPeriod)
{
    public static readonly FramePacing Unlimited = new(false, 0);
}

/// <summary>
/// Decides the pacing from the player's frame-rate setting and waits out the rest of each frame.
/// With vsync asked for, the swap itself paces the frames; the wait only steps in where the swap
/// does not block (no vblank to wait for, as under a virtual display), at the display's rate.
/// </summary>
internal sealed class FramePacer
{
    public const double FallbackDisplayRate = 60;
    private const int Probe = 120; // frames watched before deciding whether vsync paces us

    private readonly Func<double> _now;
    private readonly Action<TimeSpan> _sleep;
    private double _deadline = double.NaN;
    private int _watched, _waited;

    public FramePacer(Func<double>? now = null, Action<TimeSpan>? sleep = null)
    {
        var clock = Stopwatch.StartNew();
        _now = now ?? (() => clock.Elapsed.TotalSeconds);
        _sleep = sleep ?? Thread.Sleep;
    }

    /// <summary>
    /// The pacing for a setting (0 = follow the display, -1 = unlimited, else frames per second),
    /// the scene's own target (999 or more, or 0: as many as the device draws) and the display's
    /// rate (0 when unknown). Fixed-frame runs (screenshots, scripts) go as fast as they can.
    /// </summary>
    public static FramePacing Choose(int setting, int sceneTarget, double displayRate, bool deterministic)
    {
        if (deterministic) return FramePacing.Unlimited;
        var display = displayRate is >= 20 and <= 1000 ? displayRate : FallbackDisplayRate;
        var vsync = setting == DisplaySettings.FollowDisplay;
        double rate = setting switch
        {
            DisplaySettings.FollowDisplay => display,
            < 0 => 0,
            _ => Math.Clamp(setting, DisplaySettings.MinCap, DisplaySettings.MaxCap),
        };
        if (sceneTarget is > 0 and < 999) rate = rate <= 0 ? sceneTarget : Math.Min(rate, sceneTarget);
        return new FramePacing(vsync, rate > 0 ? 1.0 / rate : 0);
    }

    public FramePacing Pacing { get; private set; } = FramePacing.Unlimited;

    /// <summary>True once the watch found that the swap does not wait for vsync.</summary>
    public bool SwapDoesNotWait { get; private set; }

    public void Apply(FramePacing pacing)
    {
        if (pacing == Pacing) return;
        Pacing = pacing;
        _deadline = double.NaN;
        _watched = _waited = 0;
        SwapDoesNotWait = false;
    }

    /// <summary>
    /// Called once at the start of each frame: sleeps until the frame is due. <paramref name="lastDrawn"/>:
    /// the frame before was drawn (only a swap can tell whether vsync paces us).
    /// </summary>
    public void WaitForFrame(bool lastDrawn = true)
    {
        var period = Pacing.MinPeriod;
        if (period <= 0) return;
        // While vsync may be pacing us, wait only for a slightly shorter period, so a display a
        // little faster than it says never has a frame held back past its vblank.
        if (Pacing.VSync && !SwapDoesNotWait) period *= 0.95;
        var now = _now();
        if (double.IsNaN(_deadline)) { _deadline = now + period; return; }
        var wait = _deadline - now;
        if (wait > 0)
        {
            // Whole milliseconds of sleep; the leftover fraction is made up by the next deadline.
            var ms = Math.Floor(wait * 1000);
            if (ms >= 1) _sleep(TimeSpan.FromMilliseconds(ms));
        }
        if (lastDrawn) Watch(wait > 0.0005);
        // Keep the cadence; after a long frame start again from now instead of rushing to catch up.
        _deadline = wait > -period ? _deadline + period : _now() + period;
    }

    private void Watch(bool waited)
    {
        if (!Pacing.VSync || SwapDoesNotWait || _watched >= Probe) return;
        _watched++;
        if (waited) _waited++;
        // A swap that blocks leaves nothing to wait for; one that returns at once leaves most of the frame.
        if (_watched == Probe && _waited > Probe * 3 / 4) SwapDoesNotWait = true;
    }
}

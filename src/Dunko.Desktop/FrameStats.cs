using System.Diagnostics;
using System.Globalization;

namespace Dunko.Desktop;

/// <summary>
/// Counters of the running window for --stats: frames per second, frame intervals, the work part
/// of each frame (update and draw, without the pacer's wait), cores busy from the process's own
/// CPU time, and garbage collections. One line per period. Frames counts drawn frames; the intervals
/// are between updates, drawn or not.
/// </summary>
internal sealed class FrameStats(Action<string> print, double period = 5)
{
    private readonly List<double> _intervals = new(1024);
    private readonly List<double> _work = new(1024);
    private readonly List<double> _update = new(1024);
    private double _periodStart = double.NaN, _lastFrame = double.NaN, _workStart;
    private TimeSpan _cpuStart;
    private int _gc0, _gc1, _gc2, _skipped;
    private Func<long> _dropped = static () => 0;
    private long _droppedStart, _allocatedStart;
    private TimeSpan _pauseStart;

    /// <summary>Where to read the physics steps the scene dropped.</summary>
    public void Watch(Func<long> droppedSteps) => _dropped = droppedSteps;

    /// <summary>A frame's work begins (after the pacer's wait).</summary>
    public void FrameStarted(double now)
    {
        if (double.IsNaN(_periodStart)) Reset(now);
        else if (!double.IsNaN(_lastFrame)) _intervals.Add(now - _lastFrame);
        _lastFrame = now;
        _workStart = now;
    }

    /// <summary>The platform frame ran; drawing comes next.</summary>
    public void FrameUpdated(double now)
    {
        if (!double.IsNaN(_periodStart)) _update.Add(now - _workStart);
    }

    /// <summary>The frame was drawn.</summary>
    public void FrameDrawn(double now)
    {
        if (double.IsNaN(_periodStart)) return;
        _work.Add(now - _workStart);
        if (now - _periodStart >= period) Report(now);
    }

    /// <summary>The frame was updated but not drawn (its picture had not changed).</summary>
    public void FrameSkipped(double now)
    {
        if (double.IsNaN(_periodStart)) return;
        _skipped++;
        if (now - _periodStart >= period) Report(now);
    }

    private void Reset(double now)
    {
        _periodStart = now;
        _cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
        _gc0 = GC.CollectionCount(0);
        _gc1 = GC.CollectionCount(1);
        _gc2 = GC.CollectionCount(2);
        _droppedStart = _dropped();
        _allocatedStart = GC.GetAllocatedBytesForCurrentThread();
        _pauseStart = GC.GetTotalPauseDuration();
        _skipped = 0;
        _intervals.Clear();
        _work.Clear();
        _update.Clear();
    }

    private void Report(double now)
    {
        var seconds = now - _periodStart;
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - _cpuStart).TotalSeconds;
        var fps = _work.Count / seconds;
        // The game thread's own allocation per update (the stats' own lists are preallocated).
        var allocated = (GC.GetAllocatedBytesForCurrentThread() - _allocatedStart) / (double)Math.Max(1, _update.Count);
        string Ms(double s) => (s * 1000).ToString("0.00", CultureInfo.InvariantCulture);
        _intervals.Sort();
        _work.Sort();
        _update.Sort();
        double At(List<double> l, double q) => l.Count == 0 ? 0 : l[Math.Min(l.Count - 1, (int)(q * l.Count))];
        print(string.Create(CultureInfo.InvariantCulture,
            $"stats: {_work.Count} frames in {seconds:0.00} s ({fps:0.0}/s), {_skipped} not drawn; interval median {Ms(At(_intervals, 0.5))} ms, p99 {Ms(At(_intervals, 0.99))}, worst {Ms(At(_intervals, 1))}; " +
            $"work median {Ms(At(_work, 0.5))} ms, worst {Ms(At(_work, 1))}; update median {Ms(At(_update, 0.5))} ms, p99 {Ms(At(_update, 0.99))}; cpu {cpu / seconds:0.000} cores; " +
            $"gc {GC.CollectionCount(0) - _gc0}/{GC.CollectionCount(1) - _gc1}/{GC.CollectionCount(2) - _gc2} pausing {(GC.GetTotalPauseDuration() - _pauseStart).TotalMilliseconds:0.0} ms, {allocated:0} B/frame; dropped steps {_dropped() - _droppedStart}"));
        Reset(now);
    }
}

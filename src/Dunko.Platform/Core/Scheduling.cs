using System.Collections;

namespace Dunko.Platform;

/// <summary>Something a timed sequence can wait for. Checked once per frame.</summary>
public interface IWait
{
    /// <summary>True when the sequence may go on. Called once per frame while it waits.</summary>
    bool KeepWaiting(GameTime time);
}

/// <summary>Waits a number of seconds on one of the scene's clocks.</summary>
public abstract class TimedWait : IWait
{
    private float? _until;

    protected TimedWait(float seconds) => Seconds = seconds;

    public float Seconds { get; }

    protected abstract float Now(GameTime time);

    internal void Begin(GameTime time) => _until = Now(time) + Seconds;

    public bool KeepWaiting(GameTime time)
    {
        _until ??= Now(time) + Seconds;
        return Now(time) < _until.Value - 1e-6f;
    }
}

/// <summary>Waits the given game seconds (follows the time scale; never ends at scale 0).</summary>
public sealed class WaitSeconds(float seconds) : TimedWait(seconds)
{
    protected override float Now(GameTime time) => time.Time;
}

/// <summary>Waits the given real seconds (ignores the time scale).</summary>
public sealed class WaitRealSeconds(float seconds) : TimedWait(seconds)
{
    protected override float Now(GameTime time) => time.RealtimeSinceStartup;
}

/// <summary>Waits until a condition holds.</summary>
public sealed class WaitUntil : IWait
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) => _condition = condition;
    public bool KeepWaiting(GameTime time) => !_condition();
}

/// <summary>Handle of a running timed sequence.</summary>
public sealed class Sequence
{
    internal readonly Stack<IEnumerator> Frames = new();
    internal IWait? Waiting;
    internal int LastAdvancedFrame = -1;

    internal Sequence(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Frames.Push(routine);
    }

    public Behaviour Owner { get; }

    /// <summary>False once the sequence finished, was stopped or its object was removed.</summary>
    public bool IsRunning { get; internal set; } = true;

    public void Stop() => IsRunning = false;
}

/// <summary>The scene's delayed calls and timed sequences.</summary>
public sealed class Scheduler
{
    private sealed class Delayed
    {
        public required Behaviour Owner;
        public required Action Method;
        public float Due;
        public float Repeat;
        public long Seq;
        public bool Cancelled;
    }

    private readonly Scene _scene;
    private readonly List<Delayed> _delayed = new();
    private readonly List<Sequence> _sequences = new();
    // Each owner's own calls and sequences: cancelling or forgetting one owner looks at its own only.
    private readonly Dictionary<Behaviour, List<Delayed>> _delayedOf = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Behaviour, List<Sequence>> _sequencesOf = new(ReferenceEqualityComparer.Instance);
    private long _seq;

    internal Scheduler(Scene scene) => _scene = scene;

    public int PendingDelayedCalls => _delayed.Count(d => !d.Cancelled);
    public int RunningSequences => _sequences.Count(s => s.IsRunning);

    internal void AddDelayed(Behaviour owner, Action method, float delay, float repeat)
    {
        ArgumentNullException.ThrowIfNull(method);
        var d = new Delayed
        {
            Owner = owner,
            Method = method,
            Due = _scene.Time.Time + MathF.Max(0f, delay),
            Repeat = repeat,
            Seq = _seq++,
        };
        _delayed.Add(d);
        OwnList(_delayedOf, owner, static x => x.Cancelled).Add(d);
    }

    // The owner's list, with finished entries dropped once it grows (amortised over the adds).
    private static List<TItem> OwnList<TItem>(Dictionary<Behaviour, List<TItem>> table, Behaviour owner, Predicate<TItem> finished)
    {
        if (!table.TryGetValue(owner, out var list)) table[owner] = list = new List<TItem>(2);
        else if (list.Count >= 8 && list.Count == list.Capacity) list.RemoveAll(finished);
        return list;
    }

    internal void CancelDelayed(Behaviour owner, Action? method)
    {
        if (!_delayedOf.TryGetValue(owner, out var own)) return;
        foreach (var d in own)
            if (method == null || d.Method.Equals(method)) d.Cancelled = true;
    }

    internal bool IsDelayed(Behaviour owner, Action method) =>
        _delayedOf.TryGetValue(owner, out var own) && own.Exists(d => !d.Cancelled && d.Method.Equals(method));

    internal Sequence StartSequence(Behaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var s = new Sequence(owner, routine);
        if (owner.IsRemoved || !owner.GameObject.IsAlive) { s.IsRunning = false; return s; }
        _sequences.Add(s);
        OwnList(_sequencesOf, owner, static x => !x.IsRunning).Add(s);
        // Like a call: the first step runs at once, up to its first wait.
        s.LastAdvancedFrame = _scene.Time.FrameCount;
        Step(s);
        return s;
    }

    internal void StopSequences(Behaviour owner)
    {
        if (!_sequencesOf.TryGetValue(owner, out var own)) return;
        foreach (var s in own) s.IsRunning = false;
    }

    internal void Forget(Behaviour owner)
    {
        CancelDelayed(owner, null);
        StopSequences(owner);
        _delayedOf.Remove(owner);
        _sequencesOf.Remove(owner);
    }

    /// <summary>Fires the due delayed calls, then advances every sequence once.</summary>
    internal void Run()
    {
        RunDelayed();
        RunSequences();
    }

    private void RunDelayed()
    {
        var now = _scene.Time.Time;
        var due = _due;
        foreach (var d in _delayed)
            if (!d.Cancelled && d.Due <= now + 1e-6f) due.Add(d);
        if (due.Count > 0)
        {
            due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Seq.CompareTo(b.Seq));
            foreach (var d in due)
            {
                if (d.Cancelled) continue;
                if (d.Owner.IsRemoved || !d.Owner.GameObject.IsAlive) { d.Cancelled = true; _delayedOf.Remove(d.Owner); continue; }
                if (d.Repeat > 0f) d.Due += d.Repeat; else d.Cancelled = true;
                _scene.Guard(d.Owner, d.Method);
            }
        }
        due.Clear();
        _delayed.RemoveAll(static d => d.Cancelled);
    }

    // Reused every frame; a delayed call never runs the scheduler itself.
    private readonly List<Delayed> _due = new();

    private void RunSequences()
    {
        var frame = _scene.Time.FrameCount;
        // Sequences started while this loop runs are stepped at their start, not again here.
        for (var i = 0; i < _sequences.Count; i++)
        {
            var s = _sequences[i];
            if (!s.IsRunning || s.LastAdvancedFrame == frame) continue;
            if (s.Owner.IsRemoved || !s.Owner.GameObject.IsAlive) { s.IsRunning = false; continue; }
            if (!s.Owner.GameObject.IsShown) continue;
            s.LastAdvancedFrame = frame;
            if (s.Waiting != null)
            {
                bool wait;
                try { wait = s.Waiting.KeepWaiting(_scene.Time); }
                catch (Exception e) { _scene.ReportException(s.Owner, e); s.IsRunning = false; continue; }
                if (wait) continue;
                s.Waiting = null;
            }
            Step(s);
        }
        _sequences.RemoveAll(s => !s.IsRunning);
    }

    private void Step(Sequence s)
    {
        while (s.IsRunning)
        {
            var top = s.Frames.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e) { _scene.ReportException(s.Owner, e); s.IsRunning = false; return; }
            if (!more)
            {
                s.Frames.Pop();
                if (s.Frames.Count == 0) { s.IsRunning = false; return; }
                continue; // the enclosing routine goes on in the same frame
            }
            switch (top.Current)
            {
                case null:
                    return; // one frame
                case IEnumerator nested:
                    s.Frames.Push(nested);
                    continue;
                case Sequence other:
                    s.Waiting = new WaitUntil(() => !other.IsRunning);
                    return;
                case TimedWait w:
                    w.Begin(_scene.Time);
                    s.Waiting = w;
                    return;
                case IWait w:
                    s.Waiting = w;
                    return;
                default:
                    return; // anything else counts as one frame
            }
        }
    }
}

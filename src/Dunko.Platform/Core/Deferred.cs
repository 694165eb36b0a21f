using System.Collections.Concurrent;

namespace Dunko.Platform;

/// <summary>Made on first use (a picture painted, a sound synthesised); see <see cref="Deferred"/>.</summary>
internal interface IDeferred
{
    bool IsReady { get; }
    void Make();
}

/// <summary>
/// Work that start-up leaves for later: pictures and sounds made the first time something reads
/// them. A host may get ahead of that in spare time: the any-thread queue holds work that touches
/// nothing but its own result (a worker thread may run it), the other queue work that may touch
/// the game (its own thread only).
/// </summary>
public static class Deferred
{
    private static readonly ConcurrentQueue<WeakReference<IDeferred>> AnyThread = new();
    private static readonly ConcurrentQueue<WeakReference<IDeferred>> AnyThreadSoon = new();
    private static readonly ConcurrentQueue<WeakReference<IDeferred>> GameThread = new();
    // One count per any-thread item queued, so a worker can sleep until there is some.
    private static readonly SemaphoreSlim AnyThreadQueued = new(0);

    internal static void Enqueue(IDeferred work, bool anyThread, bool soon = false)
    {
        (anyThread ? soon ? AnyThreadSoon : AnyThread : GameThread).Enqueue(new WeakReference<IDeferred>(work));
        if (anyThread) AnyThreadQueued.Release();
    }

    /// <summary>
    /// A worker thread's step: waits until any-thread work is queued (at most <paramref name="timeout"/>),
    /// then makes the next waiting item. True when it made one. A worker started before the
    /// scene is built paints its pictures while the rest of the scene is still being made.
    /// </summary>
    public static bool WaitAndRunNext(TimeSpan timeout) => AnyThreadQueued.Wait(timeout) && RunNext(anyThread: true);

    /// <summary>Makes the next waiting item that nothing has needed yet; false when none is left.</summary>
    public static bool RunNext(bool anyThread) =>
        anyThread ? RunNext(AnyThreadSoon) || RunNext(AnyThread) : RunNext(GameThread);

    private static bool RunNext(ConcurrentQueue<WeakReference<IDeferred>> queue)
    {
        while (queue.TryDequeue(out var weak))
        {
            if (!weak.TryGetTarget(out var work) || work.IsReady) continue;
            // A maker that fails here fails again for whoever needs the result, where it is reported;
            // a worker thread must not die of it.
            try { work.Make(); }
            catch (Exception) { }
            return true;
        }
        return false;
    }
}

/// <summary>
/// A value made once, on first use or ahead of that by a worker (<see cref="Deferred.RunNext"/>,
/// any-thread queue): start-up queues it and a spare core makes it meanwhile. The maker must touch
/// nothing but what it makes. A reader while the worker makes it waits for that one value; a maker
/// that throws throws again for every reader.
/// </summary>
public sealed class Ahead<T> : IDeferred
{
    private readonly Lazy<T> _value;

    public Ahead(Func<T> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        _value = new Lazy<T>(make, LazyThreadSafetyMode.ExecutionAndPublication);
        Deferred.Enqueue(this, anyThread: true);
    }

    public T Value => _value.Value;

    public bool IsValueCreated => _value.IsValueCreated;

    bool IDeferred.IsReady => _value.IsValueCreated;
    void IDeferred.Make() => _ = _value.Value;
}

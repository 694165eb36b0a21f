namespace Dunko.Platform;

/// <summary>
/// Operations bound to a UI element. Each listener's exception is logged with the element's name,
/// and the other listeners and the frame go on. Raising reuses one copy of the listener list until
/// it changes, so an event raised by input or every frame costs no allocation.
/// </summary>
public sealed class UiEvent
{
    private readonly Component _owner;
    private readonly List<Action> _listeners = new();
    private Action[]? _raising;

    public UiEvent(Component owner) => _owner = owner;

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action listener) { _listeners.Add(listener); _raising = null; }
    public void RemoveListener(Action listener) { if (_listeners.Remove(listener)) _raising = null; }
    public void RemoveAllListeners() { _listeners.Clear(); _raising = null; }

    public void Invoke()
    {
        // A listener that adds or removes listeners changes the next raise, not this one.
        foreach (var l in _raising ??= _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { _owner.Scene.ReportException(_owner, e); }
        }
    }
}

/// <inheritdoc cref="UiEvent"/>
public sealed class UiEvent<T>
{
    private readonly Component _owner;
    private readonly List<Action<T>> _listeners = new();
    private Action<T>[]? _raising;

    public UiEvent(Component owner) => _owner = owner;

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> listener) { _listeners.Add(listener); _raising = null; }
    public void RemoveListener(Action<T> listener) { if (_listeners.Remove(listener)) _raising = null; }
    public void RemoveAllListeners() { _listeners.Clear(); _raising = null; }

    public void Invoke(T value)
    {
        foreach (var l in _raising ??= _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { _owner.Scene.ReportException(_owner, e); }
        }
    }
}

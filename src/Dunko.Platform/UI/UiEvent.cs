/*
 * Keeps callbacks in the order they were added and runs them synchronously on Invoke, with or
 * without a value, passing what they throw to the owner's scene.
 */
namespace Dunko.Platform;

/// <summary>
/// Operations bound to a UI element. Each listener's exception is logged with the element's name,
/// and the other listeners and the frame go on.
/// </summary>
public sealed class UiEvent
{
    private readonly Component _owner;
    private readonly List<Action> _listeners = new();

    internal UiEvent(Component owner) => _owner = owner;

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action listener) => _listeners.Add(listener);
    /// <summary>
    /// Takes out one matching entry, so a listener added twice still runs once per Invoke.
    /// </summary>
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        // Loops over a copy because a listener may add or remove listeners, which would make a
        // foreach over the list itself throw.
        foreach (var l in _listeners.ToArray())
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

    internal UiEvent(Component owner) => _owner = owner;

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> listener) => _listeners.Add(listener);
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        // With listeners A and B, B still gets this value when A removes it; the change counts
        // from the next Invoke.
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { _owner.Scene.ReportException(_owner, e); }
        }
    }
}

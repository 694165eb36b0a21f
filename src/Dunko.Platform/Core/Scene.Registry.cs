namespace Dunko.Platform;

public sealed partial class Scene
{
    // The scene's own instances by the type they are registered as, and that order.
    private readonly Dictionary<Type, object> _registry = new();
    private readonly List<Type> _registryOrder = new();

    // Flows with the code that runs the scene: into awaits, tasks and threads started from it,
    // never back out to the caller's flow. A scene built on another thread or across an await
    // keeps seeing itself, and two scenes on two flows never meet.
    private static readonly AsyncLocal<Scene?> s_current = new();

    /// <summary>
    /// The scene whose code runs on this flow of control, or null (none yet, or it has ended).
    /// A scene is current while it builds, runs a frame or hears a notification; it stays current
    /// afterwards unless another live scene was current before (a scratch scene built inside the
    /// game hands the flow back). <see cref="MakeCurrent"/> makes it so outright.
    /// </summary>
    public static Scene? Current => s_current.Value is { IsEnded: false } s ? s : null;

    /// <summary>Makes this scene the current one on this flow of control (what a scene's composition root does).</summary>
    public void MakeCurrent()
    {
        if (s_current.Value != this) s_current.Value = this;
    }

    /// <summary>
    /// Registers <paramref name="instance"/> as this scene's <typeparamref name="T"/>, in place of
    /// any earlier one; returns it.
    /// </summary>
    public T Register<T>(T instance) where T : class
    {
        ArgumentNullException.ThrowIfNull(instance);
        if (IsEnded) throw new InvalidOperationException($"The scene has ended; {typeof(T).Name} cannot be registered.");
        if (!_registry.ContainsKey(typeof(T))) _registryOrder.Add(typeof(T));
        _registry[typeof(T)] = instance;
        return instance;
    }

    /// <summary>The registered <typeparamref name="T"/>; throws naming the type when there is none.</summary>
    public T Get<T>() where T : class =>
        TryGet<T>() ?? throw new InvalidOperationException(IsEnded
            ? $"The scene has ended; its {typeof(T).Name} is gone."
            : $"No {typeof(T).Name} is registered in this scene.");

    /// <summary>The registered <typeparamref name="T"/>, or null: only for what is truly optional.</summary>
    public T? TryGet<T>() where T : class =>
        !IsEnded && _registry.TryGetValue(typeof(T), out var found) ? (T)found : null;

    /// <summary>The registered <typeparamref name="T"/>, registering a new one first when there is none.</summary>
    public T GetOrRegister<T>(Func<T> create) where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        return TryGet<T>() ?? Register(create());
    }

    /// <summary>Takes the registration of <typeparamref name="T"/> away; false when there was none.</summary>
    public bool Unregister<T>() where T : class
    {
        if (!_registry.Remove(typeof(T))) return false;
        _registryOrder.Remove(typeof(T));
        return true;
    }

    /// <summary>The registered types in the order they were first registered.</summary>
    public IReadOnlyList<Type> Registered => _registryOrder;

    // Makes this scene current for one call into it. Only a live scene that was current before is
    // put back afterwards: a scene run where none was stays the current one.
    private CurrentScope EnterCurrent()
    {
        var before = s_current.Value;
        if (before == this) return default;
        s_current.Value = this;
        return new CurrentScope(before is { IsEnded: false } ? before : null);
    }

    private readonly struct CurrentScope(Scene? restore) : IDisposable
    {
        public void Dispose()
        {
            if (restore != null) s_current.Value = restore;
        }
    }

    private void ClearRegistry()
    {
        _registry.Clear();
        _registryOrder.Clear();
    }
}

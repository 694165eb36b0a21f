namespace Dunko.Platform;

/// <summary>A part of a scene object. Subclass <see cref="Behaviour"/> for game logic.</summary>
public abstract class Component
{
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("The component is not attached.");
    public Transform Transform => GameObject.Transform;
    public Scene Scene => GameObject.Scene;
    public string Name => GameObject.Name;
    public string Tag => GameObject.Tag;

    /// <summary>True once the component has been added to an object.</summary>
    public bool IsAttached => _gameObject != null;

    /// <summary>Set once the component (or its object) has been removed.</summary>
    public bool IsRemoved { get; internal set; }

    /// <summary>True while the component exists and its object is shown.</summary>
    public bool IsActive => !IsRemoved && _gameObject is { IsAlive: true, IsShown: true };

    internal long Order { get; set; }

    internal void Attach(GameObject go) => _gameObject = go;

    /// <summary>Called by the platform when the component is added to its object (before Awake).</summary>
    protected internal virtual void OnAttached() { }

    /// <summary>Platform-side clean-up when the component leaves the scene.</summary>
    protected internal virtual void OnDetached() { }

    /// <summary>Called when this object (or an ancestor) is shown or hidden.</summary>
    protected internal virtual void OnShownChanged(bool shown) { }

    protected internal virtual void OnTransformParentChanged() { }

    internal void OnShownChangedInternal(bool shown)
    {
        if (IsRemoved) return;
        try { OnShownChanged(shown); }
        catch (Exception e) { Scene.ReportException(this, e); }
    }

    internal void OnTransformParentChangedInternal()
    {
        if (IsRemoved) return;
        OnTransformParentChanged();
    }
}

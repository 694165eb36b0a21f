/*
 * Ties a list of components to a transform in the scene's hierarchy and answers searches over that
 * object, its descendants or its ancestors. Components enter through AttachComponent, which links
 * them to the object, lists them and then tells the scene. Visibility is not cached: each object
 * keeps only its own flag, and IsShown combines it with the flags of its ancestors. SetActive
 * therefore records the subtree's visibility, flips the flag, then notifies the components of
 * objects whose visibility really changed.
 */
using System.Buffers;
using System.Numerics;

namespace Dunko.Platform;

/// <summary>A scene object: a name, a tag, a layer, a transform and components.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    internal GameObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
        Id = scene.NextObjectId();
    }

    public Scene Scene { get; }
    public Transform Transform { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics layer, 0..31.</summary>
    public int Layer { get; set; }

    /// <summary>Creation order, unique within the scene.</summary>
    public long Id { get; }

    /// <summary>False once the removal took effect (the object is gone from the scene).</summary>
    public bool IsAlive { get; internal set; } = true;

    /// <summary>True from the removal request until the object is gone.</summary>
    public bool IsRemoving { get; internal set; }

    /// <summary>
    /// A live view of the list, not a copy; it can still hold components marked IsRemoved, which
    /// the lookups below skip.
    /// </summary>
    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Shown: this object and all its ancestors are shown.</summary>
    public bool IsShown
    {
        get
        {
            // Walks from this object up to the root, so the cost grows with depth and one hidden
            // ancestor is enough to hide it.
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.GameObject._activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool shown)
    {
        // Compares the object's own flag, not IsShown: under a hidden parent the flag still
        // changes, but no hook runs, because the object stays hidden before and after.
        if (_activeSelf == shown) return;
        // Faces and effects are shown and hidden during play: pooled lists keep that free of garbage.
        var pool = t_shownPool ??= new Stack<List<(GameObject, bool)>>();
        // This call owns the list until the finally block returns it; a nested SetActive finds it
        // gone from the pool and takes or creates another.
        var before = pool.Count > 0 ? pool.Pop() : new List<(GameObject, bool)>();
        try
        {
            // Must run before the flag flips, since IsShown reads live flags and the old
            // visibility could not be recovered afterwards.
            CollectShownStates(this, before);
            _activeSelf = shown;
            NotifyShownChanges(before);
        }
        finally
        {
            // Emptied before it goes back, so the pool keeps no objects alive and the next user
            // starts with a clean list, even after an exception.
            before.Clear();
            pool.Push(before);
        }
    }

    // One list per nesting level: a shown-changed hook may show or hide other objects.
    [ThreadStatic] private static Stack<List<(GameObject, bool)>>? t_shownPool;

    public void Show() => SetActive(true);
    public void Hide() => SetActive(false);

    public bool CompareTag(string tag) => Tag == tag;

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public T AddComponent<T>(T component) where T : Component
    {
        AttachComponent(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        // The earliest added match wins. T is only constrained to class, so an interface works as
        // a search key too.
        foreach (var c in _components) if (c is T t && !c.IsRemoved) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        // On false the out value is null despite its non-nullable type, so callers must test the
        // result first.
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsRemoved) list.Add(t);
        return list;
    }

    /// <summary>First component of type T on this object or a descendant (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeHidden = false) where T : class
    {
        // IsShown includes ancestors, so a search that starts under a hidden parent finds nothing
        // unless includeHidden is set.
        if (!includeHidden && !IsShown) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeHidden);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeHidden = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeHidden);
        return list;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts with this object itself, then climbs; hidden objects are searched as well.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Creates a child object.</summary>
    public GameObject CreateChild(string name)
    {
        var child = Scene.CreateObject(name);
        child.Transform.SetParent(Transform, false);
        return child;
    }

    public GameObject CreateChild(string name, Vector3 localPosition)
    {
        var child = CreateChild(name);
        child.Transform.LocalPosition = localPosition;
        return child;
    }

    public override string ToString() => Name;

    internal void AttachComponent(Component c)
    {
        if (!IsAlive) throw new InvalidOperationException($"'{Name}' has been removed.");
        if (c.IsAttached) throw new InvalidOperationException("The component already belongs to an object.");
        // Linking comes before the scene is told, because a component's Scene and GameObject
        // properties throw until it is attached.
        c.Attach(this);
        _components.Add(c);
        Scene.OnComponentAdded(c);
    }

    /// <summary>
    /// Only unlists the component. Its link to this object stays, so IsAttached remains true and
    /// AttachComponent rejects it if it is added again.
    /// </summary>
    internal void DetachComponent(Component c) => _components.Remove(c);

    internal void OnParentChanged()
    {
        foreach (var c in _components) c.OnTransformParentChangedInternal();
    }

    private void CollectInChildren<T>(List<T> list, bool includeHidden) where T : class
    {
        if (!includeHidden && !IsShown) return;
        foreach (var c in _components) if (c is T t && !c.IsRemoved) list.Add(t);
        foreach (var child in Transform.Children) child.GameObject.CollectInChildren(list, includeHidden);
    }

    private static void CollectShownStates(GameObject o, List<(GameObject, bool)> list)
    {
        // Adds the parent before its children, so hooks later run from the top of the subtree
        // downwards.
        list.Add((o, o.IsShown));
        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++) CollectShownStates(children[i].GameObject, list);
    }

    private static void NotifyShownChanges(List<(GameObject obj, bool wasShown)> before)
    {
        foreach (var (obj, wasShown) in before)
        {
            // Read afresh for each object, so changes made by earlier hooks count. A child with
            // its own flag off was hidden and still is when its parent is shown, so it is skipped.
            var now = obj.IsShown;
            if (now == wasShown) continue;
            // A hook may add or remove components: walk a copy.
            var count = obj._components.Count;
            // Rent may return an array longer than asked for, so the loop is bounded by count, not
            // by the array's length.
            var copy = ArrayPool<Component>.Shared.Rent(count);
            obj._components.CopyTo(copy);
            try
            {
                // A component removed by an earlier hook is still in the copy, but
                // OnShownChangedInternal ignores it; one added meanwhile is not in the copy and
                // gets no call from this loop.
                for (var i = 0; i < count; i++) copy[i].OnShownChangedInternal(now);
            }
            finally { ArrayPool<Component>.Shared.Return(copy, clearArray: true); }
        }
    }
}

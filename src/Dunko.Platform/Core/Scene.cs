using System.Numerics;

namespace Dunko.Platform;

/// <summary>
/// One game world: its objects, clocks, input, services and systems. Nothing is shared between
/// two scenes in one process.
/// </summary>
public sealed partial class Scene : IDisposable
{
    private readonly List<GameObject> _objects = new();
    private readonly List<Component> _components = new();
    private readonly List<Behaviour> _behaviours = new();
    private readonly List<Behaviour> _pendingAwake = new();
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<object> _pendingRemoval = new();
    private readonly List<(GameObject obj, float due)> _timedRemoval = new();
    private readonly List<SceneSystem> _systems = new();
    // Only these hear of each removed component: clearing thousands would call every system for each.
    private readonly List<SceneSystem> _removalListeners = new();
    private long _nextObjectId;
    private long _nextComponentOrder;
    private int _buildDepth;
    private bool _componentsRemoved;
    private int _deadSinceSweep;

    public Scene(int? randomSeed = null)
    {
        Time = new GameTime();
        Input = new Input();
        Log = new Log();
        Random = new GameRandom(randomSeed);
        Scheduler = new Scheduler(this);

        // Every scene has all its systems, made here so their frame hooks always run in this one
        // order, whatever the host or a test happens to touch first.
        _storage = AddSystem(new StorageSystem(this));
        _services = AddSystem(new ServiceSystem(this));
        _http = AddSystem(new HttpService(this));
        _ui = AddSystem(new UiSystem(this));
        _physics = AddSystem(new PhysicsWorld(this));
        _rendering = AddSystem(new RenderingSystem(this));
        _audio = AddSystem(new AudioSystem(this));
    }

    public GameTime Time { get; }
    public Input Input { get; }
    public Log Log { get; }
    public GameRandom Random { get; }
    public Scheduler Scheduler { get; }

    /// <summary>Size of the screen in pixels (set by the host).</summary>
    public Vector2 ScreenSize { get; set; } = new(1920, 1080);

    /// <summary>Raised once when the scene ends, before its registry is cleared.</summary>
    public event Action? Ended;

    public bool IsEnded { get; private set; }

    /// <summary>The objects in creation order; removed ones may linger a few frames (check <see cref="GameObject.IsAlive"/>).</summary>
    public IReadOnlyList<GameObject> Objects => _objects;

    /// <summary>Set by the host (or a test) when the game asks to quit.</summary>
    public bool QuitRequested { get; private set; }

    public void RequestQuit() => QuitRequested = true;

    // ---- objects ----

    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(this, name);
        _objects.Add(go);
        if (parent != null) go.Transform.SetParent(parent, false);
        return go;
    }

    /// <summary>Builds a fresh copy of the template, placed at a world position and rotation.</summary>
    public GameObject Spawn(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        using var current = EnterCurrent();
        _buildDepth++;
        GameObject root;
        try
        {
            root = template.Build(this);
            if (parent != null) root.Transform.SetParent(parent, false);
            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
        }
        finally { _buildDepth--; }
        if (_buildDepth == 0) FlushCreated();
        return root;
    }

    public GameObject Spawn(Template template, Vector2 position, float angleDegrees = 0f, Transform? parent = null) =>
        Spawn(template, new Vector3(position, 0f), Transform.FromAngle(angleDegrees), parent);

    /// <summary>Builds the template in its own default pose.</summary>
    public GameObject Spawn(Template template)
    {
        using var current = EnterCurrent();
        _buildDepth++;
        GameObject root;
        try { root = template.Build(this); }
        finally { _buildDepth--; }
        if (_buildDepth == 0) FlushCreated();
        return root;
    }

    /// <summary>Removes the object and its children at the end of this frame, or after a delay in game seconds.</summary>
    public void Remove(GameObject? obj, float delay = 0f)
    {
        if (obj == null || !obj.IsAlive) return;
        if (delay > 0f) { _timedRemoval.Add((obj, Time.Time + delay)); return; }
        if (obj.IsRemoving) return;
        obj.IsRemoving = true;
        _pendingRemoval.Add(obj);
    }

    /// <summary>Calls off the delayed removals of the object (not one already under way).</summary>
    public void CancelRemoval(GameObject obj)
    {
        for (var i = _timedRemoval.Count - 1; i >= 0; i--)
            if (_timedRemoval[i].obj == obj) _timedRemoval.RemoveAt(i);
    }

    /// <summary>Removes one component at the end of this frame.</summary>
    public void Remove(Component? component)
    {
        if (component == null || component.IsRemoved || !component.IsAttached) return;
        _pendingRemoval.Add(component);
    }

    /// <summary>Runs creation hooks of objects built outside a spawn (a scene builder calls this when done).</summary>
    public void FlushCreated()
    {
        if (_pendingAwake.Count == 0) return;
        using var current = EnterCurrent();
        while (_pendingAwake.Count > 0)
        {
            var batch = _pendingAwake.ToArray();
            _pendingAwake.Clear();
            foreach (var b in batch)
            {
                if (b.IsRemoved || b.AwakeCalled) continue;
                b.AwakeCalled = true;
                Guard(b, b.Awake);
            }
        }
    }

    // ---- finds ----

    /// <summary>All components of type T in creation order; hidden objects only when asked.</summary>
    public List<T> FindAll<T>(bool includeHidden = false) where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsRemoved && c.GameObject.IsAlive && (includeHidden || c.GameObject.IsShown)) list.Add(t);
        return list;
    }

    public T? FindFirst<T>(bool includeHidden = false) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsRemoved && c.GameObject.IsAlive && (includeHidden || c.GameObject.IsShown)) return t;
        return null;
    }

    /// <summary>All shown objects with exactly this tag, in creation order.</summary>
    public List<GameObject> FindWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var o in _objects) if (o.IsAlive && o.Tag == tag && o.IsShown) list.Add(o);
        return list;
    }

    /// <summary>The first object with this name (hidden ones too).</summary>
    public GameObject? Find(string name)
    {
        foreach (var o in _objects) if (o.IsAlive && o.Name == name) return o;
        return null;
    }

    // ---- systems ----

    /// <summary>The systems in the order their hooks run: the built-in ones first, then any added.</summary>
    public IReadOnlyList<SceneSystem> Systems => _systems;

    public T GetSystem<T>() where T : SceneSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        throw new InvalidOperationException($"No {typeof(T).Name} in this scene.");
    }

    public T? TryGetSystem<T>() where T : SceneSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    public T AddSystem<T>(T system) where T : SceneSystem
    {
        if (system.Scene != this) throw new ArgumentException("The system belongs to another scene.");
        _systems.Add(system);
        if (Hooks.Overrides(system.GetType(), typeof(SceneSystem), nameof(SceneSystem.ComponentRemoved))) _removalListeners.Add(system);
        return system;
    }

    // ---- the frame ----

    /// <summary>Runs one frame of <paramref name="unscaledDeltaTime"/> real seconds.</summary>
    public void RunFrame(float unscaledDeltaTime)
    {
        if (IsEnded) return;
        using var current = EnterCurrent();
        FlushCreated();
        Time.BeginFrame(unscaledDeltaTime);
        Input.BeginFrame();
        ForEachSystem(s => s.BeginFrame());
        RunStarts();

        var steps = Time.TakeSteps();
        var budget = Time.PhysicsBudget;
        var stepsStarted = budget > 0f ? Time.RealClock() : 0;
        for (var i = 0; i < steps; i++)
        {
            if (i > 0 && budget > 0f)
            {
                // Another step as long as the last ones did would overrun the budget: drop the rest.
                var spent = Time.RealClock() - stepsStarted;
                if (spent + spent / i > budget) { Time.DropSteps(steps - i); break; }
            }
            Time.EnterFixedStep(i, steps);
            try
            {
                ForEachBehaviour(b => b.FixedUpdate());
                // A plain loop: a closure over dt would allocate on every step.
                var dt = Time.FixedDeltaTime;
                for (var k = 0; k < _systems.Count; k++)
                {
                    var s = _systems[k];
                    try { s.FixedStep(dt); }
                    catch (Exception e) { Log.Error($"{e.GetType().Name} in {s.GetType().Name}: {e.Message}"); }
                }
            }
            finally { Time.ExitFixedStep(); }
        }

        RunStarts();
        ForEachBehaviour(b => b.Update());
        Scheduler.Run();
        ForEachSystem(s => s.LateUpdate());
        ProcessRemovals();
        ForEachSystem(s => s.EndFrame());
    }

    /// <summary>Runs frames of a fixed length for the given real seconds (tests and demos).</summary>
    public void RunFor(float seconds, float frameTime = 1f / 60f)
    {
        var n = (int)MathF.Round(seconds / frameTime);
        for (var i = 0; i < n; i++) RunFrame(frameTime);
    }

    // ---- application notifications ----

    public void NotifyPause(bool paused)
    {
        using var current = EnterCurrent();
        foreach (var b in _behaviours.ToArray())
            if (!b.IsRemoved && b.GameObject.IsAlive) Guard(b, () => b.OnApplicationPause(paused));
        ForEachSystem(s => s.ApplicationPaused(paused));
    }

    public void NotifyQuit()
    {
        using var current = EnterCurrent();
        foreach (var b in _behaviours.ToArray())
            if (!b.IsRemoved && b.GameObject.IsAlive) Guard(b, b.OnApplicationQuit);
        ForEachSystem(s => s.ApplicationQuit());
    }

    /// <summary>Ends the scene: shared instances are released, systems shut down.</summary>
    public void Dispose()
    {
        if (IsEnded) return;
        IsEnded = true;
        try { Ended?.Invoke(); }
        finally
        {
            ClearRegistry();
            ForEachSystem(s => s.SceneEnded());
        }
    }

    // ---- internals ----

    internal long NextObjectId() => _nextObjectId++;

    internal void OnComponentAdded(Component c)
    {
        c.Order = _nextComponentOrder++;
        _components.Add(c);
        c.OnAttached();
        if (c is Behaviour b)
        {
            _behaviours.Add(b);
            _pendingAwake.Add(b);
            _pendingStart.Add(b);
        }
    }

    /// <summary>Runs a hook; an exception is logged with the object's name and swallowed.</summary>
    internal void Guard(Component owner, Action action)
    {
        try { action(); }
        catch (Exception e) { ReportException(owner, e); }
    }

    internal void ReportException(Component owner, Exception e)
    {
        var name = owner.GameObject.Name;
        Log.Error($"{e.GetType().Name} in '{name}' ({owner.GetType().Name}): {e.Message}");
    }

    private void ForEachSystem(Action<SceneSystem> action)
    {
        for (var i = 0; i < _systems.Count; i++)
        {
            var s = _systems[i];
            try { action(s); }
            catch (Exception e) { Log.Error($"{e.GetType().Name} in {s.GetType().Name}: {e.Message}"); }
        }
    }

    private void ForEachBehaviour(Action<Behaviour> hook)
    {
        // Behaviours added during the loop wait for their first frame; index loop avoids a copy.
        var count = _behaviours.Count;
        for (var i = 0; i < count; i++)
        {
            var b = _behaviours[i];
            if (!b.StartCalled || !b.IsActiveAndEnabled) continue;
            try { hook(b); }
            catch (Exception e) { ReportException(b, e); }
        }
    }

    private void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        FlushCreated();
        var i = 0;
        // Starts may create objects; their starts run in the same pass.
        while (i < _pendingStart.Count)
        {
            var b = _pendingStart[i];
            if (b.IsRemoved || b.StartCalled) { _pendingStart.RemoveAt(i); continue; }
            if (!b.IsActiveAndEnabled) { i++; continue; } // starts when first shown and enabled
            _pendingStart.RemoveAt(i);
            b.StartCalled = true;
            Guard(b, b.Start);
            FlushCreated();
        }
    }

    private void ProcessRemovals()
    {
        SweepDead();
        var now = Time.Time;
        for (var i = _timedRemoval.Count - 1; i >= 0; i--)
        {
            var (obj, due) = _timedRemoval[i];
            if (!obj.IsAlive) { _timedRemoval.RemoveAt(i); continue; }
            if (due <= now + 1e-6f) { _timedRemoval.RemoveAt(i); Remove(obj); }
        }

        // Removal hooks may ask for more removals; those go in the same pass.
        for (var i = 0; i < _pendingRemoval.Count; i++)
        {
            switch (_pendingRemoval[i])
            {
                case GameObject go: RemoveTree(go); break;
                case Component c: RemoveComponent(c); break;
            }
        }
        _pendingRemoval.Clear();
        // Removed objects leave their parents' child lists together, once the hooks have run.
        foreach (var p in _leftParents) p.DropLeavingChildren();
        _leftParents.Clear();

    }

    // The lists keep creation order; the dead are skipped by every reader and swept out in one
    // pass once they are a quarter of the lists, so a removal costs O(1) amortised. The sweep
    // runs before the frame's own removals: a frame that clears thousands leaves it to the next.
    private void SweepDead()
    {
        if (!_componentsRemoved || _deadSinceSweep * 4 < _components.Count + _objects.Count) return;
        _componentsRemoved = false;
        _deadSinceSweep = 0;
        _components.RemoveAll(c => c.IsRemoved);
        _behaviours.RemoveAll(b => b.IsRemoved);
        _pendingStart.RemoveAll(b => b.IsRemoved);
        _objects.RemoveAll(o => !o.IsAlive);
    }

    // Scratch lists of the removal pass (it never nests: hooks only queue removals), so clearing
    // thousands of objects allocates nothing per object.
    private readonly List<GameObject> _removedTree = new();
    private readonly List<Component> _removedComponents = new();
    private readonly HashSet<Transform> _leftParents = new();

    private void RemoveTree(GameObject go)
    {
        if (!go.IsAlive) return;
        var all = _removedTree;
        all.Clear();
        static void Collect(GameObject o, List<GameObject> into)
        {
            into.Add(o);
            var children = o.Transform.Children;
            // A child removed earlier in this pass is still listed until the pass ends.
            for (var i = 0; i < children.Count; i++)
                if (children[i].GameObject.IsAlive) Collect(children[i].GameObject, into);
        }
        Collect(go, all);
        foreach (var o in all)
        {
            o.IsRemoving = true;
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is Behaviour b && !b.IsRemoved) Removed(b);
        }
        foreach (var o in all)
        {
            _removedComponents.Clear();
            _removedComponents.AddRange(o.Components);
            foreach (var c in _removedComponents) DetachComponentFromScene(c);
            o.IsAlive = false;
            _deadSinceSweep++;
        }
        _removedComponents.Clear();
        all.Clear();
        if (go.Transform.Parent is { } parent)
        {
            go.Transform.Leaving = true;
            _leftParents.Add(parent);
        }
        _componentsRemoved = true;
    }

    // The removal hook, guarded like the others but without a delegate per call.
    private void Removed(Behaviour b)
    {
        try { b.OnRemoved(); }
        catch (Exception e) { ReportException(b, e); }
    }

    private void RemoveComponent(Component c)
    {
        if (c.IsRemoved) return;
        if (c is Behaviour b) Removed(b);
        DetachComponentFromScene(c);
        c.GameObject.DetachComponent(c);
        _componentsRemoved = true;
    }

    private void DetachComponentFromScene(Component c)
    {
        if (c.IsRemoved) return;
        c.IsRemoved = true;
        _deadSinceSweep++;
        if (c is Behaviour b) Scheduler.Forget(b);
        try { c.OnDetached(); }
        catch (Exception e) { ReportException(c, e); }
        // A plain loop: a closure per removed component would allocate.
        for (var i = 0; i < _removalListeners.Count; i++)
        {
            var s = _removalListeners[i];
            try { s.ComponentRemoved(c); }
            catch (Exception e) { Log.Error($"{e.GetType().Name} in {s.GetType().Name}: {e.Message}"); }
        }
    }
}

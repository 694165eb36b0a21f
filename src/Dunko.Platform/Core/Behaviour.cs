using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;

namespace Dunko.Platform;

/// <summary>
/// Game logic attached to a scene object. The scene calls the hooks at fixed moments of a frame;
/// an exception from a hook is logged with the object's name and the frame goes on.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    /// <summary>A disabled behaviour gets no frame, physics-step or collision hooks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    internal bool AwakeCalled { get; set; }
    internal bool StartCalled { get; set; }

    /// <summary>True when the frame hooks run: enabled, alive and shown.</summary>
    public bool IsActiveAndEnabled => _enabled && IsActive;

    protected Behaviour() => HearsCollisions = Listeners.GetOrAdd(GetType(), static t => Hooks.Overrides(t, typeof(Behaviour), nameof(OnCollisionBegin)));

    /// <summary>Whether this kind of behaviour listens to collisions: contacts build no report for the rest.</summary>
    internal bool HearsCollisions { get; }

    private static readonly ConcurrentDictionary<Type, bool> Listeners = new();

    // Shortcuts to the scene's services.
    protected GameTime Time => Scene.Time;
    protected Input Input => Scene.Input;
    protected Log Log => Scene.Log;
    protected GameRandom Random => Scene.Random;

    /// <summary>The object was created (after its template finished building).</summary>
    protected internal virtual void Awake() { }

    /// <summary>The object's first frame.</summary>
    protected internal virtual void Start() { }

    /// <summary>Every frame.</summary>
    protected internal virtual void Update() { }

    /// <summary>Every physics step, before the world steps.</summary>
    protected internal virtual void FixedUpdate() { }

    /// <summary>A collision of this object began (reported after the physics step).</summary>
    protected internal virtual void OnCollisionBegin(Collision collision) { }

    /// <summary>The object or this behaviour is being removed.</summary>
    protected internal virtual void OnRemoved() { }

    /// <summary>The application was paused (true) or resumed (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }

    /// <summary>The application is quitting.</summary>
    protected internal virtual void OnApplicationQuit() { }

    // ---- delayed calls, keyed by the operation they call ----

    /// <summary>Calls <paramref name="method"/> after <paramref name="delay"/> game seconds.</summary>
    public void Invoke(Action method, float delay) => Scene.Scheduler.AddDelayed(this, method, delay, 0f);

    /// <summary>Calls <paramref name="method"/> after <paramref name="delay"/>, then every <paramref name="repeat"/> game seconds.</summary>
    public void InvokeRepeating(Action method, float delay, float repeat) =>
        Scene.Scheduler.AddDelayed(this, method, delay, repeat);

    public void CancelInvoke(Action method) => Scene.Scheduler.CancelDelayed(this, method);
    public void CancelInvoke() => Scene.Scheduler.CancelDelayed(this, null);
    public bool IsInvoking(Action method) => Scene.Scheduler.IsDelayed(this, method);

    // ---- timed sequences ----

    /// <summary>Starts a timed sequence; it advances once per frame and dies with this object.</summary>
    public Sequence StartSequence(IEnumerator routine) => Scene.Scheduler.StartSequence(this, routine);

    public void StopSequence(Sequence? sequence) => sequence?.Stop();
    public void StopAllSequences() => Scene.Scheduler.StopSequences(this);

    // ---- conveniences over the scene ----

    protected GameObject Spawn(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Scene.Spawn(template, position, rotation, parent);

    protected void Remove(GameObject obj, float delay = 0f) => Scene.Remove(obj, delay);
    protected void Remove(Component component) => Scene.Remove(component);
}

using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using Vector2 = System.Numerics.Vector2;
using AXf = nkast.Aether.Physics2D.Common.Transform;

namespace Dunko.Platform;

/// <summary>
/// The scene's 2D physics: bodies, colliders, joints and effectors register here. Each physics
/// step pushes moved transforms into their bodies, applies effector forces, steps the world,
/// writes the poses back and then tells behaviours about collisions that began.
/// </summary>
public sealed class PhysicsWorld : SceneSystem
{
    private readonly AWorld _world;
    private readonly Body _ground;
    // Creation order is kept (a parent body writes its pose before its children); removal is O(1).
    private readonly OrderedRegistry<Rigidbody> _bodies = new();
    private readonly OrderedRegistry<Collider> _colliders = new();
    private readonly List<Collider> _dirtyColliders = new();
    private readonly OrderedRegistry<Joint> _joints = new();
    private readonly OrderedRegistry<Rigidbody> _swept = new();
    private readonly List<Effector> _effectors = new();
    private readonly List<PendingContact> _contacts = new(64);
    // The caller's list while an overlap query fills it, and the query's number: a collider met
    // again in the same query (a body with several fixtures) carries it already.
    private static readonly List<Collider> NoResults = new();
    private List<Collider> _overlapResults = NoResults;
    private int _overlapQuery;
    private int _bodyCount;
    private readonly uint[] _matrix = new uint[32];
    private readonly CircleShape _queryCircle = new(0.5f, 1f);
    private readonly QueryReportFixtureDelegate _overlapCallback;
    private readonly QueryReportFixtureDelegate _pointCallback;
    private readonly RayCastReportFixtureDelegate _rayCallback;
    private readonly QueryReportFixtureDelegate _wakeCallback;
    private readonly QueryReportFixtureDelegate _alongCallback;
    private bool _flushing;
    private int _stepStamp;
    private readonly BodyRemoval _removal;
    private readonly StillGroups _stillGroups = new();

    // scratch state of the query in progress (queries never nest)
    private int _queryMask;
    private AXf _queryXf;
    private AVec _queryPoint;
    private Fixture? _rayFixture;
    private AVec _rayPoint, _rayNormal;
    private float _rayFraction;
    private Fixture? _pointFixture;

    internal PhysicsWorld(Scene scene) : base(scene)
    {
        _world = new AWorld(new AVec(0f, -9.81f));
        _ground = _world.CreateBody(AVec.Zero, 0f, BodyType.Static);
        _removal = new BodyRemoval(_world);
        _world.ContactManager.BeginContact = OnBeginContact;
        _overlapCallback = OverlapReport;
        _pointCallback = PointReport;
        _rayCallback = RayReport;
        _wakeCallback = WakeReport;
        _alongCallback = AlongReport;
        for (var i = 0; i < 32; i++) _matrix[i] = uint.MaxValue;
        EngineSweeps.Ready();
    }

    /// <summary>World gravity in m/s².</summary>
    public Vector2 Gravity
    {
        get => _world.Gravity.ToN();
        set
        {
            _world.Gravity = value.ToA();
            for (var i = 0; i < _bodies.SlotCount; i++) _bodies[i]?.WakeUp();
        }
    }

    /// <summary>Whether ray casts and point tests report a collider that contains their start.</summary>
    public bool QueriesStartInColliders { get; set; } = true;

    /// <summary>Whether queries see trigger colliders.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Number of bodies the engine simulates (tests and the bench read it).</summary>
    public int BodyCount => _bodyCount;

    public int JointCount => _world.JointList.Count;

    /// <summary>Stopwatch ticks spent inside the engine's own step so far (the bench splits the frame with it).</summary>
    internal long EngineTicks { get; private set; }

    /// <summary>The engine's own clock of its steps so far, and of their continuous-collision pass.</summary>
    internal TimeSpan EngineStepTime { get; private set; }
    internal TimeSpan EngineSweepTime { get; private set; }

    // ---- layers ----

    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA); CheckLayer(layerB);
        if (ignore)
        {
            _matrix[layerA] &= ~(1u << layerB);
            _matrix[layerB] &= ~(1u << layerA);
        }
        else
        {
            _matrix[layerA] |= 1u << layerB;
            _matrix[layerB] |= 1u << layerA;
        }
        for (var i = 0; i < _colliders.SlotCount; i++) _colliders[i]?.RefreshFilter();
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA); CheckLayer(layerB);
        return (_matrix[layerA] & (1u << layerB)) == 0;
    }

    internal uint CollisionMask(int layer) => _matrix[layer & 31];

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), "Layers are 0..31.");
    }

    // ---- registration ----

    internal AWorld Aether => _world;

    // Removed bodies leave the engine together once the removal pass (or the shape builds that
    // replaced them) is over; queries skip removed colliders until then.
    internal void RemoveBody(Body body)
    {
        if (body.World != _world) return;
        _bodyCount--;
        _removal.Queue(body);
    }

    /// <summary>A body of the engine, counted by <see cref="BodyCount"/> until it is removed.</summary>
    internal Body CreateBody(Vector2 position, float radians, BodyType type)
    {
        var body = _world.CreateBody(position.ToA(), radians, type);
        _bodyCount++;
        return body;
    }

    internal BodyRemoval Removal => _removal;

    private void DrainRemovals()
    {
        if (_world.IsLocked) return;
        _removal.Drain();
    }

    internal Body Ground => _ground;

    internal void Register(Rigidbody rb) => _bodies.Add(rb);
    internal void Unregister(Rigidbody rb)
    {
        _bodies.Remove(rb);
        _swept.Remove(rb);
        for (var i = 0; i < _joints.SlotCount; i++) _joints[i]?.BodyRemoved(rb);
    }

    internal void Register(Collider c) { _colliders.Add(c); MarkDirty(c); }
    internal void Unregister(Collider c)
    {
        // A queued build of a removed collider is skipped by the flush; no search needed here.
        _colliders.Remove(c);
        for (var i = _contacts.Count - 1; i >= 0; i--)
            if (_contacts[i].A == c || _contacts[i].B == c) _contacts.RemoveAt(i);
    }

    internal void MarkDirty(Collider c)
    {
        if (c.QueuedForBuild) return;
        c.QueuedForBuild = true;
        _dirtyColliders.Add(c);
    }

    internal void SetSwept(Rigidbody rb, bool swept)
    {
        if (swept) _swept.Add(rb);
        else _swept.Remove(rb);
    }

    /// <summary>The engine sweeps every bullet in every step, as it would on its own (the bench's baseline).</summary>
    internal bool SweepEveryStep { get; set; }

    internal void Register(Joint j) => _joints.Add(j);
    internal void Unregister(Joint j) => _joints.Remove(j);
    internal void Register(Effector e) => _effectors.Add(e);
    internal void Unregister(Effector e) => _effectors.Remove(e);

    /// <summary>Builds every shape and joint that changed since the last step.</summary>
    internal void Flush()
    {
        if (_world.IsLocked || _flushing) return;
        _flushing = true;
        try
        {
            _removal.Drain();
            FlushNow();
            _removal.Drain();
        }
        finally { _flushing = false; }
    }

    private void FlushNow()
    {
        for (var i = 0; i < _dirtyColliders.Count; i++)
        {
            var c = _dirtyColliders[i];
            c.QueuedForBuild = false;
            if (!c.IsRemoved) c.Build();
        }
        _dirtyColliders.Clear();
        for (var i = 0; i < _joints.SlotCount; i++) _joints[i]?.EnsureBuilt();
    }

    // ---- the step ----

    protected internal override void FixedStep(float dt)
    {
        if (dt <= 0f) return;
        PushTransforms();
        Flush();
        for (var i = 0; i < _bodies.SlotCount; i++) _bodies[i]?.BeforeStep(dt);
        for (var i = 0; i < _effectors.Count; i++)
        {
            var e = _effectors[i];
            if (e.IsActiveAndEnabled) e.Apply(this, ++_stepStamp);
        }

        _contacts.Clear();
        _removal.CompactList();
        // Our contact callback only records; no game code runs while the engine is locked.
        var sweeping = false;
        for (var i = 0; i < _swept.SlotCount; i++)
            if (_swept[i] is { } rb && rb.BeforeSweptStep(dt, SweepEveryStep)) sweeping = true;
        // A shot put against what it strikes must meet it in this step's contacts.
        if (sweeping && !SweepEveryStep) FindNewContacts(_world.ContactManager);
        sweeping &= SweepEveryStep;
        var started = Stopwatch.GetTimestamp();
        if (sweeping) EngineSweeps.Begin();
        try { _world.Step(dt); }
        finally { if (sweeping) EngineSweeps.End(); }
        EngineTicks += Stopwatch.GetTimestamp() - started;
        EngineStepTime += _world.UpdateTime;
        EngineSweepTime += _world.ContinuousPhysicsTime;
        _stillGroups.Sleep(_world, dt);

        for (var i = 0; i < _bodies.SlotCount; i++) _bodies[i]?.AfterStep();
        // Everything written so far came from the solver, not from game code.
        for (var i = 0; i < _bodies.SlotCount; i++) _bodies[i]?.MarkSynced();
        for (var i = 0; i < _colliders.SlotCount; i++) _colliders[i]?.MarkSynced();

        DeliverContacts();
    }

    private void PushTransforms()
    {
        for (var i = 0; i < _bodies.SlotCount; i++) _bodies[i]?.PushTransform();
        for (var i = 0; i < _colliders.SlotCount; i++) _colliders[i]?.CheckTransform();
    }

    // After the frame's removals, when no step is walking the lists.
    protected internal override void EndFrame()
    {
        DrainRemovals();
        _removal.CompactList();
        _bodies.Compact();
        _colliders.Compact();
        _joints.Compact();
        _swept.Compact();
    }

    private bool OnBeginContact(Contact contact)
    {
        var fa = contact.FixtureA; var fb = contact.FixtureB;
        if (fa.IsSensor || fb.IsSensor) return true;
        if (fa.Tag is not Collider a || fb.Tag is not Collider b) return true;
        contact.GetWorldManifold(out var normal, out var points);
        var n = contact.Manifold.PointCount;
        var p = n switch
        {
            0 => (fa.Body.WorldCenter + fb.Body.WorldCenter) * 0.5f,
            1 => points[0],
            _ => (points[0] + points[1]) * 0.5f,
        };
        var rel = fb.Body.GetLinearVelocityFromWorldPoint(ref p) - fa.Body.GetLinearVelocityFromWorldPoint(ref p);
        _contacts.Add(new PendingContact(a, b, p.ToN(), normal.ToN(), rel.ToN()));
        return true;
    }

    private void DeliverContacts()
    {
        // Handlers may add contacts only through a later step; index loop tolerates removals.
        for (var i = 0; i < _contacts.Count; i++)
        {
            var c = _contacts[i];
            if (c.A.IsRemoved || c.B.IsRemoved) continue;
            Deliver(c.A, c.B, c.Point, c.Normal, c.RelativeVelocity);
            if (c.A.IsRemoved || c.B.IsRemoved) continue;
            Deliver(c.B, c.A, c.Point, -c.Normal, -c.RelativeVelocity);
        }
        _contacts.Clear();
    }

    private void Deliver(Collider self, Collider other, Vector2 point, Vector2 normal, Vector2 relative)
    {
        var owner = self.AttachedRigidbody;
        var ownerObject = owner != null && owner.GameObject != self.GameObject && !owner.IsRemoved ? owner.GameObject : null;
        // Most props have no listener; build the report only for objects that do.
        if (!HasListener(self.GameObject) && (ownerObject == null || !HasListener(ownerObject))) return;
        var collision = new Collision(other.GameObject, other, self, other.AttachedRigidbody, relative, point, normal);
        DeliverTo(self.GameObject, collision);
        if (ownerObject != null) DeliverTo(ownerObject, collision);
    }

    private static bool HasListener(GameObject target)
    {
        var comps = target.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour { IsActiveAndEnabled: true, HearsCollisions: true }) return true;
        return false;
    }

    private void DeliverTo(GameObject target, Collision collision)
    {
        var comps = target.Components;
        var count = comps.Count;
        for (var i = 0; i < count && i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.IsActiveAndEnabled) continue;
            try { b.OnCollisionBegin(collision); }
            catch (Exception e) { Scene.ReportException(b, e); }
        }
    }

    private readonly record struct PendingContact(Collider A, Collider B, Vector2 Point, Vector2 Normal, Vector2 RelativeVelocity);

    // ---- queries ----

    /// <summary>The nearest collider on a layer in <paramref name="layerMask"/> along the ray, or null.</summary>
    public RaycastHit? RayCast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = ~0)
    {
        // Bad input from game maths (NaN, zero direction) means "no hit", never an engine assert.
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y) || !float.IsFinite(direction.X) || !float.IsFinite(direction.Y)) return null;
        if (direction.LengthSquared() < 1e-12f || float.IsNaN(distance) || distance < 0f) return null;
        Flush();
        var dir = Vector2.Normalize(direction);
        distance = MathF.Min(distance, 1e4f);
        _queryMask = layerMask;

        if (QueriesStartInColliders)
        {
            var inside = PointInCollider(origin, layerMask);
            if (inside != null) return new RaycastHit(origin, -dir, 0f, inside);
        }
        if (distance <= 0f) return null;

        _rayFixture = null;
        _rayFraction = 1f;
        var end = origin + dir * distance;
        _world.RayCast(_rayCallback, origin.ToA(), end.ToA());
        if (_rayFixture?.Tag is not Collider hit) return null;
        return new RaycastHit(_rayPoint.ToN(), _rayNormal.ToN(), _rayFraction * distance, hit);
    }

    private float RayReport(Fixture fixture, AVec point, AVec normal, float fraction)
    {
        if (!Accepts(fixture)) return -1f;
        // Aether itself skips a shape that holds the start; the switch is handled before the cast.
        _rayFixture = fixture;
        _rayPoint = point;
        _rayNormal = normal;
        _rayFraction = fraction;
        return fraction;
    }

    /// <summary>The first collider (in creation order) that contains the point, or null.</summary>
    public Collider? OverlapPoint(Vector2 point, int layerMask = ~0)
    {
        Flush();
        return PointInCollider(point, layerMask);
    }

    private Collider? PointInCollider(Vector2 point, int layerMask)
    {
        _queryMask = layerMask;
        _queryPoint = point.ToA();
        _pointFixture = null;
        var aabb = new AABB(_queryPoint - new AVec(1e-4f), _queryPoint + new AVec(1e-4f));
        _world.QueryAABB(_pointCallback, ref aabb);
        return _pointFixture?.Tag as Collider;
    }

    private bool PointReport(Fixture fixture)
    {
        if (!Accepts(fixture) || !fixture.TestPoint(ref _queryPoint)) return true;
        if (_pointFixture == null || Order(fixture) < Order(_pointFixture)) _pointFixture = fixture;
        return true;
    }

    private static long Order(Fixture f) => f.Tag is Collider c ? c.Order : long.MaxValue;

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with every collider on a layer in the mask
    /// that overlaps the circle, each once, in creation order; returns how many.
    /// </summary>
    public int OverlapCircle(Vector2 center, float radius, List<Collider> results, int layerMask = ~0)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!(radius > 0f) || !float.IsFinite(radius) || !float.IsFinite(center.X) || !float.IsFinite(center.Y)) return 0;
        Flush();
        _queryMask = layerMask;
        _queryCircle.Radius = radius;
        _queryXf = new AXf(center.ToA(), 0f);
        var aabb = new AABB(center.ToA() - new AVec(radius), center.ToA() + new AVec(radius));
        _overlapResults = results;
        _overlapQuery = unchecked(_overlapQuery + 1);
        if (_overlapQuery == 0) _overlapQuery = 1; // 0 is "never met"
        try { _world.QueryAABB(_overlapCallback, ref aabb); }
        finally { _overlapResults = NoResults; }
        results.Sort(ColliderOrder.Instance);
        return results.Count;
    }

    private bool OverlapReport(Fixture fixture)
    {
        if (!Accepts(fixture) || fixture.Tag is not Collider c || c.OverlapQuery == _overlapQuery) return true;
        fixture.Body.GetTransform(out var bodyXf);
        for (var child = 0; child < fixture.Shape.ChildCount; child++)
        {
            if (!nkast.Aether.Physics2D.Collision.Collision.TestOverlap(_queryCircle, 0, fixture.Shape, child, ref _queryXf, ref bodyXf)) continue;
            c.OverlapQuery = _overlapQuery;
            _overlapResults.Add(c);
            break;
        }
        return true;
    }

    /// <summary>Wakes the dynamic bodies whose shapes reach into the box.</summary>
    internal void WakeInside(RectF box)
    {
        if (_world.IsLocked) return;
        var aabb = new AABB(box.Min.ToA(), box.Max.ToA());
        _world.QueryAABB(_wakeCallback, ref aabb);
    }

    // ---- sweeps ----

    // A body moving less than this in a step cannot skip the thinnest shape the game has.
    private const float SweepFrom = 0.05f;
    private TOIInput _toi = new();
    private readonly ConditionalWeakTable<Shape, DistanceProxy[]> _proxies = new();
    private readonly ConditionalWeakTable<Shape, DistanceProxy[]>.CreateValueCallback _makeProxies =
        static shape => Enumerable.Range(0, shape.ChildCount).Select(i => new DistanceProxy(shape, i)).ToArray();
    private Body? _sweepBody;
    private Sweep _sweepPath;
    private float _sweepFirst;

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "FindNewContacts")]
    private static extern void FindNewContacts(ContactManager manager);

    /// <summary>
    /// Finds where along its move (and turn) the body first touches something it collides with
    /// and puts it there; true if it did. The engine's own continuous pass would find the same,
    /// but it rescans every contact in the world after each hit; this looks only along the path.
    /// A shape already touching at the start is left to the ordinary contact.
    /// </summary>
    internal bool SweepAhead(Body body, AVec move, float turn)
    {
        if (move.LengthSquared() < SweepFrom * SweepFrom || body.FixtureList.Count == 0) return false;
        // The shapes where they are now (the broad phase's boxes lag behind a fast body).
        body.GetTransform(out var xf);
        var box = new AABB();
        for (var i = 0; i < body.FixtureList.Count; i++)
        {
            body.FixtureList[i].Shape.ComputeAABB(out var f, ref xf, 0);
            box = i == 0 ? f : Combine(box, f);
        }
        var moved = new AABB(box.LowerBound + move, box.UpperBound + move);
        box = Combine(box, moved);
        _sweepBody = body;
        _sweepPath = new Sweep
        {
            LocalCenter = body.LocalCenter,
            C0 = body.WorldCenter,
            C = body.WorldCenter + move,
            A0 = body.Rotation,
            A = body.Rotation + turn,
        };
        _sweepFirst = 1f;
        _world.QueryAABB(_alongCallback, ref box);
        _sweepBody = null;
        if (_sweepFirst >= 1f) return false;
        _sweepPath.GetTransform(out var at, _sweepFirst);
        body.SetTransform(at.p, _sweepPath.A0 + turn * _sweepFirst);
        return true;
    }

    private static AABB Combine(AABB a, AABB b) =>
        new(new AVec(MathF.Min(a.LowerBound.X, b.LowerBound.X), MathF.Min(a.LowerBound.Y, b.LowerBound.Y)),
            new AVec(MathF.Max(a.UpperBound.X, b.UpperBound.X), MathF.Max(a.UpperBound.Y, b.UpperBound.Y)));

    private bool AlongReport(Fixture fixture)
    {
        var body = _sweepBody!;
        var other = fixture.Body;
        if (other == body || fixture.IsSensor) return true;
        var mine = body.FixtureList;
        for (var i = 0; i < mine.Count; i++)
        {
            var m = mine[i];
            if (m.IsSensor) continue;
            if ((m.CollidesWith & fixture.CollisionCategories) == 0 || (m.CollisionCategories & fixture.CollidesWith) == 0) continue;
            var own = _proxies.GetValue(m.Shape, _makeProxies);
            var theirs = _proxies.GetValue(fixture.Shape, _makeProxies);
            _toi.SweepA = _sweepPath;
            // What it may strike is taken where it stands; a body moving into the path meets the shot as an ordinary contact.
            _toi.SweepB = new Sweep { LocalCenter = other.LocalCenter, C0 = other.WorldCenter, C = other.WorldCenter, A0 = other.Rotation, A = other.Rotation };
            _toi.ProxyA = own[0];
            for (var child = 0; child < theirs.Length; child++)
            {
                _toi.ProxyB = theirs[child];
                _toi.TMax = _sweepFirst;
                TimeOfImpact.CalculateTimeOfImpact(out var output, ref _toi);
                if (output.State == TOIOutputState.Touching && output.T > 0f && output.T < _sweepFirst) _sweepFirst = output.T;
            }
        }
        return true;
    }

    private bool WakeReport(Fixture fixture)
    {
        if (fixture.Body.BodyType == BodyType.Dynamic) fixture.Body.Awake = true;
        return true;
    }

    private bool Accepts(Fixture fixture)
    {
        if (fixture.Tag is not Collider c || c.IsRemoved) return false;
        if (fixture.IsSensor && !QueriesHitTriggers) return false;
        return (_queryMask & (1 << c.Layer)) != 0;
    }

    private sealed class ColliderOrder : IComparer<Collider>
    {
        public static readonly ColliderOrder Instance = new();
        public int Compare(Collider? x, Collider? y) => x!.Order.CompareTo(y!.Order);
    }

    // ---- lifecycle ----

    protected internal override void SceneEnded()
    {
        _removal.Clear();
        _world.Clear();
        _bodies.Clear();
        _colliders.Clear();
        _joints.Clear();
        _swept.Clear();
        _effectors.Clear();
        _contacts.Clear();
    }
}

/// <summary>
/// The engine's continuous pass is one switch for every world in the process: it is on while
/// any world steps with a body to sweep, and off otherwise, when the pass would only walk every
/// body and contact to find nothing.
/// </summary>
internal static class EngineSweeps
{
    private static readonly Lock Gate = new();
    private static int _users;

    static EngineSweeps()
    {
        lock (Gate) if (_users == 0) nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
    }

    /// <summary>Switches the pass off before the first world steps.</summary>
    public static void Ready() { }

    public static void Begin()
    {
        lock (Gate) if (_users++ == 0) nkast.Aether.Physics2D.Settings.ContinuousPhysics = true;
    }

    public static void End()
    {
        lock (Gate) if (--_users == 0) nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
    }
}

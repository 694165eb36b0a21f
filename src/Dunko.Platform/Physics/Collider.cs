/*
 * Turns collider components into physics-engine fixtures, hung either on the body of a Rigidbody
 * on the object or above it, or on a static body made for the one collider. Setters that alter
 * geometry only store the value and mark the collider dirty in its PhysicsWorld. Build then drops
 * the old fixtures, has the subclass add shapes through CreateShapes, and attaches them with the
 * current friction, restitution, trigger flag and layer filter. CheckTransform compares the object
 * with the pose recorded by that build, and rebuilds, moves the static body or leaves things
 * alone. Until OnAttached supplies the world, setters store values and nothing is built.
 */
using System.Numerics;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Common.Decomposition;
using nkast.Aether.Physics2D.Dynamics;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;
using Transform = Dunko.Platform.Transform;

namespace Dunko.Platform;

/// <summary>
/// Base of the 2D collider shapes. A collider belongs to the nearest Rigidbody on its object or
/// above it; with none, it is a static collider of its own. Shapes follow the lossy scale.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>
    /// Smallest side, in local units, that Clamp lets through; its square, 0.0001, is the smallest
    /// outline area Polygon accepts.
    /// </summary>
    private const float MinExtent = 0.01f;
    private readonly List<Fixture> _fixtures = new(1);
    /// <summary>
    /// Set only while the collider has no owning body. This collider owns it, and removing it takes
    /// the fixtures with it.
    /// </summary>
    private Body? _staticBody;
    private Rigidbody? _owner;
    private Vector2 _offset;
    private float _friction = 0.4f;
    private float _bounciness;
    private bool _isTrigger;
    private bool _usedByEffector;
    private bool _enabled = true;
    /// <summary>
    /// Transform version last dealt with; while it is unchanged, CheckTransform skips the pose
    /// comparison.
    /// </summary>
    private int _seenVersion = -1;
    private int _layer;
    /// <summary>
    /// Lossy scale and body-relative position baked into the present fixtures. A later mismatch
    /// means their geometry is stale.
    /// </summary>
    private Vector2 _keyScale, _keyPos;
    private float _keyAngle;

    /// <summary>
    /// While set, _owner may be out of date, so AttachedRigidbody searches the hierarchy and
    /// CheckTransform leaves the work to the coming build.
    /// </summary>
    internal bool QueuedForBuild;
    /// <summary>The last overlap query that reported this collider.</summary>
    internal int OverlapQuery;
    // The per-step checks read the transform of every collider; one hop fewer than via the object.
    private Transform _transform = null!;
    internal PhysicsWorld? World { get; private set; }
    internal IReadOnlyList<Fixture> Fixtures => _fixtures;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector2 Offset { get => _offset; set { _offset = value; ShapeChanged(); } }

    public float Friction
    {
        get => _friction;
        // Material values go straight onto the existing fixtures, so no rebuild is needed; Build
        // copies them again onto new ones.
        set { _friction = MathF.Max(0f, value); foreach (var f in _fixtures) f.Friction = _friction; }
    }

    /// <summary>Restitution, 0 (dead) to 1 (elastic).</summary>
    public float Bounciness
    {
        get => _bounciness;
        set { _bounciness = MathF.Max(0f, value); foreach (var f in _fixtures) f.Restitution = _bounciness; }
    }

    /// <summary>A trigger is passed through and reports no collisions; effectors use it as their region.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            foreach (var f in _fixtures) f.IsSensor = value;
            WakeTouching();
        }
    }

    /// <summary>An effector on this object acts through this collider (it must be a trigger).</summary>
    public bool UsedByEffector { get => _usedByEffector; set => _usedByEffector = value; }

    public bool Enabled
    {
        get => _enabled;
        set { if (_enabled == value) return; _enabled = value; ShapeChanged(); }
    }

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => QueuedForBuild && !IsRemoved ? GameObject.GetComponentInParent<Rigidbody>() : _owner;

    public int Layer => GameObject.Layer;

    /// <summary>World bounding box of the built shape (empty when not built).</summary>
    public RectF Bounds
    {
        get
        {
            // Setters only mark the collider dirty, so pending work is flushed before the fixtures
            // are measured.
            World?.Flush();
            return BuiltBounds;
        }
    }

    /// <summary>
    /// Joins the boxes of the fixtures as they stand. It does not flush, because Build itself gets
    /// here through WakeTouching.
    /// </summary>
    internal RectF BuiltBounds
    {
        get
        {
            if (_fixtures.Count == 0) return new RectF(Transform.Position2D.X, Transform.Position2D.Y, 0, 0);
            // The first box must replace the default one, not join it: a box from (3,3) to (4,4)
            // combined with the default would stretch back to (0,0).
            var first = true;
            AABB all = default;
            foreach (var f in _fixtures)
            {
                for (var i = 0; i < f.ProxyCount; i++)
                {
                    f.GetAABB(out var box, i);
                    if (first) { all = box; first = false; } else all.Combine(ref box);
                }
            }
            // Fixtures without proxies have no box to join, so the result is a default rectangle,
            // not one at the object's position.
            if (first) return default;
            return RectF.FromMinMax(all.LowerBound.ToN(), all.UpperBound.ToN());
        }
    }

    /// <summary>True if the world point lies inside this collider.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        World?.Flush();
        var p = point.ToA();
        foreach (var f in _fixtures) if (f.TestPoint(ref p)) return true;
        return false;
    }

    // ---- shapes ----

    /// <summary>Maps a point of this object's local space into the frame of the body that carries the shape.</summary>
    internal readonly struct Mapper
    {
        private readonly Transform _transform;
        private readonly Vector2 _framePos;
        private readonly float _frameRad;

        public Mapper(Transform transform, Vector2 framePos, float frameRad)
        {
            _transform = transform; _framePos = framePos; _frameRad = frameRad;
        }

        /// <summary>
        /// Goes through world space, then undoes the frame's position and rotation. With a frame at
        /// (2,0) turned 90 degrees, world point (2,1) becomes (0,1) and then (1,0). Scale ends up
        /// in the mapped points because a body carries only position and rotation.
        /// </summary>
        public nkast.Aether.Physics2D.Common.Vector2 Map(Vector2 local)
        {
            var w = _transform.TransformPoint(new Vector3(local, 0f));
            return AetherMath.Rotate(new Vector2(w.X, w.Y) - _framePos, -_frameRad).ToA();
        }

        public float RadiusScale
        {
            // A circle cannot become an ellipse, so the larger axis wins and mirroring is ignored:
            // scale (2,-3) gives 3.
            get { var s = _transform.LossyScale; return MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)); }
        }
    }

    /// <summary>
    /// Adds zero or more shapes in the body's frame. The list is shared scratch space that Build
    /// empties afterwards, so implementations must not keep it.
    /// </summary>
    internal abstract void CreateShapes(in Mapper map, List<Shape> shapes);

    /// <summary>
    /// Returns null for outlines too small or too flat to be a polygon. The area is taken without
    /// its sign because a mirrored scale reverses the winding, which is then put right before the
    /// shape is made.
    /// </summary>
    internal static PolygonShape? Polygon(Vertices v)
    {
        if (v.Count < 3 || MathF.Abs(v.GetSignedArea()) < MinExtent * MinExtent) return null;
        v.ForceCounterClockWise();
        return new PolygonShape(v, 1f);
    }

    /// <summary>
    /// Makes sizes positive and keeps them off zero: (-2, 0) becomes (2, 0.01).
    /// </summary>
    internal static Vector2 Clamp(Vector2 size) =>
        new(MathF.Max(MathF.Abs(size.X), MinExtent), MathF.Max(MathF.Abs(size.Y), MinExtent));

    /// <summary>
    /// A convex outline within the engine's vertex limit becomes one polygon; others are
    /// partitioned. Winding is settled first because the Bayazit method works on counter-clockwise
    /// outlines. Pieces that Polygon rejects are dropped, so the list may gain nothing.
    /// </summary>
    internal static void ConvexPieces(Vertices v, List<Shape> shapes)
    {
        if (v.Count < 3) return;
        v.ForceCounterClockWise();
        if (v.Count <= Settings.MaxPolygonVertices && v.IsConvex())
        {
            if (Polygon(v) is { } p) shapes.Add(p);
            return;
        }
        foreach (var piece in Triangulate.ConvexPartition(v, TriangulationAlgorithm.Bayazit, true, 0.001f, true))
            if (Polygon(piece) is { } p) shapes.Add(p);
    }

    /// <summary>
    /// Does nothing before attachment, when there is no world, or after removal, when World is
    /// still set but the collider must not be queued again.
    /// </summary>
    protected void ShapeChanged()
    {
        if (World != null && !IsRemoved) World.MarkDirty(this);
    }

    // ---- platform side ----

    protected internal override void OnAttached()
    {
        _transform = Transform;
        // Register comes last, so the world receives a collider whose transform, world and layer
        // are already filled in.
        World = Scene.Physics;
        _layer = GameObject.Layer;
        World.Register(this);
    }

    protected internal override void OnDetached()
    {
        if (World == null) return;
        Destroy();
        World.Unregister(this);
    }

    /// <summary>
    /// Serves both hiding and showing: Build always clears the old fixtures, then stops if the
    /// object is hidden.
    /// </summary>
    protected internal override void OnShownChanged(bool shown) => ShapeChanged();
    protected internal override void OnTransformParentChanged() => OwnerChanged();

    internal void OwnerChanged()
    {
        ShapeChanged();
        // Colliders below a moved object may change owners too.
        foreach (var child in Transform.Children)
            foreach (var c in child.GameObject.GetComponentsInChildren<Collider>(true)) c.ShapeChanged();
    }

    /// <summary>
    /// One reusable list per thread saves an allocation per build. CreateShapes must not start
    /// another Build on the same thread, which would clear the list in use.
    /// </summary>
    private static readonly ThreadLocal<List<Shape>> ShapeScratch = new(() => new List<Shape>(4));

    internal void Build()
    {
        // Runs before the checks below, so a disabled, hidden or departing collider ends up with
        // no fixtures.
        Destroy();
        if (World == null || !_enabled || !GameObject.IsShown || GameObject.IsRemoving) return;
        var owner = GameObject.GetComponentInParent<Rigidbody>();
        Body body;
        Transform frame;
        // A Rigidbody whose Body is null counts as no owner, and the collider gets a static body
        // instead.
        if (owner?.Body != null)
        {
            _owner = owner;
            body = owner.Body;
            frame = owner.Transform;
        }
        else
        {
            _owner = null;
            frame = Transform;
            _staticBody = World.CreateBody(frame.Position2D, frame.Angle * AetherMath.Deg2Rad, BodyType.Static);
            _staticBody.IgnoreCCD = true; // bullets still sweep against it
            body = _staticBody;
        }

        // The shape is laid out in the body's frame at the pose the transform has now.
        var framePos = owner?.Body != null ? body.Position.ToN() : frame.Position2D;
        var frameRad = owner?.Body != null ? body.Rotation : frame.Angle * AetherMath.Deg2Rad;
        // If the owner's transform and body disagree, the body is moved to the transform first.
        // Otherwise the shapes would be laid out against one pose and carried by another. Position
        // must match exactly; the angle may differ by 0.0001 degrees.
        if (owner?.Body != null && (frame.Position2D != framePos || MathF.Abs(AetherMath.DeltaAngle(frameRad * AetherMath.Rad2Deg, frame.Angle)) > 1e-4f))
        {
            framePos = frame.Position2D;
            frameRad = frame.Angle * AetherMath.Deg2Rad;
            body.SetTransform(framePos.ToA(), frameRad);
        }

        var shapes = ShapeScratch.Value!;
        shapes.Clear();
        CreateShapes(new Mapper(Transform, framePos, frameRad), shapes);
        foreach (var s in shapes)
        {
            var f = body.CreateFixture(s);
            f.Tag = this;
            f.Friction = _friction;
            f.Restitution = _bounciness;
            f.IsSensor = _isTrigger;
            _fixtures.Add(f);
        }
        shapes.Clear();
        // RefreshFilter works from _layer, so the layer is read again before it runs.
        _layer = GameObject.Layer;
        RefreshFilter();
        // Needs the _owner chosen above, since the key is measured relative to that owner's
        // transform.
        RecordKey();
        _seenVersion = Transform.Version;
        if (_owner != null) { _owner.FixturesChanged(); _owner.WakeUp(); }
        WakeTouching();
    }

    /// <summary>
    /// A static body is removed whole, but an owner's body may carry other colliders, so there only
    /// this collider's fixtures are taken off. They share one body, so the first fixture identifies
    /// it.
    /// </summary>
    private void Destroy()
    {
        if (World == null) return;
        if (_staticBody != null)
        {
            World.RemoveBody(_staticBody);
            _staticBody = null;
        }
        else if (_fixtures.Count > 0)
        {
            var body = _fixtures[0].Body;
            // A removed owner's body leaves whole, with these fixtures on it.
            if (body?.World != null && _owner is not { IsRemoved: true })
            {
                foreach (var f in _fixtures) body.Remove(f);
                _owner?.FixturesChanged();
            }
        }
        _fixtures.Clear();
        _owner = null;
    }

    internal void RefreshFilter()
    {
        if (World == null) return;
        // One bit per layer: layer 5 gives 32. Only the low five bits count, so layer 33 shares
        // the bit of layer 1.
        var category = (Category)(1 << (_layer & 31));
        var mask = (Category)(int)World.CollisionMask(_layer);
        foreach (var f in _fixtures)
        {
            f.CollisionCategories = category;
            f.CollidesWith = mask;
        }
    }

    /// <summary>Pre-step check: game code moved, rescaled or re-layered the object.</summary>
    internal void CheckTransform()
    {
        if (QueuedForBuild) return;
        // Tested before the version, so a layer change on an object that has not moved still
        // reaches the filter.
        if (GameObject.Layer != _layer) { _layer = GameObject.Layer; RefreshFilter(); WakeTouching(); }
        if (_transform.Version == _seenVersion) return;
        _seenVersion = _transform.Version;
        if (_fixtures.Count == 0) return;
        var frame = _owner != null ? _owner.Transform : _transform;
        ComputeKey(frame, out var scale, out var pos, out var angle);
        // Moving along with the owner changes the version but not the key: owner (0,0) to (5,0)
        // and child (1,0) to (6,0) both give offset (1,0), so nothing is rebuilt.
        if (!Near(scale, _keyScale) || !Near(pos, _keyPos) || MathF.Abs(angle - _keyAngle) > 1e-4f)
        {
            Build();
            return;
        }
        // A static collider is its own frame, so its key holds only scale. Movement and rotation
        // are caught here and shift the body without rebuilding its fixtures.
        if (_staticBody != null)
        {
            var p = Transform.Position2D;
            var deg = Transform.Angle;
            if (!Near(p, _staticBody.Position.ToN()) || MathF.Abs(AetherMath.DeltaAngle(_staticBody.Rotation * AetherMath.Rad2Deg, deg)) > 1e-4f)
            {
                _staticBody.SetTransform(p.ToA(), deg * AetherMath.Deg2Rad);
                WakeTouching();
            }
        }
    }

    /// <summary>
    /// Accepts the current pose as handled, so CheckTransform skips the comparison until the
    /// transform changes again.
    /// </summary>
    internal void MarkSynced() => _seenVersion = _transform.Version;

    private void RecordKey()
    {
        var frame = _owner != null ? _owner.Transform : Transform;
        ComputeKey(frame, out _keyScale, out _keyPos, out _keyAngle);
    }

    /// <summary>
    /// Expresses the object's pose in the frame of the body's transform. When the two are the same
    /// object, position and angle are zero and only scale can differ.
    /// </summary>
    private void ComputeKey(Transform frame, out Vector2 scale, out Vector2 pos, out float angle)
    {
        var s = Transform.LossyScale;
        scale = new Vector2(s.X, s.Y);
        if (frame == Transform) { pos = Vector2.Zero; angle = 0f; return; }
        pos = AetherMath.Rotate(Transform.Position2D - frame.Position2D, -frame.Angle * AetherMath.Deg2Rad);
        angle = AetherMath.DeltaAngle(frame.Angle, Transform.Angle);
    }

    /// <summary>
    /// Compares squared distance, so the tolerance is 0.00001 units.
    /// </summary>
    private static bool Near(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < 1e-10f;

    /// <summary>Bodies resting against a changed static shape would sleep through the change.</summary>
    private void WakeTouching()
    {
        // The contact list belongs to the body, so on a shared body this also wakes dynamic bodies
        // touching its other colliders.
        foreach (var f in _fixtures)
        {
            for (var ce = f.Body.ContactList; ce != null; ce = ce.Next)
                if (ce.Other is { } other && other.BodyType == BodyType.Dynamic) other.Awake = true;
        }
        // A newly built static body has no contacts until the engine steps, so bodies within its
        // bounds are woken by area instead.
        if (_owner != null) _owner.WakeUp();
        else if (_fixtures.Count > 0) World?.WakeInside(BuiltBounds);
    }
}

/// <summary>A box of <see cref="Size"/> centred on the offset.</summary>
public sealed class BoxCollider : Collider
{
    private Vector2 _size = Vector2.One;
    public Vector2 Size { get => _size; set { _size = value; ShapeChanged(); } }

    internal override void CreateShapes(in Mapper map, List<Shape> shapes)
    {
        var h = Clamp(_size) * 0.5f;
        // Each corner is mapped separately, so a rotated object under an unevenly scaled parent
        // gives the skewed outline it really has. Corners run counter-clockwise before mapping.
        var v = new Vertices(4)
        {
            map.Map(Offset + new Vector2(-h.X, -h.Y)), map.Map(Offset + new Vector2(h.X, -h.Y)),
            map.Map(Offset + new Vector2(h.X, h.Y)), map.Map(Offset + new Vector2(-h.X, h.Y)),
        };
        if (Polygon(v) is { } p) shapes.Add(p);
    }
}

public sealed class CircleCollider : Collider
{
    private float _radius = 0.5f;
    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    internal override void CreateShapes(in Mapper map, List<Shape> shapes)
    {
        // Radius 0.5 at scale (2,3) gives 1.5. The floor applies after scaling, so a zero radius
        // or scale still yields a tiny circle.
        var r = MathF.Max(MathF.Abs(_radius) * map.RadiusScale, 0.005f);
        shapes.Add(new CircleShape(r, 1f) { Position = map.Map(Offset) });
    }
}

/// <summary>A closed outline in local space; concave outlines are split into convex pieces.</summary>
public sealed class PolygonCollider : Collider
{
    private Vector2[] _points = { new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f) };
    public IReadOnlyList<Vector2> Points => _points;
    /// <summary>
    /// Copies the points, so later changes to the caller's collection have no effect until
    /// SetPoints is called again.
    /// </summary>
    public void SetPoints(IEnumerable<Vector2> points) { _points = points.ToArray(); ShapeChanged(); }

    internal override void CreateShapes(in Mapper map, List<Shape> shapes)
    {
        var v = new Vertices(_points.Length);
        foreach (var p in _points) v.Add(map.Map(Offset + p));
        ConvexPieces(v, shapes);
    }
}

public enum CapsuleDirection { Vertical, Horizontal }

/// <summary>A box with round ends, <see cref="Size"/> overall.</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector2 _size = new(0.5f, 1f);
    private CapsuleDirection _direction;
    public Vector2 Size { get => _size; set { _size = value; ShapeChanged(); } }
    public CapsuleDirection Direction { get => _direction; set { _direction = value; ShapeChanged(); } }

    internal override void CreateShapes(in Mapper map, List<Shape> shapes)
    {
        var size = Clamp(_size);
        var vertical = _direction == CapsuleDirection.Vertical;
        var radius = (vertical ? size.X : size.Y) * 0.5f;
        // Distance from the centre to each end circle. A vertical (0.5, 1) gives radius 0.25 and
        // half 0.25; a vertical (1, 0.5) would give -0.25, which becomes 0 and leaves a single
        // circle.
        var half = MathF.Max((vertical ? size.Y : size.X) * 0.5f - radius, 0f);
        var axis = vertical ? Vector2.UnitY : Vector2.UnitX;
        var side = vertical ? Vector2.UnitX : Vector2.UnitY;
        // The end circles take the radius scale across the axis; stretched capsules stay round-ended.
        var scale = Transform.LossyScale;
        var across = MathF.Abs(vertical ? scale.X : scale.Y);
        // Scale along the axis moves the end circles apart without enlarging them: the default
        // capsule at scale (1,3) has centres at 0.75 either way and radius 0.25, so it is 2 tall,
        // not 3.
        var r = MathF.Max(radius * across, 0.005f);
        if (half > 0f)
        {
            // The straight middle, running from one circle centre to the other.
            var v = new Vertices(4)
            {
                map.Map(Offset - axis * half - side * radius), map.Map(Offset - axis * half + side * radius),
                map.Map(Offset + axis * half + side * radius), map.Map(Offset + axis * half - side * radius),
            };
            if (Polygon(v) is { } p) shapes.Add(p);
        }
        shapes.Add(new CircleShape(r, 1f) { Position = map.Map(Offset + axis * half) });
        // With half at 0 both circles would coincide, so the second is left out.
        if (half > 0f) shapes.Add(new CircleShape(r, 1f) { Position = map.Map(Offset - axis * half) });
    }
}

/// <summary>An open line through local points (floors, walls); it has no inside.</summary>
public sealed class EdgeCollider : Collider
{
    private Vector2[] _points = { new(-0.5f, 0f), new(0.5f, 0f) };
    public IReadOnlyList<Vector2> Points => _points;
    public void SetPoints(IEnumerable<Vector2> points) { _points = points.ToArray(); ShapeChanged(); }

    internal override void CreateShapes(in Mapper map, List<Shape> shapes)
    {
        // One point or none makes no line, so the collider is left without fixtures.
        if (_points.Length < 2) return;
        if (_points.Length == 2)
        {
            var a = map.Map(Offset + _points[0]); var b = map.Map(Offset + _points[1]);
            // Drops a segment whose mapped ends lie within 0.0001 units of each other, for
            // instance after scaling to zero.
            if ((a - b).LengthSquared() > 1e-8f) shapes.Add(new EdgeShape(a, b));
            return;
        }
        var v = new Vertices(_points.Length);
        foreach (var p in _points) v.Add(map.Map(Offset + p));
        // Passing false keeps the chain open: the last point is not joined to the first.
        shapes.Add(new ChainShape(v, false));
    }
}

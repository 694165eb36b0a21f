using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Dunko.Platform;

public enum RigidbodyType
{
    Dynamic,
    Kinematic,
    Static,
}

/// <summary>
/// A 2D rigid body. Its pose follows the object's transform both ways: the solver writes the
/// transform after each step, and game code that moves, turns or rescales the object moves the body.
/// Colliders on this object and on children without a body of their own belong to it.
/// </summary>
public class Rigidbody : Component
{
    private Body? _body;
    private RigidbodyType _type = RigidbodyType.Dynamic;
    private float _mass = 1f;
    private float _gravityScale = 1f;
    private float _linearDrag;
    private float _angularDrag = 0.05f;
    private bool _bullet;
    private bool _sleepingAllowed = true;
    private bool _freezeRotation;
    private float? _moveRotation;
    private int _syncedVersion = -1;
    private Vector2 _writtenPos;
    private float _writtenAngle;
    internal int EffectorStamp;
    // Where and since when the body has kept still (see StillGroups).
    internal int StillMark;
    internal nkast.Aether.Physics2D.Common.Vector2 StillAt;
    internal float StillAngle, StillTime;
    // The per-step loops read the transform of every body; one hop fewer than via the object.
    private Transform _transform = null!;

    internal Body? Body => _body;
    internal PhysicsWorld? World { get; private set; }

    public RigidbodyType BodyType
    {
        get => _type;
        set
        {
            if (_type == value) return;
            _type = value;
            if (_body == null) return;
            _body.BodyType = ToAether(value);
            ApplyMass();
            _body.Awake = true;
        }
    }

    /// <summary>Mass in kg; the colliders only decide the centre and the spread of it.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), "Mass must be positive.");
            _mass = value;
            ApplyMass();
        }
    }

    public float GravityScale
    {
        get => _gravityScale;
        set { _gravityScale = value; if (_body != null) { _body.IgnoreGravity = value != 1f; _body.Awake = true; } }
    }

    /// <summary>Linear damping per second.</summary>
    public float Drag
    {
        get => _linearDrag;
        set { _linearDrag = MathF.Max(0f, value); if (_body != null) _body.LinearDamping = _linearDrag; }
    }

    /// <summary>Angular damping per second.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = MathF.Max(0f, value); if (_body != null) _body.AngularDamping = _angularDrag; }
    }

    /// <summary>
    /// Continuous collision (swept, no tunnelling through thin shapes) for fast bodies such as
    /// bullets. Everything else is discrete: a continuous check on resting bodies allocates every step.
    /// The engine's sweep runs only in the steps where the body is fast and something lies along its path.
    /// </summary>
    public bool IsBullet
    {
        get => _bullet;
        set { _bullet = value; ApplyCcd(); }
    }

    public bool SleepingAllowed
    {
        get => _sleepingAllowed;
        set { _sleepingAllowed = value; if (_body != null) _body.SleepingAllowed = value; }
    }

    public bool FreezeRotation
    {
        get => _freezeRotation;
        set { _freezeRotation = value; if (_body != null) { _body.FixedRotation = value; ApplyMass(); } }
    }

    public bool IsAwake => _body is { Awake: true };

    public void WakeUp() { if (_body != null && _type != RigidbodyType.Static) _body.Awake = true; }
    public void Sleep() { if (_body != null) _body.Awake = false; }

    /// <summary>True if a joint holds this body (one still waiting to be built counts).</summary>
    public bool IsJointed
    {
        get { World?.Flush(); return _body?.JointList != null; }
    }

    /// <summary>
    /// Puts the body back the way a freshly built one starts: at rest, awake, touching nothing,
    /// so an object reused in place of a new copy meets its next contacts as new ones.
    /// </summary>
    public void Restart()
    {
        _moveRotation = null;
        if (_body == null) return;
        _body.LinearVelocity = default;
        _body.AngularVelocity = 0f;
        // Switching the body off and on drops every contact it has.
        if (_body.Enabled)
        {
            _body.Enabled = false;
            _body.Enabled = true;
        }
        WakeUp();
    }

    public Vector2 Velocity
    {
        get => _body?.LinearVelocity.ToN() ?? Vector2.Zero;
        set { if (_body == null) return; _body.LinearVelocity = value.ToA(); WakeUp(); }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => (_body?.AngularVelocity ?? 0f) * AetherMath.Rad2Deg;
        set { if (_body == null) return; _body.AngularVelocity = value * AetherMath.Deg2Rad; WakeUp(); }
    }

    /// <summary>World position of the body's origin (the object's position).</summary>
    public Vector2 Position
    {
        get { PushTransform(); return _body?.Position.ToN() ?? Transform.Position2D; }
        set
        {
            Transform.Position2D = value;
            PushTransform();
        }
    }

    /// <summary>Counter-clockwise angle in degrees; not wrapped, so it keeps counting turns.</summary>
    public float Rotation
    {
        get { PushTransform(); return _body != null ? _body.Rotation * AetherMath.Rad2Deg : Transform.Angle; }
        set
        {
            PushTransform(); // a move made earlier this frame must not be lost
            Transform.Angle = value;
            if (_body == null || !_body.Enabled) return;
            _body.SetTransform(_body.Position, value * AetherMath.Deg2Rad);
            _syncedVersion = Transform.Version;
            WakeUp();
        }
    }

    /// <summary>World position of the centre of mass.</summary>
    public Vector2 WorldCenterOfMass { get { World?.Flush(); return _body?.WorldCenter.ToN() ?? Transform.Position2D; } }

    /// <summary>Turns the body to this angle during the next physics step.</summary>
    public void MoveRotation(float degrees) => _moveRotation = degrees;

    public void AddImpulse(Vector2 impulse)
    {
        World?.Flush();
        if (_body == null || _type != RigidbodyType.Dynamic) return;
        WakeUp();
        var i = impulse.ToA();
        _body.ApplyLinearImpulse(ref i);
    }

    /// <summary>An impulse at a world point (it also turns the body).</summary>
    public void AddImpulse(Vector2 impulse, Vector2 worldPoint)
    {
        World?.Flush();
        if (_body == null || _type != RigidbodyType.Dynamic) return;
        WakeUp();
        var i = impulse.ToA(); var p = worldPoint.ToA();
        _body.ApplyLinearImpulse(ref i, ref p);
    }

    /// <summary>A force for the next step (N).</summary>
    public void AddForce(Vector2 force)
    {
        if (_body == null || _type != RigidbodyType.Dynamic) return;
        var f = force.ToA();
        _body.ApplyForce(ref f);
    }

    public void AddTorqueImpulse(float impulse)
    {
        World?.Flush();
        if (_body == null || _type != RigidbodyType.Dynamic) return;
        WakeUp();
        _body.ApplyAngularImpulse(impulse);
    }

    /// <summary>Velocity of the body at a world point.</summary>
    public Vector2 GetPointVelocity(Vector2 worldPoint) =>
        _body?.GetLinearVelocityFromWorldPoint(worldPoint.ToA()).ToN() ?? Vector2.Zero;

    // ---- platform side ----

    protected internal override void OnAttached()
    {
        World = Scene.Physics;
        _transform = Transform;
        var pos = Transform.Position2D;
        _body = World.CreateBody(pos, Transform.Angle * AetherMath.Deg2Rad, ToAether(_type));
        _body.Tag = this;
        _body.LinearDamping = _linearDrag;
        _body.AngularDamping = _angularDrag;
        _body.SleepingAllowed = _sleepingAllowed;
        _body.FixedRotation = _freezeRotation;
        _body.IgnoreGravity = _gravityScale != 1f;
        _body.Enabled = GameObject.IsShown;
        ApplyCcd();
        ApplyMass();
        _syncedVersion = Transform.Version;
        _writtenPos = pos;
        World.Register(this);
        // Colliders already on this object or below now belong to this body.
        ReattachColliders();
    }

    protected internal override void OnDetached()
    {
        if (World == null || _body == null) return;
        World.Unregister(this);
        World.RemoveBody(_body);
        _body = null;
        if (!GameObject.IsRemoving) ReattachColliders();
    }

    protected internal override void OnShownChanged(bool shown)
    {
        if (_body == null) return;
        _body.Enabled = shown;
        if (shown) PushTransform();
    }

    private void ReattachColliders()
    {
        foreach (var c in GameObject.GetComponentsInChildren<Collider>(true)) c.OwnerChanged();
    }

    internal void FixturesChanged() => ApplyMass();

    private void ApplyMass()
    {
        if (_body == null || _type != RigidbodyType.Dynamic) return;
        _body.ResetMassData();
        if (_body.FixtureList.Count == 0 || _freezeRotation) { _body.Mass = _mass; return; }
        var baseMass = _body.Mass;
        var inertia = _body.Inertia;
        _body.Mass = _mass;
        if (baseMass > 0f) _body.Inertia = inertia * (_mass / baseMass);
    }

    private void ApplyCcd()
    {
        if (_body == null) return;
        // The engine sweeps a body against a static one unless either side opts out, so every
        // body but a bullet opts out, static ones included.
        _body.IgnoreCCD = !_bullet;
        _body.IsBullet = false;
        World!.SetSwept(this, _bullet);
    }

    // Sweeps the body's path through the coming step itself, or lets the engine do it (the
    // baseline). On a strike ahead the body is put where it first touches, moving as it was: the
    // step then meets the contact as an ordinary one, reports it and resolves it, as the engine's
    // own sweep would in this same step. True when a body was moved (or the engine must sweep).
    internal bool BeforeSweptStep(float dt, bool engineSweeps)
    {
        var b = _body;
        if (b == null) return false;
        var on = b.Enabled && b.Awake && _type == RigidbodyType.Dynamic;
        b.IsBullet = on && engineSweeps;
        if (!on || engineSweeps) return on;
        return World!.SweepAhead(b, b.LinearVelocity * dt, b.AngularVelocity * dt);
    }

    /// <summary>Game code moved the object since the last sync: teleport the body there.</summary>
    internal void PushTransform()
    {
        // A hidden body keeps the change pending until it is shown again.
        if (_body == null || _transform.Version == _syncedVersion || !_body.Enabled) return;
        _syncedVersion = _transform.Version;
        var pos = _transform.Position2D;
        var bodyDeg = _body.Rotation * AetherMath.Rad2Deg;
        var delta = AetherMath.DeltaAngle(bodyDeg, _transform.Angle);
        var bp = _body.Position.ToN();
        if (Vector2.DistanceSquared(pos, bp) < 1e-12f && MathF.Abs(delta) < 1e-5f) return;
        // Keep the angle continuous so hinge limits do not see a full turn.
        _body.SetTransform(pos.ToA(), (bodyDeg + delta) * AetherMath.Deg2Rad);
        _writtenPos = pos;
        _writtenAngle = _transform.Angle;
        WakeUp();
    }

    internal void BeforeStep(float dt)
    {
        if (_body == null || !_body.Enabled) { _moveRotation = null; return; }
        if (_moveRotation is { } target)
        {
            _moveRotation = null;
            if (_type != RigidbodyType.Static)
            {
                var current = _body.Rotation * AetherMath.Rad2Deg;
                // The solver damps a dynamic body's velocity once before integrating; pre-scale so the angle lands.
                var damping = _type == RigidbodyType.Dynamic ? 1f + dt * _body.AngularDamping : 1f;
                _body.AngularVelocity = (target - current) * AetherMath.Deg2Rad / dt * damping;
                _body.Awake = true;
            }
        }
        if (_gravityScale != 1f && _gravityScale != 0f && _type == RigidbodyType.Dynamic && _body.Awake)
        {
            var f = World!.Aether.Gravity * (_body.Mass * _gravityScale);
            _body.ApplyForce(ref f);
        }
    }

    internal void AfterStep()
    {
        if (_body == null || !_body.Enabled || !_body.Awake || _type == RigidbodyType.Static) return;
        var pos = _body.Position.ToN();
        var angle = _body.Rotation * AetherMath.Rad2Deg;
        if (pos == _writtenPos && angle == _writtenAngle) return;
        _writtenPos = pos;
        _writtenAngle = angle;
        _transform.SetPose2D(pos, angle);
    }

    internal void MarkSynced() => _syncedVersion = _transform.Version;

    private static BodyType ToAether(RigidbodyType t) => t switch
    {
        RigidbodyType.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        RigidbodyType.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };
}

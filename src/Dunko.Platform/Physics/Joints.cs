using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AJoint = nkast.Aether.Physics2D.Dynamics.Joints.Joint;
using Vector2 = System.Numerics.Vector2;

namespace Dunko.Platform;

/// <summary>
/// Base of the joints. A joint sits on an object with a Rigidbody and ties it to
/// <see cref="ConnectedBody"/>, or to a fixed world point when that is null. It is built at the
/// next physics step after its settings change.
/// </summary>
public abstract class Joint : Component
{
    private Rigidbody? _connected;
    private Vector2 _anchor;
    private Vector2 _connectedAnchor;
    private bool _enableCollision;
    private bool _enabled = true;
    private bool _dirty = true;
    private bool _warned;
    private Rigidbody? _own;

    internal AJoint? Built { get; private set; }
    internal PhysicsWorld? World { get; private set; }

    /// <summary>The other body, or null to pin to <see cref="ConnectedAnchor"/> in world space.</summary>
    public Rigidbody? ConnectedBody
    {
        get => _connected;
        set { if (_connected == value) return; _connected = value; ConnectedBodyLost = false; Rebuild(); }
    }

    /// <summary>Point on this object's body, in its local space.</summary>
    public Vector2 Anchor { get => _anchor; set { _anchor = value; if (!MoveAnchor()) Rebuild(); } }

    /// <summary>Point on the connected body in its local space, or a world point without one.</summary>
    public Vector2 ConnectedAnchor
    {
        get => _connectedAnchor;
        set { _connectedAnchor = value; if (!MoveConnectedAnchor()) Rebuild(); }
    }

    /// <summary>Whether the two joined bodies still collide with each other.</summary>
    public bool EnableCollision { get => _enableCollision; set { _enableCollision = value; Rebuild(); } }

    public bool Enabled
    {
        get => _enabled;
        set { _enabled = value; if (Built != null) { Built.Enabled = value; WakeBodies(); } }
    }

    /// <summary>Set when the connected body was removed; the joint then holds nothing.</summary>
    public bool ConnectedBodyLost { get; private set; }

    /// <summary>Raised once when the connected body is removed.</summary>
    public event Action<Joint>? BodyLost;

    /// <summary>True once the engine joint exists.</summary>
    public bool IsBuilt => Built != null;

    /// <summary>The body this joint belongs to.</summary>
    public Rigidbody? AttachedRigidbody => _own ?? GameObject.GetComponentInParent<Rigidbody>();

    protected void Rebuild() => _dirty = true;

    /// <summary>Anchors and lengths that can change on the live joint.</summary>
    protected virtual bool MoveConnectedAnchor() => false;

    /// <summary>Moves the own anchor on the live joint; false means the joint must be rebuilt.</summary>
    protected virtual bool MoveAnchor() => false;

    protected void WakeBodies()
    {
        _own?.WakeUp();
        _connected?.WakeUp();
    }

    internal abstract AJoint Create(Body own, Body other, Rigidbody ownRb);

    internal void EnsureBuilt()
    {
        if (!_dirty || IsRemoved || World == null) return;
        Remove();
        if (ConnectedBodyLost) { _dirty = false; return; }
        var own = GameObject.GetComponentInParent<Rigidbody>();
        if (own?.Body == null)
        {
            if (!_warned) { _warned = true; Scene.Log.Warning($"{GetType().Name} on '{Name}' has no Rigidbody to hold."); }
            return;
        }
        if (_connected != null && (_connected.IsRemoved || _connected.Body == null)) { LoseBody(); _dirty = false; return; }
        var other = _connected?.Body ?? World.Ground;
        if (other == own.Body) { _dirty = false; return; }
        _own = own;
        var j = Create(own.Body, other, own);
        j.CollideConnected = _enableCollision;
        j.Enabled = _enabled;
        World.Aether.Add(j);
        Built = j;
        _dirty = false;
        WakeBodies();
    }

    internal void BodyRemoved(Rigidbody rb)
    {
        // When the whole assembly goes at once there is nobody left to tell.
        if (rb == _connected) { Remove(); if (!GameObject.IsRemoving) LoseBody(); }
        else if (rb == _own) { Remove(); _own = null; _dirty = true; }
    }

    private void LoseBody()
    {
        if (ConnectedBodyLost) return;
        ConnectedBodyLost = true;
        BodyLost?.Invoke(this);
    }

    private void Remove()
    {
        if (Built != null && World != null && Built.World != null) World.Aether.Remove(Built);
        Built = null;
    }

    protected internal override void OnAttached()
    {
        World = Scene.Physics;
        World.Register(this);
    }

    protected internal override void OnDetached()
    {
        if (World == null) return;
        Remove();
        World.Unregister(this);
    }

    /// <summary>World position of the connected anchor.</summary>
    protected Vector2 ConnectedWorldAnchor(Body other) =>
        _connected != null ? other.GetWorldPoint(_connectedAnchor.ToA()).ToN() : _connectedAnchor;
}

/// <summary>A soft distance joint: pulls the anchors to <see cref="Distance"/> like a damped spring.</summary>
public sealed class SpringJoint : Joint
{
    private float _distance = 0.005f;
    private float _frequency = 1f;
    private float _damping;

    public float Distance
    {
        get => _distance;
        set
        {
            _distance = MathF.Max(0.005f, value);
            if (Built is DistanceJoint d) { d.Length = _distance; WakeBodies(); }
        }
    }

    /// <summary>Oscillation frequency in Hz (0 makes a rigid rod).</summary>
    public float Frequency
    {
        get => _frequency;
        set { _frequency = MathF.Max(0f, value); if (Built is DistanceJoint d) { d.Frequency = _frequency; WakeBodies(); } }
    }

    public float DampingRatio
    {
        get => _damping;
        set { _damping = MathF.Max(0f, value); if (Built is DistanceJoint d) { d.DampingRatio = _damping; WakeBodies(); } }
    }

    protected override bool MoveConnectedAnchor()
    {
        if (Built is not DistanceJoint d) return false;
        // Without a connected body the other end is the world body at the origin.
        d.LocalAnchorB = ConnectedAnchor.ToA();
        WakeBodies();
        return true;
    }

    // The drag tool moves the anchor every frame; a rebuild each time would allocate a new joint.
    protected override bool MoveAnchor()
    {
        if (Built is not DistanceJoint d) return false;
        d.LocalAnchorA = Anchor.ToA();
        WakeBodies();
        return true;
    }

    internal override AJoint Create(Body own, Body other, Rigidbody ownRb) =>
        new DistanceJoint(own, other, Anchor.ToA(), ConnectedAnchor.ToA(), false)
        {
            Length = _distance,
            Frequency = _frequency,
            DampingRatio = _damping,
        };
}

/// <summary>A pin with optional angle limits and motor; the ragdoll's limbs hang on these.</summary>
public sealed class HingeJoint : Joint
{
    private bool _useLimits;
    private float _lower, _upper;
    private bool _useMotor;
    private float _motorSpeed, _maxTorque = 10000f;

    /// <summary>Derive the connected anchor from <see cref="Joint.Anchor"/> when the joint is built.</summary>
    public bool AutoConnectedAnchor { get; set; } = true;

    public bool UseLimits { get => _useLimits; set { _useLimits = value; Apply(); } }

    /// <summary>Limits in degrees of this body's turn relative to the connected one, from the pose at creation.</summary>
    public float LowerAngle { get => _lower; set { _lower = value; Apply(); } }
    public float UpperAngle { get => _upper; set { _upper = value; Apply(); } }

    public bool UseMotor { get => _useMotor; set { _useMotor = value; Apply(); } }

    /// <summary>Degrees per second of this body relative to the connected one.</summary>
    public float MotorSpeed { get => _motorSpeed; set { _motorSpeed = value; Apply(); } }
    public float MaxMotorTorque { get => _maxTorque; set { _maxTorque = MathF.Max(0f, value); Apply(); } }

    /// <summary>This body's angle relative to the connected one, from the pose at creation (degrees).</summary>
    public float JointAngle => Built is RevoluteJoint r ? r.JointAngle * AetherMath.Rad2Deg : 0f;

    private void Apply()
    {
        if (Built is not RevoluteJoint r) return;
        r.LimitEnabled = _useLimits;
        var lo = MathF.Min(_lower, _upper) * AetherMath.Deg2Rad;
        var hi = MathF.Max(_lower, _upper) * AetherMath.Deg2Rad;
        r.SetLimits(lo, hi);
        r.MotorEnabled = _useMotor;
        r.MotorSpeed = _motorSpeed * AetherMath.Deg2Rad;
        r.MaxMotorTorque = _maxTorque;
        WakeBodies();
    }

    internal override AJoint Create(Body own, Body other, Rigidbody ownRb)
    {
        var world = own.GetWorldPoint(Anchor.ToA());
        var connected = AutoConnectedAnchor || ConnectedBody == null
            ? other.GetLocalPoint(ref world)
            : ConnectedAnchor.ToA();
        if (AutoConnectedAnchor) SetConnectedSilently(ConnectedBody == null ? world.ToN() : connected.ToN());
        // Body A is the connected body, so the joint angle is this body's turn relative to it.
        var r = new RevoluteJoint(other, own, connected, Anchor.ToA(), false);
        var lo = MathF.Min(_lower, _upper) * AetherMath.Deg2Rad;
        var hi = MathF.Max(_lower, _upper) * AetherMath.Deg2Rad;
        r.SetLimits(lo, hi);
        r.LimitEnabled = _useLimits;
        r.MotorEnabled = _useMotor;
        r.MotorSpeed = _motorSpeed * AetherMath.Deg2Rad;
        r.MaxMotorTorque = _maxTorque;
        return r;
    }

    private bool _silent;
    private void SetConnectedSilently(Vector2 v)
    {
        _silent = true;
        try { ConnectedAnchor = v; } finally { _silent = false; }
    }

    protected override bool MoveConnectedAnchor() => _silent;
}

/// <summary>
/// A wheel on a suspension: this object's body is the chassis, <see cref="Joint.ConnectedBody"/> the
/// wheel. The suspension runs through the wheel's <see cref="Joint.ConnectedAnchor"/> along
/// <see cref="SuspensionAngle"/>.
/// </summary>
public sealed class WheelJoint : Joint
{
    private float _frequency = 2f, _damping = 0.7f, _angle = 90f;
    private bool _useMotor;
    private float _motorSpeed, _maxTorque = 10000f;

    /// <summary>Suspension stiffness in Hz; kept above zero, where the wheel would slide off its axis.</summary>
    public float SuspensionFrequency
    {
        get => _frequency;
        set { _frequency = MathF.Max(0.01f, value); if (Built is nkast.Aether.Physics2D.Dynamics.Joints.WheelJoint w) w.Frequency = _frequency; }
    }

    public float SuspensionDamping
    {
        get => _damping;
        set { _damping = MathF.Max(0f, value); if (Built is nkast.Aether.Physics2D.Dynamics.Joints.WheelJoint w) w.DampingRatio = _damping; }
    }

    /// <summary>Direction of the suspension in the chassis' space, degrees (90 = straight up).</summary>
    public float SuspensionAngle { get => _angle; set { _angle = value; Rebuild(); } }

    public bool UseMotor { get => _useMotor; set { _useMotor = value; Apply(); } }

    /// <summary>Degrees per second of the wheel relative to the chassis; positive turns it counter-clockwise.</summary>
    public float MotorSpeed { get => _motorSpeed; set { _motorSpeed = value; Apply(); } }
    public float MaxMotorTorque { get => _maxTorque; set { _maxTorque = MathF.Max(0f, value); Apply(); } }

    private void Apply()
    {
        if (Built is not nkast.Aether.Physics2D.Dynamics.Joints.WheelJoint w) return;
        w.MotorEnabled = _useMotor;
        w.MotorSpeed = _motorSpeed * AetherMath.Deg2Rad;
        w.MaxMotorTorque = _maxTorque;
        WakeBodies();
    }

    internal override AJoint Create(Body own, Body other, Rigidbody ownRb)
    {
        var anchor = ConnectedWorldAnchor(other).ToA();
        var axis = AetherMath.Rotate(new Vector2(MathF.Cos(_angle * AetherMath.Deg2Rad), MathF.Sin(_angle * AetherMath.Deg2Rad)), own.Rotation);
        return new nkast.Aether.Physics2D.Dynamics.Joints.WheelJoint(own, other, anchor, axis.ToA(), true)
        {
            Frequency = _frequency,
            DampingRatio = _damping,
            MotorEnabled = _useMotor,
            MotorSpeed = _motorSpeed * AetherMath.Deg2Rad,
            MaxMotorTorque = _maxTorque,
        };
    }
}

/// <summary>Welds this body to the connected one (or the world) in their pose at creation.</summary>
public sealed class FixedJoint : Joint
{
    private float _frequency, _damping;

    /// <summary>0 = rigid; above 0 the weld gives like a spring of that frequency (Hz).</summary>
    public float Frequency { get => _frequency; set { _frequency = MathF.Max(0f, value); Rebuild(); } }
    public float DampingRatio { get => _damping; set { _damping = MathF.Max(0f, value); Rebuild(); } }

    internal override AJoint Create(Body own, Body other, Rigidbody ownRb)
    {
        var world = own.GetWorldPoint(Anchor.ToA());
        return new WeldJoint(other, own, world, world, true) { FrequencyHz = _frequency, DampingRatio = _damping };
    }
}

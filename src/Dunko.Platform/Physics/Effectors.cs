using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Dunko.Platform;

/// <summary>
/// Base of the force fields. The region is every collider of the same object that is a trigger
/// and marked <see cref="Collider.UsedByEffector"/>; switching either flag off stops the field.
/// Disable the behaviour to switch it off.
/// </summary>
public abstract class Effector : Behaviour
{
    internal PhysicsWorld? World { get; private set; }

    protected internal override void OnAttached()
    {
        World = Scene.Physics;
        World.Register(this);
    }

    protected internal override void OnDetached() => World?.Unregister(this);

    /// <summary>Calls <paramref name="act"/> once per dynamic body touching the region this step.</summary>
    internal void ForEachBodyInRegion(int stamp, Action<Effector, Body, Rigidbody> act)
    {
        var comps = GameObject.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Collider c || c.IsRemoved || !c.IsTrigger || !c.UsedByEffector || !c.Enabled) continue;
            var fixtures = c.Fixtures;
            for (var k = 0; k < fixtures.Count; k++)
            {
                var f = fixtures[k];
                for (var ce = f.Body.ContactList; ce != null; ce = ce.Next)
                {
                    var contact = ce.Contact;
                    if (!contact.IsTouching) continue;
                    Fixture other;
                    if (contact.FixtureA == f) other = contact.FixtureB;
                    else if (contact.FixtureB == f) other = contact.FixtureA;
                    else continue;
                    if (other.IsSensor) continue;
                    var body = other.Body;
                    if (body.BodyType != BodyType.Dynamic || body.Tag is not Rigidbody rb || rb.EffectorStamp == stamp) continue;
                    rb.EffectorStamp = stamp;
                    act(this, body, rb);
                }
            }
        }
    }

    internal abstract void Apply(PhysicsWorld world, int stamp);
}

/// <summary>Pushes bodies in its region away from its object's position (pulls them with a negative magnitude).</summary>
public sealed class PointEffector : Effector
{
    private static readonly Action<Effector, Body, Rigidbody> Push = (e, body, _) =>
    {
        var self = (PointEffector)e;
        var dir = body.WorldCenter.ToN() - self.Transform.Position2D;
        var len = dir.Length();
        if (len < 1e-5f) return;
        var f = (dir / len * self.ForceMagnitude).ToA();
        body.ApplyForce(ref f);
    };

    /// <summary>Force in newtons on each body in the region.</summary>
    public float ForceMagnitude { get; set; } = 10f;

    internal override void Apply(PhysicsWorld world, int stamp)
    {
        if (ForceMagnitude != 0f) ForEachBodyInRegion(stamp, Push);
    }
}

/// <summary>
/// A fluid: bodies in its region are lifted by the weight of the fluid they displace below the
/// surface, and slowed by its drag. The surface is the top of the region plus <see cref="SurfaceLevel"/>.
/// </summary>
public sealed class BuoyancyEffector : Effector
{
    private float _surfaceY;
    private AVec _gravity;

    private static readonly Action<Effector, Body, Rigidbody> Lift = (e, body, rb) =>
    {
        var self = (BuoyancyEffector)e;
        body.GetTransform(out var xf);
        var normal = new AVec(0f, 1f);
        var fixtures = body.FixtureList;
        for (var i = 0; i < fixtures.Count; i++)
        {
            var f = fixtures[i];
            if (f.IsSensor) continue;
            var area = f.Shape.ComputeSubmergedArea(ref normal, self._surfaceY, ref xf, out var centroid);
            if (area <= 0f) continue;
            var lift = self._gravity * (-self.Density * area);
            body.ApplyForce(ref lift, ref centroid);
            var v = body.GetLinearVelocityFromWorldPoint(ref centroid);
            var drag = v * (-self.LinearDrag * area);
            body.ApplyForce(ref drag, ref centroid);
            body.ApplyTorque(-self.AngularDrag * area * body.AngularVelocity * (body.Inertia / MathF.Max(body.Mass, 1e-6f)));
        }
    };

    /// <summary>Mass per unit area of the fluid; a body floats when its own is lower.</summary>
    public float Density { get; set; } = 2f;

    /// <summary>Height of the surface above the top of the region (negative = below it).</summary>
    public float SurfaceLevel { get; set; }

    public float LinearDrag { get; set; } = 1f;
    public float AngularDrag { get; set; } = 1f;

    internal override void Apply(PhysicsWorld world, int stamp)
    {
        var top = float.NegativeInfinity;
        var comps = GameObject.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Collider { IsRemoved: false, IsTrigger: true, UsedByEffector: true, Enabled: true } c && c.Fixtures.Count > 0)
                top = MathF.Max(top, c.BuiltBounds.YMax);
        if (float.IsNegativeInfinity(top)) return;
        _surfaceY = top + SurfaceLevel;
        _gravity = world.Gravity.ToA();
        ForEachBodyInRegion(stamp, Lift);
    }
}

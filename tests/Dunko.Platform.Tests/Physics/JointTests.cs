/*
 * Runs spring, wheel, hinge and fixed joints and checks the motion they produce, and that the
 * engine's joint count follows when joints or bodies are removed. Each test builds its own scene,
 * adds a joint component to one body and either connects a second body or leaves the joint tied to
 * the world. It then steps the scene and reads positions, angles or counts.
 */
using System.Numerics;
using static Dunko.Platform.Tests.Physics.PhysicsFixture;

namespace Dunko.Platform.Tests.Physics;

public class JointTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(2.5f)]
    public void SpringFromAFixedPointOscillatesAtItsFrequency(float frequency)
    {
        using var s = new Scene();
        s.Physics.Gravity = Vector2.Zero;
        // Starts 3 m from the anchor with a rest length of 2 m, so the spring is stretched by 1 m.
        // Without gravity that stretch is all that drives the swing, and it matches the initial
        // prev of 1.
        var weight = Ball(s, new Vector2(3, 0), 0.2f, mass: 2f);
        var spring = weight.AddComponent<SpringJoint>();
        spring.ConnectedAnchor = Vector2.Zero; // a world point: no connected body
        spring.Distance = 2f;
        spring.Frequency = frequency;

        // Count upward crossings of the rest length over four seconds.
        var crossings = new List<float>();
        var prev = 1f;
        for (var i = 0; i < 200; i++)
        {
            s.RunFrame(Step);
            var d = weight.Transform.Position2D.Length() - 2f;
            if (prev < 0f && d >= 0f) crossings.Add(s.Time.Time);
            prev = d;
        }
        Assert.True(crossings.Count >= 3, $"only {crossings.Count} swings");
        // n crossings span n - 1 periods. At 1 Hz they fall near 0.75, 1.75, 2.75 and 3.75 s,
        // giving 3 s / 3 = 1 s.
        var period = (crossings[^1] - crossings[0]) / (crossings.Count - 1);
        Assert.InRange(1f / period, frequency * 0.9f, frequency * 1.1f);
    }

    [Fact]
    public void MovingTheConnectedAnchorWakesAndPullsTheBody()
    {
        using var s = new Scene();
        Floor(s);
        var box = Box(s, new Vector2(0, 0.5f), Vector2.One);
        s.Run(1f);
        // The box must be asleep first, or the test would not show that moving the anchor wakes
        // it.
        Assert.False(box.Body().IsAwake);
        var spring = box.AddComponent<SpringJoint>();
        spring.ConnectedAnchor = box.Transform.Position2D;
        spring.Frequency = 3f;
        spring.DampingRatio = 1f;
        s.Run(0.5f);
        spring.ConnectedAnchor = new Vector2(0, 4); // the finger moved up
        s.Run(2f);
        Assert.InRange(box.Transform.Position.Y, 3f, 4.5f);
        // Moving the anchor must not leave a second joint in the engine.
        Assert.Equal(1, s.Physics.JointCount);
    }

    [Theory]
    [InlineData(360f, -1)]
    [InlineData(-360f, 1)]
    [InlineData(0f, 0)]
    public void WheelMotorDrivesTheCarTheWayItsSignSays(float speed, int direction)
    {
        using var s = new Scene();
        Floor(s, 200f);
        var car = Box(s, new Vector2(0, 1.2f), new Vector2(2, 0.5f), mass: 5f, name: "car");
        // The joints sit on the car and connect to the wheels. A positive speed turns the wheels
        // counter-clockwise, which rolls the car toward negative X.
        foreach (var x in new[] { -0.8f, 0.8f })
        {
            var wheel = Ball(s, new Vector2(x, 0.5f), 0.5f, name: "wheel");
            wheel.GetComponent<Collider>()!.Friction = 1f;
            var joint = car.AddComponent<WheelJoint>();
            joint.ConnectedBody = wheel.Body();
            joint.UseMotor = true;
            joint.MotorSpeed = speed;
            joint.MaxMotorTorque = 50f;
        }
        s.Run(2f);
        var x0 = car.Transform.Position.X;
        // Less than 0.2 m of drift counts as standing still, so the zero-speed case compares as
        // direction 0.
        Assert.Equal(direction, MathF.Abs(x0) < 0.2f ? 0 : MathF.Sign(x0));
        Assert.InRange(car.Transform.Position.Y, 0.9f, 1.4f); // the wheels hold it up
    }

    [Theory]
    [InlineData(false, -180f, -170f)] // swings right through to the other side
    [InlineData(true, -30f, -25f)]
    public void HingeLimitsHoldALimbWithinItsAngles(bool limited, float lowest, float highest)
    {
        using var s = new Scene();
        var bar = Box(s, new Vector2(1, 0), new Vector2(2, 0.2f), name: "arm");
        var hinge = bar.AddComponent<HingeJoint>();
        hinge.Anchor = new Vector2(-1, 0); // pinned at its left end to the world
        hinge.UseLimits = limited;
        hinge.LowerAngle = -30f;
        hinge.UpperAngle = 30f;
        // Gravity turns the arm clockwise, into negative angles, so the lowest rotation shows how
        // far it swung. The upper bound proves it got there, and the 12 degrees of slack below
        // allow for overshoot: a limited arm must bottom out between -42 and -25.
        var min = 0f;
        for (var i = 0; i < 150; i++) { s.RunFrame(Step); min = MathF.Min(min, bar.Body().Rotation); }
        Assert.InRange(min, lowest - 12f, highest);
        Assert.InRange(hinge.JointAngle, lowest - 12f, 0f);
    }

    [Fact]
    public void FixedJointCarriesTheWeldedPart()
    {
        using var s = new Scene();
        Floor(s);
        var a = Box(s, new Vector2(0, 3), Vector2.One);
        // A gap of 0.5 m separates the boxes, so only the weld links them, and it must keep their
        // centres 1.5 m apart through the landing.
        var b = Box(s, new Vector2(1.5f, 3), Vector2.One);
        b.AddComponent<FixedJoint>().ConnectedBody = a.Body();
        s.Run(2f);
        Assert.InRange(a.Transform.Position.Y, 0.4f, 0.6f);
        Assert.InRange(b.Transform.Position.Y, 0.4f, 0.6f);
        Assert.InRange(b.Transform.Position.X - a.Transform.Position.X, 1.45f, 1.55f);
    }

    [Fact]
    public void RemovingTheConnectedBodyReportsItLost()
    {
        using var s = new Scene();
        var upper = Box(s, new Vector2(0, 5), Vector2.One);
        upper.Body().BodyType = RigidbodyType.Static;
        var lower = Box(s, new Vector2(0, 3.5f), Vector2.One);
        var hinge = lower.AddComponent<HingeJoint>();
        // The pivot is at y = 3.5 + 0.75 = 4.25, halfway between the lower box's top at 4 and the
        // upper one's bottom at 4.5. The box hangs straight below it and should stay at 3.5 until
        // the upper one goes.
        hinge.Anchor = new Vector2(0, 0.75f);
        hinge.ConnectedBody = upper.Body();
        Joint? lost = null;
        hinge.BodyLost += j => lost = j;
        s.Run(0.5f);
        Assert.True(hinge.IsBuilt);
        Assert.Equal(3.5f, lower.Transform.Position.Y, 1);

        s.Remove(upper);
        s.Run(0.5f);
        Assert.True(hinge.ConnectedBodyLost);
        Assert.Same(hinge, lost);
        Assert.Equal(0, s.Physics.JointCount);
        // Half a second of free fall is about 1.2 m, which takes the box from 3.5 to roughly 2.3.
        Assert.True(lower.Transform.Position.Y < 3f); // nothing holds it now
    }

    [Fact]
    public void RemovingAJointOrItsBodyCleansUpTheEngine()
    {
        using var s = new Scene();
        var a = Box(s, new Vector2(0, 5), Vector2.One);
        var b = Box(s, new Vector2(2, 5), Vector2.One);
        var spring = a.AddComponent<SpringJoint>();
        spring.ConnectedBody = b.Body();
        // With no connected body this weld ties b to the world, so b has a joint of its own
        // besides being the spring's other end.
        var weld = b.AddComponent<FixedJoint>();
        s.RunFrame(Step);
        Assert.Equal(2, s.Physics.JointCount);

        s.Remove(spring);
        s.RunFrame(Step);
        Assert.Equal(1, s.Physics.JointCount);

        // Takes the weld along with its owner, leaving a as the only body because this scene has
        // no floor.
        s.Remove(b);
        s.RunFrame(Step);
        Assert.Equal(0, s.Physics.JointCount);
        Assert.Equal(1, s.Physics.BodyCount);
        Assert.False(weld.IsBuilt);
    }
}

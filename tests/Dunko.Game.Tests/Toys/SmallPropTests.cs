/*
 * Checks the small props one behaviour at a time, mostly on props assembled in the test with round
 * numbers so that each expected value can be worked out by hand. A test sets up a PropFixture with
 * Dunko's position, sets its Sandbox flag where that matters, spawns the prop, runs frames and
 * then reads velocities, transforms or the scene's time scale. The Crab, Car and Juice helpers
 * build the props that need several parts. Sandbox has to be set before the prop is spawned and
 * its first frames run, because the expected strengths depend on it. A few tests spawn the real
 * templates instead, where the shipped numbers are what matters.
 */
using System.Numerics;
using Dunko.Game.Tests.Hazards;
using Dunko.Platform;

namespace Dunko.Game.Tests.Toys;

public class SmallPropTests
{
    /// <summary>
    /// The expected impulse is force times distance: the banana is 4 units from Dunko with force 2,
    /// which gives 8, and the sandbox makes that ten times as much, 80. It points along +x because
    /// Dunko lies to the right.
    /// </summary>
    [Theory]
    // absolute sandbox, impulse
    [InlineData(false, 8f)]
    [InlineData(true, 80f)]
    public void A_banana_is_thrown_at_dunko_harder_from_farther(bool sandbox, float impulse)
    {
        using var f = new PropFixture(new Vector2(0f, 0f));
        f.Sandbox = sandbox;
        var banana = f.Spawn(PropFixture.Make("Banana", go =>
        {
            var rb = go.AddComponent<Rigidbody>();
            // With no gravity and a mass of 1, the velocity after the first frame equals the
            // impulse, so it can be compared exactly.
            rb.GravityScale = 0f;
            rb.Mass = 1f;
            go.AddComponent<Banana>().force = 2f;
        }), new Vector2(-4f, 0f));
        f.Frames(1);
        Assert.Equal(new Vector2(impulse, 0f), banana.GetComponent<Rigidbody>()!.Velocity);
    }

    /// <summary>
    /// Builds a crab already standing on the floor: its box is 0.4 high and its centre starts at
    /// 0.2, so its underside is at 0. The ray of 0.3 therefore reaches 0.1 past the underside, and
    /// finds the floor only when the crab is that close to it.
    /// </summary>
    private static Crab Crab(PropFixture f, out PointEffector field)
    {
        f.F.Floor(0f);
        // As Dunko's start-up leaves the world: a ray from inside the crab's own shell does not see it.
        f.Scene.Physics.QueriesStartInColliders = false;
        var go = f.Spawn(PropFixture.Make("Crab", c =>
        {
            c.AddComponent<Rigidbody>().FreezeRotation = true;
            c.AddComponent<BoxCollider>().Size = new Vector2(0.8f, 0.4f);
            // This circle is the pulse's area. As a trigger it blocks nothing, and UsedByEffector
            // hands whatever is inside it to the PointEffector; the box is what stands on the
            // floor.
            var area = c.AddComponent<CircleCollider>();
            area.Radius = 2f;
            area.IsTrigger = true;
            area.UsedByEffector = true;
            c.AddComponent<PointEffector>().ForceMagnitude = 30f;
            var crab = c.AddComponent<Crab>();
            crab.jumpForce = 5f;
            crab.rayLength = 0.3f;
        }), new Vector2(0f, 0.2f));
        field = go.GetComponent<PointEffector>()!;
        return go.GetComponent<Crab>()!;
    }

    [Theory]
    [InlineData(false, 30f)]
    [InlineData(true, 300f)]
    public void A_crab_hops_every_landing_plus_two_seconds_and_pulses_for_a_tenth_on_landing(bool sandbox, float force)
    {
        // Dunko is put far away so that he takes no part in the hops.
        using var f = new PropFixture(new Vector2(20f, 20f));
        f.Sandbox = sandbox;
        var crab = Crab(f, out var field);
        f.Frames(1);
        Assert.Equal(force, field.ForceMagnitude); // multiplied once, on the first frame
        Assert.False(field.Enabled);

        // Record when it goes up, when it watches, and when the pulse is on.
        var rb = crab.GameObject.GetComponent<Rigidbody>()!;
        // Each of these keeps the first time its event is seen, because it is written only while
        // still null. A second hop counts only after the pulse has ended, so the first rise cannot
        // be taken for it. The 12 second limit ends the loop if an event never comes, and the
        // .Value reads below then throw and fail the test.
        float? jumped = null, watching = null, pulseOn = null, pulseOff = null, second = null, pulseHeight = null;
        while (second == null && f.Scene.Time.Time < 12f)
        {
            f.Frame(1f / 60f);
            var t = f.Scene.Time.Time;
            if (jumped == null && rb.Velocity.Y > 1f) jumped = t;
            if (watching == null && crab.InAir) watching = t;
            if (pulseOn == null && field.Enabled) (pulseOn, pulseHeight) = (t, crab.Transform.Position.Y);
            if (pulseOn != null && pulseOff == null && !field.Enabled) pulseOff = t;
            if (pulseOff != null && rb.Velocity.Y > 1f) second = t;
        }
        // The first hop is due at 3 s, watching for the floor starts about 0.7 s after it, the
        // pulse lasts 0.1 s and the next hop comes 2 s after the landing. The upper bounds leave
        // room for events being noticed only at the end of a frame of 1/60 s, about 0.017 s.
        Assert.InRange(jumped!.Value, 3f, 3.05f);
        Assert.InRange(watching!.Value - jumped.Value, 0.69f, 0.72f);
        // It lands when its 0.3 ray down reaches the floor, not while it still flies.
        Assert.InRange(pulseHeight!.Value, 0.2f, 0.3f + 0.1f);
        Assert.InRange(pulseOff!.Value - pulseOn!.Value, 0.09f, 0.12f);
        Assert.InRange(second!.Value - pulseOn.Value, 1.99f, 2.05f);
        Assert.Equal(force, field.ForceMagnitude); // and only once
    }

    /// <summary>
    /// Builds a car whose two wheel joints sit on the chassis and connect to the bodies of child
    /// objects. Gravity is off for chassis and wheels, so the car stays where it was put and only
    /// the code under test sets its motors.
    /// </summary>
    private static (JellyCar car, WheelJoint front, WheelJoint rear) Car(PropFixture f, Vector2 at)
    {
        var go = f.Spawn(PropFixture.Make("Car", c =>
        {
            c.AddComponent<Rigidbody>().GravityScale = 0f;
            WheelJoint Wheel(float x)
            {
                var w = c.CreateChild("Wheel", new Vector3(x, -0.4f, 0f));
                var wrb = w.AddComponent<Rigidbody>();
                wrb.GravityScale = 0f;
                w.AddComponent<CircleCollider>().Radius = 0.3f;
                var j = c.AddComponent<WheelJoint>();
                j.ConnectedBody = wrb;
                j.UseMotor = true;
                return j;
            }
            var car = c.AddComponent<JellyCar>();
            car.frontWheel = Wheel(0.7f);
            car.rearWheel = Wheel(-0.7f);
        }), at);
        var jc = go.GetComponent<JellyCar>()!;
        return (jc, jc.frontWheel!, jc.rearWheel!);
    }

    [Theory]
    // Dunko's x, sandbox, motor speed, torque
    [InlineData(-5f, false, 3000f, 10000f)]   // he is to the left: counter-clockwise, toward -x
    [InlineData(5f, false, -3000f, 10000f)]
    [InlineData(0f, false, -3000f, 10000f)]   // level with him counts as "not left"
    [InlineData(-5f, true, 30000f, 100000f)]
    public void The_car_drives_its_motors_toward_dunko(float dunkoX, bool sandbox, float speed, float torque)
    {
        // Only Dunko's x varies. The car is 5 above him in each row, and speed and torque keep
        // their full size at 5 units or at 0, so just the sign follows his side; the sandbox
        // multiplies both by ten.
        using var f = new PropFixture(new Vector2(dunkoX, 0f));
        f.Sandbox = sandbox;
        var (_, front, rear) = Car(f, new Vector2(0f, 5f));
        f.Frames(1);
        Assert.Equal((speed, torque, speed, torque), (front.MotorSpeed, front.MaxMotorTorque, rear.MotorSpeed, rear.MaxMotorTorque));
        Assert.True(front.UseMotor && rear.UseMotor);
    }

    [Fact]
    public void The_car_is_removed_once_it_falls_below_minus_50()
    {
        using var f = new PropFixture();
        // Starts just above the limit, where two frames must leave it alone, and is then moved by
        // hand to just below it. Without gravity it cannot drift across the limit in between.
        var (car, _, _) = Car(f, new Vector2(0f, -49.9f));
        f.Frames(2);
        Assert.True(car.GameObject.IsAlive);
        car.Transform.Position2D = new Vector2(0f, -50.1f);
        f.Frames(1);
        Assert.False(car.GameObject.IsAlive);
    }

    /// <summary>
    /// One physics step is 0.02 s, so 360 degrees a second gives 7.2 a step. The sandbox rows use a
    /// speed of 180, and ten times that over 0.02 s gives 36. The last column runs the same sums
    /// with and without a kinematic body.
    /// </summary>
    [Theory]
    // sandbox, turn per step, on a body
    [InlineData(false, 7.2f, false)]
    [InlineData(true, 36f, false)]
    [InlineData(false, 7.2f, true)]
    [InlineData(true, 36f, true)]
    public void The_sword_turns_by_its_speed_each_physics_step(bool sandbox, float perStep, bool body)
    {
        using var f = new PropFixture();
        f.Sandbox = sandbox;
        var sword = f.Spawn(PropFixture.Make("Katana", go =>
        {
            if (body) go.AddComponent<Rigidbody>().BodyType = RigidbodyType.Kinematic;
            go.AddComponent<Katana>().rotateSpeed = sandbox ? 180f : 360f;
        }), Vector2.Zero);
        // A frame of 0.05 s runs two physics steps: the turn follows the steps, not the frame time.
        f.Frame(0.05f);
        Assert.Equal(2f * perStep, sword.Transform.Angle, 3);
        f.Frame(0.01f); // the left-over 0.01 s and this one make a third step
        Assert.Equal(3f * perStep, sword.Transform.Angle, 3);
    }

    [Fact]
    public void The_sword_strikes_what_is_in_its_way_at_the_blades_speed()
    {
        // Uses the real template, so its own speed and colliders are what is tested. The bound of
        // 3 lies below the blade's 5 m/s because the body need not take on the full speed.
        using var f = new PropFixture(new Vector2(-400f, 0f));
        f.Spawn(SmallProps.Katana(), Vector2.Zero);
        // 20 degrees ahead of the blade, 0.8 from the hub, where the blade moves at 5 m/s.
        var a = 60f * MathF.PI / 180f;
        var hit = f.Body(0.8f * new Vector2(MathF.Cos(a), MathF.Sin(a)));
        f.Frames(10);
        Assert.True(hit.Velocity.Length() > 3f, $"struck at {hit.Velocity.Length():F2} m/s");
    }

    [Fact]
    public void A_tree_grows_by_its_speed_per_second_of_frame_time()
    {
        using var f = new PropFixture();
        // The scale starts at 1 and gains 0.5 per second: 1 + 0.5 * (0.1 + 0.3) = 1.2. The unequal
        // frames show that frame time counts, not the number of frames.
        var tree = f.Spawn(PropFixture.Make("Tree", go => go.AddComponent<Tree>().growSpeed = 0.5f), Vector2.Zero);
        f.Frame(0.1f);
        f.Frame(0.3f);
        var scale = tree.Transform.LocalScale;
        Assert.Equal(1.2f, scale.X, 5);
        Assert.Equal((scale.X, scale.X), (scale.Y, scale.Z));
    }

    /// <summary>
    /// A juice that reaches 2 units and has no gravity. The tests place bodies at 1 and 1.5 to be
    /// tied and at 3 to be left out.
    /// </summary>
    private static AppleJuice Juice(PropFixture f, Vector2 at)
    {
        var go = f.Spawn(PropFixture.Make("Juice", j =>
        {
            j.AddComponent<Rigidbody>().GravityScale = 0f;
            j.AddComponent<BoxCollider>().Size = new Vector2(0.4f, 0.6f);
            var juice = j.AddComponent<AppleJuice>();
            juice.connectRadius = 2f;
            juice.lineThickness = 0.05f;
        }), at);
        return go.GetComponent<AppleJuice>()!;
    }

    [Fact]
    public void The_juice_ties_every_body_in_reach_but_itself_and_each_line_follows_its_body()
    {
        using var f = new PropFixture(new Vector2(50f, 50f));
        var a = f.Body(new Vector2(1f, 0f), "A");
        var b = f.Body(new Vector2(0f, 1.5f), "B");
        var far = f.Body(new Vector2(3f, 0f), "Far");
        var juice = Juice(f, Vector2.Zero);
        f.Frames(1);

        Assert.Equal(2, juice.Connections.Count);
        Assert.DoesNotContain(juice.Connections, c => c.joint.ConnectedBody == juice.GameObject.GetComponent<Rigidbody>() || c.joint.ConnectedBody == far);
        // Each line is held by a child named after the body it leads to. The names are sorted so
        // that the order in which bodies were found does not matter.
        Assert.Equal(["renderer A", "renderer B"], juice.Transform.Children.Select(t => t.GameObject.Name).Order());
        a.Transform.Position2D = new Vector2(1.2f, 0.3f);
        f.Frames(1);
        var line = juice.Connections.Single(c => c.joint.ConnectedBody == a).renderer;
        // Point 0 is the body's end and point 1 the juice's, both refreshed by the frame after the
        // body was moved.
        Assert.Equal(a.Transform.Position2D, line.GetPoint(0));
        Assert.Equal(juice.Transform.Position2D, line.GetPoint(1));
        _ = b;
    }

    [Fact]
    public void Two_tied_bodies_removed_together_lose_their_springs_on_two_successive_frames()
    {
        using var f = new PropFixture(new Vector2(50f, 50f));
        var a = f.Body(new Vector2(1f, 0f), "A");
        var b = f.Body(new Vector2(-1f, 0f), "B");
        f.Body(new Vector2(0f, 1f), "C");
        var juice = Juice(f, Vector2.Zero);
        f.Frames(1);
        Assert.Equal(3, juice.Connections.Count);

        f.Scene.Remove(a.GameObject);
        f.Scene.Remove(b.GameObject);
        f.Frames(1); // the removals take effect at the end of this frame
        f.Frames(1);
        // One dead connection is dropped per frame, so three become two here and one on the next
        // frame, although both bodies went at the same time.
        Assert.Equal(2, juice.Connections.Count);
        f.Frames(1);
        Assert.Single(juice.Connections);
        Assert.Single(juice.GameObject.GetComponents<SpringJoint>());
        Assert.Single(juice.Transform.Children, t => t.GameObject.GetComponent<LineStrip>() != null);
        Assert.Equal(3, juice.Transform.ChildCount); // the empty line holders stay
    }

    /// <summary>
    /// Each drink shifts the scale when it appears and gives its own shift back when removed: apple
    /// goes 1, 1.5, 2, 1.5. What comes back is the full amount, even where the drop was cut short
    /// at 0, hence 0 + 1.17 = 1.17 in the last row.
    /// </summary>
    [Theory]
    // drink, amount, sandbox, time scale after the first, after a second one, after removing the first
    [InlineData("apple", 0.5f, false, 1.5f, 2f, 1.5f)]
    [InlineData("orange", 0.5f, false, 0.5f, 0.5f, 1f)]    // 0.5 - 0.5 is not above 0: the second does nothing
    [InlineData("orange", 0.5f, true, 0.35f, 0.35f, 1f)]   // 1.3 times as much, and back to 1 on removal
    [InlineData("orange", 0.3f, true, 0.61f, 0.22f, 0.61f)]
    [InlineData("orange", 0.9f, true, 0f, 0f, 1.17f)]      // 1 - 1.17 stops at 0, never below
    public void The_drinks_change_the_time_scale_while_they_exist(string drink, float amount, bool sandbox, float one, float two, float back)
    {
        using var f = new PropFixture();
        f.Sandbox = sandbox;
        GameObject Drink() => f.Spawn(PropFixture.Make("Drink", go =>
        {
            if (drink == "apple") go.AddComponent<AppleMilk>().fastMotion = amount;
            else go.AddComponent<OrangeMilk>().slowMotion = amount;
        }), Vector2.Zero);

        var first = Drink();
        f.Frames(1);
        Assert.Equal(one, f.Scene.Time.TimeScale, 4);
        Drink();
        f.Frames(1);
        Assert.Equal(two, f.Scene.Time.TimeScale, 4);
        f.Scene.Remove(first);
        // In the last row the scale is 0 here, so the removal has to take effect in a frame in
        // which game time stands still.
        f.Frames(1);
        Assert.Equal(back, f.Scene.Time.TimeScale, 4);
    }

    [Fact]
    public void The_sandbox_drink_keeps_to_the_safe_range()
    {
        var milk = SmallProps.OrangeMilk();
        using var scene = new Scene(1);
        var slow = scene.Spawn(milk).GetComponent<OrangeMilk>()!.slowMotion;
        // The sandbox takes 1.3 times slowMotion, so a value below about 0.769 keeps a single
        // drink from bringing time to a stop.
        Assert.True(1.3f * slow < 1f && slow <= SmallProps.MaxSlowMotion);
    }

    [Fact]
    public void The_ground_swallows_plain_bullets_and_lets_bouncing_ones_bounce()
    {
        using var f = new PropFixture(new Vector2(40f, 40f));
        // The Ground component goes on the floor itself, and the dropped objects differ only in
        // tag and starting x, so the tag decides which is removed.
        f.F.Floor(0f).AddComponent<Ground>();
        GameObject Drop(string tag) => f.Spawn(PropFixture.Make(tag, go =>
        {
            go.Tag = tag;
            go.AddComponent<Rigidbody>();
            go.AddComponent<CircleCollider>().Radius = 0.1f;
        }), new Vector2(tag == "Bullet" ? -1f : 1f, 1f));
        var plain = Drop("Bullet");
        var bouncy = Drop("BounceBullet");
        var other = Drop("Prop");
        f.F.Run(1f);
        Assert.False(plain.IsAlive);
        Assert.True(bouncy.IsAlive && other.IsAlive);
    }

    /// <summary>
    /// One row lies well inside the field and the others just past its left, right, lower and upper
    /// edges. The object has no body, so it is judged exactly where it was spawned.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, true)]
    [InlineData(-71f, 5f, false)]
    [InlineData(71f, 5f, false)]
    [InlineData(0f, -31f, false)]
    [InlineData(0f, 501f, false)]
    public void Whatever_leaves_the_playing_field_is_removed(float x, float y, bool stays)
    {
        using var f = new PropFixture();
        var go = f.Spawn(PropFixture.Make("Stray", s => s.AddComponent<StayInField>()), new Vector2(x, y));
        f.Frames(1);
        Assert.Equal(stays, go.IsAlive);
    }

    [Theory]
    [InlineData("Crate")]
    [InlineData("Bean")]
    [InlineData("Jumppad")]
    [InlineData("GravityWell")]
    public void The_shop_s_plain_props_are_removed_once_out_of_the_field(string name)
    {
        using var f = new PropFixture();
        // The last arm takes any name not listed above it, so a new row needs an arm of its own.
        var template = name switch
        {
            "Crate" => Props.Crate(),
            "Bean" => Props.Bean(),
            "Jumppad" => Props.JumpPad(),
            _ => Props.GravityWell(),
        };
        // Both come from the same template, so the one that stays shows that the removal is due to
        // the position and concerns that instance alone.
        var inside = f.Spawn(template, new Vector2(0f, 5f));
        var below = f.Spawn(template, new Vector2(0f, -31f));
        f.Frames(1);
        Assert.True(inside.IsAlive);
        Assert.False(below.IsAlive);
    }
}

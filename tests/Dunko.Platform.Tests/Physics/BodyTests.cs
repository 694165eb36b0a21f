/*
 * Checks the 2D physics of a Scene as game code sees it: bodies, colliders, layers and queries. A
 * test sets up objects, often with the Box, Ball and Floor helpers of PhysicsFixture, advances the
 * scene with Run for some seconds or RunFrame for a single frame, and reads back poses, velocities
 * or query hits. Pose is held both by the Transform and by the Rigidbody, and many tests guard
 * their agreement: a moved transform must reach the body on the next frame, and the solver's
 * result must be written back. Expected numbers come from simple mechanics, with ranges that leave
 * room for stepping error.
 */
using System.Numerics;
using static Dunko.Platform.Tests.Physics.PhysicsFixture;

namespace Dunko.Platform.Tests.Physics;

public class BodyTests
{
    /// <summary>
    /// The factor multiplies the free-fall distance, so 2 falls twice as far and -1 rises by as
    /// much as 1 falls.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0f, 0f)]
    [InlineData(2f, 2f)]
    [InlineData(-1f, -1f)]
    public void GravityScaleScalesTheFall(float scale, float factor)
    {
        using var s = new Scene();
        var box = Box(s, new Vector2(0, 100), Vector2.One);
        box.Body().GravityScale = scale;
        s.Run(1f);
        var fallen = 100f - box.Transform.Position.Y;
        var free = 0.5f * 9.81f; // one second of free fall
        // Stepped motion only approximates the formula, so the margin grows with the factor: for 2
        // the range is 9.46 to 10.16. The absolute value keeps the bounds in order when the factor
        // is negative, and the fixed 0.15 leaves a margin when it is zero.
        Assert.InRange(fallen, free * factor - 0.15f - MathF.Abs(factor) * 0.1f, free * factor + 0.15f + MathF.Abs(factor) * 0.1f);
    }

    [Fact]
    public void WorldGravityIsSettable()
    {
        using var s = new Scene();
        Assert.Equal(new Vector2(0, -9.81f), s.Physics.Gravity);
        var box = Box(s, Vector2.Zero, Vector2.One);
        // Set after the box was made, so the new value has to apply to objects that already exist.
        s.Physics.Gravity = new Vector2(5f, 0f);
        s.Run(1f);
        Assert.InRange(box.Body().Velocity.X, 4.8f, 5.1f);
        // The 3 is a number of decimals. A zero here shows that the default downward pull no
        // longer acts.
        Assert.Equal(0f, box.Body().Velocity.Y, 3);
    }

    [Fact]
    public void KinematicAndStaticBodiesIgnoreGravityAndImpulses()
    {
        using var s = new Scene();
        var kin = Box(s, Vector2.Zero, Vector2.One);
        kin.Body().BodyType = RigidbodyType.Kinematic;
        kin.Body().Velocity = new Vector2(1, 0);
        var stat = Box(s, new Vector2(0, 5), Vector2.One);
        stat.Body().BodyType = RigidbodyType.Static;
        stat.Body().AddImpulse(new Vector2(0, 100));
        s.Run(1f);
        // Ignoring gravity does not mean standing still: the kinematic box travels by its own
        // velocity, 1 unit in one second.
        Assert.Equal(1f, kin.Transform.Position.X, 1);
        Assert.Equal(0f, kin.Transform.Position.Y, 3);
        // Compared exactly, since a static body must not move at all, whatever impulse it was
        // given.
        Assert.Equal(new Vector2(0, 5), stat.Transform.Position2D);
    }

    [Fact]
    public void ImpulseChangesVelocityByImpulseOverMass()
    {
        using var s = new Scene();
        s.Physics.Gravity = Vector2.Zero;
        var box = Box(s, Vector2.Zero, Vector2.One, mass: 4f);
        box.Body().AddImpulse(new Vector2(8, 0));
        // 8 / 4 = 2, and the new velocity can be read at once, before a frame has run.
        Assert.Equal(2f, box.Body().Velocity.X, 4);
        box.Body().AddImpulse(new Vector2(0, 4), new Vector2(0.5f, 0)); // off centre: it spins too
        // An upward push to the right of the centre turns the box counter-clockwise, which is the
        // positive direction.
        Assert.True(box.Body().AngularVelocity > 0f);
        s.Run(0.5f);
        // The second impulse had no X part, so the box still moves at 2 units per second and
        // covers 1 in half a second.
        Assert.Equal(1f, box.Transform.Position.X, 1);
    }

    [Fact]
    public void DragSlowsTheBody()
    {
        using var s = new Scene();
        s.Physics.Gravity = Vector2.Zero;
        var free = Box(s, Vector2.Zero, Vector2.One);
        var damped = Box(s, new Vector2(0, 5), Vector2.One);
        damped.Body().Drag = 2f;
        free.Body().Velocity = damped.Body().Velocity = new Vector2(10, 0);
        s.Run(1f);
        // The undamped box keeps its full speed, so the loss on the other one comes from Drag
        // alone.
        Assert.Equal(10f, free.Body().Velocity.X, 3);
        // Exponential decay would leave 10 * e^-2, about 1.35. The wide range does not tie the
        // test to one damping formula.
        Assert.InRange(damped.Body().Velocity.X, 0.5f, 3f);
    }

    /// <summary>
    /// A dynamic body can lose turning speed to damping within the step and a kinematic one does
    /// not, yet both have to land on the same angle.
    /// </summary>
    [Theory]
    [InlineData(RigidbodyType.Dynamic)]
    [InlineData(RigidbodyType.Kinematic)] // the solver damps no kinematic body
    public void MoveRotationReachesTheAngleInOneStep(RigidbodyType type)
    {
        using var s = new Scene();
        s.Physics.Gravity = Vector2.Zero;
        var box = Box(s, Vector2.Zero, Vector2.One);
        box.Body().BodyType = type;
        box.Body().MoveRotation(45f);
        s.RunFrame(Step);
        Assert.Equal(45f, box.Body().Rotation, 2);
        Assert.Equal(45f, box.Transform.Angle, 2);
    }

    [Fact]
    public void RotationKeepsCountingTurnsWhileTheTransformStaysWrapped()
    {
        using var s = new Scene();
        s.Physics.Gravity = Vector2.Zero;
        var wheel = Ball(s, Vector2.Zero, 0.5f);
        // Without drag, 360 degrees per second for two seconds is two full turns, the 720 expected
        // below.
        wheel.Body().AngularDrag = 0f;
        wheel.Body().AngularVelocity = 360f;
        s.Run(2f);
        Assert.Equal(720f, wheel.Body().Rotation, 0);
        // 720 degrees wraps to 0, so the transform alone cannot tell how many turns were made.
        Assert.InRange(wheel.Transform.Angle, -1f, 1f);
        wheel.Transform.Position2D = new Vector2(1, 0); // a teleport must not unwind the turns
        s.RunFrame(Step);
        // The wheel goes on turning during this step, hence the room above 720. Taking the angle
        // back from the wrapped transform would give a value near zero.
        Assert.InRange(wheel.Body().Rotation, 720f, 730f);
    }

    [Fact]
    public void MovingTheTransformTeleportsTheBody()
    {
        using var s = new Scene();
        Floor(s);
        var box = Box(s, new Vector2(0, 0.5f), Vector2.One);
        s.Run(1f);
        Assert.False(box.Body().IsAwake); // settled bodies sleep

        // The body is asleep at this point, so the move has to wake it as well as place it.
        box.Transform.Position2D = new Vector2(10, 5);
        box.Transform.Angle = 30f;
        s.RunFrame(Step);
        Assert.InRange(box.Body().Position.X, 9.99f, 10.01f);
        Assert.InRange(box.Body().Position.Y, 4.9f, 5f); // and it falls from there
        Assert.Equal(30f, box.Body().Rotation, 1);
        s.Run(2f);
        // A unit box has its centre at 0.5 when lying flat and at about 0.71 when standing on a
        // corner, so the range takes in a box that landed tilted.
        Assert.InRange(box.Transform.Position.Y, 0.4f, 0.75f);
    }

    [Fact]
    public void SpawnedTemplatePlacesItsBody()
    {
        using var s = new Scene();
        s.Physics.Gravity = Vector2.Zero;
        // The template builds its box at the origin, so the pose given to Spawn has to replace the
        // one the body was made with.
        var template = new Template("crate", sc => Box(sc, Vector2.Zero, Vector2.One));
        var crate = s.Spawn(template, new Vector2(3, 4), 90f);
        s.RunFrame(Step);
        Assert.Equal(new Vector2(3, 4), crate.Body().Position);
        Assert.Equal(90f, crate.Body().Rotation, 2);
        // The ray comes straight down at x = 3, so a hit shows that the shape moved along with the
        // body's reported position.
        Assert.Same(crate, s.Physics.RayCast(new Vector2(3, 10), -Vector2.UnitY)?.GameObject);
    }

    [Fact]
    public void ColliderShapesFollowScaleAtRunTime()
    {
        using var s = new Scene();
        var post = Box(s, Vector2.Zero, Vector2.One, dynamic: false);
        var ball = Ball(s, new Vector2(5, 0), 0.5f, dynamic: false);
        // Casts a ray down from y = 20 at the object's X and returns the height of the hit, which
        // is the top of its shape. Without a hit, reading Value throws and the test fails.
        float TopOf(GameObject o) => s.Physics.RayCast(new Vector2(o.Transform.Position.X, 20), -Vector2.UnitY)!.Value.Point.Y;

        // No frame has run yet, so a query has to find newly added colliders by itself.
        Assert.Equal(0.5f, TopOf(post), 2);
        Assert.Equal(0.5f, TopOf(ball), 2);
        post.Transform.LocalScale = new Vector3(1, 4, 1);
        ball.Transform.LocalScale = new Vector3(3, 3, 1);
        s.RunFrame(Step);
        // The post is 1 high and scaled by 4, so half of it reaches up to 2; the ball's radius of
        // 0.5 scaled by 3 reaches 1.5.
        Assert.Equal(2f, TopOf(post), 2);
        Assert.Equal(1.5f, TopOf(ball), 2);
    }

    [Fact]
    public void OffsetsAndCapsuleDirectionScaleWithTheObject()
    {
        using var s = new Scene();
        var sign = s.CreateObject("sign");
        var board = sign.AddComponent<BoxCollider>();
        board.Offset = new Vector2(0, 2);
        board.Size = new Vector2(2, 1);
        var log = s.CreateObject("log");
        log.Transform.Position2D = new Vector2(10, 0);
        var capsule = log.AddComponent<CapsuleCollider>();
        capsule.Direction = CapsuleDirection.Horizontal;
        capsule.Size = new Vector2(4, 1);

        // The offset board spans x from -1 to 1 and y from 1.5 to 2.5, so this point is just
        // inside, while the sign's own origin is not covered.
        Assert.Same(board, s.Physics.OverlapPoint(new Vector2(0.9f, 2.4f)));
        Assert.Null(s.Physics.OverlapPoint(Vector2.Zero));
        Assert.Same(capsule, s.Physics.OverlapPoint(new Vector2(11.9f, 0)));
        // The right cap is centred at (11.5, 0) with radius 0.5, and this point is about 0.6 away
        // from it. A plain 4 by 1 box would have contained it.
        Assert.Null(s.Physics.OverlapPoint(new Vector2(11.9f, 0.45f))); // outside the round end
        Assert.Null(s.Physics.OverlapPoint(new Vector2(10, 0.6f)));

        sign.Transform.LocalScale = new Vector3(2, 2, 1);
        s.RunFrame(Step);
        // Scale 2 doubles the offset and the size: the board now spans x from -2 to 2 and y from 3
        // to 5. The next point, at 2.9, lies just under it.
        Assert.Same(board, s.Physics.OverlapPoint(new Vector2(1.9f, 4.9f)));
        Assert.Null(s.Physics.OverlapPoint(new Vector2(0, 2.9f)));
    }

    /// <summary>
    /// The last two values bound the height of the rebound above the resting position.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.05f)]
    [InlineData(0.8f, 0.5f, 1.5f)]
    public void BouncinessDecidesTheRebound(float bounciness, float lowest, float highest)
    {
        using var s = new Scene();
        Floor(s);
        var ball = Ball(s, new Vector2(0, 2.5f), 0.5f);
        ball.GetComponent<Collider>()!.Bounciness = bounciness;
        s.Run(0.7f); // lands after about 0.64 s
        var peak = 0f;
        // Looks for the highest point over 50 steps, because the moment of the peak is not known
        // beforehand. Subtracting the radius turns the centre's height into the ball's height
        // above the floor.
        for (var i = 0; i < 50; i++) { s.RunFrame(Step); peak = MathF.Max(peak, ball.Transform.Position.Y - 0.5f); }
        // The ball drops 2 units. Keeping 0.8 of its speed would bring it back to 0.64 of that,
        // 1.28, which lies inside the range for the second row.
        Assert.InRange(peak, lowest, highest);
    }

    [Theory]
    [InlineData(0f, 4.5f)]
    [InlineData(1f, 0f)]
    public void FrictionDecidesHowFarABoxSlides(float friction, float speedLeft)
    {
        using var s = new Scene();
        var floor = Floor(s);
        // Floor and box get the same friction, so the result does not hinge on how two different
        // values are combined.
        floor.GetComponent<Collider>()!.Friction = friction;
        var box = Box(s, new Vector2(0, 0.5f), Vector2.One);
        box.GetComponent<Collider>()!.Friction = friction;
        box.Body().Velocity = new Vector2(5, 0);
        s.Run(1f);
        // With friction 1 the box slows by about 9.81 per second, so a speed of 5 is gone after
        // roughly half a second. Without friction the range is 4.4 to 5.1, which means next to no
        // loss.
        Assert.InRange(box.Body().Velocity.X, speedLeft - 0.1f, MathF.Max(speedLeft, 0f) + 0.6f);
    }

    [Fact]
    public void FrozenRotationIgnoresOffCentreImpulses()
    {
        using var s = new Scene();
        s.Physics.Gravity = Vector2.Zero;
        var box = Box(s, Vector2.Zero, Vector2.One);
        box.Body().FreezeRotation = true;
        box.Body().AddImpulse(new Vector2(0, 4), new Vector2(0.5f, 0));
        s.Run(0.5f);
        Assert.Equal(0f, box.Body().Rotation);
        // Only the spin is held back; the push still gives its full linear velocity.
        Assert.Equal(4f, box.Body().Velocity.Y, 3);
    }

    [Fact]
    public void ChildColliderMovedByGameCodeIsRebuiltOnItsBody()
    {
        using var s = new Scene();
        s.Physics.Gravity = Vector2.Zero;
        var cart = Box(s, Vector2.Zero, Vector2.One, name: "cart");
        var flag = cart.CreateChild("flag", new Vector3(0, 2, 0));
        var pole = flag.AddComponent<BoxCollider>();
        pole.Size = new Vector2(0.2f, 1f);
        s.RunFrame(Step);
        Assert.Same(pole, s.Physics.OverlapPoint(new Vector2(0, 2)));

        flag.Transform.LocalPosition = new Vector3(3, 0, 0);
        flag.Transform.LocalAngle = 90f;
        s.RunFrame(Step);
        Assert.Null(s.Physics.OverlapPoint(new Vector2(0, 2)));
        // Turned by 90 degrees, the pole is 1 wide and reaches x = 3.5. Had only its position been
        // followed, it would end at 3.1 and miss this point.
        Assert.Same(pole, s.Physics.OverlapPoint(new Vector2(3.4f, 0)));
        Assert.Same(cart.Body(), pole.AttachedRigidbody);
        // Rebuilding the child's shape must not shift the body that carries it.
        Assert.Equal(Vector2.Zero, cart.Body().Position);
    }

    [Fact]
    public void GrowingStaticShapeLiftsASleepingBody()
    {
        using var s = new Scene();
        var floor = Floor(s);
        var box = Box(s, new Vector2(0, 0.5f), Vector2.One);
        s.Run(1f);
        // This is the premise of the test: a sleeping box does not react by itself, so the change
        // to the floor has to wake it.
        Assert.False(box.Body().IsAwake);
        floor.Transform.LocalScale = new Vector3(1, 3, 1); // top goes from 0 to 1
        s.Run(1f);
        // With the floor's top at 1, a unit box rests with its centre at 1.5.
        Assert.InRange(box.Transform.Position.Y, 1.4f, 1.6f);
    }

    [Fact]
    public void ChildCollidersBelongToTheNearestBodyAndOrphansAreStatic()
    {
        using var s = new Scene();
        Floor(s);
        var root = s.CreateObject("figure");
        root.Transform.Position2D = new Vector2(0, 5);
        var rb = root.AddComponent<Rigidbody>();
        var arm = root.CreateChild("arm", new Vector3(1, 0, 0));
        var armCol = arm.AddComponent<BoxCollider>();
        var hand = arm.CreateChild("hand", new Vector3(1, 0, 0));
        var handRb = hand.AddComponent<Rigidbody>();
        var handCol = hand.AddComponent<CircleCollider>();
        var lonely = s.CreateObject("rock");
        lonely.Transform.Position2D = new Vector2(20, 5);
        var rock = lonely.AddComponent<CircleCollider>();

        s.Run(2f);

        // The arm has no body of its own, so its collider goes to the figure's. The hand has one,
        // which takes its circle before the search gets as far as the figure.
        Assert.Same(rb, armCol.AttachedRigidbody);
        Assert.Same(handRb, handCol.AttachedRigidbody);
        Assert.Null(rock.AttachedRigidbody);
        Assert.InRange(root.Transform.Position.Y, 0.4f, 0.6f); // fell with the arm's box
        // Compared exactly: a collider with no body above it is static and must not fall at all.
        Assert.Equal(5f, lonely.Transform.Position.Y);

        // Without its body the arm's collider falls back to being static where it is.
        s.Remove(rb);
        // The frame lets the scene move the collider from the removed body to a static one before
        // it is queried.
        s.RunFrame(Step);
        Assert.Null(armCol.AttachedRigidbody);
        Assert.Same(armCol, s.Physics.OverlapPoint(arm.Transform.Position2D));
    }

    [Fact]
    public void RemovingManyBodiesInOneFrameLeavesTheRestSimulating()
    {
        using var s = new Scene();
        Floor(s);
        var boxes = new List<GameObject>();
        // The boxes stand 1.5 apart and are 1 wide, so neighbours do not touch, and they start at
        // heights 2, 3 and 4.
        for (var i = 0; i < 60; i++) boxes.Add(Box(s, new Vector2(i * 1.5f - 45f, 2f + i % 3), Vector2.One));
        var wall = Box(s, new Vector2(50, 5), new Vector2(1, 10), dynamic: false, name: "wall");
        // In 0.3 s the boxes fall about 0.44, so the removals below happen while they are still in
        // the air.
        s.Run(0.3f);
        var gone = new List<float>();
        // Takes the even indexes, 30 of the 60, so that each removed box leaves a gap between
        // survivors.
        for (var i = 0; i < boxes.Count; i += 2)
        {
            gone.Add(boxes[i].Transform.Position2D.X);
            s.Remove(boxes[i]);
        }
        s.Remove(wall);
        s.RunFrame(Step);
        Assert.Equal(30 + 1, s.Physics.BodyCount); // the survivors and the floor
        s.Run(2f);
        for (var i = 1; i < boxes.Count; i += 2) Assert.InRange(boxes[i].Transform.Position.Y, 0.45f, 0.55f);
        // Nothing is left where the removed ones were: a ray straight down meets the floor.
        foreach (var x in gone) Assert.Equal("floor", s.Physics.RayCast(new Vector2(x, 10), -Vector2.UnitY)!.Value.GameObject.Name);
        // The wall stood between x = 49.5 and 50.5, within the 10 units of this ray, while the
        // last surviving box ends at about 44.
        Assert.Null(s.Physics.RayCast(new Vector2(45, 5), Vector2.UnitX, 10f));
    }

    [Fact]
    public void AddingABodyLaterTakesOverExistingColliders()
    {
        using var s = new Scene();
        var go = s.CreateObject("late");
        go.Transform.Position2D = new Vector2(0, 5);
        var col = go.AddComponent<BoxCollider>();
        s.RunFrame(Step);
        // A collider on its own reports no body, although the simulation holds a static one for
        // it.
        Assert.Null(col.AttachedRigidbody);
        var rb = go.AddComponent<Rigidbody>();
        s.Run(0.5f);
        Assert.Same(rb, col.AttachedRigidbody);
        // Half a second of free fall is about 1.23, so the object should be near 3.77. A collider
        // still tied to the static body would have stayed at 5.
        Assert.True(go.Transform.Position.Y < 4f);
        Assert.Equal(1, s.Physics.BodyCount); // the static stand-in is gone
    }

    [Fact]
    public void HiddenObjectsLeaveTheSimulation()
    {
        using var s = new Scene();
        var box = Box(s, new Vector2(0, 5), Vector2.One);
        box.Hide();
        s.Run(0.5f);
        Assert.Equal(5f, box.Transform.Position.Y);
        // The scene holds nothing else, so a ray that meets nothing shows that the hidden box is
        // out of queries too.
        Assert.Null(s.Physics.RayCast(new Vector2(0, 10), -Vector2.UnitY));
        box.Transform.Position2D = new Vector2(7, 5); // moved while hidden
        s.RunFrame(Step);
        // The body has to return at the place the transform was given while hidden, not where it
        // was when it left.
        box.Show();
        s.Run(0.5f);
        Assert.True(box.Transform.Position.Y < 4f);
        Assert.Equal(7f, box.Body().Position.X, 3);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void LayerMatrixDecidesWhoCollides(bool ignore, bool fallsThrough)
    {
        using var s = new Scene();
        var floor = Floor(s);
        floor.Layer = 8;
        var box = Box(s, new Vector2(0, 2), Vector2.One);
        box.Layer = 9;
        s.Physics.IgnoreLayerCollision(8, 9, ignore);
        // Asked with the layers swapped, since the setting must hold for the pair in either order.
        Assert.Equal(ignore, s.Physics.GetIgnoreLayerCollision(9, 8));
        s.Run(1.5f);
        // The box starts above a floor whose top is at 0. Landing leaves it near 0.5, while
        // falling freely for 1.5 s takes it about 11 down.
        Assert.Equal(fallsThrough, box.Transform.Position.Y < -1f);
    }

    [Theory]
    [InlineData(true, false, false)]
    [InlineData(true, true, false)]
    [InlineData(false, true, true)] // ordinary bodies are discrete
    [InlineData(false, false, true)]
    public void FastBulletDoesNotTunnelThroughAThinPlank(bool bullet, bool staticPlank, bool tunnels)
    {
        using var s = new Scene();
        s.Physics.Gravity = Vector2.Zero;
        var plank = Box(s, new Vector2(5, 0), new Vector2(0.05f, 3f), dynamic: !staticPlank, name: "plank");
        var shot = Ball(s, Vector2.Zero, 0.05f, mass: 0.05f);
        shot.Body().IsBullet = bullet;
        // At this speed the ball crosses the plank's 0.05 thickness in about half a millisecond,
        // so a check made only at the end of each step can miss the contact.
        shot.Body().Velocity = new Vector2(90, 0);
        s.Run(0.1f);
        // Measured against where the plank is now, because a dynamic plank may be pushed along by
        // the hit.
        Assert.Equal(tunnels, shot.Transform.Position.X > plank.Transform.Position.X);
    }

    /// <summary>
    /// The second case puts the object under a parent that is moved, turned and scaled, so the
    /// solver's world pose has to be converted to local values on the way back.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SolverPoseIsWrittenBackToTheTransformKeepingDepth(bool underTurnedParent)
    {
        using var s = new Scene();
        s.Physics.Gravity = new Vector2(0, -5f);
        Transform? parent = null;
        if (underTurnedParent)
        {
            var holder = s.CreateObject("holder");
            holder.Transform.Position = new Vector3(2, 1, -4);
            holder.Transform.Angle = 30f;
            holder.Transform.LocalScale = new Vector3(2, 2, 1);
            parent = holder.Transform;
        }
        var go = s.CreateObject("spinner", parent);
        go.Transform.Position = new Vector3(1, 3, 2.5f);
        // Under the turned parent the object need not start at angle zero, so the turn is measured
        // from here.
        var startAngle = go.Transform.Angle;
        var rb = go.AddComponent<Rigidbody>();
        go.AddComponent<CircleCollider>();
        rb.Velocity = new Vector2(1.5f, 0f);
        rb.AngularVelocity = 200f;
        s.Run(0.5f);

        var p = go.Transform.Position;
        // The solver works in two dimensions, so the depth has to be kept by the code that writes
        // the pose back.
        Assert.Equal(2.5f, p.Z, 4);
        Assert.True(Vector2.Distance(new Vector2(p.X, p.Y), rb.Position) < 1e-4f, $"transform {p} vs body {rb.Position}");
        Assert.InRange(p.X, 1.7f, 1.8f); // 1.5 m/s for half a second
        // The body's rotation may count full turns while the transform's angle is wrapped. Passing
        // the difference through FromAngle and AngleOf removes whole turns before it is compared
        // with zero.
        Assert.Equal(0f, Math.Abs(Transform.AngleOf(Transform.FromAngle(rb.Rotation - go.Transform.Angle))), 2);
        // 200 deg/s for half a second, a little less for the angular drag
        Assert.InRange(go.Transform.Angle - startAngle, 97f, 100f);
    }
    /// <summary>
    /// Adds and removes objects and bodies at random, and after each frame compares BodyCount with
    /// the engine's own list. The fixed seed makes a mismatch repeatable.
    /// </summary>
    [Fact]
    public void BodyCountKeepsUpWithTheEngineThroughSeededChurn()
    {
        using var s = new Scene();
        Floor(s);
        var random = new Random(5);
        var live = new List<GameObject>();
        for (var frame = 0; frame < 60; frame++)
        {
            for (var k = random.Next(4); k > 0; k--)
            {
                var at = new Vector2(random.Next(-20, 20), 2 + random.Next(6));
                // Dynamic bodies, and colliders on their own (a static body each).
                live.Add(random.Next(2) == 0 ? Box(s, at, Vector2.One) : Box(s, at, Vector2.One, dynamic: false));
            }
            for (var k = random.Next(3); k > 0 && live.Count > 0; k--)
            {
                var go = live[random.Next(live.Count)];
                // The choice does not look at what the object holds: the second case may find no
                // Rigidbody to remove, and the third may meet an object that already has one. The
                // count has to hold in those cases too.
                switch (random.Next(3))
                {
                    // A removed object also leaves the live list, so that later draws cannot pick
                    // it again.
                    case 0: s.Remove(go); live.Remove(go); break;
                    case 1: s.Remove(go.GetComponent<Rigidbody>()); break; // its collider falls back to a static body
                    default: go.AddComponent<Rigidbody>(); break;          // takes over a static stand-in
                }
            }
            s.RunFrame(frame % 3 == 0 ? 0.013f : 0.031f);
            // Bodies whose World is null have left the simulation and are not counted. The one
            // subtracted is a body that BodyCount leaves out; it is not the floor, which BodyCount
            // includes.
            Assert.Equal(s.Physics.Aether.BodyList.Count(b => b.World != null) - 1, s.Physics.BodyCount);
        }
    }
}

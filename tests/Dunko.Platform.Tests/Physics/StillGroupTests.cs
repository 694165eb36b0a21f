using System.Numerics;
using static Dunko.Platform.Tests.Physics.PhysicsFixture;

namespace Dunko.Platform.Tests.Physics;

/// <summary>
/// The engine sleeps a touching group only once its position pass settles within one step; a
/// bar resting on its hinge's limit sits at that pass's tolerance and, left to the engine, creeps
/// and stays awake for ever. A group that has been still for a while sleeps anyway, and only
/// when every body in it, across contacts and joints, is still.
/// </summary>
public class StillGroupTests
{
    // A bar hinged at its left end to a post, its weight resting on the hinge's lower limit.
    private static (GameObject Bar, GameObject Post) BarOnItsLimit(Scene s)
    {
        var post = Box(s, new Vector2(0, 2), new Vector2(0.2f, 0.2f), dynamic: false, name: "post");
        var bar = Box(s, new Vector2(0.6f, 2), new Vector2(1f, 0.1f), name: "bar");
        var hinge = bar.AddComponent<HingeJoint>();
        hinge.ConnectedBody = post.Body();
        hinge.Anchor = new Vector2(-0.5f, 0);
        hinge.UseLimits = true;
        hinge.LowerAngle = 0f;
        hinge.UpperAngle = 90f;
        return (bar, post);
    }

    [Fact]
    public void ABarRestingOnItsHingesLimitFallsAsleepWhereItLiesAndAHitWakesIt()
    {
        using var s = new Scene();
        var (bar, _) = BarOnItsLimit(s);
        s.Run(0.5f);
        var lay = bar.Body().Rotation;
        s.Run(2f);
        Assert.False(bar.Body().IsAwake, "still for 2 s on its limit and never put to sleep");
        Assert.InRange(bar.Body().Rotation, lay - 0.5f, lay + 0.5f);
        var ball = Ball(s, new Vector2(0.9f, 3f), 0.1f, mass: 2f);
        s.Run(1f);
        Assert.True(bar.Body().IsAwake || bar.Body().Rotation < lay - 5f, "the falling ball left the sleeping bar as it was");
        Assert.True(ball.Body().Position.Y < 2.5f);
    }

    [Fact]
    public void AStillBodyJoinedToOneThatStillSwingsStaysAwake()
    {
        using var s = new Scene();
        var (bar, _) = BarOnItsLimit(s);
        var bob = Ball(s, new Vector2(1.1f, 1.2f), 0.1f, name: "bob");
        bob.Body().AngularDrag = 0f;
        var rod = bob.AddComponent<HingeJoint>();
        rod.ConnectedBody = bar.Body();
        rod.Anchor = new Vector2(0f, 0.8f);
        bob.Body().Velocity = new Vector2(2f, 0f);
        for (var t = 0f; t < 4f; t += Step)
        {
            s.RunFrame(Step);
            Assert.True(bob.Body().IsAwake, $"the swinging bob was put to sleep at {t:0.00} s");
        }
        // It really swings on: not frozen between steps either.
        var fastest = 0f;
        for (var t = 0f; t < 1.5f; t += Step)
        {
            s.RunFrame(Step);
            fastest = MathF.Max(fastest, bob.Body().Velocity.Length());
        }
        Assert.True(fastest > 1f, $"the bob slowed to {fastest} m/s");
    }
}

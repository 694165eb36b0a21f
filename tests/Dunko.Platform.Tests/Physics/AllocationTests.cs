/*
 * Checks that running physics frames allocates no managed memory once a scene has warmed up. Each
 * test builds a scene, runs it for a while so that one-time allocations are over, then compares
 * the thread's allocation counter before and after a run of frames. The three scenes cover
 * sleeping bodies, bodies kept awake, and a spring whose anchor moves each frame. Each also checks
 * the state of its bodies, so a zero cannot come from a scene that did nothing of the kind.
 */
using System.Numerics;
using static Dunko.Platform.Tests.Physics.PhysicsFixture;

namespace Dunko.Platform.Tests.Physics;

public class AllocationTests
{
    [Fact]
    public void SettledSceneAllocatesNothingPerFrame()
    {
        using var s = new Scene();
        Floor(s);
        for (var i = 0; i < 60; i++)
        {
            // Ten columns and six rows, boxes and balls in turn. For i = 13 the column is 3 and
            // the row 1, so a ball goes to x = 3 * 1.5 - 7 = -2.5 and y = 0.5 + 1.1 = 1.6.
            var go = i % 2 == 0
                ? Box(s, new Vector2(i % 10 * 1.5f - 7f, 0.5f + i / 10 * 1.1f), Vector2.One)
                : Ball(s, new Vector2(i % 10 * 1.5f - 7f, 0.5f + i / 10 * 1.1f), 0.5f);
            go.AddComponent<HitRecorder>();
        }
        // A hinged pair and a trigger field keep joints and effectors in the loop.
        var arm = Box(s, new Vector2(20, 0.5f), Vector2.One);
        arm.AddComponent<HingeJoint>().ConnectedBody = Box(s, new Vector2(21, 0.5f), Vector2.One).Body();
        var field = Box(s, new Vector2(-20, 3), Vector2.One, dynamic: false);
        field.GetComponent<Collider>()!.IsTrigger = true;
        field.GetComponent<Collider>()!.UsedByEffector = true;
        field.AddComponent<PointEffector>();
        // Long enough for everything to land and fall asleep, which the last assertion checks, and
        // for first-use allocations to happen outside the measured part.
        s.Run(6f);

        var before = GC.GetAllocatedBytesForCurrentThread();
        s.Run(2f);
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 100.0;
        Assert.Equal(0.0, perFrame);
        Assert.All(s.FindAll<Rigidbody>(), rb => Assert.False(rb.IsAwake));
    }

    [Fact]
    public void AwakeBodiesRestingOnTheFloorAllocateNothingPerFrame()
    {
        using var s = new Scene();
        Floor(s);
        var bones = new List<Rigidbody>();
        for (var i = 0; i < 20; i++)
        {
            var rb = Box(s, new Vector2(i * 1.5f, 0.5f), new Vector2(0.5f, 1f)).Body();
            rb.SleepingAllowed = false; // like ragdoll bones
            bones.Add(rb);
        }
        s.Run(2f);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            // Turning to 0 gives each bone a command every frame while it rests on the floor, so
            // the measured frames include that call.
            foreach (var rb in bones) rb.MoveRotation(0f);
            s.RunFrame(Step);
        }
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.All(bones, rb => Assert.True(rb.IsAwake));
    }

    [Fact]
    public void DraggingASpringAnchorEveryFrameFollowsWithoutAllocating()
    {
        // The drag tool: a spring on a static body at the origin pulls a box; the anchor is the finger.
        using var s = new Scene();
        Floor(s);
        var hand = s.CreateObject("hand");
        hand.AddComponent<Rigidbody>().BodyType = RigidbodyType.Static;
        var box = Box(s, new Vector2(0, 0.5f), Vector2.One);
        box.Body().SleepingAllowed = false;
        var spring = hand.AddComponent<SpringJoint>();
        spring.ConnectedBody = box.Body();
        spring.Frequency = 3f;
        spring.DampingRatio = 0.5f;
        spring.Distance = 0.1f;
        spring.Anchor = new Vector2(0, 3);
        s.Run(1f);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            // The last anchor is at x = 99 * 0.05 = 4.95, the value the check below is centred on.
            spring.Anchor = new Vector2(i * 0.05f, 3f);
            s.RunFrame(Step);
        }
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
        // The box lags behind the moving anchor, so it gets two more seconds to settle before its
        // position is checked.
        s.Run(2f);
        Assert.InRange(box.Transform.Position2D.X, 4.95f - 0.6f, 4.95f + 0.6f);
        Assert.True(box.Transform.Position2D.Y > 1.5f, "the box hangs under the moved anchor");
    }
}

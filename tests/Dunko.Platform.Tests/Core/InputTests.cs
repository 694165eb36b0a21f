/*
 * Checks two parts of a Scene: how raw pointer events turn into touches frame by frame, and how
 * child transforms follow their parents. Input tests queue pointer events, run a frame and look at
 * the touches of that frame, so the place of each Frame call among the events decides the expected
 * phase. Transform tests need no frame: they set poses and read the derived values straight back.
 */
using System.Numerics;
using Dunko.Platform;

namespace Dunko.Platform.Tests.Core;

public class InputTests
{
    /// <summary>
    /// Advances the scene by one 0.02 s frame, which is what turns queued events into phases. The
    /// copy keeps a frame's touches for the test while later frames run.
    /// </summary>
    private static List<Touch> Frame(Scene s)
    {
        s.RunFrame(0.02f);
        return s.Input.Touches.ToList();
    }

    [Fact]
    public void Pointer_events_become_touch_phases()
    {
        using var s = new Scene();
        s.Input.PointerDown(0, new Vector2(10, 10));
        var t = Frame(s);
        Assert.Equal(TouchPhase.Began, Assert.Single(t).Phase);

        // No event came in since the last frame, yet the held finger is still reported.
        Assert.Equal(TouchPhase.Stationary, Assert.Single(Frame(s)).Phase);

        s.Input.PointerMove(0, new Vector2(15, 12));
        var moved = Assert.Single(Frame(s));
        Assert.Equal(TouchPhase.Moved, moved.Phase);
        // The delta is the distance from the last reported position: (15, 12) minus (10, 10).
        Assert.Equal(new Vector2(5, 2), moved.DeltaPosition);

        // A lifted finger is reported for one more frame, at the point of release, and is gone in
        // the next.
        s.Input.PointerUp(0, new Vector2(16, 12));
        var up = Assert.Single(Frame(s));
        Assert.Equal(TouchPhase.Ended, up.Phase);
        Assert.Equal(new Vector2(16, 12), up.Position);
        Assert.Empty(Frame(s));
    }

    [Fact]
    public void A_tap_within_one_frame_still_shows_began_then_ended()
    {
        using var s = new Scene();
        // Both events arrive before a frame runs. The release is held back a frame, so code that
        // waits for Began does not miss a quick tap.
        s.Input.PointerDown(0, new Vector2(1, 1));
        s.Input.PointerUp(0, new Vector2(1, 1));
        Assert.Equal(TouchPhase.Began, Assert.Single(Frame(s)).Phase);
        Assert.Equal(TouchPhase.Ended, Assert.Single(Frame(s)).Phase);
        Assert.Empty(Frame(s));
    }

    [Fact]
    public void A_press_and_moves_within_one_frame_begin_where_pressed_and_move_the_next_frame()
    {
        using var s = new Scene();
        // The touch begins at the pressed point, not the latest one. The two moves merge into one
        // step in the next frame: (230, 355) minus (480, 155) is (-250, 200).
        s.Input.PointerDown(0, new Vector2(480, 155));
        s.Input.PointerMove(0, new Vector2(400, 200));
        s.Input.PointerMove(0, new Vector2(230, 355));
        var began = Assert.Single(Frame(s));
        Assert.Equal((TouchPhase.Began, new Vector2(480, 155)), (began.Phase, began.Position));
        var moved = Assert.Single(Frame(s));
        Assert.Equal((TouchPhase.Moved, new Vector2(230, 355), new Vector2(-250, 200)), (moved.Phase, moved.Position, moved.DeltaPosition));
    }

    [Fact]
    public void Two_fingers_are_tracked_apart_and_cancel_ends_one()
    {
        using var s = new Scene();
        s.Input.PointerDown(0, new Vector2(1, 1));
        s.Input.PointerDown(1, new Vector2(50, 50));
        var t = Frame(s);
        Assert.Equal(new[] { 0, 1 }, t.Select(x => x.FingerId));
        // The cancelled finger is reported once as Canceled while the other stays down, so the
        // following frame holds a single touch.
        s.Input.PointerCancel(1);
        t = Frame(s);
        Assert.Equal(TouchPhase.Stationary, t.Single(x => x.FingerId == 0).Phase);
        Assert.Equal(TouchPhase.Canceled, t.Single(x => x.FingerId == 1).Phase);
        Assert.Single(Frame(s));
    }

    [Fact]
    public void Stray_move_or_up_without_down_is_ignored()
    {
        using var s = new Scene();
        // Finger 3 was never pressed, so neither event may create a touch.
        s.Input.PointerMove(3, new Vector2(1, 1));
        s.Input.PointerUp(3, new Vector2(1, 1));
        Assert.Empty(Frame(s));
    }
}

public class TransformTests
{
    [Fact]
    public void World_and_local_values_follow_the_parent()
    {
        using var s = new Scene();
        var p = s.CreateObject("p");
        p.Transform.Position = new Vector3(10, 0, 0);
        p.Transform.Angle = 90f;
        p.Transform.LocalScale = new Vector3(2, 2, 1);
        // The child's offset (1, 0) is scaled by 2 to (2, 0), turned 90 degrees to (0, 2) and
        // added to the parent's (10, 0), giving (10, 2).
        var c = p.CreateChild("c", new Vector3(1, 0, 0));
        Assert.Equal(10f, c.Transform.Position.X, 4);
        Assert.Equal(2f, c.Transform.Position.Y, 4);
        Assert.Equal(90f, c.Transform.Angle, 3);
        Assert.Equal(new Vector3(2, 2, 1), c.Transform.LossyScale);

        // Setting a world position works backwards: the offset from the parent is (0, 4), turned
        // back it is (4, 0), and divided by the scale it is (2, 0).
        c.Transform.Position = new Vector3(10, 4, 0);
        Assert.Equal(2f, c.Transform.LocalPosition.X, 4);

        // The local position (2, 0) is what stays fixed, so moving the parent to the origin
        // carries the child to (0, 4).
        p.Transform.Position = new Vector3(0, 0, 0);
        Assert.Equal(0f, c.Transform.Position.X, 4);
        Assert.Equal(4f, c.Transform.Position.Y, 4);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_and_refuses_cycles()
    {
        using var s = new Scene();
        var a = s.CreateObject("a");
        a.Transform.Position = new Vector3(5, 5, 0);
        a.Transform.Angle = 30f;
        var b = s.CreateObject("b");
        b.Transform.Position = new Vector3(6, 5, 0);
        // The child keeps its world position and its world angle of 0 although the new parent is
        // turned by 30 degrees. Making a the child of its own child would close a loop, so that
        // call must throw.
        b.Transform.SetParent(a.Transform);
        Assert.Equal(6f, b.Transform.Position.X, 4);
        Assert.Equal(0f, b.Transform.Angle, 3);
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(45f)]
    [InlineData(-170f)]
    [InlineData(180f)]
    public void Angles_round_trip_in_the_half_open_range(float deg)
    {
        var back = Transform.AngleOf(Transform.FromAngle(deg));
        // Wraps the difference into -180 to 180, so that angles a full turn apart count as equal.
        // If 180 comes back as -180, the raw difference of -360 becomes 0.
        var diff = ((back - deg) % 360 + 540) % 360 - 180;
        Assert.True(MathF.Abs(diff) < 1e-3, $"{deg} came back as {back}");
        Assert.InRange(back, -180f, 180f);
    }
}

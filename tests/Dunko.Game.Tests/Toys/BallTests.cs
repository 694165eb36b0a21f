using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game.Tests.Toys;

public class BallTests
{
    public enum Lift { Field, Button }

    [Theory]
    // absolute sandbox, the "Balls?" tool in hand, where the first finger lifts, a second finger, pulls
    [InlineData(false, true, Lift.Field, false, 1)]
    [InlineData(true, true, Lift.Field, false, 10)]    // ten times as strong
    [InlineData(false, true, Lift.Field, true, 2)]     // two fingers lifted in one frame pull twice
    [InlineData(false, true, Lift.Button, false, 0)]
    [InlineData(false, true, Lift.Button, true, 0)]    // a finger on a button stops the look at the others
    [InlineData(false, false, Lift.Field, false, 0)]   // another tool in hand
    public void A_finger_lifted_off_the_field_yanks_the_ball_at_dunko(bool sandbox, bool ballTool, Lift first, bool second, int pulls)
    {
        using var h = new GameHarness();
        h.LeaveMenu();
        var c = h.Controller;
        c.absoluteSandbox = sandbox;
        var tool = Array.FindIndex(c.items, i => i.name == Ball.ToolName);
        c.newStatus!.itemunlocks[tool] = true;
        c.SelectItem(tool);
        c.SpawnItem(tool, new Vector3(c.dunko!.Position.X - 4f, 1f, 0f));
        h.Seconds(2f); // at rest on the floor
        var ball = h.Scene.FindFirst<Ball>()!;
        var rb = ball.GameObject.GetComponent<Rigidbody>()!;
        if (!ballTool) c.SelectItem(0);

        var field = c.dunko.Position2D + new Vector2(3f, 2f);
        var button = h.ScreenCentreOf("Open Button");
        void Finger(Action<int, Vector2> world, Action<int, Vector2> screen)
        {
            if (first == Lift.Button) screen(0, button);
            else world(0, field);
            if (second) world(1, field + new Vector2(1f, 0f));
        }

        // Going down and staying down pull nothing.
        Finger(h.Down, h.DownScreen);
        var before = rb.Velocity;
        h.Frame();
        h.Frame();
        Assert.True(Vector2.Distance(before, rb.Velocity) < 0.05f, $"pulled before the lift: {rb.Velocity - before}");

        var expected = pulls * ball.force * (c.dunko.Position2D - ball.Transform.Position2D) / rb.Mass;
        before = rb.Velocity;
        Finger(h.Up, h.UpScreen);
        h.Frame();
        var got = rb.Velocity - before;
        Assert.True(Vector2.Distance(expected, got) < 0.05f + 0.01f * expected.Length(), $"expected {expected}, got {got}");
    }
}

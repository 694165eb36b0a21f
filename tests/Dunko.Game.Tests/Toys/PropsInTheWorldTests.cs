using System.Numerics;
using Dunko.Game.Tests.Hazards;
using Dunko.Platform;

namespace Dunko.Game.Tests.Toys;

/// <summary>The real prop templates among the world's other forces: blasts, glue, Dunko and the resets.</summary>
public class PropsInTheWorldTests
{
    private static Template Kind(string kind) => kind switch
    {
        "Banana" => SmallProps.Banana(),
        "RubberBall" => Arsenal.BounceBullet(),
        _ => Props.Crate(),
    };

    // Dunko's stand-in sits where the prop appears, so the banana's throw at him is nothing.
    private static (PropFixture f, GameObject prop) OnTheFloor(string kind, Vector2 at)
    {
        var f = new PropFixture(at);
        f.F.Floor(0f);
        var prop = f.Spawn(Kind(kind), at);
        f.F.Run(1f);
        return (f, prop);
    }

    [Theory]
    [InlineData("Banana")]
    [InlineData("RubberBall")]
    [InlineData("Crate")]
    public void A_bomb_going_off_beside_it_throws_it_away(string kind)
    {
        var (f, prop) = OnTheFloor(kind, new Vector2(1.5f, 0.4f));
        using var _ = f;
        var rb = prop.GetComponent<Rigidbody>()!;
        var bomb = f.Spawn(Arsenal.Bomb(), new Vector2(0f, 0.4f));
        // The fuse burns down and it bursts where it lies: 4 per unit of distance, 1.5 away.
        while (bomb.IsAlive && f.Scene.Time.Time < 8f) f.Frames(1);
        Assert.False(bomb.IsAlive, "the bomb never went off");
        var push = rb.Mass * rb.Velocity;
        Assert.True(push.X > 4f, $"{kind} got {push}");
    }

    [Theory]
    [InlineData("Banana")]
    [InlineData("RubberBall")]
    [InlineData("Crate")]
    public void Apple_juice_put_beside_it_ties_it(string kind)
    {
        var (f, prop) = OnTheFloor(kind, new Vector2(1f, 0.4f));
        using var _ = f;
        var juice = f.Spawn(SmallProps.AppleJuice(), new Vector2(0f, 0.4f)).GetComponent<AppleJuice>()!;
        f.Frames(1);
        var tied = Assert.Single(juice.Connections, c => c.joint.ConnectedBody!.GameObject == prop);
        // The spring holds it: pulled away, it comes back toward the juice.
        prop.GetComponent<Rigidbody>()!.Velocity = new Vector2(6f, 0f);
        f.F.Run(1f);
        Assert.InRange(prop.Transform.Position2D.X, 0.3f, 2.5f);
        Assert.Equal(prop.Transform.Position2D, tied.renderer.GetPoint(0));
    }

    [Theory]
    // prop, where it starts from Dunko's body, points it pays on him at least
    [InlineData("Banana", -1.5f, 3f, 10)]   // thrown at him from the touch
    [InlineData("RubberBall", 0f, 2.5f, 5)] // dropped on his head
    public void It_scores_on_dunko_under_its_own_tag_and_goes_at_the_dunko_reset(string kind, float dx, float dy, int points)
    {
        using var h = new GameHarness();
        h.LeaveMenu();
        h.Seconds(1f);
        var c = h.Controller;
        var at = c.dunko!.Position2D + new Vector2(dx, dy);
        GameObject prop;
        if (kind == "Banana")
        {
            // With the banana tool in hand, a touch on the field.
            var index = Array.FindIndex(c.items, i => i.name == "Banana");
            c.newStatus!.itemunlocks[index] = true;
            c.SelectItem(index);
            h.Down(0, at);
            h.Frame();
            h.Up(0, at);
            prop = h.Scene.Objects.Single(o => o.IsAlive && o.Name == "Banana");
        }
        else prop = h.Scene.Spawn(Kind(kind), at);

        var money = c.newStatus!.scorePoints;
        h.Seconds(1.5f);
        Assert.True(c.newStatus.scorePoints >= money + points, $"{kind} paid {c.newStatus.scorePoints - money}");

        c.ResetDunko();
        h.Frame();
        Assert.False(prop.IsAlive, $"{kind} stayed after the reset");
    }

    [Fact]
    public void In_the_sandbox_the_crab_sends_its_pulse_where_it_lands()
    {
        using var h = new GameHarness();
        h.LeaveMenu();
        var at = h.Controller.dunko!.Position2D + new Vector2(-5f, 0.5f);
        var crab = h.Scene.Spawn(SmallProps.Crab(), at).GetComponent<Crab>()!;
        h.Seconds(2.5f);
        var resting = crab.Transform.Position.Y;
        var pulses = new List<float>();
        var wasOn = false;
        for (var i = 0; i < 60 * 8; i++)
        {
            h.Frame();
            if (crab.Pulsing && !wasOn) pulses.Add(crab.Transform.Position.Y - resting);
            wasOn = crab.Pulsing;
        }
        // Two hops in eight seconds, each ending on the floor, not in the air on the way down.
        Assert.True(pulses.Count >= 2, $"{pulses.Count} pulses");
        Assert.All(pulses, above => Assert.InRange(above, -0.05f, 0.3f));
    }

    [Fact]
    public void A_body_the_juice_holds_still_strikes_the_juice_instead_of_passing_through_it()
    {
        // The crate's and the box's half widths: side by side, just apart.
        const float touching = 0.5f + 0.26f;
        var (f, crate) = OnTheFloor("Crate", new Vector2(touching + 0.02f, 0.5f));
        using var _ = f;
        var juice = f.Spawn(SmallProps.AppleJuice(), new Vector2(0f, 0.4f));
        f.Frames(1);
        Assert.Single(juice.GetComponent<AppleJuice>()!.Connections, c => c.joint.ConnectedBody!.GameObject == crate);
        // Shoved at the juice faster than its spring can hand the push on.
        crate.GetComponent<Rigidbody>()!.Velocity = new Vector2(-12f, 0f);
        var nearest = float.MaxValue;
        for (var i = 0; i < 25; i++)
        {
            f.Frames(1);
            nearest = MathF.Min(nearest, crate.Transform.Position.X - juice.Transform.Position.X);
        }
        Assert.True(nearest > touching - 0.2f, $"the crate went {touching - nearest} into the juice");
    }
}

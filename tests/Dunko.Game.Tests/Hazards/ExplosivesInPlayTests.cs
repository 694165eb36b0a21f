using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game.Tests.Hazards;

/// <summary>The real explosives meeting the real floor, walls, props and Dunko through real contacts.</summary>
public class ExplosivesInPlayTests
{
    private static GameHarness Sandbox()
    {
        var h = new GameHarness();
        h.LeaveMenu();
        h.Seconds(1f); // Dunko has landed and stands
        return h;
    }

    private static int Booms(GameHarness h) => h.Audio.Played.Count(p => p.Clip == "Explosion");

    private static long Money(GameHarness h) => h.Controller.newStatus!.scorePoints;

    private static List<GameObject> Alive(GameHarness h, string name) =>
        h.Scene.Objects.Where(o => o.IsAlive && o.Name == name).ToList();

    /// <summary>A rocket leaving a launcher's muzzle at <paramref name="at"/>, pointing <paramref name="angle"/> degrees.</summary>
    private static GameObject Fire(GameHarness h, Vector2 at, float angle)
    {
        var rocket = h.Scene.Spawn(Arsenal.Missile, at, angle);
        var right = rocket.Transform.Right;
        rocket.GetComponent<Rigidbody>()!.AddImpulse(3f * new Vector2(right.X, right.Y)); // the launcher's bulletSpeed
        return rocket;
    }

    [Theory]
    // where it is fired from, relative to the view's left edge at the floor; its heading; a crate
    // beside where it strikes
    [InlineData(3f, 4f, -90f, 4.5f)]   // straight down into the floor
    [InlineData(2f, 2f, -30f, 7f)]     // a glancing shot at the floor
    [InlineData(3f, 1.5f, 180f, 1.8f)] // level into the left wall
    public void A_rocket_that_misses_dunko_explodes_on_what_it_hits(float dx, float y, float angle, float crateDx)
    {
        using var h = Sandbox();
        var field = h.Scene.FindFirst<PlayField>()!;
        var left = field.View.Min.X;
        Assert.True(h.Controller.dunko!.Position2D.X > left + 8f, "Dunko must be well out of the way");
        var money = Money(h);
        var from = new Vector2(left + dx, y);
        var crate = h.Scene.Spawn(Props.Crate(), new Vector2(left + crateDx, 0.5f));
        h.Seconds(0.5f);
        var rest = crate.Transform.Position2D;

        var rocket = Fire(h, from, angle);
        var frames = 0;
        while (rocket.IsAlive && frames++ < 120) h.Frame();

        Assert.False(rocket.IsAlive, "the rocket never hit anything");
        Assert.Equal(1, Booms(h));
        Assert.Equal(money + 6, Money(h));
        Assert.Single(Alive(h, "Blast"));
        h.Frames(10);
        Assert.True(Vector2.Distance(crate.Transform.Position2D, rest) > 0.2f, "the blast did not push the crate");
    }
}

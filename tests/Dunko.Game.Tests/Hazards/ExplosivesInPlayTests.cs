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

    [Fact]
    public void A_kaboom_struck_hard_on_its_torso_goes_off_whole()
    {
        using var h = Sandbox();
        var left = h.Scene.FindFirst<PlayField>()!.View.Min.X;
        var kaboom = h.Scene.Spawn(Creatures.ExplosiveDunko(), new Vector2(left + 2f, 0f));
        h.Seconds(0.3f); // on its feet, still far from Dunko
        var torso = kaboom.GetComponent<ExplosiveDunko>()!.body!;
        var bones = kaboom.GetComponentsInChildren<Rigidbody>();
        var money = Money(h);

        // A crate hurled at its chest.
        var crate = h.Scene.Spawn(Props.Crate(), torso.Position2D + new Vector2(1.6f, 0f));
        crate.GetComponent<Rigidbody>()!.GravityScale = 0f;
        crate.GetComponent<Rigidbody>()!.Velocity = new Vector2(-25f, 0f);
        h.Frames(20);

        Assert.Equal(1, Booms(h));
        Assert.Equal(money + 20, Money(h));
        Assert.False(kaboom.IsAlive);
        Assert.All(bones, b => Assert.False(b.GameObject.IsAlive, b.GameObject.Name + " is left walking"));
    }

    [Theory]
    // what is dropped, on what, from how high above it: whether the landing sets it off, its
    // score, what it leaves behind and for how long
    [InlineData("Bomb", "floor", 4f, true, 8, "Blast", 2f)]
    [InlineData("Bomb", "floor", 0.8f, false, 8, "Blast", 2f)] // a soft landing: its fuse sets it off later
    [InlineData("Bomb", "crate", 4f, true, 8, "Blast", 2f)]
    [InlineData("Bomb", "dunko", 4f, true, 8, "Blast", 2f)]    // on him it is the loud explosion, not a rocket's
    [InlineData("SmokeBomb", "floor", 3f, true, 5, "SmokeCloud", 10f)]
    [InlineData("Dynamite", "floor", 3f, true, 15, "Blast", 2f)]
    public void An_explosive_dropped_on_something_goes_off_on_a_hard_landing(string kind, string on, float height,
        bool onLanding, int score, string cloud, float cloudLife)
    {
        using var h = Sandbox();
        var c = h.Controller;
        // Far out of his way at the view's left, except when dropped on his head.
        var x = on == "dunko" ? c.dunko!.Position2D.X : h.Scene.FindFirst<PlayField>()!.View.Min.X + 2.5f;
        var top = 0f;
        if (on == "crate")
        {
            h.Scene.Spawn(Props.Crate(), new Vector2(x, 0.5f));
            top = 1f;
        }
        if (on == "dunko") top = c.dunko!.Position2D.Y + 0.9f;
        h.Seconds(0.5f);
        var template = kind switch
        {
            "Bomb" => Arsenal.Bomb(),
            "SmokeBomb" => Arsenal.SmokeBomb(),
            _ => Arsenal.Dynamite(),
        };
        var before = Money(h);
        var kicksBefore = c.dunkoKicks;
        var dropped = h.Scene.Spawn(template, new Vector2(x, top + height + 0.5f));
        var explosive = dropped.GetComponentInChildren<Explosive>()!;

        var fall = MathF.Sqrt(2f * (height + 0.5f) / 9.81f);
        h.Seconds(fall + 0.3f);
        Assert.Equal(onLanding, explosive.HasExploded);
        Assert.Equal(onLanding ? 1 : 0, Booms(h));
        for (var i = 0; i < 300 && !explosive.HasExploded; i++) h.Frame();
        Assert.Equal(1, Booms(h));
        h.Frames(1);
        Assert.False(dropped.IsAlive); // the dynamite's whole pallet goes with its bundle
        if (on != "dunko") Assert.Equal(before + score, Money(h));
        else Assert.True(c.dunkoKicks > kicksBefore && Money(h) > before + score, "the blast did not hit him");

        // Its cloud hangs on for the explosive's time, then goes.
        h.Seconds(cloudLife - 0.5f);
        Assert.Single(Alive(h, cloud));
        h.Seconds(0.6f);
        Assert.Empty(Alive(h, cloud));
    }

    [Fact]
    public void A_launchers_rocket_striking_dunko_goes_off_quietly_and_pushes_him_away()
    {
        using var h = Sandbox();
        var c = h.Controller;
        var at = c.dunko!.Position2D;
        c.SpawnItem(Array.FindIndex(c.items, i => i.name == "Rocket launcher"), new Vector3(at.X - 6f, at.Y + 1f, 0f));
        GameObject? rocket = null;
        for (var i = 0; i < 240 && rocket == null; i++)
        {
            h.Frame();
            rocket = Alive(h, "Rocket").FirstOrDefault();
        }
        Assert.NotNull(rocket);
        var bang = rocket.GetComponent<Explosive>()!;
        var money = Money(h);
        var p0 = c.dunko.Position2D;
        for (var i = 0; i < 120 && rocket.IsAlive; i++) h.Frame();
        h.Seconds(0.5f);

        Assert.True(bang.HasExploded);
        Assert.Equal(0, Booms(h)); // the quiet explosion of a rocket on him
        Assert.Single(Alive(h, "Blast"));
        Assert.True(Money(h) >= money + bang.explosionScore);
        Assert.True(c.dunko.Position2D.X - p0.X > 0.3f, "the blast did not push him away from the launcher");
    }
}

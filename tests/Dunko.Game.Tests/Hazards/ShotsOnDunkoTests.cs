/*
 * Fires real guns at the real Dunko in the headless game and checks the money, the spark, how his
 * bones turn and whether he stays standing. Each test gets a settled scene from Sandbox, floats a
 * gun near his torso with Place, then steps frames by hand. Money, kicks and bone rotations are
 * read after Place but before the next frame, so they describe him before any shot.
 */
using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game.Tests.Hazards;

/// <summary>Real guns firing at the real Dunko standing in the sandbox.</summary>
public class ShotsOnDunkoTests
{
    private static GameHarness Sandbox()
    {
        var h = new GameHarness();
        h.LeaveMenu();
        h.Seconds(1f); // Dunko has landed and stands
        return h;
    }

    private static void Place(GameHarness h, string gun, Vector2 fromDunko)
    {
        var c = h.Controller;
        var at = c.dunko!.Position2D + fromDunko;
        // The offset counts from where his torso is now, so he must have settled first; a name
        // missing from the items gives index -1.
        c.SpawnItem(Array.FindIndex(c.items, i => i.name == gun), new Vector3(at, 0f));
    }

    [Theory]
    // where the pistol floats, from his torso: level with it, below it
    [InlineData(-3f, 0.2f)]
    [InlineData(-3f, -0.6f)]
    public void A_pistol_shot_that_pays_makes_the_bone_it_strikes_give_and_sparks_where_it_lands(float dx, float dy)
    {
        using var h = Sandbox();
        var c = h.Controller;
        var torso = c.dunko!;
        Place(h, "Pistol", new Vector2(dx, dy));
        // Keyed by body, so the bone found under the spark can be compared with its own rest
        // angle.
        var rest = c.dunkoController!.GameObject.GetComponentsInChildren<Rigidbody>().ToDictionary(b => b, b => b.Rotation);
        var money = c.newStatus!.scorePoints;
        var kicks = c.dunkoKicks;

        GameObject? bullet = null;
        for (var i = 0; i < 120 && bullet == null; i++)
        {
            h.Frame();
            bullet = h.Scene.Objects.FirstOrDefault(o => o.IsAlive && o.Name == "Bullet");
        }
        Assert.NotNull(bullet);
        for (var i = 0; i < 60 && bullet.IsAlive; i++) h.Frame();
        Assert.False(bullet.IsAlive);
        // Exactly one paying hit: a second one by this frame would fail the test.
        Assert.Equal(money + 5, c.newStatus.scorePoints);

        // One spark, on him, on the side the shot came from.
        var spark = Assert.Single(h.Scene.Objects, o => o.IsAlive && o.Name == "Shot Spark").Transform.Position2D;
        Assert.True(spark.X < torso.Position.X, $"the spark at {spark} is on his far side");
        var on = h.Scene.Physics.Overlapping(spark, 0.1f, Layers.Mask(Layers.Dunko));
        // Several bones can overlap the spark near a joint; the one whose position is nearest
        // counts as struck.
        var struck = on.Select(col => col.AttachedRigidbody).OfType<Rigidbody>()
            .OrderBy(b => Vector2.Distance(b.Position, spark)).FirstOrDefault();
        Assert.NotNull(struck);

        // The part it struck gives way for a moment, then he pulls it back.
        var turn = 0f;
        // Keeps the peak over a third of a second, because the bone is already swinging back by
        // the end.
        for (var i = 0; i < 20; i++)
        {
            h.Frame();
            turn = MathF.Max(turn, MathF.Abs(struck.Rotation - rest[struck]));
        }
        Assert.True(turn > 25f, $"{struck.GameObject.Name} turned only {turn} degrees");
        h.Seconds(1f);
        Assert.True(MathF.Abs(struck.Rotation - rest[struck]) < 8f, $"{struck.GameObject.Name} was not pulled back");
        // A shot does not knock him over.
        Assert.True(c.dunkoController.IsStanding);
        Assert.Equal(kicks, c.dunkoKicks);
    }

    [Theory]
    [InlineData("Shotgun")]
    [InlineData("Double barrel")]
    public void Volley_after_volley_leaves_him_on_his_feet(string gun)
    {
        using var h = Sandbox();
        var c = h.Controller;
        Place(h, gun, new Vector2(-3f, 0.2f));
        var money = c.newStatus!.scorePoints;
        var kicks = c.dunkoKicks;
        for (var i = 0; i < 60 * 6; i++)
        {
            h.Frame();
            // Checked on each of the 360 frames, so a fall he recovers from still fails.
            Assert.True(c.dunkoController!.IsStanding, $"knocked over after {i} frames");
        }
        // At 5 a hit, 30 means six paying hits in six seconds.
        Assert.True(c.newStatus.scorePoints >= money + 5 * 6, "too few shots struck him");
        Assert.Equal(kicks, c.dunkoKicks);
    }
}

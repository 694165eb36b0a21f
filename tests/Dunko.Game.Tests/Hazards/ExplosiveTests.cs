/*
 * Sets off Explosive by its three ways in: Trigger with a contact, Explode(bool), which is loud,
 * and Explode() without arguments, which is quiet. Pushes, money, sound and HasExploded change
 * within the call, so tests read them straight away, while the removal of the charge shows only
 * after a frame. That gap matters: a charge may be triggered again, or already be marked for
 * removal, before the frame ends, and must then do nothing more. The bodies weigh 1 kg and have no
 * gravity, so a body's velocity is the push it got.
 */
using System.Numerics;
using Dunko.Game.Tests.Ragdoll;
using Dunko.Platform;

namespace Dunko.Game.Tests.Hazards;

public class ExplosiveTests
{
    /// <summary>
    /// An empty object is enough, since tests only look for live objects by the name Effect.
    /// </summary>
    private static readonly Template Effect = PropFixture.Make("Effect", _ => { });

    /// <summary>An explosive at <paramref name="at"/> (force 10, radius 5, score 7), under a parent assembly.</summary>
    private static Explosive Charge(PropFixture f, Vector2 at, bool p = false, bool smoke = false)
    {
        // The parent gives p something to choose between: removing the charge alone or everything
        // under Assembly.
        var assembly = f.Scene.CreateObject("Assembly");
        var go = f.Scene.CreateObject("Charge", assembly.Transform);
        go.Transform.Position2D = at;
        var e = go.AddComponent<Explosive>();
        e.minRelativeVelocity = 6f;
        e.explosionRadius = 5f;
        e.explosionForce = 10f;
        e.explosionEffect = Effect;
        e.explosionScore = 7;
        e.p = p;
        e.smoke = smoke;
        // After this flush a test can set the charge off without running a frame first.
        f.Scene.FlushCreated();
        return e;
    }

    [Theory]
    // quiet Explode(), absolute sandbox, push factor, sound, effect life
    [InlineData(false, false, 1f, 1, 2f)]
    [InlineData(false, true, 1f, 1, 2f)]   // the loud explosion ignores the sandbox factor
    [InlineData(true, false, 1f, 0, 2f)]
    [InlineData(true, true, 10f, 0, 2f)]   // (100, 0) and (400, 0)
    public void Pushes_grow_with_the_distance_inside_the_radius_and_nothing_outside(bool quiet, bool sandbox, float factor, int sounds, float life)
    {
        // Dunko's own body stands 50 up, far beyond the radius of 5, so the blast cannot reach it.
        using var f = new PropFixture(new Vector2(0f, 50f));
        f.Sandbox = sandbox;
        var near = f.Body(new Vector2(1f, 0f));
        var rim = f.Body(new Vector2(4f, 0f));
        var below = f.Body(new Vector2(0f, -3f));
        var outside = f.Body(new Vector2(6f, 0f));
        var e = Charge(f, Vector2.Zero, smoke: true);
        f.Frames(1);

        if (quiet) e.Explode(); else e.Explode(e.p);

        // The push is the offset from the charge times the force: 1 x 10 = 10 here and 4 x 10 = 40
        // at the rim, or 100 and 400 with the factor of 10. The body at distance 6 is past the
        // radius of 5 and gets nothing.
        Assert.Equal(new Vector2(10f, 0f) * factor, near.Velocity);
        Assert.Equal(new Vector2(40f, 0f) * factor, rim.Velocity);
        Assert.Equal(new Vector2(0f, -30f) * factor, below.Velocity);
        Assert.Equal(Vector2.Zero, outside.Velocity);
        Assert.Equal(sandbox ? 0 : 7, f.Money); // nothing is scored in absolute sandbox
        Assert.Equal(sounds, f.Played("Explosion"));

        // The loud smoke explosion keeps its picture 10 s, the quiet one only 2 s.
        var keep = quiet ? life : 10f;
        // Looks just before and just after the end, at 1.9 s and 2.1 s for a quiet blast or 9.9 s
        // and 10.1 s for a loud one.
        f.F.Run(keep - 0.1f);
        Assert.Single(f.Alive("Effect"));
        f.F.Run(0.2f);
        Assert.Empty(f.Alive("Effect"));
    }

    [Theory]
    // loud or quiet, p: which object goes
    [InlineData(false, false, "Charge")]
    [InlineData(false, true, "Assembly")]
    [InlineData(true, true, "Charge")]     // the quiet explosion always takes only itself
    public void The_explosion_removes_itself_or_its_whole_assembly(bool quiet, bool p, string gone)
    {
        using var f = new PropFixture();
        var e = Charge(f, new Vector2(0f, 3f), p);
        if (quiet) e.Explode(); else e.Explode(e.p);
        f.Frames(1);
        Assert.Empty(f.Alive(gone));
        // The assembly must still be there when only the charge went, and be gone when p took the
        // whole of it.
        Assert.Equal(gone == "Charge", f.Alive("Assembly").Count == 1);
    }

    [Fact]
    public void A_second_trigger_before_the_removal_explodes_nothing_more()
    {
        using var f = new PropFixture(new Vector2(0f, 50f));
        var body = f.Body(new Vector2(2f, 0f));
        var e = Charge(f, Vector2.Zero, p: true);
        // Speed 9 is above the threshold of 6, so this contact alone is enough to explode the
        // charge.
        var hard = RagdollFixture.Contact(f.Scene.CreateObject("Rock"), new Vector2(0f, 9f));

        e.Trigger(hard);
        e.Trigger(hard);   // a second contact in the same step
        e.Explode(true);   // and a creature's range test
        e.Explode();       // and a rocket strike

        // One blast at distance 2 gives 2 x 10 = 20; a second would have made it 40 and the money
        // 14.
        Assert.Equal(new Vector2(20f, 0f), body.Velocity);
        Assert.Equal(7, f.Money);
        Assert.Equal(1, f.Played("Explosion"));
        f.Frames(1);
        Assert.Single(f.Alive("Effect"));
    }

    [Theory]
    [InlineData("self", false)]
    [InlineData("self", true)]
    [InlineData("assembly", false)]
    public void One_already_being_removed_goes_without_exploding(string removed, bool quiet)
    {
        // A reset removes it, and before the frame ends a hard contact or a creature sets it off.
        using var f = new PropFixture(new Vector2(0f, 50f));
        var body = f.Body(new Vector2(2f, 0f));
        var e = Charge(f, Vector2.Zero);
        // In the assembly case only the parent is removed, so the charge has to notice a removal
        // further up as well as its own.
        f.Scene.Remove(removed == "self" ? e.GameObject : e.Transform.Parent!.GameObject);
        if (quiet) e.Explode(); else e.Trigger(RagdollFixture.Contact(f.Scene.CreateObject("Rock"), new Vector2(0f, 9f)));
        f.Frames(1);
        Assert.False(e.HasExploded);
        Assert.Equal(Vector2.Zero, body.Velocity);
        Assert.Equal(0, f.Money);
        Assert.Empty(f.Alive("Effect"));
    }

    [Theory]
    [InlineData(6f, false)]      // exactly the threshold is not enough
    [InlineData(6.01f, true)]
    public void A_contact_faster_than_its_threshold_sets_it_off(float speed, bool explodes)
    {
        using var f = new PropFixture(new Vector2(0f, 50f));
        var e = Charge(f, Vector2.Zero);
        // (0.6, 0.8) has length 1, so the contact's speed equals the parameter. At 6.01 the parts
        // are about 3.61 and 4.81, both under 6, so it is the length that must be compared and not
        // one axis.
        e.Trigger(RagdollFixture.Contact(f.Scene.CreateObject("Rock"), new Vector2(0.6f, 0.8f) * speed));
        Assert.Equal(explodes, e.HasExploded);
        Assert.Equal(explodes ? 7 : 0, f.Money);
    }

    [Fact]
    public void No_body_in_range_still_pays_and_removes_and_a_body_already_removed_is_not_pushed()
    {
        using var f = new PropFixture(new Vector2(0f, 50f));
        // At distance 2 this body would be pushed to 20 if the blast did not pass over objects
        // marked for removal.
        var going = f.Body(new Vector2(2f, 0f), "Going");
        var wall = f.Scene.CreateObject("Wall"); // a collider without a body of its own
        wall.Transform.Position2D = new Vector2(-2f, 0f);
        wall.AddComponent<BoxCollider>().Size = Vector2.One;
        var e = Charge(f, Vector2.Zero);
        f.Frames(1);
        f.Scene.Remove(going.GameObject); // removed earlier in the same frame

        e.Explode(false);

        Assert.Equal(Vector2.Zero, going.Velocity);
        // The score does not depend on how many bodies were pushed; here it is paid with none.
        Assert.Equal(7, f.Money);
        f.Frames(1);
        Assert.Empty(f.Alive("Charge"));
    }

    [Fact]
    public void A_rocket_on_dunko_is_left_to_his_hit_sensor_and_explodes_quietly()
    {
        using var f = new PropFixture();
        var d = f.F.SpawnRig(new Vector2(0f, 5f));
        f.Frames(1);
        var rocket = f.Spawn(Arsenal.Missile, new Vector2(3f, 5f));
        var bomb = rocket.GetComponent<Explosive>()!;
        var part = d.body!.GameObject;

        // Trigger must stand back when the contact is one of Dunko's parts, because his sensor
        // handles the same hit from its side.
        bomb.Trigger(RagdollFixture.Contact(part, new Vector2(20f, 0f)));
        Assert.False(bomb.HasExploded);
        part.GetComponent<DunkoCollision>()!.Sense(RagdollFixture.Contact(rocket, new Vector2(-20f, 0f)));

        Assert.True(bomb.HasExploded);
        Assert.Equal(0, f.Played("Explosion"));
        // The money equals the score once, so the two sides of the one hit do not both pay.
        Assert.Equal(bomb.explosionScore, f.Money);
    }
}

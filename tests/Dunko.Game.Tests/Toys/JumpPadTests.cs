using System.Numerics;
using Dunko.Game.Tests.Ragdoll;
using Dunko.Platform;

namespace Dunko.Game.Tests.Toys;

public sealed class JumpPadTests
{
    [Fact]
    public void A_pads_contacts_with_Dunko_are_one_hit_until_he_has_been_off_it_for_its_interval()
    {
        using var f = new RagdollFixture();
        var d = f.SpawnRig(new Vector2(0, 5));
        f.Frames(1);
        var pad = f.Prop("Jumppad");
        pad.AddComponent<PadSpring>().hitInterval = 1f;
        var other = f.Prop("Jumppad");
        other.AddComponent<PadSpring>().hitInterval = 1f;
        var body = d.body!.GameObject.GetComponent<DunkoCollision>()!;
        var leg = d.rbLeft!.GameObject.GetComponent<DunkoCollision>()!;

        // The first contact pays the pad's point and its hard hit; the same pad again, on any
        // part, pays nothing while the contacts keep coming; another pad is a hit of its own.
        body.Sense(RagdollFixture.Contact(pad, new Vector2(0, -8)));
        Assert.Equal(3, f.Money);
        leg.Sense(RagdollFixture.Contact(pad, new Vector2(0, -8)));
        body.Sense(RagdollFixture.Contact(pad, new Vector2(0, -0.5f)));
        Assert.Equal(3, f.Money);
        body.Sense(RagdollFixture.Contact(other, new Vector2(0, -0.5f)));
        Assert.Equal(4, f.Money);

        // Jostling: a contact every 0.6 s stays the same hit.
        for (var k = 0; k < 4; k++)
        {
            f.Run(0.6f);
            leg.Sense(RagdollFixture.Contact(pad, new Vector2(0, -0.5f)));
        }
        Assert.Equal(4, f.Money);
        f.Run(1.1f);
        leg.Sense(RagdollFixture.Contact(pad, new Vector2(0, -0.5f)));
        Assert.Equal(5, f.Money);
    }

    [Fact]
    public void A_pad_throws_what_lands_on_it_once_it_is_set_and_the_same_body_only_after_a_pause()
    {
        using var f = new RagdollFixture();
        var pad = f.Scene.CreateObject("Pad");
        var spring = pad.AddComponent<PadSpring>();
        spring.launchSpeed = 10f;
        spring.armDelay = 0.5f;
        spring.rethrowDelay = 1.5f;
        var box = f.Scene.CreateObject("Box").AddComponent<Rigidbody>();
        box.GravityScale = 0f;
        f.Frames(1);

        void Land()
        {
            box.Velocity = Vector2.Zero;
            spring.Touch(RagdollFixture.Contact(box.GameObject, new Vector2(0, -6), box));
            f.Frames(1);
        }
        float Up() => box.Velocity.Y;

        Land(); // what it was placed into: not yet set
        Assert.Equal(0f, Up());
        f.Run(0.5f);
        Land();
        Assert.Equal(10f, Up(), 2);
        f.Run(1.2f);
        Land(); // the same body again too soon
        Assert.Equal(0f, Up());
        f.Run(0.4f);
        Land();
        Assert.Equal(10f, Up(), 2);
    }
}

/*
 * Checks what a contact costs or earns: money, the kick count, falling, the hit sound, camera
 * shake and health. Tests enter at two points: Sense on a body part takes a made-up contact and
 * judges its tag and speed, while Collide on the rig takes only a speed. Most start from Standing,
 * which hands over a fixture that the test itself must dispose, hence the using line after each
 * call. Results are read from the fixture's counters, the rig and the audio recorder. The last
 * test compares the worth of each tag with the value that the real props and shots carry.
 */
using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game.Tests.Ragdoll;

public class HitTests
{
    /// <summary>
    /// A standing rig (maxPushForce 3, minshakeRelative 6, shake 0.2 s × 0.01 per unit of speed),
    /// started and linked, with a sound manager that knows "Hit" and a shaking camera.
    /// </summary>
    private static (RagdollFixture f, Dunko d, DunkoCollision sensor) Standing()
    {
        var f = new RagdollFixture();
        var sounds = f.Scene.CreateObject("Sounds").AddComponent<SoundManager>();
        sounds.sounds = [new Sound { name = "Hit", clip = new AudioClip("hit", new float[250], 1, 1000), volume = 1f, pitch = 1f, maxDis = 50f }];
        f.Scene.CreateObject("Camera").AddComponent<Screenshake>();
        var d = f.SpawnRig(new Vector2(0, 5));
        // The start-up in this frame links the sensors to the rig; before it their dunko field is
        // not set, and Sense would have no ragdoll to report to.
        f.Frames(1);
        return (f, d, d.body!.GameObject.GetComponent<DunkoCollision>()!);
    }

    /// <summary>
    /// Counts by the clip's name, "hit" in lower case, and not by the sound's name "Hit" under
    /// which the manager knows it.
    /// </summary>
    private static int Hits(RagdollFixture f) => f.Scene.Audio.Recorder!.Played.Count(p => p.Clip == "hit");

    /// <summary>
    /// A tag's score and the pay for speed add up: a Katana at 4 gives 15 + 1 = 16, a BounceBullet
    /// at 8 gives 5 + 2 = 7. Speed pays 1 above 3 and 2 above 6, and both limits themselves belong
    /// to the lower side. BEAN and Bullet get no kick even at 20 and 40.
    /// </summary>
    [Theory]
    // tag, contact speed, money, kicks, knocked down, "Hit" played
    [InlineData("Untagged", 2.9f, 0, 0, false, false)]
    [InlineData("Untagged", 3f, 0, 0, false, false)]    // exactly maxPushForce is no hit
    [InlineData("Untagged", 3.01f, 1, 1, true, false)]  // a soft hit makes no sound
    [InlineData("Untagged", 6f, 1, 1, true, false)]     // exactly minshakeRelative is still soft
    [InlineData("Untagged", 6.01f, 2, 1, true, true)]
    [InlineData("Prop", 12f, 2, 1, true, true)]
    [InlineData("Prop", 5f, 1, 1, true, false)]         // a tag that pays nothing sounds only when hard
    [InlineData("Katana", 1f, 15, 0, false, true)]      // tag score on any contact, however slow
    [InlineData("Katana", 4f, 16, 1, true, true)]
    [InlineData("Car", 8f, 15, 1, true, true)]          // one "Hit" for the tag and the hard hit
    [InlineData("Ball", 0.5f, 10, 0, false, true)]
    [InlineData("Banana", 0.5f, 10, 0, false, true)]
    [InlineData("Tree", 0.5f, 3, 0, false, true)]
    [InlineData("Jumppad", 0.5f, 1, 0, false, true)]
    [InlineData("BounceBullet", 1f, 5, 0, false, false)]
    [InlineData("BounceBullet", 8f, 7, 1, true, true)]
    [InlineData("BEAN", 20f, 1, 0, false, true)]       // beans never reach the speed test
    [InlineData("BEAN", 0.1f, 1, 0, false, true)]
    [InlineData("Bullet", 40f, 5, 0, false, false)]
    public void ContactsPayByTagAndSpeed(string tag, float speed, int money, int kicks, bool down, bool hit)
    {
        var (f, d, sensor) = Standing();
        using var _ = f;
        var prop = f.Prop(tag);
        // The direction (0.6, -0.8) has length 1, so the contact's speed is exactly the row's
        // number: for 5 it is (3, -4).
        sensor.Sense(RagdollFixture.Contact(prop, new Vector2(0.6f, -0.8f) * speed));

        Assert.Equal(money, f.Money);
        Assert.Equal(kicks, f.Kicks);
        Assert.Equal(!down, d.IsStanding);
        // The hit face goes with falling only; a contact that merely scores leaves the face alone.
        Assert.Equal(down, d.FaceState == 2);
        Assert.Equal(hit ? 1 : 0, Hits(f));
    }

    [Fact]
    public void ABeanIsStoppedDead()
    {
        var (f, _, sensor) = Standing();
        using var __ = f;
        var bean = f.Prop("BEAN");
        var rb = bean.AddComponent<Rigidbody>();
        // Without gravity, and with no frame run before the check, only Sense can have changed the
        // velocity.
        rb.GravityScale = 0f;
        rb.Velocity = new Vector2(5, 3);
        sensor.Sense(RagdollFixture.Contact(bean, new Vector2(5, 3), rb));
        Assert.Equal(Vector2.Zero, rb.Velocity);
        // Unlike a plain bullet, the bean stays in the scene.
        Assert.True(bean.IsAlive);
    }

    [Fact]
    public void APlainBulletIsRemovedAndPaysOnceEvenWhenTwoPartsReportIt()
    {
        var (f, d, sensor) = Standing();
        using var _ = f;
        var bullet = f.Prop("Bullet");
        var leg = d.rbLeft!.GameObject.GetComponent<DunkoCollision>()!;
        sensor.Sense(RagdollFixture.Contact(bullet, new Vector2(30, 0)));
        // Both reports arrive before the next frame, as when one bullet touches torso and leg
        // together. Money of 5 and not 10 shows that the second report pays nothing.
        leg.Sense(RagdollFixture.Contact(bullet, new Vector2(30, 0)));
        f.Frames(1);
        Assert.False(bullet.IsAlive);
        Assert.Equal(5, f.Money);
    }

    [Fact]
    public void AnExplosiveBulletExplodesInsteadOfScoring()
    {
        var (f, d, sensor) = Standing();
        using var _ = f;
        var bullet = f.Prop("Bullet");
        var bomb = bullet.AddComponent<Explosive>();
        // Chosen to differ from the bullet's 5, so the total tells the cases apart: 7 for the
        // explosion alone, 12 for both.
        bomb.explosionScore = 7;
        sensor.Sense(RagdollFixture.Contact(bullet, new Vector2(30, 0)));
        Assert.True(bomb.HasExploded);
        f.Frames(1);
        Assert.Equal(7, f.Money); // the explosion's score, not the bullet's 5 on top
        Assert.False(bullet.IsAlive);
        // A contact speed of 30 is far above the limit for a hit, yet the explosive bullet does
        // not knock him down by it.
        Assert.True(d.IsStanding);
    }

    [Fact]
    public void OneImpactOnThreePartsCountsThriceWithOneDust()
    {
        using var f = new RagdollFixture();
        f.Floor(0f);
        var d = f.SpawnRig(new Vector2(0, 0.6f));
        f.Frames(1);
        var floor = f.Scene.Find("Floor")!;
        // Each part reports a hard hit worth 2, so 3 × 2 = 6. The later two pay although he is
        // already down, which a soft hit would not. The dust has its own limit of one per 0.3 s.
        foreach (var s in d.GameObject.GetComponentsInChildren<DunkoCollision>())
            s.Sense(RagdollFixture.Contact(floor, new Vector2(0, 10)));
        Assert.Equal(3, f.Kicks);
        Assert.Equal(6, f.Money);
        Assert.Single(f.Alive("Dust"));
    }

    [Theory]
    [InlineData(1, 10f)]
    [InlineData(1, 20f)]
    [InlineData(0, 10f)]
    public void AHardHitShakesAsHardAsItWasOnlyWithTheSettingOnAndAlwaysPaysAndSounds(int setting, float speed)
    {
        var (f, d, _) = Standing();
        using var __ = f;
        f.Controller.useScreenShake = setting;
        var cam = Screenshake.instance!;
        var rest = cam.Transform.LocalPosition;

        d.Collide(speed);

        // Pay, fall and sound are checked before the setting is looked at, since they must be the
        // same with the shake on or off.
        Assert.Equal(2, f.Money);
        Assert.False(d.IsStanding);
        Assert.Equal(1, Hits(f));
        if (setting == 0)
        {
            Assert.Null(cam.activeShake);
            f.Frames(3);
            Assert.Equal(rest, cam.Transform.LocalPosition);
            return;
        }

        // 0.01 per unit of speed at most, and reaching well past half of it; 0.2 s of 0.02 s frames.
        var mag = 0.01f * speed;
        var largest = 0f;
        var steps = 0;
        // The offset is read before each frame, so the loop sees the shake from its first position
        // until activeShake is cleared.
        while (cam.activeShake != null)
        {
            var offset = cam.Transform.LocalPosition - rest;
            Assert.InRange(MathF.Abs(offset.X), 0f, mag + 1e-5f);
            Assert.InRange(MathF.Abs(offset.Y), 0f, mag + 1e-5f);
            largest = MathF.Max(largest, MathF.Max(MathF.Abs(offset.X), MathF.Abs(offset.Y)));
            f.Frames(1);
            steps++;
        }
        // The lower bound catches a shake that ignores the speed: at 20 the limit is 0.2 and at
        // least 0.12 must be reached, while one sized for speed 10 would stop at 0.1.
        Assert.InRange(largest, mag * 0.6f, mag);
        // 0.2 / 0.02 gives 10 frames; the eleventh leaves room for rounding in the summed time.
        Assert.InRange(steps, 10, 11);
        Assert.Equal(rest, cam.Transform.LocalPosition);
    }

    [Fact]
    public void InALevelHitsTakeHealthAndHeStaysUpUntilItIsGone()
    {
        var (f, d, _) = Standing();
        using var __ = f;
        f.Healthbar.Show();
        d.inLevelMode = true;
        // A hard hit takes 2 and a soft one 1, so 3 goes to 1 and then to 0, and he falls on the
        // second.
        d.health = d.totalHealth = 3;

        d.Collide(10f);
        Assert.Equal(1, d.health);
        // In a level the hit costs health and pays no money.
        Assert.Equal(0, f.Money);
        Assert.True(d.IsStanding);
        Assert.Equal(2, d.FaceState);
        f.Frames(1);
        Assert.Equal(1, d.FaceState); // the frame step puts the standing face back

        d.Collide(4f); // soft: 1 more, health 0, down for good
        Assert.Equal(0, d.health);
        Assert.False(d.IsStanding);
        // Twice the 2.5 s after which a ragdoll outside a level gets up.
        f.Run(5f);
        Assert.False(d.IsStanding);
        Assert.Equal(2, d.FaceState);
    }

    [Fact]
    public void InALevelWithoutHealthTheFirstHitKnocksHimDownForGood()
    {
        var (f, d, _) = Standing();
        using var __ = f;
        f.Healthbar.Show();
        d.inLevelMode = true;
        d.Collide(4f);
        // Health was left at its starting value of 0, so a single soft hit takes it to -1; it is
        // not held at 0.
        Assert.Equal(-1, d.health);
        f.Run(3f);
        Assert.False(d.IsStanding);
    }

    [Fact]
    public void AbsoluteSandboxScoresNothingButStillKnocksDown()
    {
        var (f, d, sensor) = Standing();
        using var _ = f;
        f.Controller.absoluteSandbox = true;
        sensor.Sense(RagdollFixture.Contact(f.Prop("Car"), new Vector2(0, 9)));
        sensor.Sense(RagdollFixture.Contact(f.Prop("Bullet"), new Vector2(0, 9)));
        // Money and the kick count both stay at 0, while the fall and the hit face still happen.
        Assert.Equal(0, f.Money);
        Assert.Equal(0, f.Kicks);
        Assert.False(d.IsStanding);
        Assert.Equal(2, d.FaceState);
        // Just over 2.5 s: without level mode he gets up as usual.
        f.Run(2.6f);
        Assert.True(d.IsStanding);
    }

    [Fact]
    public void EveryPropOnSaleAndEveryShotIsWorthWhatItsTagIsWorthOnEveryPartThatTouches()
    {
        using var f = new RagdollFixture();
        // OfType drops the items whose prefab is null or not a Template; the three shots are added
        // by hand because they are not taken from the item list.
        var templates = Items.Create().Select(i => i.prefab).OfType<Template>()
            .Concat([Arsenal.PlainBullet, Arsenal.RubberBullet, Arsenal.Missile]).ToList();
        var scoring = new HashSet<string>();
        foreach (var t in templates)
        {
            var root = f.Scene.Spawn(t, new Vector2(0, 40f));
            // Runs the creation hooks first, so values that are set there are in place when the
            // colliders are read.
            f.Scene.FlushCreated();
            // The object whose collider touches him is the one the sensor reads.
            foreach (var go in root.GetComponentsInChildren<Collider>(includeHidden: true).Select(c => c.GameObject).Distinct())
            {
                var carried = go.GetComponent<HitValue>() is { } h ? RagdollFixture.Value.Of(h) : (RagdollFixture.Value?)null;
                // Works in both directions: a scoring tag must carry its exact value, and a tag
                // worth nothing must carry no HitValue, as null equals only null.
                Assert.True(RagdollFixture.Worth(go.Tag) == carried, $"{t.Name}: {go.Name} tagged {go.Tag} carries {carried}");
                if (carried != null) scoring.Add(go.Tag);
            }
            // The frame lets the removal finish before the next template is spawned at the same
            // place.
            f.Scene.Remove(root);
            f.Frames(1);
        }
        // Without this list the loop would also pass if a prop lost its tag and its value
        // together. Ordinal order puts capitals before small letters, so BEAN comes before Ball.
        Assert.Equal(["BEAN", "Ball", "Banana", "BounceBullet", "Bullet", "Car", "Jumppad", "Katana", "Tree"], scoring.Order(StringComparer.Ordinal));
    }
}

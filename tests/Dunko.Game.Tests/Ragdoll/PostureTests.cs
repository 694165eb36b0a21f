/*
 * Runs the full ragdoll template through throws, knock-downs and a gentle lift, and measures how
 * its body moves from frame to frame. Rope hangs the torso on a spring whose far end the tests
 * move like a finger; KnockDown drops him spinning and returns when he starts to get up. The tests
 * then sample torso and limb angles, heights and speeds, and compare the extremes with limits.
 * Random values come from fixed seeds, so adding or reordering draws changes the throws that
 * follow.
 */
using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game.Tests.Ragdoll;

/// <summary>
/// The real ragdoll off the ground: loose in a throw, tumbling on a hit, firm again once he stands.
/// Frames of 1/60 s and 1/30 s, neither of them the physics step.
/// </summary>
public class PostureTests
{
    /// <summary>
    /// Looks the bone up by name under the ragdoll's root; a name that is not there fails with a
    /// null reference.
    /// </summary>
    private static Rigidbody Bone(Dunko d, string name) => d.GameObject.Transform.Find(name)!.GameObject.GetComponent<Rigidbody>()!;

    /// <summary>
    /// Signed shortest turn between two angles in degrees, counter-clockwise positive. The
    /// remainder lies between -360 and 360, so one correction brings it into -180 to 180: from 170
    /// to -170 gives -340, then 20. Bodies keep counting full turns in Rotation, so raw differences
    /// could be off by 360 or more.
    /// </summary>
    private static float Turn(float from, float to)
    {
        var d = (to - from) % 360f;
        return d > 180f ? d - 360f : d < -180f ? d + 360f : d;
    }

    /// <summary>The grab tool's rope: a spring from the finger to the torso's centre, as long as it was when grabbed.</summary>
    private static SpringJoint Rope(Dunko d, Vector2 finger)
    {
        var spring = d.body!.GameObject.AddComponent<SpringJoint>();
        spring.Frequency = 3f;
        spring.DampingRatio = 0.5f;
        // With the rest length equal to the present distance the spring starts without pull; it
        // only tugs once the finger or the torso moves. The caller moves ConnectedAnchor and
        // removes the joint to let go.
        spring.Distance = Vector2.Distance(finger, d.body.Position2D);
        spring.ConnectedAnchor = finger;
        return spring;
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    public void FlungByTheRopeHeFliesLooseInsteadOfFloatingUpright(float frame)
    {
        using var f = new RagdollFixture();
        f.Floor(0f);
        var d = f.SpawnTemplate(Vector2.Zero);
        // Gives him a second to settle on the floor before he is grabbed.
        f.Scene.RunFor(1f, frame);
        var torso = d.body!;
        var start = torso.Position2D + new Vector2(0f, 2f);
        var rope = Rope(d, start);
        var t = 0f;
        // The finger moves before the frame runs, and t advances after it. The loops below compare
        // t with fixed times, so the throw takes about as long at either frame length.
        void Step(Vector2 finger)
        {
            rope.ConnectedAnchor = finger;
            f.Scene.RunFrame(frame);
            t += frame;
        }
        // Up and to the right, a second to hang, a swing to the left, and let go.
        var up = start + new Vector2(2f, 4f);
        while (t < 0.3f) Step(Vector2.Lerp(start, up, t / 0.3f));
        while (t < 1.8f) Step(up);
        // Five units in 0.25 s is a finger speed of 20 units a second, which makes the fling.
        var side = up + new Vector2(-5f, 0f);
        while (t < 2.05f) Step(Vector2.Lerp(up, side, (t - 1.8f) / 0.25f));
        while (t < 3f) Step(side);
        f.Scene.Remove(rope);
        // No kick so far means any looseness measured below comes from being in the air, not from
        // a knock-down.
        Assert.Equal(0, f.Kicks);

        // Once the pull has died away, a stiff body is back in its standing pose: bolt upright, legs together.
        f.Scene.RunFor(0.3f, frame);
        var thighs = new[] { Bone(d, "ThighLeft"), Bone(d, "ThighRight") };
        var tilt = 0f;
        var legs = 0f;
        // Samples up to 0.8 s of flight but stops once the torso sinks to height 2, so that a
        // landing cannot add to the tilt.
        for (var i = 0; i < (int)(0.8f / frame) && torso.Position.Y > 2f; i++)
        {
            f.Scene.RunFrame(frame);
            Assert.True(d.IsStanding, "nothing has hit him yet");
            Assert.Equal(1, d.FaceState);
            tilt = MathF.Max(tilt, MathF.Abs(torso.Angle));
            // Leg swing is measured against the torso, not the world, so a stiff body that merely
            // tilts as a whole scores nothing here.
            legs = MathF.Max(legs, thighs.Max(b => MathF.Abs(Turn(torso.Angle, b.Rotation))));
        }
        Assert.True(tilt > 15f, $"torso tilted at most {tilt}°");
        Assert.True(legs > 20f, $"legs swung at most {legs}°");
    }

    [Fact]
    public void FlungIntoAWallInTheAirHeTumbles()
    {
        // One throw may meet the wall flat; over many he turns over.
        var rng = new Random(11);
        var turns = new List<float>();
        for (var k = 0; k < 10; k++)
        {
            var frame = k % 2 == 0 ? 1f / 60f : 1f / 30f;
            using var f = new RagdollFixture();
            f.Floor(0f);
            var wall = f.Scene.CreateObject("Wall");
            wall.Layer = Layers.Ground;
            // With a size of 1 by 20 the wall spans x from 6.5 to 7.5 and rises from the floor to
            // height 20.
            wall.Transform.Position2D = new Vector2(7f, 10f);
            wall.AddComponent<BoxCollider>().Size = new Vector2(1f, 20f);
            var d = f.SpawnTemplate(Vector2.Zero);
            f.Scene.RunFor(1f, frame);
            var torso = d.body!;
            // The grab point is up to 1 to either side of the torso and 0.5 to 2.5 above it; the
            // finger then goes 3 to 7 right and 2 to 6 up within 0.1 to 0.4 s.
            var start = torso.Position2D + new Vector2(-1f + 2f * rng.NextSingle(), 0.5f + 2f * rng.NextSingle());
            var to = start + new Vector2(3f + 4f * rng.NextSingle(), 2f + 4f * rng.NextSingle());
            var flick = 0.1f + 0.3f * rng.NextSingle();
            var rope = Rope(d, start);
            var t = 0f;
            while (t < flick)
            {
                rope.ConnectedAnchor = Vector2.Lerp(start, to, t / flick);
                f.Scene.RunFrame(frame);
                t += frame;
            }
            f.Scene.Remove(rope);
            // Runs on until something knocks him down; the limit of 4 s ends a throw that misses,
            // and the assertion after it then fails.
            while (d.IsStanding && t < 4f)
            {
                f.Scene.RunFrame(frame);
                t += frame;
            }
            Assert.False(d.IsStanding, $"throw {k}: the wall knocked him down");
            Assert.True(torso.Position.Y > 2f, $"throw {k}: in the air");
            var turned = 0f;
            var last = torso.Angle;
            for (var i = 0; i < (int)(1f / frame); i++)
            {
                f.Scene.RunFrame(frame);
                // Adds up the size of each frame's turn, so 10° one way and 10° back count as 20.
                // Turn sees the right way round as long as he turns less than 180° in a frame,
                // which at 1/30 s is 5400° a second.
                turned += MathF.Abs(Turn(last, torso.Angle));
                last = torso.Angle;
            }
            turns.Add(turned);
        }
        Assert.True(turns.Average() > 40f, $"turned in the second after the hit: {string.Join(", ", turns.Select(x => x.ToString("0")))}°");
    }

    // Thrown down spinning from a seeded height and turn: he lands in whatever heap the throw makes,
    // and this returns once his stand-up has begun.
    private static Dunko KnockDown(RagdollFixture f, Random rng, Func<float> frame)
    {
        f.Floor(0f);
        // Starts 1 to 3 above the floor at any angle.
        var d = f.SpawnTemplate(new Vector2(0f, 1f + 2f * rng.NextSingle()));
        d.GameObject.Transform.LocalAngle = 360f * rng.NextSingle();
        f.Scene.RunFrame(frame());
        // Spin lies between -300 and 300 degrees a second, and the sideways push between -3 and 3.
        // Every body gets the same values, so he starts out turning without one limb leading.
        var spin = (rng.NextSingle() - 0.5f) * 600f;
        var push = new Vector2((rng.NextSingle() - 0.5f) * 6f, 0f);
        foreach (var rb in d.GameObject.GetComponentsInChildren<Rigidbody>())
        {
            rb.Velocity = push;
            rb.AngularVelocity = spin;
        }
        // The hit has to put him down at once, since the loop below ends as soon as he counts as
        // standing.
        d.Collide(5f);
        while (!d.IsStanding) f.Scene.RunFrame(frame());
        return d;
    }

    [Fact]
    public void KnockedDownAnyHowHeGetsUpThroughACrouchWithoutFallingAgain()
    {
        var rng = new Random(7);
        for (var k = 0; k < 20; k++)
        {
            var frame = k % 2 == 0 ? 1f / 60f : 1f / 30f;
            using var f = new RagdollFixture();
            var d = KnockDown(f, rng, () => frame);

            var knees = new[] { "ShinLeft", "ShinRight" }.Select(n => d.GameObject.Transform.Find(n)!.GameObject.GetComponent<HingeJoint>()!).ToArray();
            var arms = new[] { Bone(d, "UpperArmLeft"), Bone(d, "UpperArmRight") };
            var torso = d.body!;
            // Starting values that any real sample replaces: knees fold towards negative angles,
            // so bent keeps the minimum, and reach begins at the lowest value Turn gives. An
            // upright still at -1 means he never got up, and the range check below rejects it.
            float bent = 0f, reach = -180f, upright = -1f, t = 0f;
            var settled = (angle: 0f, at: Vector2.Zero);
            while (t < 5f)
            {
                // Overwritten each frame until 4 s, so it ends up holding the pose from which the
                // last second's sway and slide are measured.
                if (t < 4f) settled = (torso.Angle, torso.Position2D);
                f.Scene.RunFrame(frame);
                t += frame;
                Assert.True(d.IsStanding, $"trial {k}: knocked down again {t:0.00} s into getting up");
                if (t < 1f)
                {
                    bent = MathF.Min(bent, knees.Min(h => h.JointAngle));
                    reach = MathF.Max(reach, arms.Max(b => Turn(torso.Angle, b.Rotation)));
                }
                // Records only the first time he is both nearly vertical and at standing height.
                if (upright < 0f && MathF.Abs(torso.Angle) < 8f && torso.Position.Y > 1.15f) upright = t;
            }
            Assert.True(bent < -30f, $"trial {k}: knees bent to {bent}° at most");
            Assert.True(reach > 40f, $"trial {k}: arms reached {reach}° at most");
            Assert.InRange(upright, 0f, 1.5f);
            // Then he stands still: feet may stay apart, but nothing sways or slides.
            Assert.True(MathF.Abs(torso.Angle) < 10f && torso.Position.Y > 1.15f, $"trial {k}: ends at {torso.Angle}°, {torso.Position.Y}");
            Assert.True(MathF.Abs(torso.Angle - settled.angle) < 1.5f, $"trial {k}: swayed from {settled.angle}° to {torso.Angle}° in the last second");
            Assert.True(Vector2.Distance(settled.at, torso.Position2D) < 0.05f, $"trial {k}: slid from {settled.at} to {torso.Position2D}");
        }
    }

    [Fact]
    public void OnceHisFeetAreUnderHimHeSettlesStillAndUprightWithoutLeaningBack()
    {
        // Frames of 1/60 s, 1/30 s and seeded uneven ones; each trial its own seeded knock-down.
        var still = new List<float>();
        var backs = new List<float>();
        for (var k = 0; k < 24; k++)
        {
            var rng = new Random(500 + k);
            // Frame lengths draw from their own generator, so however many frames a trial takes,
            // its knock-down values stay the same.
            var uneven = new Random(900 + k);
            float Frame() => (k % 3) switch { 0 => 1f / 60f, 1 => 1f / 30f, _ => 0.008f + 0.03f * uneven.NextSingle() };
            using var f = new RagdollFixture();
            var d = KnockDown(f, rng, Frame);

            var shins = new[] { Bone(d, "ShinLeft"), Bone(d, "ShinRight") };
            var torso = Bone(d, "Body");
            float t = 0f, feet = -1f, moved = 0f, back = 0f;
            // Runs until his feet are under him and then 3 s more. The check on t < 3 inside also
            // keeps the loop from going on for ever when that moment does not come.
            while (feet < 0f || t < feet + 3f)
            {
                var dt = Frame();
                f.Scene.RunFrame(dt);
                t += dt;
                Assert.True(d.IsStanding, $"trial {k}: knocked down again {t:0.00} s into getting up");
                Assert.True(t < 3f || feet >= 0f, $"trial {k}: feet never under him");
                // Feet count as under him when the torso is above 1 and both shins are low and
                // within 25° of vertical.
                if (feet < 0f && torso.Position.Y > 1f && shins.All(s => s.Position.Y < 0.36f && MathF.Abs(Turn(0f, s.Rotation)) < 25f)) feet = t;
                if (feet < 0f) continue;
                // Keeps the time of the latest movement, not the first calm: feet down at 0.8 s
                // and a last twitch at 1.7 s give 0.9.
                if (torso.Velocity.Length() > 0.05f || MathF.Abs(torso.AngularVelocity) > 5f) moved = t - feet;
                // Forward lean is negative and leaves back at 0; only the first second after the
                // feet are down counts.
                if (t < feet + 1f) back = MathF.Max(back, Turn(0f, torso.Rotation)); // leaning back is counter-clockwise
            }
            Assert.True(MathF.Abs(Turn(0f, torso.Rotation)) < 5f && torso.Position.Y > 1.15f, $"trial {k}: ends at {Turn(0f, torso.Rotation)}°, {torso.Position.Y}");
            still.Add(moved);
            backs.Add(back);
        }
        string List(IEnumerable<float> xs) => string.Join(", ", xs.Select(x => x.ToString("0.00")));
        // Still within about a second of his feet being under him, the crouch included; no lean back
        // once he is up, bar an odd throw that lands him on his heels.
        Assert.True(still.Average() < 1.2f, $"still after (s): {List(still)}");
        // Single slow trials are tolerated, up to two of the 24, while the average holds the rest
        // to the limit.
        Assert.True(still.Count(x => x > 1.6f) <= 2, $"still after (s): {List(still)}");
        Assert.True(backs.Count(x => x > 3f) <= 1, $"leaned back (°): {List(backs)}");
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    public void LiftedAndSetDownGentlyHeDanglesThenStandsFirmAndStill(float frame)
    {
        using var f = new RagdollFixture();
        f.Floor(0f);
        var d = f.SpawnTemplate(Vector2.Zero);
        var posture = d.GameObject.GetComponent<Posture>()!;
        f.Scene.RunFor(1f, frame);
        Assert.Equal(1f, posture.Tone);
        var torso = d.body!;
        // One unit above the torso, which makes the rope one unit long; bringing the finger back
        // here lowers him to where he stood.
        var start = torso.Position2D + new Vector2(0f, 1f);
        var rope = Rope(d, start);
        var t = 0f;
        void Move(Vector2 from, Vector2 to, float seconds)
        {
            var t0 = t;
            while (t < t0 + seconds)
            {
                // The last step falls a frame short of the target: over 1.5 s at 1/30 s it reaches
                // about 0.98 of the way. The hold that follows each move puts the finger exactly
                // there.
                rope.ConnectedAnchor = Vector2.Lerp(from, to, MathF.Min(1f, (t - t0) / seconds));
                f.Scene.RunFrame(frame);
                t += frame;
            }
        }
        var high = start + new Vector2(0f, 1.5f);
        Move(start, high, 1.5f);
        Move(high, high, 1f);
        Assert.Equal(posture.airTone, posture.Tone);
        Move(high, start, 1.5f);
        Move(start, start, 1f);
        f.Scene.Remove(rope);
        f.Scene.RunFor(2f, frame);
        Assert.Equal(0, f.Kicks);
        Assert.True(d.IsStanding);
        Assert.Equal(1f, posture.Tone);

        // Reference for the drift, taken after 2 s of settling. Sway is checked on every frame of
        // the next 3 s, drift only at their end.
        var p = torso.Position2D;
        var worst = 0f;
        for (var i = 0; i < (int)(3f / frame); i++)
        {
            f.Scene.RunFrame(frame);
            worst = MathF.Max(worst, MathF.Abs(torso.Angle));
        }
        Assert.True(worst < 3f, $"swayed {worst}°");
        Assert.True(torso.Position.Y > 1.15f, $"torso at {torso.Position.Y}");
        Assert.True(Vector2.Distance(p, torso.Position2D) < 0.05f, $"drifted from {p} to {torso.Position2D}");
    }
}

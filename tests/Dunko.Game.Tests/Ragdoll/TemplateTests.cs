/*
 * Steps a spawned Dunko on a floor at height 0 through standing, falling, a fling on a spring and
 * a hit by a small prop, then checks his stance and what the contacts paid. Each test owns one
 * fixture, which supplies the floor, the stepping of time and the Kicks and Money totals. Run
 * takes seconds and Frames takes 0.02 s frames, so a check only sees what happened in the time
 * stepped before it.
 */
using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game.Tests.Ragdoll;

/// <summary>The real ragdoll on a real floor.</summary>
public class TemplateTests
{
    private static Rigidbody Rb(Transform t) => t.GameObject.GetComponent<Rigidbody>()!;

    /// <summary>
    /// IsStanding is only his state. Angle and height show that the body followed, so a torso at
    /// 0.9 m fails even while he counts as standing.
    /// </summary>
    private static bool Upright(Dunko d) =>
        d.IsStanding && MathF.Abs(d.body!.Angle) < 5f && d.body.Position.Y > 1.05f;

    [Fact]
    public void HeStandsOnHisOwnAndAGentleNudgeIsNoHit()
    {
        using var f = new RagdollFixture();
        f.Floor(0f);
        var d = f.SpawnTemplate(Vector2.Zero);
        var torso = d.body!;
        var worst = 0f;
        for (var i = 0; i < 500; i++) // 10 s
        {
            f.Frames(1);
            // Keeps the peak over all frames, so a sway he has recovered from by the end still
            // counts.
            worst = MathF.Max(worst, MathF.Abs(torso.Angle));
        }
        Assert.True(worst < 3f, $"torso tilted {worst}°");
        Assert.InRange(torso.Position.X, -0.05f, 0.05f);
        Assert.True(d.grounded);
        Assert.Equal(0, d.FaceState);

        Rb(torso).AddImpulse(new Vector2(3f, 0f)); // 1 m/s on the torso
        f.Run(3f);
        Assert.Equal(0, f.Kicks);
        Assert.Equal(0, f.Money);
        Assert.True(Upright(d));
    }

    [Fact]
    public void ADropFromTwoMetresIsAHardHitAndHeGetsUpAgain()
    {
        using var f = new RagdollFixture();
        f.Floor(0f);
        var d = f.SpawnTemplate(new Vector2(0f, 2f));
        var dust = d.landingEffect!;
        var puffs = 0;
        // Counts, then spawns the usual dust. It must be in place before the first frame runs, or
        // the landing could go uncounted.
        d.landingEffect = new Template("counted dust", s => { puffs++; return s.Spawn(dust); });
        f.Run(1.2f); // falls 2 m in 0.64 s; a stand-up could not come before 2.5 s

        Assert.False(d.IsStanding);
        Assert.Equal(2, d.FaceState);
        Assert.InRange(f.Kicks, 1, 6);
        // Only the first soft hit on a standing Dunko pays, 1; 2 or more needs a hard hit.
        Assert.True(f.Money >= 2, $"money {f.Money}");
        Assert.Equal(1, puffs); // the parts land within 0.3 s of each other

        f.Run(8f);
        Assert.True(Upright(d), $"angle {d.body!.Angle}, y {d.body.Position.Y}, standing {d.IsStanding}");
        Assert.True(d.grounded);
    }

    [Fact]
    public void GrabbedOnASpringAndFlungIntoTheFloorHeScoresHardAndStandsUpOnceItIsQuiet()
    {
        using var f = new RagdollFixture();
        f.Floor(0f);
        var d = f.SpawnTemplate(Vector2.Zero);
        f.Run(1f);
        var spring = d.body!.GameObject.AddComponent<SpringJoint>();
        spring.Frequency = 5f;
        spring.DampingRatio = 0.7f;
        var grab = d.body.Position2D;
        spring.ConnectedAnchor = grab;

        var ups = 0;
        var was = true;
        // Moves the anchor before the frame and counts only changes from down to standing: true,
        // false, false, true gives 1.
        void Frame(Vector2 finger)
        {
            spring.ConnectedAnchor = finger;
            f.Frames(1);
            if (d.IsStanding && !was) ups++;
            was = d.IsStanding;
        }
        for (var i = 0; i < 30; i++) Frame(Vector2.Lerp(grab, new Vector2(0f, 4f), i / 29f));
        Assert.True(d.body.Position.Y > 3f);
        Assert.Equal(0, f.Kicks); // lifting is no hit

        // The anchor covers about 5.3 m in 14 steps of 0.02 s, roughly 19 m/s.
        for (var i = 0; i < 15; i++) Frame(Vector2.Lerp(new Vector2(0f, 4f), new Vector2(4f, 0.5f), i / 14f));
        f.Scene.Remove(spring);
        // The spring is gone, so passing its own anchor back changes nothing; the frames just run
        // and are counted.
        for (var i = 0; i < 600; i++) Frame(spring.ConnectedAnchor); // 12 s

        Assert.True(f.Money > f.Kicks, $"money {f.Money}, kicks {f.Kicks}"); // hard hits pay 2
        Assert.Equal(1, ups); // getting up does not knock him down again
        Assert.True(Upright(d));
    }

    [Fact]
    public void ABeanDroppedOnHisHeadPaysThroughTheRealContactAndDoesNotKnockHimDown()
    {
        using var f = new RagdollFixture();
        f.Floor(0f);
        var d = f.SpawnTemplate(Vector2.Zero);
        f.Run(1f);
        var head = d.GameObject.Transform.Find("Head")!;
        var bean = f.Prop("BEAN");
        bean.Layer = Layers.Props;
        // A 1.5 m fall takes about 0.55 s, so the 0.6 s run below just includes the hit.
        bean.Transform.Position2D = head.Position2D + new Vector2(0f, 1.5f);
        var rb = bean.AddComponent<Rigidbody>();
        rb.Mass = 0.1f;
        bean.AddComponent<CircleCollider>().Radius = 0.06f;

        f.Run(0.6f); // hits at about 5 m/s, above the hit speed
        Assert.True(f.Money >= 1);
        Assert.Equal(0, f.Kicks);
        Assert.True(Upright(d));
    }
}

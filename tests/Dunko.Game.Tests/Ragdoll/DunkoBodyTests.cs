/*
 * Drives one ragdoll through game time and checks its steps, faces, ground check, landing dust and
 * getting up. Each test makes its own RagdollFixture, spawns a rig at a chosen height, sets its
 * fields or calls Collide, and lets time pass with Frames or Run before reading the result.
 * Collide comes only after at least one frame, when the rig's start-up has run. Waits add up
 * within a test, so changing one moves the moment of each later check.
 */
using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game.Tests.Ragdoll;

public class DunkoBodyTests
{
    /// <summary>
    /// Compares by distance with a small tolerance, because the expected velocities are sums of
    /// several float steps.
    /// </summary>
    private static void AssertVelocity(Vector2 expected, Rigidbody rb) =>
        Assert.True(Vector2.Distance(expected, rb.Velocity) < 1e-3f, $"expected {expected}, was {rb.Velocity}");

    [Fact]
    public void WalkingLeftSwingsTheRightLegFirstAndPairsWaitForTheMoveDelay()
    {
        using var f = new RagdollFixture();
        var d = f.SpawnRig(new Vector2(0, 5));
        d.goLeft = true;
        var w = d.walkLeftVector;

        // The first frame already gives step one: the full vector to the right leg and minus half
        // of it to the left.
        f.Frames(1);
        AssertVelocity(w, d.rbRight!);
        AssertVelocity(-0.5f * w, d.rbLeft!);

        f.Run(0.2f); // step two 0.1 s later swaps the roles
        // Steps add to the velocity a leg already has: the right leg has 1 - 0.5 = 0.5 of the
        // vector, the left -0.5 + 1 = 0.5.
        AssertVelocity(0.5f * w, d.rbRight!);
        AssertVelocity(0.5f * w, d.rbLeft!);

        f.Run(0.7f); // about 0.92 s of game time: the next pair is not due yet
        AssertVelocity(0.5f * w, d.rbRight!);

        f.Run(0.16f); // the pair starts; its step two is still 0.1 s away
        // The second pair's step one comes on top: 0.5 + 1 = 1.5 on the right, 0.5 - 0.5 = 0 on
        // the left. A longer wait would let step two in and change both numbers.
        AssertVelocity(1.5f * w, d.rbRight!);
        AssertVelocity(Vector2.Zero, d.rbLeft!);
    }

    [Fact]
    public void WalkingRightAlsoStartsWithTheRightLeg()
    {
        using var f = new RagdollFixture();
        var d = f.SpawnRig(new Vector2(0, 5));
        d.goRight = true;
        f.Frames(1);
        AssertVelocity(d.walkRightVector, d.rbRight!);
        AssertVelocity(-0.5f * d.walkRightVector, d.rbLeft!);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void BothOrNeitherDirectionMeansNoSteps(bool left, bool right)
    {
        using var f = new RagdollFixture();
        var d = f.SpawnRig(new Vector2(0, 5));
        d.goLeft = left;
        d.goRight = right;
        // Long enough for three pairs, which would leave each leg at 1.5 times the vector, so a
        // pair that merely started late would show too.
        f.Run(2.5f);
        AssertVelocity(Vector2.Zero, d.rbLeft!);
        AssertVelocity(Vector2.Zero, d.rbRight!);
    }

    [Fact]
    public void AKnockedDownRagdollStopsWalkingButItsPendingStepTwoStillRuns()
    {
        using var f = new RagdollFixture();
        var d = f.SpawnRig(new Vector2(0, 5));
        d.goLeft = true;
        var w = d.walkLeftVector;
        f.Frames(1);
        // The hit falls between step one and step two of the first pair.
        d.Collide(4f);
        Assert.False(d.IsStanding);

        // Past the time of the next pair at about 1 s, but short of the 2.5 s after which he
        // stands up and could walk again.
        f.Run(1.5f);
        AssertVelocity(0.5f * w, d.rbLeft!); // step two arrived, no new pair after it
        AssertVelocity(0.5f * w, d.rbRight!);
    }

    [Fact]
    public void FacesFollowGroundAirAndHitWithExactlyOneShown()
    {
        using var f = new RagdollFixture();
        f.Floor(0f);
        var d = f.SpawnRig(new Vector2(0, 0.6f));
        // Checks the number and the objects together: for n = 1 the three faces must be off, on,
        // off.
        void Shows(int n)
        {
            Assert.Equal(n, d.FaceState);
            Assert.Equal(Enumerable.Range(0, 3).Select(i => i == n), d.faces.Select(x => x.ActiveSelf));
        }

        f.Frames(2);
        Assert.True(d.grounded);
        Shows(0);

        d.body!.Position2D = new Vector2(0, 3f); // lifted: the ray no longer reaches the floor
        f.Frames(2);
        Assert.False(d.grounded);
        Shows(1);

        // The hit face shows at once, with no frame in between. He is still in the air, so a frame
        // step that kept choosing faces for a fallen ragdoll would bring back face 1.
        d.Collide(4f);
        Shows(2);
        f.Frames(3); // knocked down: the face stays
        Shows(2);
    }

    [Fact]
    public void AFaceIndexBeyondTheFacesIsIgnored()
    {
        using var f = new RagdollFixture();
        var d = f.SpawnRig(new Vector2(0, 5), faces: 2);
        f.Frames(1);
        Assert.Equal(1, d.FaceState); // in the air
        // Two faces make 0 and 1 the valid indices. For 2 both the stored number and the shown
        // face stay as they were.
        d.ChangeFaceState(2);
        Assert.Equal(1, d.FaceState);
        Assert.True(d.faces[1].ActiveSelf);
        Assert.False(d.faces[0].ActiveSelf);
    }

    [Fact]
    public void GroundCheckFollowsTheTorsoTiltWhileTheDustRayLooksStraightDown()
    {
        using var f = new RagdollFixture();
        f.Floor(0f);
        var d = f.SpawnRig(new Vector2(2f, 0.5f));
        // At 90° the ground check points sideways and misses the floor, although it is well within
        // range.
        d.body!.Angle = 90f; // lying on its side, ground 0.5 below, range 1
        f.Frames(2);
        Assert.False(d.grounded);

        d.Collide(4f);
        var dust = Assert.Single(f.Alive("Dust"));
        var p = dust.Transform.Position;
        // The dust lies where the downward ray meets the floor, at (2, 0), and not at the torso
        // 0.5 above it.
        Assert.Equal(2f, p.X, 0.01f);
        Assert.Equal(0f, p.Y, 0.01f);
        Assert.Equal(1f, p.Z);
        // Turned -90° about x: the effect's up now points out of the screen.
        var up = Vector3.Transform(Vector3.UnitY, dust.Transform.Rotation);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, up) < 1e-4f, up.ToString());
    }

    [Fact]
    public void OneLandingEffectPerThreeTenthsAndEachLivesOneAndAHalfSeconds()
    {
        using var f = new RagdollFixture();
        f.Floor(0f);
        var d = f.SpawnRig(new Vector2(0, 0.6f));
        f.Frames(1);

        d.Collide(4f);
        f.Run(0.1f);
        d.Collide(4f);
        Assert.Single(f.Alive("Dust"));

        f.Run(0.22f); // 0.32 s after the first
        // This hit comes only 0.22 s after the second one. That it raises dust shows the 0.3 s
        // count from the last dust and not from the last hit.
        d.Collide(4f);
        Assert.Equal(2, f.Alive("Dust").Count);

        f.Run(1.3f); // the first is 1.62 s old, the second 1.3 s
        Assert.Single(f.Alive("Dust"));
    }

    [Fact]
    public void NoGroundInRangeMeansNoDustButTheHitStillCounts()
    {
        using var f = new RagdollFixture();
        f.Floor(0f);
        // At height 3 the floor is beyond the ray's range of 1.
        var d = f.SpawnRig(new Vector2(0, 3f));
        f.Frames(1);
        d.Collide(4f);
        Assert.Empty(f.Alive("Dust"));
        Assert.Equal(1, f.Kicks);
    }

    [Fact]
    public void StandsUpTwoAndAHalfSecondsAfterTheLatestHitWithAnUpwardKick()
    {
        using var f = new RagdollFixture();
        var d = f.SpawnRig(new Vector2(0, 5));
        var torso = d.body!.GameObject.GetComponent<Rigidbody>()!;
        f.Frames(1);

        d.Collide(4f);           // soft, standing: 1
        Assert.Equal(1, f.Money);
        f.Run(1f);
        d.Collide(4f);           // soft, already down: nothing, but the wait starts again
        Assert.Equal(1, f.Money);
        Assert.Equal(2, f.Kicks);

        f.Run(2.4f);             // 3.4 s after the first hit, 2.4 s after the second
        // Counted from the first hit, the 2.5 s would be long over, so lying here proves that the
        // second hit restarted the wait.
        Assert.False(d.IsStanding);
        Assert.Equal(0f, torso.Velocity.Y, 1e-4f);

        f.Run(0.16f);
        Assert.True(d.IsStanding);
        Assert.Equal(1, d.FaceState); // standing again, in the air
        // An impulse changes velocity by force / mass. The torso had no upward speed before, so
        // this is the kick alone.
        Assert.Equal(d.standUpForce / torso.Mass, torso.Velocity.Y, 1e-3f);
    }

    [Fact]
    public void StartUpLinksTheShownSensorsInAWorldThatIgnoresQueriesFromInside()
    {
        using var f = new RagdollFixture();
        // Checked before Configure so that the false below is known to come from it, and to have
        // outlasted the rig's start-up.
        Assert.True(f.Scene.Physics.QueriesStartInColliders);
        Layers.Configure(f.Scene.Physics); // as the game makes its world
        var d = f.SpawnRig(new Vector2(0, 5));
        var hidden = d.GameObject.CreateChild("Hidden");
        var hiddenSensor = hidden.AddComponent<DunkoCollision>();
        // Hidden before the first frame, so the start-up search passes this sensor by and its link
        // stays null.
        hidden.Hide();
        f.Frames(1);

        Assert.False(f.Scene.Physics.QueriesStartInColliders);
        var sensors = d.GameObject.GetComponentsInChildren<DunkoCollision>();
        // Torso and two legs; the hidden fourth is left out of this search as well.
        Assert.Equal(3, sensors.Count);
        Assert.All(sensors, s => Assert.Same(d, s.dunko));
        Assert.Null(hiddenSensor.dunko);
    }
}

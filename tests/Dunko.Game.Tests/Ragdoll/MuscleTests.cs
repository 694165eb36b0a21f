using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game.Tests.Ragdoll;

public class MuscleTests
{
    /// <summary>Runs the muscle from a physics step, as the ragdoll does.</summary>
    private sealed class Driver : Behaviour
    {
        public Muscle? muscle;
        protected override void FixedUpdate() => muscle!.ActivateMuscle();
    }

    [Theory]
    // from, rest, force, after one 0.02 s step
    [InlineData(-170f, 170f, 25f, -180f)]   // the short way through ±180, not +340
    [InlineData(170f, -170f, 25f, 180f)]
    [InlineData(10f, 370f, 25f, 10f)]        // a full turn away is no turn at all
    [InlineData(0f, 60f, 100f, 60f)]         // force × step = 2: snaps exactly, no overshoot
    [InlineData(0f, 60f, 50f, 60f)]          // force × step = 1: snaps too
    [InlineData(0f, -40f, 10f, -8f)]         // a fifth of the gap
    [InlineData(0f, 180f, 25f, 90f)]         // a half turn goes counter-clockwise
    [InlineData(725f, 0f, 25f, 722.5f)]      // the body's angle keeps counting turns
    public void OneStepClosesTheFractionOfTheShortestTurn(float from, float rest, float force, float expected)
    {
        using var s = new Scene();
        var go = s.CreateObject("bone");
        var rb = go.AddComponent<Rigidbody>();
        rb.GravityScale = 0f;
        rb.AngularDrag = 0f;
        go.AddComponent<CircleCollider>().Radius = 0.2f;
        rb.Rotation = from;
        go.AddComponent<Driver>().muscle = new Muscle { bone = rb, restRotation = rest, force = force };

        s.RunFrame(0.02f);

        Assert.Equal(expected, rb.Rotation, 0.05f);
    }

    [Fact]
    public void RepeatedStepsApproachTheRestAngleWithoutOvershoot()
    {
        using var s = new Scene();
        var go = s.CreateObject("bone");
        var rb = go.AddComponent<Rigidbody>();
        rb.GravityScale = 0f;
        go.AddComponent<CircleCollider>().Radius = 0.2f;
        go.AddComponent<Driver>().muscle = new Muscle { bone = rb, restRotation = 90f, force = 20f };

        var last = 0f;
        for (var i = 0; i < 30; i++)
        {
            s.RunFrame(0.02f);
            Assert.InRange(rb.Rotation, last - 0.01f, 90.01f);
            last = rb.Rotation;
        }
        Assert.Equal(90f, rb.Rotation, 0.5f);
    }
}

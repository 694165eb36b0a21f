using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game.Tests.Ragdoll;

/// <summary>
/// Timing in frames that are not one physics step long: a fault that reads the wrong clock
/// hides when every frame is exactly one step.
/// </summary>
public class StepTimingTests
{
    private const float Frame = 0.03f; // one and a half physics steps

    private static void AssertVelocity(Vector2 expected, Rigidbody rb, string when) =>
        Assert.True(Vector2.Distance(expected, rb.Velocity) < 1e-3f, $"{when}: expected {expected}, was {rb.Velocity}");

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_second_step_comes_a_tenth_of_a_second_later_and_swings_the_other_leg(bool left)
    {
        using var f = new RagdollFixture();
        var d = f.SpawnRig(new Vector2(0, 5));
        var w = left ? d.walkLeftVector : d.walkRightVector;
        d.goLeft = left;
        d.goRight = !left;

        f.Scene.RunFrame(Frame);
        var start = f.Scene.Time.Time;
        // Step one: the right leg swings, the left one pushes back half.
        AssertVelocity(w, d.rbRight!, "step one");
        AssertVelocity(-0.5f * w, d.rbLeft!, "step one");

        while (true)
        {
            f.Scene.RunFrame(Frame);
            var elapsed = f.Scene.Time.Time - start;
            if (elapsed < 0.1f - 1e-4f)
            {
                AssertVelocity(w, d.rbRight!, $"{elapsed:F2} s after step one");
                continue;
            }
            // Step two: the left leg swings, the right one pushes back half.
            AssertVelocity(0.5f * w, d.rbRight!, "step two");
            AssertVelocity(0.5f * w, d.rbLeft!, "step two");
            Assert.InRange(elapsed, 0.1f, 0.1f + Frame);
            break;
        }
    }

    /// <summary>Drives the muscle from each physics step, as the ragdoll does, and counts the steps.</summary>
    private sealed class Driver : Behaviour
    {
        public Muscle? muscle;
        public int steps;

        protected override void FixedUpdate()
        {
            muscle!.ActivateMuscle();
            steps++;
        }
    }

    [Theory]
    [InlineData(0.05f, 1f)]
    [InlineData(0.05f, 0.5f)]
    [InlineData(0.013f, 1f)]
    public void A_muscle_closes_its_fraction_per_physics_step_whatever_the_frame_time(float frame, float timeScale)
    {
        using var s = new Scene();
        s.Time.TimeScale = timeScale;
        var go = s.CreateObject("bone");
        var rb = go.AddComponent<Rigidbody>();
        rb.GravityScale = 0f;
        rb.AngularDrag = 0f;
        go.AddComponent<CircleCollider>().Radius = 0.2f;
        var driver = go.AddComponent<Driver>();
        driver.muscle = new Muscle { bone = rb, restRotation = 40f, force = 10f };

        for (var i = 0; i < 6; i++) s.RunFrame(frame);

        // 10 per second over a 0.02 s step: a fifth of the gap each step.
        Assert.InRange(driver.steps, 3, 20);
        Assert.Equal(40f * (1f - MathF.Pow(0.8f, driver.steps)), rb.Rotation, 0.05f);
    }
}

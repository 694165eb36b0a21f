/*
 * Checks how a Screenshake moves and tilts the camera through a Scene whose frames are run by
 * hand. The constructor hangs the camera under an offset holder and runs one frame; each test then
 * calls Shake, steps time with RunFrame and reads the camera's local pose. Shake takes its first
 * step inside the call itself, so jitter is checked before another frame has run. AtRest and
 * AssertJitterWithin are the shared yardsticks for a still and a shaking camera.
 */
using System.Numerics;
using Dunko.Game;
using Dunko.Platform;

namespace Dunko.Game.Tests.Feedback;

public sealed class ScreenshakeTests : IDisposable
{
    private const float Frame = 0.1f;
    /// <summary>
    /// Off zero on every axis, so a shake that jitters around or returns to the parent's origin
    /// fails.
    /// </summary>
    private static readonly Vector3 Rest = new(0.5f, 1.25f, -10f);
    private readonly Scene _scene = new(randomSeed: 7);
    private readonly Screenshake _shake;
    private readonly Transform _holder;

    public ScreenshakeTests()
    {
        _holder = _scene.CreateObject("camHolder").Transform;
        _holder.Position = new Vector3(2, 3, 0);
        var cam = _scene.CreateObject("Camera", _holder);
        cam.Transform.LocalPosition = Rest;
        _shake = cam.AddComponent<Screenshake>();
        _scene.FlushCreated();
        // A shake step adds the last frame's time, so one frame must have run for the step inside
        // Shake to count 0.1 s.
        _scene.RunFrame(Frame);
    }

    public void Dispose() => _scene.Dispose();

    private Transform Cam => _shake.Transform;

    /// <summary>
    /// Compared without tolerance: a pose that is merely close to the rest pose after a shake
    /// fails.
    /// </summary>
    private bool AtRest => Cam.LocalPosition == Rest && Cam.LocalRotation == Quaternion.Identity;

    private void AssertJitterWithin(float mag)
    {
        var p = Cam.LocalPosition;
        Assert.False(AtRest);
        Assert.InRange(p.X, Rest.X - mag, Rest.X + mag);
        Assert.InRange(p.Y, Rest.Y - mag, Rest.Y + mag);
        Assert.Equal(Rest.Z, p.Z);
        // The angle is in degrees and comes back out of a quaternion, so it gets a small rounding
        // allowance. The depth check above has none, as a shake must leave Z alone.
        Assert.InRange(MathF.Abs(Transform.AngleOf(Cam.LocalRotation)), 0f, mag + 1e-3f);
    }

    [Fact]
    public void A_shake_jitters_for_its_duration_then_restores_the_rest_pose_exactly()
    {
        Assert.Same(_shake, Screenshake.instance);
        Assert.Equal(Rest, _shake.origin);

        // Each step adds the last frame's time: 0.1, 0.2, 0.3 jitter; the step after 0.3 >= 0.25 ends it.
        _shake.Shake(0.25f, 0.3f);
        AssertJitterWithin(0.3f);
        _scene.RunFrame(Frame);
        AssertJitterWithin(0.3f);
        _scene.RunFrame(Frame);
        AssertJitterWithin(0.3f);
        Assert.NotNull(_shake.activeShake);
        _scene.RunFrame(Frame);
        Assert.True(AtRest);
        Assert.Null(_shake.activeShake);
        // Only the camera's local pose may change; whatever moves the holder must not be
        // disturbed.
        Assert.Equal(new Vector3(2, 3, 0), _holder.Position);
    }

    [Fact]
    public void Each_step_tilts_the_camera_about_the_view_axis_by_a_draw_of_its_own()
    {
        const float mag = 2f;
        _shake.Shake(1f, mag);
        var tilts = new List<float>();
        while (_shake.activeShake != null)
        {
            var q = Cam.LocalRotation;
            Assert.Equal(0f, q.X);
            Assert.Equal(0f, q.Y);
            var tilt = Transform.AngleOf(q);
            Assert.InRange(tilt, -mag - 1e-3f, mag + 1e-3f);
            // Not the position's draws reused: the tilt is the step's third number.
            Assert.NotEqual(Cam.LocalPosition.X - Rest.X, tilt, 3);
            Assert.NotEqual(Cam.LocalPosition.Y - Rest.Y, tilt, 3);
            tilts.Add(tilt);
            _scene.RunFrame(Frame);
        }
        // The step inside Shake and nine frames fill the second in tenths; the tenth frame ends
        // the shake and the loop.
        Assert.Equal(10, tilts.Count);
        Assert.Equal(tilts.Count, tilts.Distinct().Count());
        // Spread over the range in degrees (a tilt in radians, or a tiny one, stays near 0).
        Assert.Contains(tilts, t => t > mag / 2f);
        Assert.Contains(tilts, t => t < 0f);
        Assert.True(AtRest);
    }

    [Fact]
    public void A_second_shake_while_one_runs_is_ignored_and_one_after_it_starts_anew()
    {
        _shake.Shake(0.25f, 0.2f);
        var first = _shake.activeShake;
        _scene.RunFrame(Frame);
        _shake.Shake(5f, 3f); // neither restarts nor extends, nor raises the magnitude
        Assert.Same(first, _shake.activeShake);
        AssertJitterWithin(0.2f);
        _scene.RunFrame(Frame);
        _scene.RunFrame(Frame);
        // Counted from the first call, this is the third frame, the same end as for a lone 0.25 s
        // shake.
        Assert.True(AtRest);

        _shake.Shake(0.25f, 0.2f);
        Assert.NotNull(_shake.activeShake);
        Assert.NotSame(first, _shake.activeShake);
        AssertJitterWithin(0.2f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void A_shake_without_time_shows_no_jitter_and_does_not_block_the_next(float duration)
    {
        _shake.Shake(duration, 1f);
        Assert.True(AtRest);
        // No frame has run since the call, so the shake has to finish and clear activeShake within
        // Shake itself.
        Assert.Null(_shake.activeShake);
        _shake.Shake(0.25f, 0.5f);
        AssertJitterWithin(0.5f);
    }

    [Fact]
    public void While_time_stands_still_the_shake_keeps_jittering_and_resumes_with_time()
    {
        _scene.Time.TimeScale = 0f;
        // The step inside the call still adds the 0.1 s of the constructor's frame, which leaves
        // 0.05 s to go. Stopped frames add nothing; later the first running frame jitters and
        // reaches 0.2 s, and the second ends the shake.
        _shake.Shake(0.15f, 0.4f);
        var seen = new HashSet<Vector3>();
        for (var i = 0; i < 30; i++)
        {
            _scene.RunFrame(Frame);
            AssertJitterWithin(0.4f);
            seen.Add(Cam.LocalPosition);
        }
        Assert.True(seen.Count > 20, "the camera keeps moving while the shake holds");

        _scene.Time.TimeScale = 1f;
        _scene.RunFrame(Frame);
        _scene.RunFrame(Frame);
        Assert.True(AtRest);
    }

    [Fact]
    public void In_slow_motion_it_lasts_longer_in_real_time()
    {
        _scene.Time.TimeScale = 0.5f;
        // Makes the last frame's time 0.05 s before the shake begins; otherwise its first step
        // would count 0.1 s.
        _scene.RunFrame(Frame);
        _shake.Shake(0.25f, 0.3f);
        // 0.05 game seconds per frame: 0.05 .. 0.25 takes five steps, the sixth ends it.
        for (var i = 0; i < 4; i++) { _scene.RunFrame(Frame); AssertJitterWithin(0.3f); }
        _scene.RunFrame(Frame);
        Assert.True(AtRest);
    }
}

/*
 * Checks how a playback speed ratio becomes a pitch in octaves, and how the silent backend times
 * its voices against a clock the test sets by hand.
 */
using Dunko.Platform;

namespace Dunko.Desktop.Tests;

public class AudioTests
{
    /// <summary>
    /// The octave is the base-2 logarithm of the ratio; zero and NaN have no finite one and must
    /// give 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(2f, 1f)]      // an octave up
    [InlineData(0.5f, -1f)]
    [InlineData(8f, 1f)]      // beyond what the device takes: clamped
    [InlineData(0f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Speed_ratio_becomes_octaves(float ratio, float octaves) =>
        Assert.Equal(octaves, MonoGameAudioBackend.Pitch(ratio), 4);

    [Fact]
    public void Silent_output_ends_voices_on_time_follows_pitch_and_forgets_them()
    {
        // The lambda captures this variable, so assigning it moves the backend's time without
        // waiting.
        var now = 0f;
        var backend = new SilentAudioBackend(() => now);
        var clip = new AudioClip("beep", new float[1000], 1, 1000); // one second
        var normal = backend.Play(clip, 1, 1, false);
        var fast = backend.Play(clip, 1, 2, false);
        var loop = backend.Play(clip, 1, 1, true);
        var stopped = backend.Play(clip, 1, 1, true);
        backend.Stop(stopped);

        // At double pitch the one-second clip lasts 0.5 s, so only the fast voice has run out by
        // itself.
        now = 0.6f;
        backend.Update();
        Assert.Equal([true, false, true, false], new[] { normal, fast, loop, stopped }.Select(backend.IsPlaying));

        now = 5f;
        backend.Update();
        Assert.False(backend.IsPlaying(normal));
        Assert.True(backend.IsPlaying(loop));
        Assert.Equal(1, backend.Count); // only the loop is kept
    }
}

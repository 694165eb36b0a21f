/*
 * Checks how AudioClip counts its length, which formats its constructor refuses and how it
 * converts float samples to 16-bit PCM.
 */
namespace Dunko.Platform.Tests.Audio;

public class AudioClipTests
{
    [Fact]
    public void Length_counts_frames_not_interleaved_samples()
    {
        // 88200 interleaved samples over 2 channels make 44100 frames, which last one second at
        // 44100 Hz.
        var stereo = new AudioClip("s", new float[44100 * 2], 2, 44100);
        Assert.Equal(1f, stereo.Length);
        Assert.Equal(44100, stereo.FrameCount);
    }

    [Fact]
    public void A_ragged_interleave_or_bad_format_is_refused()
    {
        // Three samples cannot be split evenly over two channels.
        Assert.Throws<ArgumentException>(() => new AudioClip("s", new float[3], 2, 44100));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("s", new float[2], 0, 44100));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("s", new float[2], 1, 0));
    }

    [Fact]
    public void Pcm16_is_little_endian_and_clipped()
    {
        // 0.5 scales to 16383.5 and rounds to 16384, 3 is held to full scale, and NaN becomes
        // silence. -1 gives -32767, so the scale is symmetric.
        var clip = new AudioClip("s", new[] { 0f, 1f, -1f, 0.5f, 3f, float.NaN }, 1, 8000);
        var pcm = clip.ToPcm16();
        var values = Enumerable.Range(0, 6).Select(i => BitConverter.ToInt16(pcm, i * 2)).ToArray();
        Assert.Equal(new short[] { 0, 32767, -32767, 16384, 32767, 0 }, values);
        Assert.Equal(0xFF, pcm[2]); // low byte of 32767 first
    }
}

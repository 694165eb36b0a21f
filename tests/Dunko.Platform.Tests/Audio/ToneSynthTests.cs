/*
 * Checks the sample arrays ToneSynth generates by measuring them: pitch by counting sign changes,
 * loudness by peaks, and lengths by sample counts. It also covers the envelope curve, seeded
 * noise, and the mixing and joining of parts into a clip.
 */
namespace Dunko.Platform.Tests.Audio;

public class ToneSynthTests
{
    /// <summary>
    /// Zero counts as positive, so a sample resting on zero between two positive ones adds no
    /// change.
    /// </summary>
    private static int SignChanges(float[] s)
    {
        var n = 0;
        for (var i = 1; i < s.Length; i++) if (s[i - 1] < 0f != s[i] < 0f) n++;
        return n;
    }

    [Theory]
    [InlineData(Waveform.Sine)]
    [InlineData(Waveform.Square)]
    [InlineData(Waveform.Triangle)]
    [InlineData(Waveform.Saw)]
    public void A_steady_tone_has_its_frequency_and_length(Waveform wave)
    {
        var s = ToneSynth.Note(wave, 220f, 220f, 1f, Envelope.Plain, 0.5f, 22050);

        Assert.Equal(22050, s.Length);
        // 220 periods in one second cross zero about 440 times; the margin of 4 allows for the
        // ends and for rounding at the crossings.
        Assert.InRange(SignChanges(s), 436, 444); // two per period
        Assert.InRange(s.Max(MathF.Abs), 0.45f, 0.5f);
    }

    [Fact]
    public void A_glide_changes_pitch_from_start_to_end()
    {
        var s = ToneSynth.Note(Waveform.Sine, 100f, 800f, 1f, Envelope.Plain);
        var quarter = s.Length / 4;
        // The pitch rises eightfold overall. Comparing the outer quarters with a factor of 3
        // proves the rise without fixing the curve of the glide.
        Assert.True(SignChanges(s[^quarter..]) > 3 * SignChanges(s[..quarter]));
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.05f, 0.5f)]  // halfway up the attack
    [InlineData(0.1f, 1f)]
    [InlineData(0.2f, 0.6f)]   // halfway down the decay to 0.2
    [InlineData(0.5f, 0.2f)]   // sustain
    [InlineData(0.95f, 0.1f)]  // halfway through the release
    [InlineData(1f, 0f)]
    public void Envelope_gain_over_a_one_second_note(float t, float gain)
    {
        // Attack 0.1 s, decay 0.2 s, sustain level 0.2, release 0.1 s. The decay runs from 0.1 to
        // 0.3 s, so at 0.2 s the gain is midway between 1 and 0.2, which is 0.6; the release fills
        // the last 0.1 s of the note.
        var env = new Envelope(0.1f, 0.2f, 0.2f, 0.1f);
        Assert.Equal(gain, env.GainAt(t, 1f), 4);
    }

    [Fact]
    public void Noise_is_repeatable_per_seed_and_stays_in_range()
    {
        var a = ToneSynth.Note(Waveform.Noise, 0f, 0f, 0.2f, Envelope.Plain, 1f, seed: 7);
        var b = ToneSynth.Note(Waveform.Noise, 0f, 0f, 0.2f, Envelope.Plain, 1f, seed: 7);
        var c = ToneSynth.Note(Waveform.Noise, 0f, 0f, 0.2f, Envelope.Plain, 1f, seed: 8);

        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
        Assert.All(a, v => Assert.InRange(v, -1f, 1f));
        Assert.True(a.Distinct().Count() > a.Length * 9 / 10); // a fresh value every sample
    }

    [Fact]
    public void Mix_clips_to_full_scale_and_concat_joins_into_a_clip()
    {
        // This envelope holds full gain throughout, so the samples sit at plus or minus 0.8.
        // Doubled they reach 1.6, which the mix must clip to 1.
        var loud = ToneSynth.Note(Waveform.Square, 100f, 100f, 0.1f, new Envelope(0, 0, 1, 0), 0.8f, 1000);
        var mixed = ToneSynth.Mix(loud, loud, ToneSynth.Silence(0.2f, 1000));
        // The mix is as long as its longest part, 0.2 s at 1000 Hz, and not the 100 samples of the
        // tones.
        Assert.Equal(200, mixed.Length);
        Assert.Equal(1f, mixed.Max());
        Assert.Equal(-1f, mixed.Min());

        var clip = ToneSynth.ToClip("Press", ToneSynth.Concat(loud, ToneSynth.Silence(0.05f, 1000)), 1000);
        // 100 samples of tone plus 50 of silence at 1000 Hz.
        Assert.Equal(0.15f, clip.Length, 4);
        Assert.Equal(0.8f, clip.Samples[0]);
        Assert.Equal(0f, clip.Samples[^1]);
    }
}

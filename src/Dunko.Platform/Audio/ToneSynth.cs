namespace Dunko.Platform;

public enum Waveform { Sine, Square, Triangle, Saw, Noise }

/// <summary>Attack, decay, sustain level and release, in seconds (sustain 0..1).</summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>A click-free tone: 5 ms in, full level, 5 ms out.</summary>
    public static Envelope Plain => new(0.005f, 0f, 1f, 0.005f);

    /// <summary>Struck sounds: instant attack, then a fall to silence over the whole duration.</summary>
    public static Envelope Percussive(float seconds) => new(0.002f, seconds, 0f, 0f);

    /// <summary>Gain at <paramref name="t"/> seconds into a note that lasts <paramref name="duration"/>.</summary>
    public float GainAt(float t, float duration)
    {
        if (t < 0f || t >= duration) return 0f;
        float g;
        if (Attack > 0f && t < Attack) g = t / Attack;
        else if (Decay > 0f && t < Attack + Decay) g = 1f + (Sustain - 1f) * (t - Attack) / Decay;
        else g = Sustain;
        var untilEnd = duration - t;
        if (Release > 0f && untilEnd < Release) g *= untilEnd / Release;
        return g;
    }
}

/// <summary>
/// Makes small mono PCM sounds in code: tones with a frequency glide, noise, envelopes, mixing
/// and joining. Deterministic (noise is seeded), so a synthesised clip is the same every run.
/// </summary>
public static class ToneSynth
{
    public const int DefaultSampleRate = 22050;

    /// <summary>
    /// One note. The frequency glides exponentially from <paramref name="startHz"/> to
    /// <paramref name="endHz"/>. For noise a frequency above 0 holds each random value for one
    /// period (lower = rumblier); 0 gives white noise.
    /// </summary>
    public static float[] Note(Waveform wave, float startHz, float endHz, float seconds, Envelope envelope,
        float amplitude = 1f, int sampleRate = DefaultSampleRate, int seed = 1)
    {
        if (seconds <= 0f) return Array.Empty<float>();
        if (sampleRate < 1) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        var n = (int)MathF.Round(seconds * sampleRate);
        var samples = new float[n];
        var rng = new uint[] { seed == 0 ? 0x9E3779B9u : (uint)seed };
        double phase = 0;
        var noiseValue = NextNoise(rng);
        var ratio = startHz > 0f && endHz > 0f ? endHz / startHz : 1f;
        for (var i = 0; i < n; i++)
        {
            var t = (float)i / sampleRate;
            var hz = startHz > 0f && endHz > 0f ? startHz * MathF.Pow(ratio, t / seconds) : startHz + (endHz - startHz) * t / seconds;
            var previous = phase;
            phase += hz / sampleRate;
            phase -= Math.Floor(phase);
            var p = (float)phase;
            float v = wave switch
            {
                Waveform.Sine => MathF.Sin(2f * MathF.PI * p),
                Waveform.Square => p < 0.5f ? 1f : -1f,
                Waveform.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
                Waveform.Saw => 2f * p - 1f,
                _ => hz <= 0f || phase < previous ? noiseValue = NextNoise(rng) : noiseValue,
            };
            samples[i] = Math.Clamp(v * amplitude * envelope.GainAt(t, seconds), -1f, 1f);
        }
        return samples;
    }

    /// <summary>Sums layers sample by sample (the longest sets the length), held to -1..1.</summary>
    public static float[] Mix(params float[][] layers)
    {
        var n = layers.Length == 0 ? 0 : layers.Max(l => l.Length);
        var result = new float[n];
        foreach (var layer in layers)
            for (var i = 0; i < layer.Length; i++) result[i] += layer[i];
        for (var i = 0; i < n; i++) result[i] = Math.Clamp(result[i], -1f, 1f);
        return result;
    }

    /// <summary>Plays the parts one after another.</summary>
    public static float[] Concat(params float[][] parts)
    {
        var result = new float[parts.Sum(p => p.Length)];
        var at = 0;
        foreach (var p in parts) { p.CopyTo(result, at); at += p.Length; }
        return result;
    }

    public static float[] Silence(float seconds, int sampleRate = DefaultSampleRate) =>
        new float[Math.Max(0, (int)MathF.Round(seconds * sampleRate))];

    public static AudioClip ToClip(string name, float[] mono, int sampleRate = DefaultSampleRate) =>
        new(name, mono, 1, sampleRate);

    // xorshift32: a tiny seeded generator so clips do not depend on the scene's random numbers.
    private static float NextNoise(uint[] state)
    {
        var x = state[0];
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state[0] = x;
        return x / (float)uint.MaxValue * 2f - 1f;
    }
}

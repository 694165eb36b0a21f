namespace Dunko.Platform;

/// <summary>A recording: 32-bit float PCM in -1..1, channels interleaved.</summary>
public sealed class AudioClip : IDeferred
{
    private readonly object _gate = new();
    private float[]? _samples;
    private Func<float[]>? _synthesise;

    public AudioClip(string name, float[] samples, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(samples);
        Check(name, channels, sampleRate);
        CheckLength(samples, channels);
        Name = name;
        _samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
    }

    private AudioClip(string name, Func<float[]> synthesise, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(synthesise);
        Check(name, channels, sampleRate);
        Name = name;
        _synthesise = synthesise;
        Channels = channels;
        SampleRate = sampleRate;
    }

    /// <summary>
    /// A clip whose samples are made the first time anything asks for them (or its length), so
    /// start-up need not wait for synthesis. The maker must touch nothing but its own samples:
    /// a host may run it ahead on a worker thread (<see cref="Deferred.RunNext"/>).
    /// </summary>
    public static AudioClip Later(string name, int channels, int sampleRate, Func<float[]> synthesise)
    {
        var clip = new AudioClip(name, synthesise, channels, sampleRate);
        Deferred.Enqueue(clip, anyThread: true);
        return clip;
    }

    private static void Check(string name, int channels, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (channels < 1) throw new ArgumentOutOfRangeException(nameof(channels), "A clip needs at least one channel.");
        if (sampleRate < 1) throw new ArgumentOutOfRangeException(nameof(sampleRate), "The sample rate must be positive.");
    }

    private static void CheckLength(float[] samples, int channels)
    {
        if (samples.Length % channels != 0) throw new ArgumentException("The sample count is not a multiple of the channel count.", nameof(samples));
    }

    public string Name { get; }

    public float[] Samples
    {
        get
        {
            if (_samples == null) Make();
            return _samples!;
        }
    }

    public int Channels { get; }
    public int SampleRate { get; }

    bool IDeferred.IsReady => Volatile.Read(ref _samples) != null;
    void IDeferred.Make() => Make();

    // Once; a reader on another thread waits for the maker.
    private void Make()
    {
        lock (_gate)
        {
            if (_samples != null) return;
            var samples = _synthesise!();
            CheckLength(samples, Channels);
            _synthesise = null;
            Volatile.Write(ref _samples, samples);
        }
    }

    public int FrameCount => Samples.Length / Channels;

    /// <summary>Duration in seconds at pitch 1.</summary>
    public float Length => (float)FrameCount / SampleRate;

    /// <summary>The samples as signed 16-bit little-endian PCM, as sound cards and WAV files take them.</summary>
    public byte[] ToPcm16()
    {
        var bytes = new byte[Samples.Length * 2];
        for (var i = 0; i < Samples.Length; i++)
        {
            var v = Samples[i];
            var s = float.IsNaN(v) ? (short)0 : (short)MathF.Round(Math.Clamp(v, -1f, 1f) * short.MaxValue);
            System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), s);
        }
        return bytes;
    }

    public override string ToString() => Name;
}

using Dunko.Platform;
using Microsoft.Xna.Framework.Audio;

namespace Dunko.Desktop;

/// <summary>Plays the platform's clips through MonoGame's sound effects (OpenAL).</summary>
internal sealed class MonoGameAudioBackend : IAudioBackend, IDisposable
{
    private readonly Dictionary<AudioClip, SoundEffect> _effects = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, SoundEffectInstance> _voices = new();
    private readonly List<int> _finished = new();
    private readonly Log _log;
    private int _next;
    private bool _warnedLimit;

    private MonoGameAudioBackend(Log log) => _log = log;

    /// <summary>
    /// Opens the sound device; null when it opened, else why not. Touches nothing of the game, so
    /// it may run on another thread while the window and the scene are made.
    /// </summary>
    public static Exception? OpenDevice()
    {
        AlsaQuiet.Install();
        try
        {
            SoundEffect.Initialize();
            return null;
        }
        catch (Exception e) when (e is NoAudioHardwareException or DllNotFoundException or TypeInitializationException or InvalidOperationException)
        {
            return e;
        }
    }

    /// <summary>The output over a device that <see cref="OpenDevice"/> opened, or null (with one log line) if it did not.</summary>
    public static MonoGameAudioBackend? TryCreate(Exception? openFailure, Log log)
    {
        if (openFailure != null)
        {
            log.Warning($"No sound device ({openFailure.GetType().Name}); the game runs silent.");
            return null;
        }
        log.Info("Sound plays through OpenAL.");
        return new MonoGameAudioBackend(log);
    }

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        var id = ++_next;
        try
        {
            var instance = GetEffect(clip).CreateInstance();
            instance.IsLooped = loop;
            instance.Volume = Volume(volume);
            instance.Pitch = Pitch(pitch);
            instance.Play();
            _voices[id] = instance;
        }
        catch (InstancePlayLimitException)
        {
            // Too many voices at once: this one stays silent rather than failing the game.
            if (!_warnedLimit) { _warnedLimit = true; _log.Warning("Too many sounds at once; some are skipped."); }
        }
        catch (ArgumentException e)
        {
            // A clip the device cannot take (empty, odd sample rate) is skipped, not fatal.
            _log.Warning($"Cannot play '{clip.Name}': {e.Message}");
        }
        return id;
    }

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Volume = Volume(volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Pitch = Pitch(pitch);
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        v.Stop();
        v.Dispose();
    }

    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && v.State != SoundState.Stopped;

    public void Update()
    {
        _finished.Clear();
        foreach (var (id, v) in _voices)
            if (v.State == SoundState.Stopped) _finished.Add(id);
        foreach (var id in _finished) { _voices[id].Dispose(); _voices.Remove(id); }
    }

    public void Dispose()
    {
        foreach (var v in _voices.Values) v.Dispose();
        foreach (var e in _effects.Values) e.Dispose();
        _voices.Clear();
        _effects.Clear();
    }

    private SoundEffect GetEffect(AudioClip clip)
    {
        if (_effects.TryGetValue(clip, out var e)) return e;
        // More than two channels are mixed down to mono.
        var channels = clip.Channels <= 2 ? clip.Channels : 1;
        var samples = clip.Channels <= 2 ? clip.Samples : MixDown(clip);
        var pcm = new byte[samples.Length * 2];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = (short)Math.Clamp((int)MathF.Round(samples[i] * 32767f), short.MinValue, short.MaxValue);
            pcm[2 * i] = (byte)s;
            pcm[2 * i + 1] = (byte)(s >> 8);
        }
        e = new SoundEffect(pcm, clip.SampleRate, channels == 2 ? AudioChannels.Stereo : AudioChannels.Mono) { Name = clip.Name };
        _effects.Add(clip, e);
        return e;
    }

    private static float[] MixDown(AudioClip clip)
    {
        var n = clip.Channels;
        var mono = new float[clip.Samples.Length / n];
        for (var i = 0; i < mono.Length; i++)
        {
            var sum = 0f;
            for (var c = 0; c < n; c++) sum += clip.Samples[i * n + c];
            mono[i] = sum / n;
        }
        return mono;
    }

    internal static float Volume(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    // MonoGame's pitch is in octaves, -1..1; ours is a speed ratio.
    internal static float Pitch(float ratio) => ratio > 0f && float.IsFinite(ratio) ? Math.Clamp(MathF.Log2(ratio), -1f, 1f) : 0f;
}

/// <summary>
/// The output where there is no sound device: nothing is heard, but voices end when their clip
/// would have, and finished voices are forgotten (a long session does not pile them up).
/// </summary>
internal sealed class SilentAudioBackend(Func<float> clock) : IAudioBackend
{
    private sealed class Voice { public float Length, Played, Pitch, LastTick; public bool Loop; }

    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _finished = new();
    private int _next;

    public int Count => _voices.Count;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        var id = ++_next;
        _voices[id] = new Voice { Length = clip.Length, Pitch = pitch, Loop = loop, LastTick = clock() };
        return id;
    }

    public void SetVolume(int voice, float volume) { }

    public void SetPitch(int voice, float pitch)
    {
        if (_voices.TryGetValue(voice, out var v)) { Advance(v); v.Pitch = pitch; }
    }

    public void Stop(int voice) => _voices.Remove(voice);

    public bool IsPlaying(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return false;
        Advance(v);
        return v.Loop || v.Played < v.Length;
    }

    public void Update()
    {
        _finished.Clear();
        foreach (var (id, v) in _voices)
        {
            Advance(v);
            if (!v.Loop && v.Played >= v.Length) _finished.Add(id);
        }
        foreach (var id in _finished) _voices.Remove(id);
    }

    private void Advance(Voice v)
    {
        var now = clock();
        v.Played += MathF.Max(0f, now - v.LastTick) * MathF.Max(0f, v.Pitch);
        v.LastTick = now;
    }
}

namespace Dunko.Platform;

/// <summary>One voice started on a <see cref="RecordingAudioBackend"/>.</summary>
public sealed record PlayedSound(int Voice, string Clip, float Volume, float Pitch, bool Loop, float Time);

/// <summary>
/// A silent backend that keeps what was played. A voice "plays" for the clip's length divided by
/// its pitch on the given clock (real time by default, like a sound card), so tests can watch
/// non-looping sounds end.
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private sealed class Voice
    {
        public required AudioClip Clip;
        public required bool Loop;
        public float Volume;
        public float Pitch;
        public float Played; // seconds of the clip already heard
        public bool Playing = true;
    }

    private readonly Func<float> _clock;
    private readonly Func<float> _recordClock;
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<PlayedSound> _played = new();
    private int _next;
    private float _lastTick;

    /// <param name="clock">Seconds that drive playback (real time since start-up in a scene).</param>
    /// <param name="recordClock">Time written into each <see cref="PlayedSound"/> (game time in a scene); defaults to <paramref name="clock"/>.</param>
    public RecordingAudioBackend(Func<float>? clock = null, Func<float>? recordClock = null)
    {
        _clock = clock ?? (() => 0f);
        _recordClock = recordClock ?? _clock;
        _lastTick = _clock();
    }

    /// <summary>Every voice ever started, in order.</summary>
    public IReadOnlyList<PlayedSound> Played => _played;

    /// <summary>Handles of the voices still playing.</summary>
    public IEnumerable<int> PlayingVoices => _voices.Where(v => v.Value.Playing).Select(v => v.Key);

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var id = ++_next;
        _voices[id] = new Voice { Clip = clip, Loop = loop, Volume = volume, Pitch = pitch };
        _played.Add(new PlayedSound(id, clip.Name, volume, pitch, loop, _recordClock()));
        return id;
    }

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Volume = volume;
    }

    public void SetPitch(int voice, float pitch)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Pitch = pitch;
    }

    public void Stop(int voice)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Playing = false;
    }

    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && v.Playing;

    /// <summary>The volume the voice is heard at now (0 when unknown or stopped).</summary>
    public float VolumeOf(int voice) => _voices.TryGetValue(voice, out var v) && v.Playing ? v.Volume : 0f;

    public float PitchOf(int voice) => _voices.TryGetValue(voice, out var v) ? v.Pitch : 0f;

    public void Update()
    {
        var now = _clock();
        var dt = MathF.Max(0f, now - _lastTick);
        _lastTick = now;
        foreach (var v in _voices.Values)
        {
            if (!v.Playing || v.Loop) continue;
            v.Played += dt * MathF.Max(0f, v.Pitch);
            if (v.Played >= v.Clip.Length - 1e-5f) v.Playing = false;
        }
    }
}

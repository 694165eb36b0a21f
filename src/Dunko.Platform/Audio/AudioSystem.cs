using System.Numerics;

namespace Dunko.Platform;

/// <summary>
/// The scene's audio: the mixer, the listener and the backend. Once per frame it recomputes
/// every playing voice's volume (source × groups × distance), forgets finished voices and
/// stops the voices of removed sources.
/// </summary>
public sealed class AudioSystem : SceneSystem
{
    private readonly List<AudioSource> _sources = new();
    private readonly Dictionary<AudioSource, (float volume, float pitch)> _sent = new();
    private IAudioBackend _backend;

    public AudioSystem(Scene scene) : base(scene)
    {
        _backend = new RecordingAudioBackend(() => scene.Time.RealtimeSinceStartup, () => scene.Time.Time);
    }

    public AudioMixer Mixer { get; } = new();

    /// <summary>Where sources are heard from (usually the camera); none = no distance roll-off.</summary>
    public Transform? Listener { get; set; }

    /// <summary>The output. Default: a silent <see cref="RecordingAudioBackend"/>. Changing it stops every voice.</summary>
    public IAudioBackend Backend
    {
        get => _backend;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, _backend)) return;
            foreach (var s in _sources) StopVoice(s);
            _backend = value;
        }
    }

    /// <summary>The default backend, when it is still in use.</summary>
    public RecordingAudioBackend? Recorder => _backend as RecordingAudioBackend;

    public IReadOnlyList<AudioSource> Sources => _sources;

    /// <summary>The volume a source is heard at now: its own, its groups', the distance roll-off.</summary>
    public float EffectiveVolume(AudioSource source)
    {
        var gain = source.Volume * (source.OutputGroup ?? Mixer.Master).EffectiveGain;
        if (Listener is { } l && l.GameObject.IsAlive) gain *= source.Attenuation(l.Position2D);
        return Math.Clamp(gain, 0f, 1f);
    }

    internal void Register(AudioSource s) => _sources.Add(s);

    internal void Unregister(AudioSource s)
    {
        StopVoice(s);
        _sources.Remove(s);
    }

    internal void Play(AudioSource s)
    {
        StopVoice(s);
        if (!s.GameObject.IsShown) return; // a hidden source stays silent, as hiding stops it
        if (s.Clip == null)
        {
            Scene.Log.Warning($"'{s.Name}' has no clip to play.");
            return;
        }
        var volume = EffectiveVolume(s);
        s.Voice = _backend.Play(s.Clip, volume, s.Pitch, s.Loop);
        _sent[s] = (volume, s.Pitch);
    }

    internal void Stop(AudioSource s) => StopVoice(s);

    protected internal override void LateUpdate()
    {
        foreach (var s in _sources)
        {
            if (s.Voice == 0) continue;
            if (!_backend.IsPlaying(s.Voice)) { s.Voice = 0; _sent.Remove(s); continue; }
            var volume = EffectiveVolume(s);
            var (sentVolume, sentPitch) = _sent[s];
            if (volume != sentVolume) _backend.SetVolume(s.Voice, volume);
            if (s.Pitch != sentPitch) _backend.SetPitch(s.Voice, s.Pitch);
            _sent[s] = (volume, s.Pitch);
        }
    }

    protected internal override void EndFrame() => _backend.Update();

    protected internal override void SceneEnded()
    {
        foreach (var s in _sources) StopVoice(s);
    }

    private void StopVoice(AudioSource s)
    {
        if (s.Voice == 0) return;
        _backend.Stop(s.Voice);
        s.Voice = 0;
        _sent.Remove(s);
    }
}

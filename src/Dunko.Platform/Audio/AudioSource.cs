using System.Numerics;

namespace Dunko.Platform;

public enum AudioRolloff
{
    /// <summary>Heard at full volume everywhere.</summary>
    None,

    /// <summary>Full volume up to MinDistance, silent from MaxDistance, a straight line between.</summary>
    Linear,
}

/// <summary>
/// Plays one clip from its object's position. The scene's audio system turns its settings, its
/// group's gains and its distance to the listener into the voice's volume every frame.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _minDistance = 1f;
    private float _maxDistance = 500f;

    public AudioClip? Clip { get; set; }

    /// <summary>0..1.</summary>
    public float Volume { get => _volume; set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }

    /// <summary>Playback speed; 1 = normal. Negative or NaN counts as 0 (held still).</summary>
    public float Pitch { get => _pitch; set => _pitch = float.IsNaN(value) ? 0f : MathF.Max(0f, value); }

    public bool Loop { get; set; }

    /// <summary>The mixer group it plays through; none = straight into Master.</summary>
    public AudioMixerGroup? OutputGroup { get; set; }

    public AudioRolloff Rolloff { get; set; } = AudioRolloff.Linear;

    public float MinDistance { get => _minDistance; set => _minDistance = MathF.Max(0f, value); }
    public float MaxDistance { get => _maxDistance; set => _maxDistance = MathF.Max(0f, value); }

    /// <summary>Starts playing when the object is created (and each time it is shown again).</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>The backend's voice handle while playing, else 0.</summary>
    public int Voice { get; internal set; }

    public bool IsPlaying => Voice != 0 && !IsRemoved && GameObject.IsAlive && Scene.Audio.Backend.IsPlaying(Voice);

    /// <summary>Clip length in seconds (0 without a clip).</summary>
    public float Length => Clip?.Length ?? 0f;

    /// <summary>Starts the clip from its beginning (a playing voice is restarted). Does nothing while hidden.</summary>
    public void Play()
    {
        if (IsRemoved) return;
        Scene.Audio.Play(this);
    }

    public void Stop()
    {
        if (IsRemoved) return;
        Scene.Audio.Stop(this);
    }

    /// <summary>Distance attenuation for a listener at <paramref name="listener"/> (2D: the camera sits off the plane).</summary>
    public float Attenuation(Vector2 listener)
    {
        if (Rolloff == AudioRolloff.None) return 1f;
        var d = Vector2.Distance(Transform.Position2D, listener);
        if (d <= _minDistance) return 1f;
        if (d >= _maxDistance) return 0f;
        return 1f - (d - _minDistance) / (_maxDistance - _minDistance);
    }

    protected internal override void OnAttached() => Scene.Audio.Register(this);

    protected internal override void OnDetached() => Scene.Audio.Unregister(this);

    protected internal override void Awake()
    {
        if (PlayOnAwake && GameObject.IsShown) Play();
    }

    protected internal override void OnShownChanged(bool shown)
    {
        // A hidden source falls silent; play-on-awake sources start over when shown again.
        if (!shown) Stop();
        else if (PlayOnAwake && AwakeCalled) Play();
    }
}

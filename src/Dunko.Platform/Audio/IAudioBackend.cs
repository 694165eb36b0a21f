namespace Dunko.Platform;

/// <summary>Where voices are heard: the host's sound card, or nothing at all.</summary>
public interface IAudioBackend
{
    /// <summary>Starts a voice; returns its handle (greater than 0).</summary>
    int Play(AudioClip clip, float volume, float pitch, bool loop);

    /// <summary>0..1 linear: already the product of source, group and master gains and distance roll-off.</summary>
    void SetVolume(int voice, float volume);

    /// <summary>1 = normal speed.</summary>
    void SetPitch(int voice, float pitch);

    void Stop(int voice);

    /// <summary>False once a non-looping voice finished or was stopped.</summary>
    bool IsPlaying(int voice);

    /// <summary>Once per frame, on the main thread.</summary>
    void Update();
}

using Dunko.Platform;

namespace Dunko.Game;

/// <summary>One named sound of the sound manager's table, with the copies of it started so far.</summary>
public sealed class Sound
{
    public string name = "";
    public AudioClip? clip;
    /// <summary>Copies started and not yet known to be gone; pruned at the next play of this name.</summary>
    public List<AudioSource> source = new();
    public float volume;
    public float pitch;
    /// <summary>A looping copy is never removed by the manager.</summary>
    public bool loop;
    public float maxDis;
    public AudioMixerGroup? group;
}

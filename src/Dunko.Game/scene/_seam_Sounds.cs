/*
 * Defines the record that describes one sound and creates the game's set of them, each with a
 * silent clip and the mixer group it plays through.
 */
using Dunko.Platform;

namespace Dunko.Game;

// Local stand-ins until the feedback branch merges: the record and five silent clips.
public sealed class Sound
{
    public string name = "";
    public AudioClip? clip;
    public List<AudioSource> source = new();
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    public float maxDis = 500f;
    public AudioMixerGroup? group;
}

public static class Sounds
{
    public static Sound[] Create(AudioMixerGroup music, AudioMixerGroup sfx)
    {
        // 2205 zero samples on one channel at 22050 per second make a tenth of a second of
        // silence.
        Sound Silent(string name, AudioMixerGroup g, bool loop = false) => new()
        {
            name = name,
            clip = new AudioClip(name, new float[2205], 1, 22050),
            group = g,
            loop = loop,
        };
        return [Silent("Theme", music, true), Silent("Press", sfx), Silent("Hit", sfx), Silent("Explosion", sfx), Silent("Shoot", sfx)];
    }
}

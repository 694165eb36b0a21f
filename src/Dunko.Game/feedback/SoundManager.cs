using Dunko.Platform;

namespace Dunko.Game;

// Placeholder: the sound manager is being built.
public sealed class SoundManager : Behaviour
{
    public static SoundManager? instance;
    public Sound[] sounds = Array.Empty<Sound>();
    public void Play(string name) { }
    public void Play(string name, bool ignoreExisting) { }
}

using Dunko.Platform;

namespace Dunko.Game;

/// <summary>
/// Plays the game's sounds by name. Every copy gets its own child object and audio source,
/// removed shortly after a non-looping clip ends.
/// </summary>
public sealed class SoundManager : Behaviour
{
    public static SoundManager? instance { get => Shared<SoundManager>.Instance; set => Shared<SoundManager>.Instance = value; }

    public Sound[] sounds = Array.Empty<Sound>();

    protected override void Awake()
    {
        // A second manager goes with its whole object; the first stays.
        if (!Shared<SoundManager>.Register(this, keepFirst: true)) Remove(GameObject);
        // The game is a single scene, so there is no scene change to survive.
    }

    protected override void Start()
    {
        // A second manager is on its way out (removal waits for the end of the frame): no second theme.
        if (instance != this) return;
        Play("Theme");
    }

    /// <summary>Starts a new copy, even while others of the same name still sound.</summary>
    public void Play(string name) => Play(name, true);

    /// <summary>With <paramref name="ignoreExisting"/> false nothing plays while a copy of the sound is still present.</summary>
    public void Play(string name, bool ignoreExisting)
    {
        var s = Find(name);
        if (s == null) return;

        for (var i = s.source.Count - 1; i >= 0; i--)
            if (IsGone(s.source[i])) s.source.RemoveAt(i);

        if (!ignoreExisting && s.source.Count > 0) return;

        var holder = Scene.CreateObject(name + " source", Transform);
        holder.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        holder.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        var audio = holder.AddComponent<AudioSource>();
        s.source.Add(audio);

        audio.Clip = s.clip;
        audio.Volume = s.volume;
        audio.Pitch = s.pitch;
        audio.Loop = s.loop;
        audio.OutputGroup = s.group;
        audio.Rolloff = AudioRolloff.Linear;
        audio.MaxDistance = s.maxDis;
        audio.Play();

        if (!s.loop) Remove(holder, audio.Length + 0.1f);
    }

    /// <summary>Stops and removes every copy of the sound.</summary>
    public void Stop(string name)
    {
        var s = Find(name);
        if (s == null || s.source.Count == 0) return;
        foreach (var audio in s.source)
        {
            if (IsGone(audio)) continue;
            audio.Stop();
            Remove(audio.GameObject);
        }
        s.source.Clear();
    }

    private Sound? Find(string name)
    {
        foreach (var s in sounds)
            if (string.Equals(s.name, name, StringComparison.Ordinal)) return s;
        Log.Warning("Sound whit name " + name + " not found!");
        return null;
    }

    private static bool IsGone(AudioSource audio) => audio.IsRemoved || !audio.GameObject.IsAlive;
}

namespace Dunko.Platform;

/// <summary>A bus of the mixer. Its gain multiplies with its parent's.</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(string name, AudioMixerGroup? parent)
    {
        Name = name;
        Parent = parent;
    }

    public string Name { get; }
    public AudioMixerGroup? Parent { get; }

    /// <summary>This group's own volume in decibels.</summary>
    public float VolumeDb { get; internal set; }

    /// <summary>Linear gain of this group alone.</summary>
    public float Gain => AudioMixer.DbToGain(VolumeDb);

    /// <summary>Gain of this group and every group above it.</summary>
    public float EffectiveGain
    {
        get
        {
            var g = 1f;
            for (var x = this; x != null; x = x.Parent) g *= x.Gain;
            return g;
        }
    }

    public override string ToString() => Name;
}

/// <summary>
/// The scene's mixer: Master, with Music and SFX under it, and one exposed volume parameter
/// per group ("VolMaster", "VolMusic", "VolSFX") set in decibels.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>At or below this level a group is silent.</summary>
    public const float SilentDb = -80f;

    /// <summary>Upper bound of a group's level (+20 dB = ten times louder).</summary>
    public const float MaxDb = 20f;

    private readonly Dictionary<string, AudioMixerGroup> _parameters = new(StringComparer.Ordinal);
    private readonly List<AudioMixerGroup> _groups = new();

    public AudioMixer()
    {
        Master = AddGroup("Master", null, "VolMaster");
        Music = AddGroup("Music", Master, "VolMusic");
        Sfx = AddGroup("SFX", Master, "VolSFX");
    }

    public AudioMixerGroup Master { get; }
    public AudioMixerGroup Music { get; }
    public AudioMixerGroup Sfx { get; }

    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    public IEnumerable<string> ExposedParameters => _parameters.Keys;

    /// <summary>A further group (parent defaults to Master), optionally with an exposed volume parameter.</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent, string? exposedParameter = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_groups.Any(g => g.Name == name)) throw new ArgumentException($"The mixer already has a group '{name}'.", nameof(name));
        if (exposedParameter != null && _parameters.ContainsKey(exposedParameter))
            throw new ArgumentException($"The parameter '{exposedParameter}' is already exposed.", nameof(exposedParameter));
        var group = new AudioMixerGroup(name, parent ?? (_groups.Count > 0 ? Master : null));
        _groups.Add(group);
        if (exposedParameter != null) _parameters[exposedParameter] = group;
        return group;
    }

    public AudioMixerGroup? FindGroup(string name) => _groups.FirstOrDefault(g => g.Name == name);

    /// <summary>
    /// Sets an exposed volume in decibels; false for an unknown name or NaN. Values are held to
    /// -80..+20 dB, so 20·log10(0) = -∞ from a volume slider at zero simply means silent.
    /// </summary>
    public bool SetFloat(string name, float decibels)
    {
        if (float.IsNaN(decibels) || !_parameters.TryGetValue(name, out var group)) return false;
        group.VolumeDb = Math.Clamp(decibels, SilentDb, MaxDb);
        return true;
    }

    public bool GetFloat(string name, out float decibels)
    {
        if (_parameters.TryGetValue(name, out var group)) { decibels = group.VolumeDb; return true; }
        decibels = 0f;
        return false;
    }

    /// <summary>10^(dB/20); silent at -80 dB or lower.</summary>
    public static float DbToGain(float decibels) =>
        float.IsNaN(decibels) || decibels <= SilentDb ? 0f : MathF.Pow(10f, decibels / 20f);
}

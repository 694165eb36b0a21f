using Dunko.Platform;

namespace Dunko.Game;

/// <summary>The display settings as the settings screen stores them: <see cref="PrefKeys.FrameRate"/> and <see cref="PrefKeys.Fullscreen"/>.</summary>
public sealed class StoredDisplaySettings(PreferenceStore prefs) : IDisplaySettings
{
    public int FrameRate => PrefKeys.FrameRate.Get(prefs);

    public bool FullScreen
    {
        get => PrefKeys.Fullscreen.Get(prefs) == 1;
        set => PrefKeys.Fullscreen.Set(prefs, value ? 1 : 0);
    }

    public void Save() => prefs.Save();
}

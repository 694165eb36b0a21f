using Dunko.Game;
using Dunko.Platform;

namespace Dunko.Desktop.Tests;

/// <summary>When the window mode reaches the saved settings, read back from the real file.</summary>
public sealed class WindowModeTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("dunko-window-mode-").FullName;
    private readonly Log _log = new();

    public void Dispose() => Directory.Delete(_dir, true);

    private PreferenceStore Open() => PreferenceStore.Open(new DataFolder(_dir));

    private int StoredOnDisk() => PrefKeys.Fullscreen.Get(Open());

    [Fact]
    public void Full_screen_from_the_saved_settings_is_written_back_only_after_a_frame_was_shown_in_it()
    {
        var prefs = Open();
        PrefKeys.Fullscreen.Set(prefs, 1);
        prefs.Save();
        var switches = new List<(bool Full, int OnDisk)>();
        var mode = new WindowMode(full => switches.Add((full, StoredOnDisk())), _log);

        mode.Update(new StoredDisplaySettings(prefs), framesShown: 0);
        // Had the switch taken the process down, the next launch would have read a window.
        Assert.Equal([(true, 0)], switches);
        mode.Update(new StoredDisplaySettings(prefs), framesShown: 0);
        Assert.Equal(0, PrefKeys.Fullscreen.Get(prefs));

        mode.Update(new StoredDisplaySettings(prefs), framesShown: 1);
        Assert.Equal(1, PrefKeys.Fullscreen.Get(prefs));
        prefs.Save();
        Assert.Equal(1, StoredOnDisk());
        Assert.Single(switches);

        // And back to a window when the setting says so.
        PrefKeys.Fullscreen.Set(prefs, 0);
        mode.Update(new StoredDisplaySettings(prefs), framesShown: 2);
        Assert.Equal([true, false], switches.Select(s => s.Full));
    }

    [Fact]
    public void A_switch_that_throws_falls_back_to_a_window_once_and_keeps_a_window_stored()
    {
        var prefs = Open();
        var switches = new List<bool>();
        var mode = new WindowMode(full =>
        {
            switches.Add(full);
            if (full) throw new InvalidOperationException("no full screen here");
        }, _log);
        mode.Update(new StoredDisplaySettings(prefs), 0);
        Assert.Empty(switches); // a window opens as one: nothing to switch

        PrefKeys.Fullscreen.Set(prefs, 1); // the settings' button
        mode.Update(new StoredDisplaySettings(prefs), 1);
        mode.Update(new StoredDisplaySettings(prefs), 2);
        mode.Update(new StoredDisplaySettings(prefs), 3);

        Assert.Equal([true, false], switches);
        Assert.Equal(0, PrefKeys.Fullscreen.Get(prefs));
        Assert.Equal(0, StoredOnDisk());
        Assert.Single(_log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("no full screen here"));
    }
}

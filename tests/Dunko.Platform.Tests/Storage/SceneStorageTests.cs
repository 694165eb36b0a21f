/*
 * Checks how a scene ties its preferences to its own life cycle: pause, resume, quit, frames,
 * disposal and replacement of the store. A scene is given a temporary data folder before its
 * preferences are first used, then driven by hand through frames and notifications. Results are
 * read by opening an independent store on the same folder, so a value held only in the scene's
 * memory does not count. The last test needs no folder and records the order in which behaviours
 * and systems are told.
 */
namespace Dunko.Platform.Tests.Storage;

public class SceneStorageTests : IDisposable
{
    private readonly TempFolder _tmp = new();

    public void Dispose() => _tmp.Dispose();

    private sealed class SavesOnPause : Behaviour
    {
        /// <summary>
        /// The number of calls heard so far is what the pause hook stores, so the file shows which
        /// call was the last to be written.
        /// </summary>
        public List<string> Heard { get; } = new();

        protected internal override void OnApplicationPause(bool paused)
        {
            Heard.Add(paused ? "pause" : "resume");
            Scene.Preferences.SetInt("Kicks", Heard.Count);
        }

        protected internal override void OnApplicationQuit() => Scene.Preferences.SetString("username", "bye");
    }

    /// <summary>
    /// The default of -1 tells a missing key or file apart from any count the tests store.
    /// </summary>
    private static int StoredKicks(DataFolder data) => PreferenceStore.Open(data).GetInt("Kicks", -1);

    [Fact]
    public void Preferences_set_in_pause_and_quit_hooks_reach_the_file_at_once()
    {
        using var scene = new Scene { Data = _tmp.Data };
        var b = scene.CreateObject("settings").AddComponent<SavesOnPause>();
        scene.FlushCreated();
        scene.RunFrame(1f / 60);

        scene.NotifyPause(true);
        // No frame runs between the notification and this read, so the write must have happened
        // inside NotifyPause, after the hook.
        Assert.Equal(1, StoredKicks(_tmp.Data));
        scene.NotifyPause(false);
        Assert.Equal(2, StoredKicks(_tmp.Data));
        scene.NotifyQuit();
        Assert.Equal("bye", PreferenceStore.Open(_tmp.Data).GetString("username"));
        Assert.Equal(["pause", "resume"], b.Heard);
    }

    [Fact]
    public void Frames_write_changes_about_once_a_second_and_the_scene_end_writes_the_rest()
    {
        // No using here: the Dispose call further down is itself the step under test.
        var scene = new Scene { Data = _tmp.Data };
        scene.Preferences.SetInt("Kicks", 1);
        scene.RunFrame(1f / 60);
        Assert.Equal(1, StoredKicks(_tmp.Data));

        scene.Preferences.SetInt("Kicks", 2);
        scene.RunFor(0.5f);
        Assert.Equal(1, StoredKicks(_tmp.Data)); // held back by the throttle
        // Together with the 0.5 seconds before, about 1.1 seconds have passed since the first
        // write, so the held value is due.
        scene.RunFor(0.6f);
        Assert.Equal(2, StoredKicks(_tmp.Data));

        scene.Preferences.SetInt("Kicks", 3);
        scene.Dispose();
        Assert.Equal(3, StoredKicks(_tmp.Data));
    }

    [Fact]
    public void Data_folder_is_fixed_once_preferences_are_in_use_and_stores_can_be_swapped()
    {
        using var scene = new Scene { Data = _tmp.Data };
        // Merely reading the property puts the store in use, which is enough to lock the data
        // folder.
        _ = scene.Preferences;
        Assert.Throws<InvalidOperationException>(() => scene.Data = new DataFolder(Path.Combine(_tmp.Root, "other")));

        scene.Preferences.SetInt("map", 4);
        var memory = PreferenceStore.InMemory();
        scene.Preferences = memory; // the old store's pending change is written first
        Assert.Equal(4, PreferenceStore.Open(_tmp.Data).GetInt("map"));
        Assert.Same(memory, scene.Preferences);
        // The pending value goes to the old store's file and is not carried over into the new
        // store.
        Assert.False(memory.HasKey("map"));
    }

    private sealed class PauseRecorder(Scene scene, List<string> calls) : SceneSystem(scene)
    {
        protected internal override void ApplicationPaused(bool paused) => calls.Add($"system {paused}");
        protected internal override void ApplicationQuit() => calls.Add("system quit");
    }

    private sealed class PauseBehaviour : Behaviour
    {
        /// <summary>
        /// Assigned after AddComponent returns, so it must be set before the first notification
        /// because the hooks dereference it.
        /// </summary>
        public List<string>? Calls;
        protected internal override void OnApplicationPause(bool paused) => Calls!.Add($"behaviour {paused}");
        protected internal override void OnApplicationQuit() => Calls!.Add("behaviour quit");
    }

    [Fact]
    public void Systems_hear_pause_and_quit_after_the_behaviours()
    {
        using var scene = new Scene();
        var calls = new List<string>();
        // The system is added before the behaviour exists, so the expected order can't come from
        // the order of creation.
        scene.AddSystem(new PauseRecorder(scene, calls));
        scene.CreateObject("o").AddComponent<PauseBehaviour>().Calls = calls;
        scene.FlushCreated();

        scene.NotifyPause(true);
        scene.NotifyPause(false);
        scene.NotifyQuit();

        Assert.Equal(["behaviour True", "system True", "behaviour False", "system False", "behaviour quit", "system quit"], calls);
    }
}

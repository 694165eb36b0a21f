namespace Dunko.Platform;

public sealed partial class Scene
{
    private DataFolder? _data;
    private readonly StorageSystem _storage;

    /// <summary>
    /// The data folder of this scene: the application's folder unless the host or a test sets
    /// another one before the preferences are first used.
    /// </summary>
    public DataFolder Data
    {
        get => _data ??= DataFolder.ForApplication();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (_storage.Store is { Folder: { } used } && used.Path != value.Path)
                throw new InvalidOperationException("The data folder must be set before the preferences are used.");
            _data = value;
        }
    }

    /// <summary>
    /// Waits until every save of the data folder is on the disk (bounded by
    /// <see cref="DataFolder.DrainTimeout"/>); true when all got there. Pause, quit and the end of
    /// the scene do this themselves; tests call it before they look at the files.
    /// </summary>
    public bool FlushSaves() => _storage.Drain(null);

    /// <summary>
    /// The preference store, opened from <see cref="Data"/> on first use (or set to another store,
    /// such as an in-memory one). Pending changes are written once a second at most, and at once
    /// on pause, quit and the end of the scene.
    /// </summary>
    public PreferenceStore Preferences
    {
        get => StorageSystem.Store ??= PreferenceStore.Open(Data, log: Log);
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            StorageSystem.Store?.Flush();
            StorageSystem.Store = value;
        }
    }

    internal DataFolder? DataIfSet => _data;

    private StorageSystem StorageSystem => _storage;
}

/// <summary>
/// Hands the preferences to the background writer once a second at most, reports saves that
/// failed on the disk in the log, and drains the writer on pause, quit and the scene's end.
/// </summary>
internal sealed class StorageSystem(Scene scene) : SceneSystem(scene)
{
    public PreferenceStore? Store { get; set; }

    protected internal override void EndFrame()
    {
        Store?.Tick(Scene.Time.RealtimeSinceStartup);
        ReportFailures();
    }

    protected internal override void ApplicationPaused(bool paused) => Drain(paused ? "pause" : "resume");

    protected internal override void ApplicationQuit() => Drain("quit");

    protected internal override void SceneEnded() => Drain("the end of the scene");


    public bool Drain(string? moment)
    {
        var ok = Store?.Flush() ?? true;
        var data = Scene.DataIfSet;
        if (data != null)
        {
            ok &= data.Flush();
            ReportFailures();
        }
        if (!ok && moment != null) Scene.Log.Warning($"Not every save reached the disk at {moment}.");
        return ok;
    }

    // A failed write is not caught by the game's save routines: like an exception from a hook,
    // it is logged and shows nothing on screen. The folder keeps the save and tries it again.
    private void ReportFailures()
    {
        var data = Scene.DataIfSet;
        if (data == null) return;
        foreach (var (name, error) in data.TakeNewSaveFailures())
            Scene.Log.Error($"Could not save {name}: {error.Message}");
    }
}

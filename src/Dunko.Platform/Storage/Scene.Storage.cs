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
            if (_storage?.Store is { Folder: { } used } && used.Path != value.Path)
                throw new InvalidOperationException("The data folder must be set before the preferences are used.");
            _data = value;
        }
    }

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

    private StorageSystem StorageSystem => _storage;
}

internal sealed class StorageSystem(Scene scene) : SceneSystem(scene)
{
    public PreferenceStore? Store { get; set; }

    protected internal override void EndFrame() => Store?.Tick(Scene.Time.RealtimeSinceStartup);

    protected internal override void ApplicationPaused(bool paused) => Store?.Flush();

    protected internal override void ApplicationQuit() => Store?.Flush();

    protected internal override void SceneEnded() => Store?.Flush();
}

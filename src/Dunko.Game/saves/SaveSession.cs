using Dunko.Platform;

namespace Dunko.Game;

/// <summary>
/// What one scene's saves keep for the run, in the scene's registry: the installed scramble key
/// and the files whose load failed. It ends with its scene, so a new run starts with the built-in
/// key and nothing failed.
/// </summary>
public sealed class SaveSession
{
    /// <summary>The installation's key once the key file is loaded, else none.</summary>
    public int? key;

    // Full paths of files whose load failed in this run, and folders whose key file failed. Such
    // a file is never written again in the run: the player's file stays as it was, for a later
    // launch (or a restored key file) to read.
    internal readonly HashSet<string> failedLoads = new(StringComparer.Ordinal);
    internal readonly HashSet<string> failedKeys = new(StringComparer.Ordinal);

    // The key file's load as the composition root did it, before any behaviour was created.
    private KeySave? loadedKey;
    private System.Runtime.ExceptionServices.ExceptionDispatchInfo? keyFailure;

    /// <summary>Whether the scene's key file has been loaded (or its load failed) already.</summary>
    public bool KeyLoadDone => loadedKey != null || keyFailure != null;

    /// <summary>Loads or creates the scene's key file now, keeping the outcome for <see cref="TakeKey"/>.</summary>
    public void LoadKey(Scene scene)
    {
        try { loadedKey = SaveFiles.LoadOrCreateKey(scene); }
        catch (Exception e) { keyFailure = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e); }
    }

    /// <summary>The key the scene loaded, or the failure of its load thrown again; loads it when nothing did yet.</summary>
    public KeySave TakeKey(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!KeyLoadDone) LoadKey(scene);
        keyFailure?.Throw();
        return loadedKey!;
    }

    /// <summary>The current scene's session (registered on first use), or null outside any live scene.</summary>
    public static SaveSession? Current => Scene.Current?.GetOrRegister(() => new SaveSession());
}

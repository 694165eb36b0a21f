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

    /// <summary>The current scene's session (registered on first use), or null outside any live scene.</summary>
    public static SaveSession? Current => Scene.Current?.GetOrRegister(() => new SaveSession());
}

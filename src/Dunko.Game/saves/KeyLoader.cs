using Dunko.Platform;

namespace Dunko.Game;

/// <summary>
/// Loads or creates the key file when it is created, before any first frame, so every
/// scrambled file is read with the installation's key. A failure is shown on the save-error
/// screen once the controller has run its start-up (which hides that screen first).
/// </summary>
public sealed class KeyLoader : Behaviour
{
    /// <summary>The loaded or new key record; none after a failure.</summary>
    public KeySave? keySave;

    /// <summary>The failure waiting for the controller, if any.</summary>
    public string? pendingError;

    protected override void Awake()
    {
        try
        {
            keySave = SaveFiles.LoadOrCreateKey(Scene);
        }
        catch (Exception e)
        {
            pendingError = e.Message;
            Scene.Log.Warning("The key file could not be loaded: " + e.Message);
        }
        if (pendingError == null) Enabled = false;
    }

    // Update runs after every first-frame hook of the frame, the controller's start-up included.
    protected override void Update()
    {
        if (pendingError == null || Controller.instance is not { } controller || controller.Scene != Scene) return;
        controller.ThrowSaveError(pendingError);
        pendingError = null;
        Enabled = false;
    }
}

using Dunko.Platform;

namespace Dunko.Game;

/// <summary>On the very first launch (no status file yet, old or new) How to play opens by itself, once.</summary>
public sealed class FirstLaunch : Behaviour
{
    public GameObject? tutorialScreen;

    private bool _first;

    // Created before any first frame, so the status file has not been written yet.
    protected override void Awake() =>
        _first = !Scene.Data.Exists(SaveFiles.StatusFile) && !Scene.Data.Exists(SaveFiles.LegacyStatusFile);

    // Runs after the controller's start-up, which puts the tutorial away.
    protected override void Start()
    {
        if (_first) tutorialScreen?.Show();
    }
}

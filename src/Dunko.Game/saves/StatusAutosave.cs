using Dunko.Platform;

namespace Dunko.Game;

/// <summary>
/// Saves the status record shortly after it changes (see <see cref="Controller.SaveStatusIfChanged"/>):
/// a window that is killed or crashes never pauses, and would otherwise lose all the money of
/// the run. The save only hands a snapshot to the background writer.
/// </summary>
public sealed class StatusAutosave : Behaviour
{
    protected override void Update()
    {
        if (Controller.instance is { } controller && controller.Scene == Scene) controller.SaveStatusIfChanged();
    }
}

using Dunko.Platform;

namespace Dunko.Game;

/// <summary>The scene's part of the saves that no screen shows: the status autosave.</summary>
public static class SaveScene
{
    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        scene.CreateObject("Status Autosave").AddComponent<StatusAutosave>();
    }
}

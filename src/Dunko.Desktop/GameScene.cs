using System.Globalization;
using Dunko.Game;
using Dunko.Platform;

namespace Dunko.Desktop;

/// <summary>The game's scene for the window: real data folder and preference store, then the builder.</summary>
public static class GameScene
{
    /// <summary>
    /// Start-up work that changes nothing the scene sees, done on a spare core while the window
    /// opens: the culture data the first text comparison loads, and the save formats.
    /// </summary>
    public static void Prepare()
    {
        _ = CultureInfo.CurrentCulture.CompareInfo.Compare("a", "b");
        PreferenceStore.PrepareFormat();
        SaveFiles.PrepareFormats();
    }

    public static Scene Create(HostContext context)
    {
        // Scripted and screenshot runs draw the same random numbers every time.
        var scene = new Scene(context.Options.Deterministic ? 1 : null);
        scene.Data = context.DataDir != null ? new DataFolder(context.DataDir) : DataFolder.ForApplication("Dunko");
        scene.Preferences = PreferenceStore.Open(scene.Data, log: scene.Log);
        scene.Services.Display = new StoredDisplaySettings(scene.Preferences);
        var controller = GameSceneBuilder.Build(scene);
        if (controller.pictureBrowser != null) scene.Services.ImagePicker = controller.pictureBrowser;
        EmbeddedBoard.Connect(scene, context.Options.LeaderboardUrl);
        scene.Log.Info($"Game scene ready (data folder: {scene.Data.Path}).");
        return scene;
    }
}

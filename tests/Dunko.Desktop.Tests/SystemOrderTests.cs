/*
 * Builds the desktop game scene in a throwaway data folder, runs one frame and checks that its
 * systems have the same type names in the same order as those of a plain Scene.
 */
using Dunko.Platform;

namespace Dunko.Desktop.Tests;

public class SystemOrderTests
{
    [Fact]
    public void The_window_scene_runs_its_systems_in_the_platform_order()
    {
        var dir = Path.Combine(Path.GetTempPath(), "dunko-order-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var scene = GameScene.Create(new HostContext(new DesktopOptions { DataDir = dir }, new Log()));
            scene.RunFrame(1f / 60f);
            using var plain = new Scene();
            Assert.Equal(plain.Systems.Select(s => s.GetType().Name), scene.Systems.Select(s => s.GetType().Name));
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}

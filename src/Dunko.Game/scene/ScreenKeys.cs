using Dunko.Platform;

namespace Dunko.Game;

/// <summary>
/// What makes the screens behave like a desktop game's: Escape steps back, How to play greets a
/// new player, and the screen changes are quick. Call after the UI is built.
/// </summary>
public static class ScreenKeys
{
    /// <summary>Screen changes take about half a second (1 / rate); the sidebar a third.</summary>
    public const float TransitionRate = 2f;
    public const float SidebarRate = 3f;

    public static void Build(Scene scene, Controller c)
    {
        c.transitiontime = TransitionRate;
        c.sideBarTransition = SidebarRate;
        var keys = scene.CreateObject("Screen Keys");
        keys.AddComponent<BackKey>().controller = c;
        keys.AddComponent<FirstLaunch>().tutorialScreen = c.tutorialScreen;
    }
}

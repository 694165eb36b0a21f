using Dunko.Platform;

namespace Dunko.Game;

/// <summary>The level list and its manager.</summary>
public static class Levels
{
    public static Level[] Create() => [];

    public static LevelManager Build(Scene scene)
    {
        var lm = scene.CreateObject("Level Manager").AddComponent<LevelManager>();
        lm.levels = Create();
        return lm;
    }
}

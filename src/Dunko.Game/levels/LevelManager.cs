using Dunko.Platform;

namespace Dunko.Game;

/// <summary>One level's scene data; the level issue adds the rest.</summary>
public sealed class Level
{
    public int money;

    /// <summary>Whether the level file existed when the manager was created (the wallet reads it).</summary>
    public bool fileExists;
}

/// <summary>The level manager; its own issue fills in the level flow, the win screen and the file.</summary>
public sealed class LevelManager : Behaviour
{
    public static LevelManager? instance;

    protected override void Awake()
    {
        fileExists = Scene.Data.Exists("sysL.json");
        instance = this;
        var scene = Scene;
        scene.Ended += () => { if (instance == this) instance = null; };
    }

    public Level[] levels = Array.Empty<Level>();
    public int currentLevel;
    public int money;

    /// <summary>Whether the level file existed when the manager was created (the wallet reads it).</summary>
    public bool fileExists;

    public void WinLevel() { }

    public void StartLevelB() { }
}

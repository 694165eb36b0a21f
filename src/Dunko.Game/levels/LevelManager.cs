using Dunko.Platform;

namespace Dunko.Game;

/// <summary>One level's scene data; the level issue adds the rest.</summary>
public sealed class Level
{
    public int money;
}

/// <summary>The level manager; its own issue fills in the level flow, the win screen and the file.</summary>
public sealed class LevelManager : Behaviour
{
    public static LevelManager? instance;

    /// <summary>Whether the level file existed when the manager was created (read by the wallet).</summary>
    public bool fileExists;

    protected override void Awake()
    {
        if (instance != null && instance != this && !instance.Scene.IsEnded) { Remove(this); return; }
        instance = this;
        Scene.Ended += () => { if (instance == this) instance = null; };
        fileExists = Scene.Data.Exists(SaveFiles.LevelFile);
    }

    public Level[] levels = Array.Empty<Level>();
    public int currentLevel;
    public int money;

    public void WinLevel() { }

    public void StartLevelB() { }

    /// <summary>Recolours the level list when its screen opens.</summary>
    public void RefreshLevelMenu() { }

    /// <summary>Closes the running level.</summary>
    public void EndLevel() { }
}

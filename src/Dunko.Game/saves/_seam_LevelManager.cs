using Dunko.Platform;

namespace Dunko.Game;

// Stand-in for the level manager of the level issue; deleted at merge. Only what the wallet reads.
public sealed class LevelManager : Behaviour
{
    public static LevelManager? instance;

    /// <summary>Whether sysL.json existed when the manager was created.</summary>
    public bool fileExists;

    protected override void Awake()
    {
        if (instance != null && instance != this && !instance.Scene.IsEnded) { Remove(this); return; }
        instance = this;
        Scene.Ended += () => { if (instance == this) instance = null; };
        fileExists = Scene.Data.Exists(SaveFiles.LevelFile);
    }
}

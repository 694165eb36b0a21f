using Dunko.Platform;

namespace Dunko.Game;

/// <summary>One level's scene data.</summary>
public sealed class Level
{
    public int money;
}

/// <summary>
/// The level manager: the level list and the saved wins. It notes on creation whether the level
/// file exists, and writes it on its first frame when it is missing.
/// </summary>
public sealed class LevelManager : Behaviour
{
    public static LevelManager? instance { get => Shared<LevelManager>.Instance; set => Shared<LevelManager>.Instance = value; }

    /// <summary>Whether the level file existed when the manager was created (read by the wallet).</summary>
    public bool fileExists;

    public Level[] levels = Array.Empty<Level>();
    public int currentLevel;
    public int money;

    private LevelSave save = new(Array.Empty<bool>());
    private bool fileWrittenBefore;

    /// <summary>
    /// The level file is missing although this data folder has had one: it was deleted, and the
    /// wallet forfeits its coins. An install from before the level file existed has never had one,
    /// so its first start with levels keeps its coins.
    /// </summary>
    public bool FileLost => !fileExists && fileWrittenBefore;

    /// <summary>The win states in memory, one per level.</summary>
    public IReadOnlyList<bool> LevelUnlocks => save.levelUnlocks;

    protected override void Awake()
    {
        fileExists = Scene.Data.Exists(SaveFiles.LevelFile);
        fileWrittenBefore = PrefKeys.SaveFormat.Get(Scene.Preferences) >= PrefKeys.SaveFormatLevels;
        Shared<LevelManager>.Register(this);
    }

    protected override void Start()
    {
        var folder = Scene.Data;
        if (folder.Exists(SaveFiles.LevelFile))
        {
            try { save = SaveFiles.Read<LevelSave>(folder, SaveFiles.LevelFile); }
            catch (Exception e)
            {
                // The file stays as it is; the levels count as not won for this run.
                Log.Warning("The level file could not be read: " + e.Message);
                save = new LevelSave(new bool[levels.Length]);
                return;
            }
        }
        else
        {
            save = new LevelSave(new bool[levels.Length]);
            SaveLevels();
        }
        PrefKeys.SaveFormat.Set(Scene.Preferences, PrefKeys.SaveFormatCurrent);

        if (save.levelUnlocks.Length < levels.Length)
        {
            save = new LevelSave(SaveFiles.Grow(save.levelUnlocks, levels.Length));
            SaveLevels();
        }
    }

    private void SaveLevels() => SaveFiles.Write(Scene.Data, SaveFiles.LevelFile, save);

    public void WinLevel() { }

    public void StartLevelB() { }

    /// <summary>Recolours the level list when its screen opens.</summary>
    public void RefreshLevelMenu() { }

    /// <summary>Closes the running level.</summary>
    public void EndLevel() { }
}

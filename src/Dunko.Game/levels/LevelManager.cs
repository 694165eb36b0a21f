using System.Collections;
using System.Globalization;
using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game;

/// <summary>One level's scene data.</summary>
public sealed class Level
{
    /// <summary>Where Dunko is put when the level opens.</summary>
    public Vector3 dunkoPos;
    public int map;
    /// <summary>Scene objects hidden while this level is open.</summary>
    public GameObject[] deactiveObjects = Array.Empty<GameObject>();
    /// <summary>Scenery of this level alone: shown while it is open, hidden otherwise.</summary>
    public GameObject[] levelObjects = Array.Empty<GameObject>();
    /// <summary>The item selected when the level is entered.</summary>
    public int startItemI = 1;
    public int dunkoHealth;
    /// <summary>The budget for placing items.</summary>
    public int money;
    /// <summary>Outline of the level's button on the level screen.</summary>
    public UiOutline? image;
    public int moneyreward;
    public int quibcoinreward;
    /// <summary>The line the placing frame shows: what this level is about.</summary>
    public string hint = "";
}

/// <summary>
/// The level list, the saved wins and the open level: its opening, the edit phase with its
/// budget, the run, the win screen and the way back to the menu.
/// </summary>
public sealed class LevelManager : Behaviour
{
    public static LevelManager? instance { get => Shared<LevelManager>.Instance; set => Shared<LevelManager>.Instance = value; }

    /// <summary>Whether the level file existed when the manager was created (read by the wallet).</summary>
    public bool fileExists;

    public Level[] levels = Array.Empty<Level>();
    public GameObject[] nonLevelItems = Array.Empty<GameObject>();
    /// <summary>Label of the Start/Stop button; the button is the label's object.</summary>
    public UiText? startB;
    public int currentLevel;
    /// <summary>The budget left in the open level.</summary>
    public int money;
    public GameObject? winScreen;
    public GameObject? editOverlay;
    /// <summary>The open level's hint on the placing frame.</summary>
    public UiText? hintTxt;
    public UiText? moneyRewardTxt;
    public UiText? quibcoinRewardTxt;
    /// <summary>Fade-in rate of the win screen per real second.</summary>
    public float aniSpeed = 2f;
    public Color lockedColor;
    public Color nextColor;
    public Color unlockedColor;

    /// <summary>Time the scene runs after Dunko is placed before the edit phase stops it.</summary>
    public const float OpeningTime = 0.3f;

    private LevelSave save = new(Array.Empty<bool>());
    private Transform? dunko;
    private bool locked;
    private CanvasGroup? winScreencg;
    private Sequence? winAni;
    // A file that could not be read is left as it is for the whole run.
    private bool loadFailed;
    private string? pendingError;
    private bool fileWrittenBefore;

    /// <summary>
    /// The level file is missing although this data folder has had one: it was deleted, and the
    /// wallet forfeits its coins. An install from before the level file existed has never had one,
    /// so its first start with levels keeps its coins.
    /// </summary>
    public bool FileLost => !fileExists && fileWrittenBefore;

    /// <summary>True from an opening until time stops, and from a win until the win screen is in.</summary>
    public bool IsLocked => locked;

    /// <summary>The win states in memory, one per level (or more, from a later version).</summary>
    public IReadOnlyList<bool> LevelUnlocks => save.levelUnlocks;

    protected override void Awake()
    {
        fileExists = Scene.Data.Exists(SaveFiles.LevelFile);
        fileWrittenBefore = PrefKeys.SaveFormat.Get(Scene.Preferences) >= PrefKeys.SaveFormatLevels;
        locked = false;
        Shared<LevelManager>.Register(this);
    }

    protected override void Start()
    {
        var folder = Scene.Data;
        try
        {
            if (folder.Exists(SaveFiles.LevelFile))
            {
                save = SaveFiles.Read<LevelSave>(folder, SaveFiles.LevelFile)
                    ?? throw new InvalidDataException("sysL.json holds no level record.");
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
        catch (Exception e)
        {
            // Nothing won for this run, and the damaged file stays for the player to keep or restore.
            loadFailed = true;
            save = new LevelSave(new bool[levels.Length]);
            pendingError = e.Message;
            ReportError();
        }

        dunko = Controller.instance?.dunko;
        winScreen?.Hide();
        StartButton?.Hide();
        editOverlay?.Hide();
        foreach (var l in levels) Hide(l.levelObjects);
        winScreencg = winScreen?.GetComponent<CanvasGroup>();
        RefreshLevelMenu();
    }

    protected override void Update()
    {
        // The controller's start-up hides the error screen; show the failure once more after it.
        if (pendingError == null) return;
        if (Controller.instance is { errorScreen.IsShown: false }) ReportError();
        pendingError = null;
    }

    private void ReportError()
    {
        var c = Controller.instance;
        if (c != null && c.Scene == Scene) c.ThrowSaveError(pendingError!);
        else Log.Warning("The level file could not be loaded: " + pendingError);
    }

    private bool Won(int level) => level >= 0 && level < save.levelUnlocks.Length && save.levelUnlocks[level];

    /// <summary>Level 0 is always playable; another one once the level before it, or itself, has been won.</summary>
    public bool GetLevelUnlock(int level)
    {
        if (level < 0 || level >= levels.Length) return false;
        return level == 0 || Won(level - 1) || Won(level);
    }

    /// <summary>Recolours the level buttons: won, next to play, or locked.</summary>
    public void RefreshLevelMenu()
    {
        for (var i = 0; i < levels.Length; i++)
        {
            if (levels[i].image is not { } outline) continue;
            outline.EffectColor = Won(i) ? unlockedColor
                : i == 0 || Won(i - 1) ? nextColor
                : lockedColor;
        }
    }

    // The new file takes the old one's place in one step; after a failed load it is never written.
    private void SaveLevels()
    {
        if (loadFailed) return;
        SaveFiles.Write(Scene.Data, SaveFiles.LevelFile, save);
    }

    /// <summary>Sets the level up and enters its edit phase after a short settling run.</summary>
    public void OpenLevel(int level, bool resetItem)
    {
        if (locked || level < 0 || level >= levels.Length) return;
        var c = Controller.instance;
        if (c == null) return;
        var l = levels[level];
        if (level != currentLevel && currentLevel >= 0 && currentLevel < levels.Length)
        {
            // The last level's scenery goes, so two levels' walls never stand together.
            Show(levels[currentLevel].deactiveObjects);
            Hide(levels[currentLevel].levelObjects);
        }
        currentLevel = level;
        if (resetItem) c.SelectItem(l.startItemI);
        c.SetAllItemImagesUnlocked();
        // Every item looks owned in a level; the one in hand stays marked.
        if (c.currentItem?.image is { } held) held.EffectColor = c.selectedColor;
        c.ReturnToMasterItemB();
        if (startB != null)
        {
            StartButton?.Show();
            startB.Text = "Start";
        }
        editOverlay?.Show();
        if (hintTxt != null) hintTxt.Text = l.hint;
        c.ResetItems();
        c.SetMap(l.map);
        c.SetDunkoPos(l.dunkoPos);
        if (c.levelMoneyTxt != null) c.levelMoneyTxt.Text = l.money.ToString(CultureInfo.InvariantCulture) + "$";
        money = l.money;
        dunko = c.dunko;
        var d = c.dunkoController;
        if (c.scoreTxt != null) c.scoreTxt.Text = "Dunko health: " + (d?.health ?? 0).ToString(CultureInfo.InvariantCulture);
        c.HealthFill?.Show();
        if (d != null)
        {
            d.inLevelMode = true;
            d.totalHealth = l.dunkoHealth;
            d.health = l.dunkoHealth;
        }
        Hide(nonLevelItems);
        Hide(l.deactiveObjects);
        Show(l.levelObjects);
        locked = true;
        CancelInvoke(StopTime);
        Invoke(StopTime, OpeningTime);
    }

    // The label sits on its button's face; the button is what shows and hides.
    private GameObject? StartButton =>
        startB == null ? null
        : startB.GameObject.GetComponent<UiButton>() != null ? startB.GameObject
        : startB.Transform.Parent?.GameObject ?? startB.GameObject;

    private void StopTime()
    {
        locked = false;
        Time.TimeScale = 0f;
    }

    /// <summary>Dunko's health has run out: the win screen, the first win's rewards, the next level opened.</summary>
    public void WinLevel()
    {
        winScreen?.Show();
        locked = true;
        Time.TimeScale = 0.6f;
        var l = levels[currentLevel];
        if (Won(currentLevel))
        {
            if (quibcoinRewardTxt != null) quibcoinRewardTxt.Text = "+0";
            if (moneyRewardTxt != null) moneyRewardTxt.Text = "+0$";
        }
        else
        {
            save.levelUnlocks[currentLevel] = true;
            SaveLevels();
            if (quibcoinRewardTxt != null) quibcoinRewardTxt.Text = "+" + l.quibcoinreward.ToString(CultureInfo.InvariantCulture);
            if (moneyRewardTxt != null) moneyRewardTxt.Text = "+" + l.moneyreward.ToString(CultureInfo.InvariantCulture) + "$";
            Quibcoin.instance?.AddQuibCoins(l.quibcoinreward);
            Controller.instance?.AddScore(l.moneyreward);
            // A first win's money is saved at once: a crash on the win screen must not lose it.
            Controller.instance?.SaveStatus();
        }
        if (currentLevel == levels.Length - 1) Achievements.instance?.UnlockAchievement(15);
        StopSequence(winAni);
        winAni = StartSequence(WinLevelAni());
    }

    private IEnumerator WinLevelAni()
    {
        var alpha = 0f;
        if (winScreencg != null) winScreencg.Alpha = 0f;
        while (alpha < 1f)
        {
            if (winScreencg != null) winScreencg.Alpha = alpha;
            alpha += Time.UnscaledDeltaTime * aniSpeed;
            yield return null;
        }
        if (winScreencg != null) winScreencg.Alpha = 1f;
        locked = false;
    }

    /// <summary>Win screen: the next level, or the menu after the last one.</summary>
    public void NextLevelB()
    {
        if (locked) return;
        Press();
        if (currentLevel + 1 >= levels.Length)
        {
            BackToMenu();
            return;
        }
        editOverlay?.Hide();
        Show(levels[currentLevel].deactiveObjects);
        winScreen?.Hide();
        Time.TimeScale = 1f;
        if (startB != null) startB.Text = "Start";
        OpenLevel(currentLevel + 1, true);
    }

    public void RestartLevelB()
    {
        if (locked) return;
        winScreen?.Hide();
        if (startB != null) startB.Text = "Start";
        Press();
        Time.TimeScale = 1f;
        OpenLevel(currentLevel, false);
    }

    public void MenuLevelB()
    {
        if (locked) return;
        Press();
        BackToMenu();
    }

    private void BackToMenu()
    {
        var c = Controller.instance;
        c?.SelectItem(0);
        c?.ResetItemImages();
        editOverlay?.Hide();
        winScreen?.Hide();
        Show(levels[currentLevel].deactiveObjects);
        Time.TimeScale = 1f;
        c?.MenuB();
    }

    /// <summary>The Start/Stop button (and the reset button while running): runs the level, or puts it back.</summary>
    public void StartLevelB()
    {
        Press();
        if (Time.TimeScale != 0f)
        {
            // During the opening the level's own lock turns the second opening away.
            if (startB != null) startB.Text = "Start";
            editOverlay?.Show();
            winScreen?.Hide();
            OpenLevel(currentLevel, false);
        }
        else
        {
            Time.TimeScale = 1f;
            editOverlay?.Hide();
            if (startB != null) startB.Text = "Stop";
        }
    }

    /// <summary>Closes the open level on the way back to the menu.</summary>
    public void EndLevel()
    {
        var c = Controller.instance;
        // A pending stop or a running fade must not reach into the menu or the sandbox.
        CancelInvoke(StopTime);
        StopSequence(winAni);
        locked = false;
        winScreen?.Hide();
        c?.HealthFill?.Show();
        StartButton?.Hide();
        editOverlay?.Hide();
        c?.ResetItems();
        // Selected first: selecting repaints the level's tool as owned, which the reset then corrects.
        c?.SelectItem(0);
        c?.ResetItemImages();
        if (c is { items.Length: > 0 } && c.items[0].image is { } first) first.EffectColor = c.selectedColor;
        Show(nonLevelItems);
        if (currentLevel >= 0 && currentLevel < levels.Length)
        {
            Show(levels[currentLevel].deactiveObjects);
            Hide(levels[currentLevel].levelObjects);
        }
    }

    private static void Press() => SoundManager.instance?.Play("Press");

    private static void Hide(GameObject[] objects)
    {
        foreach (var o in objects) o?.Hide();
    }

    private static void Show(GameObject[] objects)
    {
        foreach (var o in objects) o?.Show();
    }
}

using System.Collections;
using System.Globalization;
using Dunko.Platform;

namespace Dunko.Game;

/// <summary>
/// The achievements manager. On creation it installs the scramble key and loads its list, so it
/// must be created after the controller (for the colours) and before any first frame. Lives on
/// an object that stays shown: the banner's sequence would pause with a hidden object.
/// </summary>
public sealed class Achievements : Behaviour
{
    /// <summary>The one manager of the running game; cleared when its scene ends.</summary>
    public static Achievements? instance { get => Shared<Achievements>.Instance; set => Shared<Achievements>.Instance = value; }

    /// <summary>The list in memory; the scene supplies every entry, locked, with its name.</summary>
    public AchievementsSave save = new();

    public KeySave? keySave;

    // Detail pop-up
    public GameObject? achievementScreen;
    public UiText? achievementTitle;
    public UiText? achievementText;

    public string[] achievementDescription = Array.Empty<string>();
    public int[] achievementQuibcoinReward = Array.Empty<int>();
    public UiScrollView? scroll;
    public UiOutline[] outlines = Array.Empty<UiOutline>();

    // Banner
    public RectTransform? achievementDisplayScreen;
    public UiText? achievementDisplayNameTxt;
    public UiText? achievementDisplayQuibcoinTxt;
    public float transitionTime;

    /// <summary>Whether sysA.json existed when the manager was created; the wallet reads it.</summary>
    public bool fileExists;

    /// <summary>Banner x where it stands out of view.</summary>
    public const float HiddenX = -356f;

    private Sequence? displaySequence;
    private bool registered;
    private string? pendingError;

    /// <summary>The banner sequence while it runs.</summary>
    public bool IsBannerRunning => displaySequence is { IsRunning: true };

    protected override void Awake()
    {
        if (!Shared<Achievements>.Register(this, keepFirst: true))
        {
            Remove(this);
            return;
        }
        registered = true;

        var folder = Scene.Data;
        try
        {
            // The composition root loaded the key before any behaviour was created.
            keySave = Scene.GetOrRegister(() => new SaveSession()).TakeKey(Scene);
            if (folder.Exists(SaveFiles.AchievementsFile))
            {
                fileExists = true;
                var loaded = SaveFiles.Read<AchievementsSave>(folder, SaveFiles.AchievementsFile);
                if (loaded.achievements.Length >= save.achievements.Length)
                {
                    save = loaded;
                }
                else
                {
                    // The game has more achievements than when the file was written: keep the
                    // saved ones, add the new ones locked, and store the longer list at once.
                    for (var i = 0; i < loaded.achievements.Length; i++) save.achievements[i] = loaded.achievements[i];
                    SaveAchievements();
                }
            }
            else
            {
                fileExists = false;
                SaveFiles.WriteNow(folder, SaveFiles.AchievementsFile, save);
            }
        }
        catch (Exception e)
        {
            // The player's file (or the key it needs) stays as it is: no unlock of this run
            // writes over it, so a later launch can still read it.
            SaveFiles.MarkFailed(folder, SaveFiles.AchievementsFile);
            pendingError = e.Message;
            ReportError();
        }
        ColourOutlines();
    }

    protected override void Update()
    {
        // The controller's start-up hides the error screen; show a creation failure again after it.
        if (!registered || pendingError == null) return;
        var controller = Controller.instance;
        if (controller != null && controller.errorScreen is { IsShown: false }) ReportError();
        pendingError = null;
    }

    /// <summary>Whether achievement <paramref name="index"/> is unlocked.</summary>
    public bool AchievementUnlock(int index) =>
        index >= 0 && index < save.achievements.Length && save.achievements[index].unlocked;

    /// <summary>Unlocks, pays, saves and shows the banner; an unlocked entry does nothing.</summary>
    public void UnlockAchievement(int index)
    {
        if (index < 0 || index >= save.achievements.Length)
        {
            Log.Warning($"There is no achievement {index}.");
            return;
        }
        var entry = save.achievements[index];
        if (entry.unlocked) return;
        entry.unlocked = true;
        // Queued by the wallet if it has not read its file yet.
        Quibcoin.instance?.AddQuibCoins(Reward(index));
        SaveAchievements();
        StopSequence(displaySequence);
        displaySequence = StartSequence(DisplayAchievementAnimation(index));
    }

    /// <summary>Shows the detail pop-up of one achievement; the list stops scrolling under it.</summary>
    public void OpenAchievement(int index)
    {
        if (index < 0 || index >= save.achievements.Length) return;
        achievementScreen?.Show();
        if (achievementTitle != null) achievementTitle.Text = save.achievements[index].name;
        if (achievementText != null)
            achievementText.Text = index < achievementDescription.Length ? achievementDescription[index] : "";
        if (scroll != null) scroll.Enabled = false;
    }

    public void CloseAchievement()
    {
        achievementScreen?.Hide();
        if (scroll != null) scroll.Enabled = true;
    }

    /// <summary>
    /// Hands the list to the background writer for sysA.json and recolours the outlines. After a
    /// failed load of the key or the list nothing is written in this run. A failure of the
    /// previous write of the file is not caught.
    /// </summary>
    public void SaveAchievements()
    {
        SaveFiles.Write(Scene.Data, SaveFiles.AchievementsFile, save);
        ColourOutlines();
    }

    private int Reward(int index) =>
        index < achievementQuibcoinReward.Length ? achievementQuibcoinReward[index] : 0;

    private void ColourOutlines()
    {
        var controller = Controller.instance;
        if (controller == null) return;
        var n = Math.Min(outlines.Length, save.achievements.Length);
        for (var i = 0; i < n; i++)
        {
            if (outlines[i] == null) continue;
            outlines[i].EffectColor = save.achievements[i].unlocked ? controller.selectedColor : controller.lockedColor;
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    // Slides on unscaled time, holds on game time: at time scale 0 the banner comes in and stays.
    private IEnumerator DisplayAchievementAnimation(int index)
    {
        if (achievementDisplayQuibcoinTxt != null)
            achievementDisplayQuibcoinTxt.Text = Reward(index).ToString(CultureInfo.InvariantCulture);
        if (achievementDisplayNameTxt != null)
            achievementDisplayNameTxt.Text = "Achievement unlocked: " + save.achievements[index].name;
        var banner = achievementDisplayScreen;
        if (banner == null) yield break;

        while (banner.AnchoredPosition.X < -0.1f)
        {
            MoveTo(banner, 0f);
            yield return null;
        }
        yield return new WaitSeconds(3f);
        while (banner.AnchoredPosition.X > HiddenX + 1f)
        {
            MoveTo(banner, HiddenX);
            yield return null;
        }
    }

    private void MoveTo(RectTransform banner, float target)
    {
        var p = banner.AnchoredPosition;
        p.X = Lerp(p.X, target, transitionTime * Time.UnscaledDeltaTime);
        banner.AnchoredPosition = p;
    }

    private void ReportError()
    {
        if (pendingError == null) return;
        var controller = Controller.instance;
        if (controller != null && controller.Scene == Scene) controller.ThrowSaveError(pendingError);
        else Log.Warning("The achievements could not be loaded: " + pendingError);
    }
}

/*
 * Holds the scene's shared references and state, prepares them once at scene start, and then keeps
 * labels, achievements, the vignette and the level display current frame by frame. Awake registers
 * the instance and clears the status record; Start then repairs and applies the preferences, loads
 * the status, paints the shops and caches screen components. Update gives the tools the first say
 * and ends with the level display. Hits arrive through TakeScore and KickDunko, rewards through
 * AddScore; they change the status record, Dunko's health or the kick count that the labels read.
 * The two application notifications at the end save the status.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game;

/// <summary>
/// The one scene controller. Its operations are split over files by concern
/// (Controller.Tools.cs, Controller.World.cs, Controller.Status.cs, ...).
/// </summary>
public sealed partial class Controller : Behaviour
{
    /// <summary>The shared instance; cleared when its scene ends.</summary>
    public static Controller? instance { get => Shared<Controller>.Instance; set => Shared<Controller>.Instance = value; }

    /// <summary>
    /// The player's progress: money and the unlock arrays. Awake sets it to null and Start fills it
    /// through LoadStatus, so it can stay null after a failed load; Money then reads 0 and the
    /// scoring methods leave money alone.
    /// </summary>
    public NewStatus? newStatus;

    // Vignette post-effect
    public GameObject? volume;
    public Vignette? v;

    // Dunko and camera
    public Transform? dunko;
    /// <summary>
    /// Found in Start on the object of dunko's parent, not on dunko itself. While it is null, the
    /// height check and the level health display are skipped and a hit in a level takes no health.
    /// </summary>
    public Dunko? dunkoController;
    public Camera? cam;
    public Transform? camHolder;

    // Drag springs and their ropes
    public SpringJoint? joint;
    public int jointID = -1;
    public SpringJoint? joint2;
    public int joint2ID = -1;
    public LineStrip? lr;
    public LineStrip? lr2;
    public float frequency;
    public float damper;

    // Money label
    public UiText? scoreTxt;
    /// <summary>
    /// The money label's resting font size. A hit sets scoreTxtBoost, and the pulse shrinks the
    /// label back to this size at scoreTxtReturnSpeed font units per unscaled second.
    /// </summary>
    public float scoreTxtNormal;
    public float scoreTxtBoost;
    public float scoreTxtReturnSpeed;

    public string username = "";

    // Level view
    public GameObject? dunkoHealthbar;
    public UiBar? healthbar;
    public UiText? levelMoneyTxt;
    public UiText? levelCountTxt;
    public UiText? quibcoinTxt;

    // Map scenery
    public SpriteRenderer? background;
    public SpriteRenderer? floor;
    public BoxCollider? floorMainCol;
    public Backgrounds[] backgrounds = Array.Empty<Backgrounds>();
    /// <summary>
    /// Index into backgrounds. MapLight checks its range and answers 0 for an index outside the
    /// array.
    /// </summary>
    public int currentbackground;
    public GlobalLight? globalLight;
    public float lightvariable;
    public GameObject? currentLight;
    public List<GameObject> backgroundObjects = new();

    // Item shop
    public GameObject? returnToMasterItemB;
    public GameObject? buyItemScreen;
    public GameObject? masterItemScreen;
    public GameObject[] itemSubScreens = Array.Empty<GameObject>();
    public UiText? buyItemScreenTxt;
    public int currentBuyItem;

    public float upScaleSpeed;
    public Item[] items = Array.Empty<Item>();
    public Item? currentItem;

    public Color selectedColor;
    public Color unlockedColor;
    public Color lockedColor;

    // Sidebar and main menu look
    public RectTransform? sidebar;
    public GameObject? openButton;
    public float sideBarTransition = 3f;
    public RectTransform? startScreenBackground;
    public UiImage? border;
    public UiText[] startScreenButtons = Array.Empty<UiText>();

    // Screens
    public GameObject? menuScreen;
    public CanvasGroup? menucg;
    public GameObject? gameScreen;
    public CanvasGroup? gamecg;
    public GameObject? aboutScreen;
    public CanvasGroup? aboutcg;
    public UiImage? aboutIm;
    public GameObject? settingsScreen;
    public UiImage? settingsIm;
    public CanvasGroup? settcg;
    public GameObject[] settingsSubs = Array.Empty<GameObject>();

    // Settings widgets
    public UiElement? brightnessSlider;
    public UiElement? screenShakeButton;
    public UiElement? zeroGravityButton;
    public UiElement? absoluteSandboxButton;
    public int useScreenShake;
    /// <summary>
    /// While this is true, TakeScore and KickDunko return at once, so hits bring no money, damage
    /// or kick count. AddScore does not look at it, so rewards still pay.
    /// </summary>
    public bool absoluteSandbox;
    public AudioMixerGroup? masterMixer;
    public AudioMixerGroup? sfxMixer;
    public AudioMixerGroup? musicMixer;
    public UiElement? masterSlider;
    public UiElement? sfxSlider;
    public UiElement? musicSlider;

    // Map shop
    public GameObject? mapScreen;
    public UiText? mapsScreenScoreTxt;
    public CanvasGroup? mapcg;
    public UiImage? mapsIm;
    public MapList[] maps = Array.Empty<MapList>();
    public int currentMapView;
    public GameObject? buyMapScreen;
    public UiText? buyMapScreenTxt;

    // Skin shop
    public GameObject? skinsScreen;
    public UiText? skinsScreenScoreTxt;
    public GameObject? skinUnlockScreen;
    public UiText? skinUnlockScreenTxt;
    public CanvasGroup? skincg;
    public UiImage? skinIm;
    public SkinList[] skins = Array.Empty<SkinList>();
    public int currentSkinView;
    public int currentSkin;
    public GameObject? customSkinScreen;
    public float customSpriteScaling;

    // Leaderboard
    public GameObject? leaderBoardScreen;
    public UiText? leaderBoardScoreTxt;
    public CanvasGroup? leaderboardcg;
    public UiImage? leaderboardIm;
    public GameObject? leaderBoardEnterNameScreen;
    public UiInputField? leaderBoardEnterNameField;

    // Achievements
    public GameObject? achievementsScreen;
    public UiImage? achievementsIm;
    public CanvasGroup? achievementscg;
    public UiText? achievementQuibCoin;

    /// <summary>
    /// Read from the preferences in Start and written back on each counted hit. It lives there and
    /// not in the status record.
    /// </summary>
    public int dunkoKicks;

    // Levels
    public GameObject? levelScreen;
    public UiImage? levelIm;
    public CanvasGroup? levelcg;

    // Casino
    public GameObject? casinoScreen;
    public UiImage? casinoIm;
    public CanvasGroup? casinocg;
    public UiText? casinoQuibCoinTxt;
    public UiText? casinoMoneyTxt;

    public float transitiontime = 0.5f;
    public bool mainMenuActive;
    public bool lockButtons;

    // Save-error screen and tutorial
    public UiText? errorTxt;
    public GameObject? errorScreen;
    public GameObject? tutorialScreen;

    // The running money-label pulse; a new hit restarts it.
    private Sequence? scoreTxtAni;

    private PreferenceStore Prefs => Scene.Preferences;

    /// <summary>"Money: " + the money + "$".</summary>
    public string MoneyText() => _moneyText.Of(Money());

    // The labels refreshed every frame keep their text while the number stands still.
    private readonly TextMemo<long> _moneyText = new(static m => "Money: " + Amounts.Money(m));
    /// <summary>
    /// Shared by the casino's money label and the level's money label. It remembers one value only,
    /// so two labels showing different amounts in the same frame would still read correctly but
    /// rebuild their text each time.
    /// </summary>
    private readonly TextMemo<long> _money = new(Amounts.Money);
    /// <summary>
    /// The game, achievements and casino labels can share this one memo because they all show the
    /// same wallet amount.
    /// </summary>
    private readonly TextMemo<long> _coins = new(static c => c.ToString(CultureInfo.InvariantCulture));
    private readonly TextMemo<int> _healthText = new(static h => "Dunko health: " + h.ToString(CultureInfo.InvariantCulture));
    private readonly TextMemo<int> _levelText = new(static l => l != 0 ? "Level " + l.ToString(CultureInfo.InvariantCulture) : "Tutorial");

    private long Money() => newStatus?.scorePoints ?? 0;

    protected override void Awake()
    {
        // Called without keepFirst, so this controller replaces any earlier one registered in the
        // scene.
        Shared<Controller>.Register(this);
        newStatus = null;
        // Puts time back to normal speed, so the scene does not begin slowed or stopped by an
        // earlier time scale.
        Time.TimeScale = 1f;
    }

    protected override void Start()
    {
        Time.TargetFrameRate = 999;

        lr = GameObject.GetComponent<LineStrip>();
        // With no points the ropes have nothing to draw until something is being dragged.
        lr?.SetPointCount(0);
        lr2?.SetPointCount(0);

        camHolder = cam?.Transform.Parent;

        // A hand-edited or damaged preferences file: put its values back in range for good.
        var repaired = PrefKeys.RepairAll(Prefs);
        if (repaired.Count > 0) Log.Warning("Settings out of range were reset: " + string.Join(", ", repaired));

        // The repair above has to run first, so that these and the later reads get values already
        // back in range.
        ApplyVolume("VolMaster", PrefKeys.MasterVol.Get(Prefs));
        ApplyVolume("VolMusic", PrefKeys.MusicVol.Get(Prefs));
        ApplyVolume("VolSFX", PrefKeys.SfxVol.Get(Prefs));

        // Brightness is an offset on top of the map's own light: a map at 0.8 with a brightness of
        // 0.1 gives 0.9.
        SetLight(MapLight(currentbackground) + PrefKeys.Brightness.Get(Prefs));

        useScreenShake = PrefKeys.ScreenShake.Get(Prefs);

        // The stored value 1 means gravity is on, while the button shows zero gravity, so its
        // state is the opposite. The off case must set exactly Vector2.Zero: PlayField compares
        // against it to lower the ceiling to the top of the view.
        if (PrefKeys.Gravity.Get(Prefs) == 1)
        {
            zeroGravityButton?.SetState(false);
            Scene.Physics.Gravity = Layout.Gravity;
        }
        else
        {
            zeroGravityButton?.SetState(true);
            Scene.Physics.Gravity = Vector2.Zero;
        }

        var a = PrefKeys.AbsoluteSandbox.Get(Prefs);
        absoluteSandbox = a == 1;
        absoluteSandboxButton?.SetState(a == 1);

        errorScreen?.Hide();
        menuScreen?.Show();
        foreach (var s in new[] { gameScreen, settingsScreen, aboutScreen, buyItemScreen, mapScreen, skinsScreen }) s?.Hide();
        masterItemScreen?.Show();
        foreach (var s in new[] { returnToMasterItemB, leaderBoardScreen, leaderBoardEnterNameScreen, casinoScreen, achievementsScreen, tutorialScreen, levelScreen }) s?.Hide();
        foreach (var s in itemSubScreens) s?.Hide();

        // A failure in here must not end Start: the message goes to ThrowSaveError, and the map,
        // skin, tool and component setup below still runs.
        try
        {
            LoadStatus();
            var st = newStatus!;
            // The unlock arrays are matched to the shop lists by index, so each needs at least as
            // many entries as its list, in the same order. A shorter one throws here, and the
            // remaining painting and the tool copies are skipped.
            for (var i = 0; i < skins.Length; i++) PaintOwned(skins[i].image, skins[i].priceTag, st.skinunlocks[i]);
            for (var i = 0; i < items.Length; i++) PaintOwned(items[i].image, items[i].priceTag, st.itemunlocks[i]);
            for (var i = 0; i < maps.Length; i++) PaintOwned(maps[i].image, maps[i].priceTag, st.mapunlocks[i]);
            foreach (var item in items)
            {
                // Tools of this type work with one copy built ahead and kept hidden on the item;
                // the other types get none here.
                if (item.itemType != ItemType.onClickPrefab || item.prefab == null) continue;
                var copy = Spawn(item.prefab, Vector3.Zero, Quaternion.Identity);
                item.currentOnClickPrefab = copy;
                copy.Hide();
            }
        }
        catch (Exception e)
        {
            ThrowSaveError(e.Message);
        }

        currentMapView = 0;
        SelectMap(PrefKeys.Map.Get(Prefs));
        // Without a status record nothing counts as owned; the scenery still goes up behind the error.
        if (newStatus == null) SetMap(currentbackground);

        var skin = PrefKeys.Skin.Get(Prefs);
        currentSkinView = 0;
        WearStoredSkin(skin);
        // The stored index is checked against the list before use, since the number of skins can
        // differ from what the preference expects.
        if (skin >= 0 && skin < skins.Length && skins[skin].customSkin) UpdateCustomSprite();

        currentItem = items.Length > 0 ? items[0] : null;
        currentBuyItem = 0;
        if (items.Length > 0) SelectItem(0);

        username = PrefKeys.Username.Get(Prefs);
        dunkoKicks = PrefKeys.Kicks.Get(Prefs);
        joint2ID = -1;
        jointID = -1;

        if (scoreTxt != null) scoreTxt.Text = MoneyText();

        v = Scene.Rendering.Vignette;
        v.Enabled = true;

        openButton?.Show();
        if (sidebar != null) sidebar.AnchoredPosition = new Vector2(400f, 0f);

        if (camHolder != null && dunko != null)
        {
            // Only X follows Dunko, shifted by the camera offset; the holder keeps its own height
            // and depth.
            var p = camHolder.Position;
            camHolder.Position = new Vector3(dunko.Position.X + Layout.CameraOffsetX, p.Y, p.Z);
        }

        dunkoController = dunko?.Parent?.GameObject.GetComponent<Dunko>();
        healthbar = dunkoHealthbar?.GetComponent<UiBar>();

        RefreshBuyAllAchievements();

        settingsIm = settingsScreen?.GetComponent<UiImage>();
        aboutIm = aboutScreen?.GetComponent<UiImage>();
        mapsIm = mapScreen?.GetComponent<UiImage>();
        skinIm = skinsScreen?.GetComponent<UiImage>();
        leaderboardIm = leaderBoardScreen?.GetComponent<UiImage>();
        achievementsIm = achievementsScreen?.GetComponent<UiImage>();
        casinoIm = casinoScreen?.GetComponent<UiImage>();
        levelIm = levelScreen?.GetComponent<UiImage>();
        settcg = settingsScreen?.GetComponent<CanvasGroup>();
        menucg = menuScreen?.GetComponent<CanvasGroup>();
        gamecg = gameScreen?.GetComponent<CanvasGroup>();
        aboutcg = aboutScreen?.GetComponent<CanvasGroup>();
        mapcg = mapScreen?.GetComponent<CanvasGroup>();
        skincg = skinsScreen?.GetComponent<CanvasGroup>();
        leaderboardcg = leaderBoardScreen?.GetComponent<CanvasGroup>();
        achievementscg = achievementsScreen?.GetComponent<CanvasGroup>();
        levelcg = levelScreen?.GetComponent<CanvasGroup>();
        casinocg = casinoScreen?.GetComponent<CanvasGroup>();

        // Until this is cleared, LevelDisplay keeps the level counter hidden and the vignette
        // stays at its resting value.
        mainMenuActive = true;
        lockButtons = false;

        levelCountTxt?.GameObject.Hide();
    }

    private void PaintOwned(UiOutline? outline, GameObject? priceTag, bool owned)
    {
        if (outline != null) outline.EffectColor = owned ? unlockedColor : lockedColor;
        if (owned) priceTag?.Hide();
        else priceTag?.Show();
    }

    /// <summary>The mixer's floor: silence. 20 × log10(0) would be minus infinity.</summary>
    public const float MixerFloorDb = -80f;

    /// <summary>
    /// Turns a linear gain into decibels: 1 gives 0 dB, 0.5 about -6 dB, 0.1 gives -20 dB. A gain
    /// of 0.00001 would be -100 dB and is raised to the floor; zero, negative and NaN gains fail
    /// the comparison and get the floor directly.
    /// </summary>
    private void ApplyVolume(string parameter, float gain) =>
        Scene.Audio.Mixer.SetFloat(parameter, gain > 0f ? MathF.Max(MixerFloorDb, 20f * MathF.Log10(gain)) : MixerFloorDb);

    private float MapLight(int map) => map >= 0 && map < backgrounds.Length ? backgrounds[map].globalLight : 0f;

    private void SetLight(float intensity)
    {
        if (globalLight != null) globalLight.Intensity = intensity;
    }

    private static bool Shown(GameObject? go) => go is { IsShown: true };

    /// <summary>Dunko further than this above or below the origin earns the height achievement.</summary>
    public const float HeightForAchievement = 100f;

    protected override void Update()
    {
        // When ToolStep returns true the rest of the frame's work is skipped, including labels,
        // achievement checks and the level display.
        if (ToolStep()) return;

        if (Shown(gameScreen) && quibcoinTxt != null && Quibcoin.instance is { } wallet)
            quibcoinTxt.Text = _coins.Of(wallet.GetQuibCoinAmount());

        if (Shown(mapScreen) && mapsScreenScoreTxt != null) mapsScreenScoreTxt.Text = MoneyText();
        if (Shown(skinsScreen) && skinsScreenScoreTxt != null) skinsScreenScoreTxt.Text = MoneyText();
        if (Shown(leaderBoardScreen) && leaderBoardScoreTxt != null) leaderBoardScoreTxt.Text = MoneyText();

        if (dunkoController?.body is { } body)
        {
            var y = body.Position.Y;
            // Both limits are exclusive, so exactly 100 does not count. The call repeats each
            // frame while he is beyond them, so UnlockAchievement must accept an achievement that
            // is already unlocked; the same goes for the play-time checks below.
            if (y < -HeightForAchievement || y > HeightForAchievement) Achievements.instance?.UnlockAchievement(AchievementId.Height);
        }

        // Seconds of real time, so slow motion does not delay these: 600 is ten minutes, 1800
        // thirty, 3600 an hour.
        var real = Time.RealtimeSinceStartup;
        if (real > 600f) Achievements.instance?.UnlockAchievement(AchievementId.Play10Minutes);
        if (real > 1800f) Achievements.instance?.UnlockAchievement(AchievementId.Play30Minutes);
        if (real > 3600f) Achievements.instance?.UnlockAchievement(AchievementId.PlayHour);

        if (Shown(achievementsScreen) && achievementQuibCoin != null && Quibcoin.instance is { } w2)
            achievementQuibCoin.Text = _coins.Of(w2.GetQuibCoinAmount());

        if (Shown(casinoScreen))
        {
            if (casinoQuibCoinTxt != null && Quibcoin.instance is { } w3)
                casinoQuibCoinTxt.Text = _coins.Of(w3.GetQuibCoinAmount());
            if (casinoMoneyTxt != null) casinoMoneyTxt.Text = _money.Of(Money());
        }

        // Follows slow motion in the sandbox: at time scale 1 the formula gives 1.091 - 0.831 =
        // 0.26, the same as the fixed value, so there is no jump on entering a level or the menu.
        // At 0.5 it gives about 0.68, and with time stopped 1.091.
        if (v != null)
            v.Smoothness = InLevel || mainMenuActive ? 0.26f : 1.091f - 0.831f * Time.TimeScale;

        LevelDisplay();
    }

    /// <summary>
    /// In a level the money label is borrowed for Dunko's health, which is why TakeScore writes no
    /// money text there.
    /// </summary>
    private void LevelDisplay()
    {
        if (!mainMenuActive && InLevel)
        {
            // A total of 0 means there is no health to show. It also keeps the division below from
            // dividing by zero.
            if (dunkoController is { } d && d.totalHealth != 0)
            {
                // One hit can take health well below zero, so this tests for less than 1 and the
                // label gets a fixed "0" instead of a negative number.
                if (d.health < 1)
                {
                    HealthFill?.Hide();
                    LevelManager.instance?.WinLevel();
                    // Marks the win as handled: the next frame fails the check above, so WinLevel
                    // is not called again for the same defeat.
                    d.totalHealth = 0;
                    if (scoreTxt != null) scoreTxt.Text = "Dunko health: " + "0";
                    return;
                }
                // The cast keeps the division in floating point: 30 of 120 gives 0.25, where whole
                // numbers would give 0.
                if (healthbar != null) healthbar.Size = (float)d.health / d.totalHealth;
                if (scoreTxt != null) scoreTxt.Text = _healthText.Of(d.health);
            }
            var lm = LevelManager.instance;
            if (levelMoneyTxt != null && levelMoneyTxt.GameObject.IsShown && lm != null)
                levelMoneyTxt.Text = _money.Of(lm.money);
            if (levelCountTxt != null)
            {
                if (!levelCountTxt.GameObject.IsShown) levelCountTxt.GameObject.Show();
                // Without a level manager the number falls back to 0, which reads "Tutorial".
                levelCountTxt.Text = _levelText.Of(lm?.currentLevel ?? 0);
            }
        }
        else if (levelCountTxt != null && levelCountTxt.GameObject.IsShown)
        {
            levelCountTxt.GameObject.Hide();
        }
    }

    // ---- score ----

    /// <summary>A scoring hit: money in the sandbox, damage in a level, nothing in absolute sandbox.</summary>
    public void TakeScore(int score)
    {
        if (absoluteSandbox) return;
        if (InLevel)
        {
            // Only subtracts; LevelDisplay notices the defeat and updates the bar on its next run.
            if (dunkoController != null) dunkoController.health -= score;
            return;
        }
        if (newStatus == null) return;
        newStatus.scorePoints += score;
        if (scoreTxt == null) return;
        scoreTxt.Text = MoneyText();
        // The old pulse has to stop before the new one starts, or both would shrink the label in
        // the same frames and it would settle too fast.
        StopSequence(scoreTxtAni);
        scoreTxt.FontSize = scoreTxtBoost;
        scoreTxtAni = StartSequence(ScoreTxtAni());
    }

    /// <summary>A reward: always added, no pulse, not saved here.</summary>
    public void AddScore(int score)
    {
        // Rewards count inside a level too. The money text written here then lasts only until
        // LevelDisplay next writes the health into the same label.
        if (newStatus == null) return;
        newStatus.scorePoints += score;
        if (scoreTxt != null) scoreTxt.Text = MoneyText();
    }

    /// <summary>
    /// Shrinks the label a little on each resume. From size 60 to 40 at a speed of 100, the pulse
    /// would last 0.2 seconds.
    /// </summary>
    private IEnumerator ScoreTxtAni()
    {
        while (scoreTxt != null && scoreTxt.FontSize > scoreTxtNormal)
        {
            // Unscaled, so the label settles in slow motion and while time is stopped too.
            scoreTxt.FontSize -= scoreTxtReturnSpeed * Time.UnscaledDeltaTime;
            yield return null;
        }
        // The last step usually lands slightly below the resting size, so it is set exactly here.
        if (scoreTxt != null) scoreTxt.FontSize = scoreTxtNormal;
    }

    /// <summary>The health bar's fill: its frame's first child.</summary>
    internal GameObject? HealthFill =>
        healthbar?.Transform is { ChildCount: > 0 } hb && hb.GetChild(0).ChildCount > 0
            ? hb.GetChild(0).GetChild(0).GameObject : null;

    /// <summary>Counts one hit on Dunko.</summary>
    public void KickDunko()
    {
        if (absoluteSandbox) return;
        dunkoKicks += 1;
        var ach = Achievements.instance;
        ach?.UnlockAchievement(AchievementId.FirstKick);
        // Uses at least, not equals, so a count loaded from the preferences that is already past a
        // threshold still unlocks it on the next hit.
        if (dunkoKicks >= 100) ach?.UnlockAchievement(AchievementId.Kicks100);
        if (dunkoKicks >= 1000) ach?.UnlockAchievement(AchievementId.Kicks1000);
        if (dunkoKicks >= 10000) ach?.UnlockAchievement(AchievementId.Kicks10000);
        PrefKeys.Kicks.Set(Prefs, dunkoKicks);
    }

    // ---- application notifications ----

    protected override void OnApplicationPause(bool paused)
    {
        // The flag is not consulted, so the status is saved on resuming as well as on pausing.
        // With no record loaded there is nothing to write.
        if (newStatus != null) SaveStatus();
    }

    protected override void OnApplicationQuit() => SaveStatus();
}

using Dunko.Platform;

namespace Dunko.Game;

/// <summary>
/// The one scene controller. Its operations are split over files by concern
/// (Controller.Tools.cs, Controller.World.cs, Controller.Status.cs, ...).
/// </summary>
public sealed partial class Controller : Behaviour
{
    /// <summary>The shared instance; cleared when its scene ends.</summary>
    public static Controller? instance;

    public NewStatus? newStatus;

    // Vignette post-effect
    public GameObject? volume;
    public Vignette? v;

    // Dunko and camera
    public Transform? dunko;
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
}

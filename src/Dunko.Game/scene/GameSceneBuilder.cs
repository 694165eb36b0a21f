using System.Globalization;
using System.Numerics;
using Dunko.Platform;
using static Dunko.Game.MenuScreens;

namespace Dunko.Game;

/// <summary>
/// Builds the whole game scene: camera, floor, background, controller, Dunko, sounds and the UI.
/// The host sets the scene's data folder, preferences and audio backend before calling it.
/// </summary>
public static class GameSceneBuilder
{
    // The floor's top is y = 0; the game camera looks at x 0, y 3.5 and shows 10.5 units of
    // height, so Dunko (1.95 tall) is about a fifth of the window and easy to grab.
    public const float CameraY = 3.5f;
    public const float CameraSize = 5.25f;
    private const float FloorWidth = 120f;
    private const float FloorDepth = 5f;

    private static readonly Color Ink = Color.FromHex("#1e2433");
    private static readonly Color Panel = Color.FromHex("#1e2433e6");
    private static readonly Color Accent = Color.FromHex("#ffb627");
    private static readonly Color ButtonFace = Color.FromHex("#f4f1e8");

    public static Controller Build(Scene scene)
    {
        Layers.Configure(scene.Physics);

        var camHolder = scene.CreateObject("Camera Holder");
        camHolder.Transform.Position = new Vector3(0f, CameraY, -10f);
        var camObj = camHolder.CreateChild("Main Camera");
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = CameraSize;
        cam.BackgroundColor = Color.FromHex("#9cc7ee");
        camObj.AddComponent<Screenshake>();
        scene.Rendering.MainCamera = cam;
        scene.Audio.Listener = camObj.Transform;
        var field = Walls.Build(scene, cam, new Vector2(0f, CameraY));

        var backgroundObj = scene.CreateObject("Background");
        backgroundObj.Transform.Position = Maps.BackgroundCenter;
        var background = backgroundObj.AddComponent<SpriteRenderer>();
        background.SortingOrder = -100;

        var floorObj = scene.CreateObject("Floor");
        floorObj.Layer = Layers.Ground;
        floorObj.Transform.Position = new Vector3(0f, -FloorDepth / 2f, 0f);
        var floor = floorObj.AddComponent<SpriteRenderer>();
        floor.Size = new Vector2(FloorWidth, FloorDepth);
        floor.SortingOrder = 5;
        var floorMainCol = floorObj.AddComponent<BoxCollider>();
        floorMainCol.Size = new Vector2(FloorWidth, FloorDepth);
        var fluid = floorObj.AddComponent<BuoyancyEffector>();
        fluid.Density = 3f;
        fluid.LinearDrag = 3f;
        fluid.AngularDrag = 2f;
        fluid.Enabled = false;
        var floorBase = floorObj.CreateChild("Floor Base", new Vector3(0f, -FloorDepth / 2f, 0f));
        floorBase.Layer = Layers.Ground;
        floorBase.AddComponent<BoxCollider>().Size = new Vector2(FloorWidth, 1f);

        var volume = scene.CreateObject("Post Volume");
        scene.Rendering.Vignette.Intensity = 0.45f;

        var sounds = scene.CreateObject("Sound Manager").AddComponent<SoundManager>();
        sounds.sounds = Sounds.Create(scene.Audio.Mixer.Music, scene.Audio.Mixer.Sfx);

        var ctrlObj = scene.CreateObject("Controller");
        // The drag springs hang from this body: static at the origin, so its local points are world points.
        ctrlObj.AddComponent<Rigidbody>().BodyType = RigidbodyType.Static;
        var rope = ctrlObj.AddComponent<LineStrip>();
        var rope2 = ctrlObj.CreateChild("Rope 2").AddComponent<LineStrip>();
        foreach (var r in new[] { rope, rope2 })
        {
            r.StartWidth = 0.08f;
            r.EndWidth = 0.04f;
            r.Color = Color.FromHex("#fff4d6");
            r.SortingOrder = 50;
        }

        var c = ctrlObj.AddComponent<Controller>();
        // No level manager until level mode exists: without its file the wallet's forfeit rule
        // would clear the coins at every start.
        c.volume = volume;
        c.cam = cam;
        field.controller = c;
        c.lr2 = rope2;
        c.frequency = 3f;
        c.damper = 0.5f;
        c.scoreTxtNormal = 52f;
        c.scoreTxtBoost = 76f;
        c.scoreTxtReturnSpeed = 60f;
        c.background = background;
        c.floor = floor;
        c.floorMainCol = floorMainCol;
        c.backgrounds = Maps.CreateBackgrounds();
        c.maps = Maps.CreateMapList();
        c.globalLight = scene.Rendering.GlobalLight;
        c.lightvariable = 100f;
        c.upScaleSpeed = 1.5f;
        c.items = Items.Create();
        c.skins = Skins.Create();
        c.selectedColor = Accent;
        c.unlockedColor = Color.FromHex("#4cc26a");
        c.lockedColor = Color.FromHex("#d9534f");
        c.masterMixer = scene.Audio.Mixer.Master;
        c.musicMixer = scene.Audio.Mixer.Music;
        c.sfxMixer = scene.Audio.Mixer.Sfx;
        c.customSpriteScaling = 1f;

        BuildUi(scene, c);
        CasinoScene.Build(scene, c.casinoScreen!);
        ScreenKeys.Build(scene, c);

        // The Dunko the scene starts with; start-up replaces it with the stored skin.
        var first = scene.Spawn(c.skins[0].skin!);
        var d = first.GetComponent<Dunko>();
        c.dunko = d?.body;
        if (d != null) d.controller = c;

        scene.FlushCreated();
        return c;
    }

    // ---- UI ----

    private static void BuildUi(Scene scene, Controller c)
    {
        var canvasObj = scene.CreateObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        RectTransform.Of(canvasObj).Stretch();

        BuildGameScreen(scene, c, canvasObj);
        MenuScreens.BuildMenu(c, canvasObj);

        c.settingsScreen = MenuScreens.SubScreen(canvasObj, "Settings Screen", "Settings", "SettingsBackB", c.SettingsBackB);
        c.settingsSubs =
        [
            Page(c.settingsScreen, "General Page", shown: true),
            Page(c.settingsScreen, "Audio Page", shown: false),
            Page(c.settingsScreen, "Other Page", shown: false),
        ];
        var general = c.settingsSubs[0];
        c.brightnessSlider = Widget(general, "Brightness Slider", 0, UiType.slider, 0f, false);
        c.screenShakeButton = Widget(general, "Screen Shake Button", 1, UiType.button, 0f, true);
        c.zeroGravityButton = Widget(general, "Zero Gravity Button", 2, UiType.button, 0f, false);
        c.absoluteSandboxButton = Widget(general, "Absolute Sandbox Button", 3, UiType.button, 0f, false);
        var audio = c.settingsSubs[1];
        c.masterSlider = Widget(audio, "Master Slider", 0, UiType.slider, 50f, false);
        c.musicSlider = Widget(audio, "Music Slider", 1, UiType.slider, 50f, false);
        c.sfxSlider = Widget(audio, "SFX Slider", 2, UiType.slider, 50f, false);

        c.aboutScreen = MenuScreens.SubScreen(canvasObj, "About Screen", "About", "AboutBackB", c.AboutBackB);
        c.mapScreen = MenuScreens.SubScreen(canvasObj, "Map Screen", "Maps", "MapBackB", c.MapBackB);
        c.mapsScreenScoreTxt = Label(c.mapScreen, "Map Money Text", "", 40f, TextAnchor.UpperLeft);
        UnderTitle(c.mapsScreenScoreTxt, left: true);
        c.buyMapScreen = Hidden(c.mapScreen, "Buy Map Screen");
        c.buyMapScreenTxt = Label(c.buyMapScreen, "Buy Map Text", "", 40f, TextAnchor.MiddleCenter);
        c.skinsScreen = MenuScreens.SubScreen(canvasObj, "Skins Screen", "Skins", "SkinsBackB", c.SkinsBackB);
        c.skinsScreenScoreTxt = Label(c.skinsScreen, "Skins Money Text", "", 40f, TextAnchor.UpperLeft);
        UnderTitle(c.skinsScreenScoreTxt, left: true);
        c.skinUnlockScreen = Hidden(c.skinsScreen, "Skin Unlock Screen");
        c.skinUnlockScreenTxt = Label(c.skinUnlockScreen, "Skin Unlock Text", "", 40f, TextAnchor.MiddleCenter);
        c.customSkinScreen = Hidden(c.skinsScreen, "Custom Skin Screen");
        LeaderboardScreen.Build(scene, c, canvasObj, LeaderboardConfig.Load(scene.Data.Path, scene.Log));
        c.achievementsScreen = MenuScreens.SubScreen(canvasObj, "Achievements Screen", "Achievements", "AchievementsBackB", c.AchievementsBackB);
        // The achievements manager loads the save key on creation, before any save file is read.
        AchievementsScreen.Build(scene, c.achievementsScreen.Transform, c);
        AchievementsScreen.CreateWallet(scene);
        c.casinoScreen = MenuScreens.SubScreen(canvasObj, "Casino Screen", "Casino", "CasinoBackB", c.CasinoBackB);
        c.casinoQuibCoinTxt = Label(c.casinoScreen, "Casino Coin Text", "", 40f, TextAnchor.UpperLeft);
        UnderTitle(c.casinoQuibCoinTxt, left: true);
        c.casinoMoneyTxt = Label(c.casinoScreen, "Casino Money Text", "", 40f, TextAnchor.UpperRight);
        UnderTitle(c.casinoMoneyTxt, left: false);
        c.levelScreen = MenuScreens.SubScreen(canvasObj, "Level Screen", "Levels", "LevelBackB", c.LevelBackB);
        c.tutorialScreen = MenuScreens.BuildTutorial(c, canvasObj);

        // Last, so it lies over everything and takes every touch while shown.
        c.errorScreen = Screen(canvasObj, "Error Screen");
        c.errorScreen.GetComponent<UiImage>()!.Color = Color.FromHex("#5a1f26f2");
        c.errorTxt = Label(c.errorScreen, "Error Text", "", 44f, TextAnchor.MiddleCenter);
        c.errorTxt.Color = Color.White;
        c.errorTxt.RectTransform.Stretch();
    }

    private static void BuildGameScreen(Scene scene, Controller c, GameObject canvas)
    {
        var game = Full(canvas, "Game Screen");
        game.AddComponent<CanvasGroup>();
        c.gameScreen = game;

        c.scoreTxt = Label(game, "Money Text", "Money: 0$", c.scoreTxtNormal, TextAnchor.UpperLeft);
        Place(c.scoreTxt.GameObject, new Vector2(0, 1), new Vector2(0, 1), new Vector2(36, -24), new Vector2(1100, 110));
        Shade(c.scoreTxt);
        // The coin balance on a dark plate, so it reads on every sky: coin, number, unit.
        var plate = game.CreateChild("Quibcoin Plate");
        Place(plate, new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -116), new Vector2(360, 70));
        var plateImage = plate.AddComponent<UiImage>();
        plateImage.Sprite = MenuScreens.Pill;
        plateImage.Type = UiImageType.Sliced;
        plateImage.Color = Ink with { A = 0.6f };
        plateImage.RaycastTarget = false;
        c.quibcoinTxt = Label(game, "Quibcoin Text", "0", 40f, TextAnchor.MiddleRight);
        Place(c.quibcoinTxt.GameObject, new Vector2(0, 1), new Vector2(0, 1), new Vector2(100, -124), new Vector2(180, 54));
        var unit = Label(game, "Quibcoin Unit", "QBC", 34f, TextAnchor.MiddleLeft);
        Place(unit.GameObject, new Vector2(0, 1), new Vector2(0, 1), new Vector2(292, -124), new Vector2(84, 54));
        unit.Color = Accent;
        unit.Bold = true;
        var coin = game.CreateChild("Quibcoin Icon");
        Place(coin, new Vector2(0, 1), new Vector2(0, 1), new Vector2(36, -124), new Vector2(54, 54));
        var coinImage = coin.AddComponent<UiImage>();
        coinImage.Sprite = MenuScreens.Coin;
        coinImage.RaycastTarget = false;
        c.quibcoinTxt.Color = Accent;
        c.quibcoinTxt.Bold = true;
        c.quibcoinTxt.GameObject.AddComponent<UiOutline>().EffectColor = Ink;

        var bar = game.CreateChild("Dunko Healthbar");
        Place(bar, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(640, 44));
        bar.AddComponent<UiImage>().Color = Ink;
        var fillArea = bar.CreateChild("Fill Area");
        RectTransform.Of(fillArea).Stretch();
        var fill = fillArea.CreateChild("Fill");
        fill.AddComponent<UiImage>().Color = Color.FromHex("#e0483e");
        bar.AddComponent<UiBar>().HandleRect = RectTransform.Of(fill);
        bar.Hide();
        c.dunkoHealthbar = bar;
        c.levelMoneyTxt = Label(game, "Level Money Text", "", 40f, TextAnchor.UpperCenter);
        Place(c.levelMoneyTxt.GameObject, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -96), new Vector2(600, 60));
        c.levelMoneyTxt.GameObject.Hide();
        c.levelCountTxt = Label(game, "Level Count Text", "", 40f, TextAnchor.UpperCenter);
        Place(c.levelCountTxt.GameObject, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(600, 60));

        var open = Button(game, "Open Button", "Tools", c.OpenB);
        Place(open, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-30, -30), new Vector2(200, 100), pivot: new Vector2(1, 1));
        open.GetComponent<UiImage>()!.Color = Accent;
        c.openButton = open;

        var sidebarObj = game.CreateChild("Sidebar");
        var sidebar = Place(sidebarObj, new Vector2(1, 0), new Vector2(1, 1), new Vector2(400, 0), new Vector2(400, 0), pivot: new Vector2(1, 0.5f));
        sidebarObj.AddComponent<UiImage>().Color = Panel;
        c.sidebar = sidebar;
        var close = Button(sidebarObj, "Close Button", "Close", c.CloseB);
        close.AddComponent<BackButton>().priority = BackPriority.Sidebar;
        Place(close, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(340, 80), pivot: new Vector2(0.5f, 1));
        var reset = Button(sidebarObj, "Reset Button", "Reset", c.ResetDunko);
        Place(reset, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-88, 20), new Vector2(164, 80), pivot: new Vector2(0.5f, 0));
        var toMenu = Button(sidebarObj, "Menu Button", "Menu", c.MenuB);
        Place(toMenu, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(88, 20), new Vector2(164, 80), pivot: new Vector2(0.5f, 0));

        var list = sidebarObj.CreateChild("Item List");
        Place(list, new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, -120), new Vector2(0, -240), pivot: new Vector2(0.5f, 1));
        ItemMenu.Build(c, list, canvas);
        _ = scene;
    }

    // ---- small builders ----

    /// <summary>A full-screen panel with its own picture and alpha group, hidden until opened.</summary>
    private static GameObject Screen(GameObject parent, string name)
    {
        var go = Full(parent, name);
        go.AddComponent<UiImage>().Color = Panel;
        go.AddComponent<CanvasGroup>();
        go.Hide();
        return go;
    }

    // A screen's money or coin line, just below its title band.
    private static void UnderTitle(UiText t, bool left)
    {
        Place(t.GameObject, new Vector2(left ? 0 : 1, 1), new Vector2(left ? 0 : 1, 1), new Vector2(left ? 60 : -60, -170), new Vector2(900, 60));
        t.Color = ButtonFace;
        t.Bold = true;
    }

    private static GameObject Hidden(GameObject parent, string name)
    {
        var go = Full(parent, name);
        go.Hide();
        return go;
    }

    private static GameObject Page(GameObject parent, string name, bool shown)
    {
        var go = Full(parent, name);
        go.SetActive(shown);
        return go;
    }

    private static UiElement Widget(GameObject page, string name, int row, UiType type, float val, bool state)
    {
        var go = page.CreateChild(name);
        Place(go, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -200 - row * 120), new Vector2(800, 90), pivot: new Vector2(0.5f, 1));
        var e = go.AddComponent<UiElement>();
        e.type = type;
        e.val = val;
        e.state = state;
        var label = Label(go, "Caption", name.Replace(" Slider", "").Replace(" Button", ""), 40f, TextAnchor.MiddleLeft);
        label.Color = ButtonFace;
        label.RectTransform.Stretch();
        return e;
    }

    private static void Shade(UiText t)
    {
        t.Color = Color.White;
        t.Bold = true;
        var o = t.GameObject.AddComponent<UiOutline>();
        o.EffectColor = Ink;
        o.EffectDistance = new Vector2(4, -4);
    }

    private static GameObject Button(GameObject parent, string name, string caption, Action onClick, float fontSize = 40f) =>
        MenuScreens.Button(parent, name, caption, onClick, fontSize, MenuScreens.Pill, ButtonFace);
}

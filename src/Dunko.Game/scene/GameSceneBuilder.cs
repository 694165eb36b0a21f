/*
 * Assembles the playable scene in code and returns its Controller, the hub the other parts are
 * wired to. Build first prepares the save key and physics layers, then makes the camera, play
 * field, floor and sounds, and fills the controller's settings and lists. BuildUi and its helpers
 * read those settings and store the screens and texts they make back in the controller, so the
 * casino, keys and levels are built only after it. The shared instances are registered next, the
 * first Dunko is spawned, and the scene's pending creations are flushed last.
 */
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
    /// <summary>
    /// Throws on a null scene, and also when the builders it calls leave one of the instances
    /// fetched through One missing. The steps depend on one another through the controller's
    /// fields, many read with a null-forgiving mark, so moving a step up can turn into a null
    /// reference.
    /// </summary>
    public static Controller Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        // This scene's code runs here, so the shared instances' names find it from now on.
        scene.MakeCurrent();
        // The save key first: every scrambled file read or written from here on needs it.
        scene.Register(new SaveSession()).LoadKey(scene);
        Layers.Configure(scene.Physics);

        // The holder carries the position and its child carries the camera and Screenshake, which
        // keeps the view's resting place apart from the shaken object.
        var camHolder = scene.CreateObject("Camera Holder");
        camHolder.Transform.Position = new Vector3(0f, Layout.CameraY, Layout.CameraZ);
        var camObj = camHolder.CreateChild("Main Camera");
        var cam = camObj.AddComponent<Camera>();
        cam.OrthographicSize = Layout.CameraSize;
        cam.BackgroundColor = Palette.Sky;
        var shake = camObj.AddComponent<Screenshake>();
        scene.Rendering.MainCamera = cam;
        scene.Audio.Listener = camObj.Transform;
        // Needs the finished camera. The returned field is completed further down, with the
        // controller and then the height text, once those exist.
        var field = Walls.Build(scene, cam, new Vector2(0f, Layout.CameraY));

        var backgroundObj = scene.CreateObject("Background");
        backgroundObj.Transform.Position = Maps.BackgroundCenter;
        var background = backgroundObj.AddComponent<SpriteRenderer>();
        // Behind the other sorting orders set here: the floor's 5 and the ropes' 50.
        background.SortingOrder = -100;

        var floorObj = scene.CreateObject("Floor");
        // The Dunko's ground check masks this layer alone, so a floor on another layer would never
        // count as ground for him.
        floorObj.Layer = Layers.Ground;
        floorObj.Tag = Tags.NonS;
        // Puts the floor's top edge at y = 0: with a depth of 4 the centre is at -2 and the box
        // spans -4 to 0.
        floorObj.Transform.Position = new Vector3(0f, -Layout.FloorDepth / 2f, 0f);
        var floor = floorObj.AddComponent<SpriteRenderer>();
        floor.Size = new Vector2(Layout.FloorWidth, Layout.FloorDepth);
        floor.SortingOrder = 5;
        var floorMainCol = floorObj.AddComponent<BoxCollider>();
        floorMainCol.Size = new Vector2(Layout.FloorWidth, Layout.FloorDepth);
        floorObj.AddComponent<Ground>();
        var fluid = floorObj.AddComponent<BuoyancyEffector>();
        fluid.Density = 3f;
        fluid.LinearDrag = 3f;
        fluid.AngularDrag = 2f;
        // The fluid values are set now but the effector starts off, so the floor begins without
        // buoyancy and only this flag has to change to bring it in.
        fluid.Enabled = false;
        // The offset is taken from the floor's centre, so this second box is centred on the
        // floor's lower edge. With a depth of 4 it sits at y = -4, half its height above that edge
        // and half below.
        var floorBase = floorObj.CreateChild("Floor Base", new Vector3(0f, -Layout.FloorDepth / 2f, 0f));
        floorBase.Layer = Layers.Ground;
        floorBase.Tag = Tags.NonS;
        floorBase.AddComponent<BoxCollider>().Size = new Vector2(Layout.FloorWidth, Layout.FloorBaseHeight);

        var volume = scene.CreateObject("Post Volume");
        scene.Rendering.Vignette.Intensity = 0.45f;

        var sounds = scene.CreateObject("Sound Manager").AddComponent<SoundManager>();
        // The controller gets the same two mixer groups below, so a change it makes to them
        // reaches these sounds.
        sounds.sounds = Sounds.Create(scene.Audio.Mixer.Music, scene.Audio.Mixer.Sfx);

        var ctrlObj = scene.CreateObject("Controller");
        // The drag springs hang from this body: static at the origin, so its local points are world points.
        ctrlObj.AddComponent<Rigidbody>().BodyType = RigidbodyType.Static;
        // Only the second rope is handed to the controller through a field; this one shares the
        // controller's object and can be fetched from there as a component.
        var rope = ctrlObj.AddComponent<LineStrip>();
        var rope2 = ctrlObj.CreateChild("Rope 2").AddComponent<LineStrip>();
        foreach (var r in new[] { rope, rope2 })
        {
            r.StartWidth = 0.08f;
            r.EndWidth = 0.04f;
            r.Color = Palette.Rope;
            r.SortingOrder = 50;
        }

        // Added before any UI exists, because the buttons bind to this instance's methods and the
        // builders store their screens in its fields.
        var c = ctrlObj.AddComponent<Controller>();
        c.volume = volume;
        c.cam = cam;
        field.controller = c;
        c.lr2 = rope2;
        c.frequency = 3f;
        c.damper = 0.5f;
        // Must be set before BuildUi: the money text takes this value as its font size when it is
        // made.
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
        // Also needed before BuildUi: the item menu makes one tile per entry, and each tile's
        // click passes the entry's index to SelectItem, so the array's order must not change
        // afterwards.
        c.items = Items.Create();
        c.skins = Skins.Create();
        c.selectedColor = Palette.Selected;
        c.unlockedColor = Palette.Unlocked;
        c.lockedColor = Palette.Locked;
        c.masterMixer = scene.Audio.Mixer.Master;
        c.musicMixer = scene.Audio.Mixer.Music;
        c.sfxMixer = scene.Audio.Mixer.Sfx;
        c.customSpriteScaling = 0.7f;
        // Beside the controller: the remembered picture loads when the scene's objects are created.
        c.imageFileBrowser = ctrlObj.AddComponent<ImageFileBrowser>();
        c.outsidePages = OutsidePages.Load(OutsidePages.ShippedFolder, scene.Data, scene.Log);

        // Fills gameScreen and casinoScreen, which the next two lines use without a check.
        BuildUi(scene, c);
        // Looked up by name, so the string must stay equal to the one in BuildGameScreen. The text
        // is already hidden by then.
        field.heightTxt = c.gameScreen!.Transform.Find("Dunko Height Text")!.GameObject.GetComponent<UiText>();
        CasinoScene.Build(scene, c.casinoScreen!);
        ScreenKeys.Build(scene, c);
        // After the controller: its start-up hides the error screen that a damaged level file shows.
        var levels = Levels.Build(scene, c);

        // The shared instances, in one order, before any behaviour's creation runs: each one's
        // own registration on creation then finds itself already there.
        scene.Register(c);
        // The builders above have created this object and the other two fetched through One;
        // registering them before those builders ran would throw.
        scene.Register(One<Achievements>(scene));
        scene.Register(One<Quibcoin>(scene));
        scene.Register(levels);
        scene.Register(One<HighScores>(scene));
        scene.Register(sounds);
        scene.Register(shake);

        // The Dunko the scene starts with; start-up replaces it with the stored skin.
        var first = scene.Spawn(c.skins[0].skin!);
        var d = first.GetComponent<Dunko>();
        // A first skin without a Dunko component leaves this null and skips the link back to the
        // controller, rather than failing here.
        c.dunko = d?.body;
        if (d != null) d.controller = c;

        // Comes last so that creation code finds the instances registered, the controller's fields
        // filled and the first Dunko in place.
        scene.FlushCreated();
        return c;
    }

    /// <summary>
    /// Searches hidden objects too, since screens are hidden as soon as they are built. It takes
    /// the first match, so a duplicate goes unnoticed, while a missing one stops the build with its
    /// type's name in the message.
    /// </summary>
    private static T One<T>(Scene scene) where T : Behaviour =>
        scene.FindFirst<T>(includeHidden: true) ?? throw new InvalidOperationException($"The scene was built without a {typeof(T).Name}.");

    // ---- UI ----

    private static void BuildUi(Scene scene, Controller c)
    {
        // Children added later lie over earlier ones, so the order of the calls below is also the
        // stacking order of the screens.
        var canvasObj = scene.CreateObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        RectTransform.Of(canvasObj).Stretch();

        BuildGameScreen(scene, c, canvasObj);
        MenuScreens.BuildMenu(c, canvasObj);

        SettingsScreen.Build(c, canvasObj);
        AboutScreen.Build(c, canvasObj);
        // The image browser has to be on the controller already; it is passed on unchecked.
        ShopScreens.Build(c, canvasObj, c.imageFileBrowser!);
        LeaderboardScreen.Build(scene, c, canvasObj, LeaderboardConfig.Load(scene.Data.Path, scene.Log));
        c.achievementsScreen = MenuScreens.SubScreen(canvasObj, "Achievements Screen", "Achievements", "AchievementsBackB", c.AchievementsBackB);
        // The achievements manager loads the save key on creation, before any save file is read.
        AchievementsScreen.Build(scene, c.achievementsScreen.Transform, c);
        AchievementsScreen.CreateWallet(scene);
        SaveScene.Build(scene);
        // Gets only its two balance lines here; Build hands the screen to CasinoScene once BuildUi
        // has returned.
        c.casinoScreen = MenuScreens.SubScreen(canvasObj, "Casino Screen", "Casino", "CasinoBackB", c.CasinoBackB);
        c.casinoQuibCoinTxt = Label(c.casinoScreen, "Casino Coin Text", "", 40f, TextAnchor.UpperLeft);
        UnderTitle(c.casinoQuibCoinTxt, left: true);
        c.casinoMoneyTxt = Label(c.casinoScreen, "Casino Money Text", "", 40f, TextAnchor.UpperRight);
        UnderTitle(c.casinoMoneyTxt, left: false);
        c.levelScreen = MenuScreens.SubScreen(canvasObj, "Level Screen", "Levels", "LevelBackB", c.LevelBackB);
        c.tutorialScreen = MenuScreens.BuildTutorial(c, canvasObj);
        // Over the custom-skin dialog that opens it; the desktop makes it its gallery.
        c.pictureBrowser = PictureBrowserScreen.Build(c, canvasObj);

        // Last, so it lies over everything and takes every touch while shown.
        c.errorScreen = Screen(canvasObj, "Error Screen");
        // Replaces the panel colour that Screen has just given the picture.
        c.errorScreen.GetComponent<UiImage>()!.Color = Palette.ErrorPanel;
        c.errorTxt = Label(c.errorScreen, "Error Text", "", 44f, TextAnchor.MiddleCenter);
        c.errorTxt.Color = Color.White;
        c.errorTxt.RectTransform.Stretch();
    }

    private static void BuildGameScreen(Scene scene, Controller c, GameObject canvas)
    {
        // Unlike the panels made by Screen, this one gets no picture and is not hidden here, so
        // the world shows through it.
        var game = Full(canvas, "Game Screen");
        game.AddComponent<CanvasGroup>();
        c.gameScreen = game;

        c.scoreTxt = Label(game, "Money Text", "Money: 0$", c.scoreTxtNormal, TextAnchor.UpperLeft);
        Place(c.scoreTxt.GameObject, new Vector2(0, 1), new Vector2(0, 1), new Vector2(36, -24), new Vector2(1100, 110));
        Shade(c.scoreTxt);
        // The coin balance on a dark plate, so it reads on every sky: coin, number, unit.
        var plate = game.CreateChild("Quibcoin Plate");
        // The plate spans x 24 to 384 and is 70 high. Coin (36 to 90), number (100 to 280) and
        // unit (292 to 376) are 54 high and start 8 lower, which leaves 8 above and below. They
        // are siblings of the plate, not children, so moving it means moving all four.
        Place(plate, new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -116), new Vector2(360, 70));
        var plateImage = plate.AddComponent<UiImage>();
        plateImage.Sprite = MenuScreens.Pill;
        plateImage.Type = UiImageType.Sliced;
        plateImage.Color = Palette.Ink with { A = 0.72f };
        // Lets touches through to the play beneath.
        plateImage.RaycastTarget = false;
        c.quibcoinTxt = Label(game, "Quibcoin Text", "0", 40f, TextAnchor.MiddleRight);
        Place(c.quibcoinTxt.GameObject, new Vector2(0, 1), new Vector2(0, 1), new Vector2(100, -124), new Vector2(180, 54));
        var unit = Label(game, "Quibcoin Unit", Amounts.CoinUnit, 34f, TextAnchor.MiddleLeft);
        Place(unit.GameObject, new Vector2(0, 1), new Vector2(0, 1), new Vector2(292, -124), new Vector2(84, 54));
        unit.Color = Palette.Accent;
        unit.Bold = true;
        var coin = game.CreateChild("Quibcoin Icon");
        Place(coin, new Vector2(0, 1), new Vector2(0, 1), new Vector2(36, -124), new Vector2(54, 54));
        var coinImage = coin.AddComponent<UiImage>();
        coinImage.Sprite = Palette.Coin;
        coinImage.RaycastTarget = false;
        c.quibcoinTxt.Color = Palette.Accent;
        c.quibcoinTxt.Bold = true;
        c.quibcoinTxt.GameObject.AddComponent<UiOutline>().EffectColor = Palette.Ink;

        // How far above the view Dunko is, under his marker; the play field moves it.
        var height = Label(game, "Dunko Height Text", "", 36f, TextAnchor.UpperCenter);
        // Anchored to the lower left corner, so the position set later counts from there; the
        // pivot at top centre makes the text hang below that point.
        Place(height.GameObject, Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(180, 54), pivot: new Vector2(0.5f, 1));
        Shade(height);
        height.RaycastTarget = false;
        height.GameObject.Hide();

        var bar = game.CreateChild("Dunko Healthbar");
        Place(bar, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(640, 44));
        bar.AddComponent<UiImage>().Color = Palette.Ink;
        var fillArea = bar.CreateChild("Fill Area");
        RectTransform.Of(fillArea).Stretch();
        var fill = fillArea.CreateChild("Fill");
        fill.AddComponent<UiImage>().Color = Palette.HealthFill;
        // The fill is given no size of its own here; the bar works on it through this rectangle.
        bar.AddComponent<UiBar>().HandleRect = RectTransform.Of(fill);
        bar.Hide();
        c.dunkoHealthbar = bar;
        c.levelMoneyTxt = Label(game, "Level Money Text", "", 40f, TextAnchor.UpperCenter);
        Place(c.levelMoneyTxt.GameObject, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -96), new Vector2(600, 60));
        c.levelMoneyTxt.GameObject.Hide();
        c.levelCountTxt = Label(game, "Level Count Text", "", 40f, TextAnchor.UpperCenter);
        // Not hidden like the money line above it: with an empty text there is nothing to see.
        Place(c.levelCountTxt.GameObject, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(600, 60));

        var open = Button(game, "Open Button", "Tools", c.OpenB);
        Place(open, new Vector2(1, 1), new Vector2(1, 1), new Vector2(-30, -30), new Vector2(200, 100), pivot: new Vector2(1, 1));
        open.GetComponent<UiImage>()!.Color = Palette.Accent;
        c.openButton = open;

        var sidebarObj = game.CreateChild("Sidebar");
        // Starts just off screen: anchored to the right edge with its pivot there, 400 wide and
        // shifted 400 to the right. An x of 0 would bring it flush with the edge.
        var sidebar = Place(sidebarObj, new Vector2(1, 0), new Vector2(1, 1), new Vector2(400, 0), new Vector2(400, 0), pivot: new Vector2(1, 0.5f));
        sidebarObj.AddComponent<UiImage>().Color = Palette.Panel;
        c.sidebar = sidebar;
        var close = Button(sidebarObj, "Close Button", "Close", c.CloseB);
        // The item menu's back buttons carry the Page and Dialog priorities, which tells the three
        // apart when several are showing.
        close.AddComponent<BackButton>().priority = BackPriority.Sidebar;
        Place(close, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(340, 80), pivot: new Vector2(0.5f, 1));
        var reset = Button(sidebarObj, "Reset Button", "Reset", c.ResetDunko);
        // Reset spans -170 to -6 and Menu 6 to 170 around the centre: a gap of 12, and together
        // the 340 width of the Close button.
        Place(reset, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-88, 20), new Vector2(164, 80), pivot: new Vector2(0.5f, 0));
        var toMenu = Button(sidebarObj, "Menu Button", "Menu", c.MenuB);
        Place(toMenu, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(88, 20), new Vector2(164, 80), pivot: new Vector2(0.5f, 0));

        var list = sidebarObj.CreateChild("Item List");
        // Stretched over the sidebar less 120 at the top and 120 at the bottom: 760 high in a
        // sidebar of 1000. The buttons at both ends reach 100 in, so 20 stays free.
        Place(list, new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, -120), new Vector2(0, -240), pivot: new Vector2(0.5f, 1));
        // The canvas goes along because the buy dialog is placed on it, over the whole view and
        // not inside the sidebar.
        ItemMenu.Build(c, list, canvas);

        // The absolute sandbox's "world is full" note, high in the middle, over the play.
        var note = game.CreateChild("Limit Note");
        Place(note, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -210), new Vector2(1100, 72), pivot: new Vector2(0.5f, 1));
        var notePlate = note.AddComponent<UiImage>();
        notePlate.Sprite = MenuScreens.Pill;
        notePlate.Type = UiImageType.Sliced;
        notePlate.Color = Color.FromHex("#b3343a");
        notePlate.RaycastTarget = false;
        // Text and plate share one object, so showing or hiding the note through this text's
        // object takes both.
        c.limitTxt = note.AddComponent<UiText>();
        c.limitTxt.FontSize = 34f;
        c.limitTxt.Alignment = TextAnchor.MiddleCenter;
        c.limitTxt.Color = Color.White;
        c.limitTxt.Bold = true;
        note.Hide();
        _ = scene;
    }

    // ---- small builders ----

    /// <summary>A full-screen panel with its own picture and alpha group, hidden until opened.</summary>
    private static GameObject Screen(GameObject parent, string name)
    {
        var go = Full(parent, name);
        go.AddComponent<UiImage>().Color = Palette.Panel;
        go.AddComponent<CanvasGroup>();
        go.Hide();
        return go;
    }

    // A screen's money or coin line, just below its title band.
    private static void UnderTitle(UiText t, bool left)
    {
        // The side picks the anchor corner and the sign of the 60 offset together; changing one
        // without the other would push the line off its edge.
        Place(t.GameObject, new Vector2(left ? 0 : 1, 1), new Vector2(left ? 0 : 1, 1), new Vector2(left ? 60 : -60, -170), new Vector2(900, 60));
        t.Color = Palette.ButtonFace;
        t.Bold = true;
    }

    private static GameObject Hidden(GameObject parent, string name)
    {
        var go = Full(parent, name);
        go.Hide();
        return go;
    }

    /// <summary>
    /// For texts that lie straight on the play with no plate behind them: white with a dark outline
    /// stays readable on light and dark backgrounds.
    /// </summary>
    private static void Shade(UiText t)
    {
        t.Color = Color.White;
        t.Bold = true;
        var o = t.GameObject.AddComponent<UiOutline>();
        o.EffectColor = Palette.Ink;
        o.EffectDistance = new Vector2(4, -4);
    }

    /// <summary>
    /// Inside this class a plain Button call binds here and not to the imported MenuScreens one, so
    /// the pill and face colour are fixed. A different colour is set on the image afterwards, as
    /// the Open button does.
    /// </summary>
    private static GameObject Button(GameObject parent, string name, string caption, Action onClick, float fontSize = 40f) =>
        MenuScreens.Button(parent, name, caption, onClick, fontSize, MenuScreens.Pill, Palette.ButtonFace);
}

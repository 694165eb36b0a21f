/*
 * Builds menu screens as trees of game objects and hands the parts that other code needs back
 * through the Controller or the return value. BuildMenu fills in fields of the Controller it is
 * given, while SubScreen and BuildTutorial return a root that is already hidden, so a caller has
 * to show it. They all rest on the small builders at the end: Full, Label and Button create a
 * child, and Place then sets its anchors, pivot, position and size. Button and Label leave placing
 * to their caller, except that Button stretches its own caption.
 */
using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game;

/// <summary>
/// The main menu, the frame every sub-screen shares (its picture, title and back button) and the
/// tutorial overlay. Sizes are reference pixels of the 1920 x 1080 layout; the canvas scales them.
/// </summary>
public static class MenuScreens
{
    /// <summary>
    /// Made on first use and then shared. The faces are white so that each image's own Color
    /// decides what is seen, which lets one sprite serve buttons of different colours.
    /// </summary>
    private static Sprite? _round, _pill, _card;

    /// <summary>A rounded face that keeps its corners at any size.</summary>
    internal static Sprite Round => _round ??= UiSprites.RoundedRect(18f, Color.White);
    /// <summary>
    /// With a radius of 40, a 90 unit high button such as Back has almost half-round ends; the 140
    /// high Start button keeps a straight piece between its corners.
    /// </summary>
    internal static Sprite Pill => _pill ??= UiSprites.RoundedRect(40f, Color.White);
    internal static Sprite Card => _card ??= UiSprites.RoundedRect(28f, Color.White);

    /// <summary>
    /// Two entries and their gap take 264 + 16 + 264 = 544 units, leaving 28 on each side of the
    /// 600 unit column. Widening an entry uses up that margin twice.
    /// </summary>
    private const float EntryWidth = 264f, EntryHeight = 84f, EntryGap = 16f;

    /// <summary>The main menu: its panel, border, title, the start entry and the other entries.</summary>
    public static void BuildMenu(Controller c, GameObject canvas)
    {
        var menu = Full(canvas, "Menu Screen");
        menu.AddComponent<CanvasGroup>();
        c.menuScreen = menu;

        var back = menu.CreateChild("Start Screen Background");
        // Anchored to the left edge over the full height, so the 600 is a width and the 0 adds
        // nothing to the height. The pivot on the left edge makes a change of width move the right
        // side alone.
        c.startScreenBackground = Place(back, new(0, 0), new(0, 1), Vector2.Zero, new(600, 0), pivot: new(0, 0.5f));
        back.AddComponent<UiImage>().Color = Palette.Panel;
        var border = back.CreateChild("Border");
        // Hangs on the panel's right edge, so it travels with that edge when the panel's width
        // changes.
        Place(border, new(1, 0), new(1, 1), Vector2.Zero, new(10, 0), pivot: new(1, 0.5f));
        c.border = border.AddComponent<UiImage>();
        c.border.Color = Palette.Accent;

        // The entries keep to the panel's first 600 units while it widens under them.
        var column = back.CreateChild("Entries");
        Place(column, new(0, 0), new(0, 1), Vector2.Zero, new(600, 0), pivot: new(0, 0.5f));

        var title = Label(column, "Title", "Dunko", 150f, TextAnchor.MiddleCenter);
        // Offsets run upwards, so going down the column takes negative values: the title starts 50
        // below the top, the subtitle 235, Start 320 and the grid of entries 500.
        Place(title.GameObject, new(0.5f, 1), new(0.5f, 1), new(0, -50), new(560, 190), pivot: new(0.5f, 1));
        title.Color = Palette.Accent;
        title.Bold = true;
        title.GameObject.AddComponent<UiOutline>().EffectDistance = new(4, -4);
        title.GameObject.GetComponent<UiOutline>()!.EffectColor = Palette.Ink;
        var sub = Label(column, "Subtitle", "the ragdoll sandbox", 38f, TextAnchor.MiddleCenter);
        Place(sub.GameObject, new(0.5f, 1), new(0.5f, 1), new(0, -235), new(560, 56), pivot: new(0.5f, 1));
        sub.Color = Palette.ButtonFace;

        // Collects the captions in display order, Start first and then the entries as listed, and
        // becomes startScreenButtons at the end. Reordering the entries reorders that array too.
        var labels = new List<UiText>();
        var start = Button(column, "Start", "Start", c.StartB, 68f, Pill, Palette.Accent);
        Place(start, new(0.5f, 1), new(0.5f, 1), new(0, -320), new(440, 140), pivot: new(0.5f, 1));
        labels.Add(start.GetComponentInChildren<UiText>(true)!);
        // The one caption that breathes: it is the press a new player is looking for.
        var breathe = start.GetComponentInChildren<UiText>(true)!.GameObject.AddComponent<TextAnimate>();
        breathe.scaleAddition = 6f;
        breathe.magnitude = 12f;

        (string Name, string Caption, Action Op)[] entries =
        [
            ("MapB", "Maps", c.MapB), ("SkinsB", "Skins", c.SkinsB),
            ("LevelB", "Levels", c.LevelB), ("CasinoB", "Casino", c.CasinoB),
            ("AchievementsB", "Achievements", c.AchievementsB), ("LeaderBoardB", "Leaderboard", c.LeaderBoardB),
            ("SettingsB", "Settings", c.SettingsB), ("AboutB", "About", c.AboutB),
            ("TutorialOpen", "How to play", c.TutorialOpen), ("QuitB", "Quit", c.QuitB),
        ];
        for (var i = 0; i < entries.Length; i++)
        {
            var (name, caption, op) = entries[i];
            var quit = name == "QuitB";
            var b = Button(column, name, caption, op, 36f, Round, quit ? Palette.Muted : Palette.ButtonFace);
            // Even indexes go left and odd ones right, with centres at -140 and +140. The buttons
            // then cover -272 to -8 and 8 to 272, which leaves the 16 unit gap in the middle.
            var x = (i % 2 == 0 ? -1 : 1) * (EntryWidth + EntryGap) / 2;
            // The integer division i / 2 comes first and gives the row, so both buttons of a pair
            // share a height. Entry 5 is in row 2 at -500 - 2 * 100 = -700; the last row starts at
            // -900 and ends at -984, inside the 1080 layout.
            var y = -500 - i / 2 * (EntryHeight + EntryGap);
            Place(b, new(0.5f, 1), new(0.5f, 1), new(x, y), new(EntryWidth, EntryHeight), pivot: new(0.5f, 1));
            var label = b.GetComponentInChildren<UiText>(true)!;
            // Button writes captions in dark ink, which would hardly show on the dark Muted face.
            if (quit) label.Color = Palette.ButtonFace;
            labels.Add(label);
        }
        c.startScreenButtons = labels.ToArray();
    }

    /// <summary>
    /// A sub-screen: full size, hidden, with its alpha group and its picture on the screen object
    /// itself (the navigation looks both up there), a title and a back button named <paramref name="backName"/>.
    /// </summary>
    public static GameObject SubScreen(GameObject canvas, string name, string title, string backName, Action back)
    {
        var go = Full(canvas, name);
        var picture = go.AddComponent<UiImage>();
        picture.Color = Palette.Backdrop;
        go.AddComponent<CanvasGroup>();

        var band = go.CreateChild("Title Band");
        // Spans the screen's width through its anchors, so the size holds just the height of 150.
        Place(band, new(0, 1), new(1, 1), Vector2.Zero, new(0, 150), pivot: new(0.5f, 1));
        band.AddComponent<UiImage>().Color = Palette.Shadow(0.25f);
        var t = Label(band, "Title", title, 84f, TextAnchor.MiddleCenter);
        t.RectTransform.Stretch();
        t.Color = Palette.Accent;
        t.Bold = true;
        var o = t.GameObject.AddComponent<UiOutline>();
        o.EffectColor = Palette.Ink;
        o.EffectDistance = new(3, -3);

        var b = Button(go, backName, "Back", back, 44f, Pill, Palette.ButtonFace);
        b.AddComponent<BackButton>().priority = BackPriority.Screen;
        // No pivot is given, so Place takes the anchor (0, 1) and the button hangs by its top left
        // corner. Starting 30 down and 90 high, it sits centred in the 150 unit band.
        Place(b, new(0, 1), new(0, 1), new(36, -30), new(240, 90));
        go.Hide();
        return go;
    }

    /// <summary>How to play: a card over everything, closed by its button.</summary>
    public static GameObject BuildTutorial(Controller c, GameObject canvas)
    {
        var overlay = Full(canvas, "Tutorial Screen");
        overlay.AddComponent<UiImage>().Color = Palette.Shadow(0.6f);
        // The card comes after the dimming picture on its parent and is drawn over it. The offsets
        // below assume its 700 unit height.
        var card = CentredCard(overlay, new(1100, 700));

        var title = Label(card, "Title", "How to play", 72f, TextAnchor.MiddleCenter);
        Place(title.GameObject, new(0, 1), new(1, 1), new(0, -30), new(0, 100), pivot: new(0.5f, 1));
        title.Color = Palette.Ink;
        title.Bold = true;
        var body = Label(card, "Text",
            "Drag Dunko with one finger and let go to fling him.\n" +
            "Every hard hit earns money.\n" +
            "Open Tools at the top right to choose another tool\n" +
            "or buy a new one with money or QBC.\n" +
            "Achievements pay QBC, the rarer currency.\n" +
            "Escape goes back; F12 takes a screenshot.", 40f, TextAnchor.UpperCenter);
        // The -120 is taken off the card's width: 1100 - 120 = 980, or 60 free on each side. The
        // text box ends 520 below the top and the button begins at 560, so longer text has little
        // room to grow.
        Place(body.GameObject, new(0, 1), new(1, 1), new(0, -160), new(-120, 360), pivot: new(0.5f, 1));
        body.Color = Palette.Ink;
        var close = Button(card, "TutorialClose", "Got it", c.TutorialClose, 48f, Pill, Palette.Accent);
        close.AddComponent<BackButton>().priority = BackPriority.Dialog;
        Place(close, new(0.5f, 0), new(0.5f, 0), new(0, 40), new(320, 100), pivot: new(0.5f, 0));
        overlay.Hide();
        return overlay;
    }

    // ---- small builders, shared with the item menu ----

    internal static RectTransform Place(GameObject go, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        // Where two anchors coincide on an axis, size is the length itself; where they differ, it
        // is added to the stretch between them, so 0 fills the parent and a negative value leaves
        // a margin.
        var rt = RectTransform.Of(go);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        // The fallback suits things pinned to a corner. A stretched element would get its minimum
        // corner as pivot, which is why callers with differing anchors pass one.
        rt.Pivot = pivot ?? anchorMin;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>
    /// The result is visible; callers that want a hidden screen hide it after filling it.
    /// </summary>
    internal static GameObject Full(GameObject parent, string name)
    {
        var go = parent.CreateChild(name);
        RectTransform.Of(go).Stretch();
        return go;
    }

    /// <summary>A light rounded card with a gold edge, centred in its parent (dialogs, the tutorial).</summary>
    internal static GameObject CentredCard(GameObject parent, Vector2 size)
    {
        var card = parent.CreateChild("Card");
        // Anchors and pivot all sit at the middle, so the card stays centred whatever size is
        // passed.
        Place(card, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, size, pivot: new(0.5f, 0.5f));
        var face = card.AddComponent<UiImage>();
        face.Sprite = Card;
        face.Type = UiImageType.Sliced;
        face.Color = Palette.ButtonFace;
        var edge = card.AddComponent<UiOutline>();
        edge.EffectColor = Palette.Accent;
        edge.EffectDistance = new(6, -6);
        return card;
    }

    /// <summary>
    /// Sets neither colour, weight nor rectangle, so callers do that on the returned text.
    /// </summary>
    internal static UiText Label(GameObject parent, string name, string text, float size, TextAnchor align)
    {
        var go = parent.CreateChild(name);
        var t = go.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.Alignment = align;
        return t;
    }

    /// <summary>A button with a rounded face and a centred bold caption in ink.</summary>
    internal static GameObject Button(GameObject parent, string name, string caption, Action onClick, float fontSize, Sprite face, Color color)
    {
        var go = parent.CreateChild(name);
        var image = go.AddComponent<UiImage>();
        image.Sprite = face;
        image.Type = UiImageType.Sliced;
        image.Color = color;
        // The action is attached once here; callers restyle the button through the returned object
        // and reach its caption with GetComponentInChildren.
        go.AddComponent<UiButton>().onClick.AddListener(onClick);
        var t = Label(go, "Label", caption, fontSize, TextAnchor.MiddleCenter);
        t.Color = Palette.Ink;
        t.Bold = true;
        t.RectTransform.Stretch();
        return go;
    }
}

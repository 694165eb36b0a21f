/*
 * Builds the settings interface in code and hands the results to the Controller, which supplies
 * the actions the buttons run. Build creates the screen, its tabs and pages, then fills the pages
 * through Slider, Switch and BuildOtherPage, which share Row for the caption and vertical slot.
 * Choice and Cell lay out groups of buttons in a row's right part. The controls come back as
 * UiElement objects stored in Controller fields, so those fields are empty of this screen's
 * controls until Build has run, and BindSettings comes after them.
 */
using System.Numerics;
using Dunko.Platform;
using static Dunko.Game.MenuScreens;

namespace Dunko.Game;

/// <summary>
/// The settings screen: three tabs over three pages. Sliders have a caption with the value, a
/// track that takes clicks and a knob to drag; switches are pills whose fill and knob show on and off.
/// </summary>
public static class SettingsScreen
{
    /// <summary>
    /// Zero lies in the middle of the brightness range, so the slider can go 50 either way.
    /// </summary>
    public const float BrightnessMin = -50f, BrightnessMax = 50f;
    /// <summary>
    /// Row n starts at RowTop - n * RowStep, so row 2 is at -330 - 260 = -590. Rows are 100 tall,
    /// which leaves 30 between neighbours.
    /// </summary>
    private const float RowTop = -330f, RowStep = 130f;

    private static readonly Color On = Color.FromHex("#4cc26a");
    private static readonly Color Off = Color.FromHex("#5b6683");
    private static readonly Color Hover = Color.FromHex("#ffd77a");

    /// <summary>
    /// Needs a controller whose outsidePages is already set, because the link buttons are chosen
    /// from it during this call.
    /// </summary>
    public static void Build(Controller c, GameObject canvas)
    {
        var screen = SubScreen(canvas, "Settings Screen", "Settings", "SettingsBackB", c.SettingsBackB);
        c.settingsScreen = screen;

        (string Name, string Caption, Action Op)[] tabs =
            [("SettingsGeneral", "General", c.SettingsGeneral), ("SettingsAudio", "Audio", c.SettingsAudio), ("SettingsOther", "Other", c.SettingsOther)];
        // Page i belongs to tab i: the indexes 0, 1 and 2 used below follow the order of the tabs
        // array, so reordering the tabs means moving the controls too.
        var pages = new GameObject[3];
        for (var i = 0; i < tabs.Length; i++)
        {
            var b = Button(screen, tabs[i].Name, tabs[i].Caption, tabs[i].Op, 42f, Pill, Palette.ButtonFace);
            // The middle tab is centred: (i - 1) * 340 gives -340, 0 and 340, and a width of 300
            // leaves gaps of 40.
            Place(b, new(0.5f, 1), new(0.5f, 1), new((i - 1) * 340, -180), new(300, 96), pivot: new(0.5f, 1));
            var page = Full(screen, tabs[i].Caption + " Page");
            // Only the first page starts active; the other two are filled while inactive.
            page.SetActive(i == 0);
            pages[i] = page;
            // The tab of the shown page is marked: a gold bar under it, inside the page so it follows.
            var mark = page.CreateChild("Tab Mark");
            // The tab spans -180 to -276, so the bar at -284 sits 8 below it. The x formula must
            // stay the same as the tab's.
            Place(mark, new(0.5f, 1), new(0.5f, 1), new((i - 1) * 340, -284), new(240, 10), pivot: new(0.5f, 1));
            var m = mark.AddComponent<UiImage>();
            m.Sprite = Pill;
            m.Type = UiImageType.Sliced;
            m.Color = Palette.Accent;
            m.RaycastTarget = false;
        }
        c.settingsSubs = pages;

        c.brightnessSlider = Slider(pages[0], "Brightness Slider", 0, "Brightness", BrightnessMin, BrightnessMax);
        c.screenShakeButton = Switch(pages[0], "Screen Shake Button", 1, "Screen shake", true);
        c.zeroGravityButton = Switch(pages[0], "Zero Gravity Button", 2, "Zero gravity", false);
        c.absoluteSandboxButton = Switch(pages[0], "Absolute Sandbox Button", 3, "Absolute sandbox", false);
        var note = Label(pages[0], "Sandbox Note", "Absolute sandbox: no money, ten times stronger springs and props.", 30f, TextAnchor.MiddleCenter);
        // Uses the slot after row 3, raised by 10: -330 - 520 + 10 = -840, which is 20 below the
        // bottom of row 3 at -820.
        Place(note.GameObject, new(0.5f, 1), new(0.5f, 1), new(0, RowTop - 4 * RowStep + 10), new(1400, 50), pivot: new(0.5f, 1));
        note.Color = new Color(1, 1, 1, 0.6f);

        c.masterSlider = Slider(pages[1], "Master Slider", 0, "Master volume", 0f, 100f);
        c.musicSlider = Slider(pages[1], "Music Slider", 1, "Music volume", 0f, 100f);
        c.sfxSlider = Slider(pages[1], "SFX Slider", 2, "Effects volume", 0f, 100f);

        BuildOtherPage(c, pages[2]);
        // Must stay last, when the controller already holds the pages and controls assigned above.
        c.BindSettings();
    }

    private static void BuildOtherPage(Controller c, GameObject page)
    {
        var windowRow = Row(page, "Window Mode", 0, "Window", out _);
        (string Name, string Caption, bool Full)[] modes = [("Window Mode Window", "Window", false), ("Window Mode Full", "Full screen", true)];
        // ToArray runs the Select at once and only once. Left lazy, the buttons would not exist
        // until something enumerated the sequence, and would be built again on each pass.
        c.windowModeButtons = modes.Select((m, i) =>
            Choice(windowRow, m.Name, m.Caption, Cell(i, modes.Length, 0), () => c.SetFullscreen(m.Full))).ToArray();

        var rateRow = Row(page, "Frame Rate", 1, "Frame rate", out _);
        c.frameRateButtons = Controller.FrameRates.Select((rate, i) =>
        {
            // The two named values get words and any other rate gets its number, so 60 becomes "60
            // fps". The caption also goes into the object's name.
            var caption = rate switch { PrefKeys.FrameRateDisplay => "Display", PrefKeys.FrameRateUnlimited => "Unlimited", _ => rate + " fps" };
            return Choice(rateRow, "Frame Rate " + caption, caption, Cell(i, Controller.FrameRates.Length, 0), () => c.SetFrameRate(rate));
        }).ToArray();

        var p = c.outsidePages;
        (string Name, string Caption, string Address, Action Op)[] links =
        [
            ("PrivacyPolicyB", "Privacy policy", p.privacyPolicy, c.PrivacyPolicyB),
            ("TermsAndConditionsB", "Terms", p.termsAndConditions, c.TermsAndConditionsB),
            ("YoutubeB", "Videos", p.videoChannel, c.YoutubeB),
            ("RedditB", "Forum", p.forumUserPage, c.RedditB),
            ("ItchB", "Game portal", p.gamePortalPage, c.ItchB),
            ("GooglePlayB", "App store", p.appStorePage, c.GooglePlayB),
            ("AssetStoreB", "Asset store", p.assetStorePage, c.AssetStoreB),
            ("WebsiteB", "Website", p.website, c.WebsiteB),
        ];
        // An address left empty in the configuration hides its button.
        var shown = links.Where(l => !string.IsNullOrEmpty(l.Address)).ToArray();
        // Links come last on the page because their extra lines run below the row's own 100 units.
        // Eight links need three lines, ending 6 + 200 + 88 = 294 below the row's top.
        var linkRow = Row(page, "Links", 2, "Links", out _);
        const int perLine = 3;
        for (var i = 0; i < shown.Length; i++)
        {
            var b = Button(linkRow, shown[i].Name, shown[i].Caption, shown[i].Op, 30f, Round, Palette.ButtonFace);
            var (pos, size) = Cell(i % perLine, perLine, i / perLine);
            Place(b, new(0.5f, 1), new(0.5f, 1), pos, size, pivot: new(0.5f, 1));
        }
        if (shown.Length == 0)
        {
            var none = Label(linkRow, "No Links", "The privacy policy and the terms are on the About screen.", 30f, TextAnchor.MiddleLeft);
            Place(none.GameObject, new(1, 0), new(1, 1), Vector2.Zero, new(ChoiceWidth, 0), pivot: new(1, 0.5f));
            none.Color = new Color(1, 1, 1, 0.7f);
        }
    }

    // The part of a row right of its caption, where the sliders and switches sit too.
    private const float ChoiceWidth = 820f, ChoiceGap = 14f, ChoiceLine = 100f;

    /// <summary>Cell i of n in the row's right part, on line <paramref name="line"/> (0 is the row itself).</summary>
    private static (Vector2 Pos, Vector2 Size) Cell(int i, int n, int line)
    {
        // The gaps are taken off before dividing. For n = 3, w = (820 - 28) / 3 = 264, and the
        // centres are 12, 290 and 568, so the last cell ends at 700, the row's right edge.
        var w = (ChoiceWidth - (n - 1) * ChoiceGap) / n;
        // Positions count from the row's centre, and 700 is half its width of 1400, so the right
        // part begins at -120.
        var left = 700f - ChoiceWidth;
        return (new Vector2(left + w / 2 + i * (w + ChoiceGap), -6 - line * ChoiceLine), new Vector2(w, 88));
    }

    // A row of choices painted like switches: the chosen one is filled.
    private static UiElement Choice(GameObject row, string name, string caption, (Vector2 Pos, Vector2 Size) cell, Action op)
    {
        var (pos, size) = cell;
        var b = Button(row, name, caption, op, 30f, Pill, Off);
        Place(b, new(0.5f, 1), new(0.5f, 1), pos, size, pivot: new(0.5f, 1));
        // The caption is made light because it lies on the dark or green pill, not on the pale
        // face of an ordinary button.
        b.GetComponentInChildren<UiText>(true)!.Color = Palette.ButtonFace;
        var e = b.AddComponent<UiElement>();
        e.type = UiType.button;
        e.fill = b.GetComponent<UiImage>();
        e.activeCol = On;
        e.deactiveCol = Off;
        return e;
    }

    private static GameObject Row(GameObject page, string name, int row, string caption, out UiText label)
    {
        var go = page.CreateChild(name);
        Place(go, new(0.5f, 1), new(0.5f, 1), new(0, RowTop - row * RowStep), new(1400, 100), pivot: new(0.5f, 1));
        label = Label(go, "Caption", caption, 44f, TextAnchor.MiddleLeft);
        // The caption covers -700 to -180 from the row's centre, 60 short of where the right part
        // begins.
        Place(label.GameObject, new(0, 0), new(0, 1), Vector2.Zero, new(520, 0), pivot: new(0, 0.5f));
        label.Color = Palette.ButtonFace;
        label.Bold = true;
        return go;
    }

    /// <summary>A slider row: the caption with its value, then the track with its fill and knob.</summary>
    public static UiElement Slider(GameObject page, string name, int row, string caption, float min, float max)
    {
        var go = Row(page, name, row, caption, out var label);
        // The whole right part takes presses, so the thin track is easy to hit.
        var hit = go.CreateChild("Slider");
        Place(hit, new(1, 0), new(1, 1), Vector2.Zero, new(820, 0), pivot: new(1, 0.5f));
        hit.AddComponent<UiImage>().Color = new Color(1, 1, 1, 0f);
        var track = hit.CreateChild("Track");
        // The track is 60 narrower than the press area, 30 at each end, so the 56-wide knob
        // centred on an end still fits inside.
        Place(track, new(0, 0.5f), new(1, 0.5f), Vector2.Zero, new(-60, 18), pivot: new(0.5f, 0.5f));
        var trackFace = track.AddComponent<UiImage>();
        trackFace.Sprite = Pill;
        trackFace.Type = UiImageType.Sliced;
        trackFace.PixelsPerUnitMultiplier = 4f;
        trackFace.Color = Off;
        var fillArea = track.CreateChild("Fill Area");
        RectTransform.Of(fillArea).Stretch();
        var fill = fillArea.CreateChild("Fill");
        var fillFace = fill.AddComponent<UiImage>();
        fillFace.Sprite = Pill;
        fillFace.Type = UiImageType.Sliced;
        fillFace.PixelsPerUnitMultiplier = 4f;
        fillFace.Color = Palette.Accent;
        var fillRt = RectTransform.Of(fill);
        fillRt.SizeDelta = Vector2.Zero;
        var handle = track.CreateChild("Handle");
        var handleRt = RectTransform.Of(handle);
        // The 18 is the track's height: a handle whose anchors span the track is 18 + 38 = 56
        // tall. Change both together.
        handleRt.SizeDelta = new Vector2(56, 56 - 18);
        handleRt.Pivot = new(0.5f, 0.5f);
        var knob = handle.AddComponent<UiImage>();
        knob.Sprite = Pill;
        knob.Type = UiImageType.Sliced;
        knob.Color = Palette.ButtonFace;
        handle.AddComponent<UiOutline>().EffectColor = Palette.Ink;

        var slider = hit.AddComponent<UiSlider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.FillRect = fillRt;
        slider.HandleRect = handleRt;

        // The element sits on the row, while the slider sits on the press area inside it.
        var e = go.AddComponent<UiElement>();
        e.type = UiType.slider;
        e.slider = slider;
        e.sliderTxt = label;
        e.property = caption;
        e.hoverTarget = knob;
        e.hoverTint = Hover;
        return e;
    }

    /// <summary>A switch row: the caption, then a pill whose fill and knob show the state.</summary>
    public static UiElement Switch(GameObject page, string name, int row, string caption, bool on)
    {
        var go = Row(page, name, row, caption, out _);
        var pill = go.CreateChild("Switch");
        // The inset of 30 lines the pill's right edge up with the end of a slider's track.
        Place(pill, new(1, 0.5f), new(1, 0.5f), new(-30, 0), new(170, 84), pivot: new(1, 0.5f));
        var face = pill.AddComponent<UiImage>();
        face.Sprite = Pill;
        face.Type = UiImageType.Sliced;
        var knob = pill.CreateChild("Knob");
        Place(knob, new(0, 0.5f), new(0, 0.5f), Vector2.Zero, new(68, 68), pivot: new(0.5f, 0.5f));
        var knobFace = knob.AddComponent<UiImage>();
        knobFace.Sprite = Pill;
        knobFace.Type = UiImageType.Sliced;
        knobFace.Color = Palette.ButtonFace;
        // Lets presses on the knob reach the pill, which carries the toggle.
        knobFace.RaycastTarget = false;
        var e = go.AddComponent<UiElement>();
        e.toggle = pill.AddComponent<UiToggle>();
        e.type = UiType.button;
        e.fill = face;
        e.knob = RectTransform.Of(knob);
        e.activeCol = On;
        e.deactiveCol = Off;
        // Only the starting state is set here; the pill gets no colour and the knob stays at the
        // left edge, as the element holds both for showing the state.
        e.state = on;
        e.hoverTarget = knobFace;
        e.hoverTint = Hover;
        return e;
    }
}

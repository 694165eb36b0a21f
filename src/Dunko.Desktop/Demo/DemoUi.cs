/*
 * Lays out the demo's canvas from fixed rectangles and connects it to DemoBehaviour. Build makes
 * the title, panel, button, slider and text field, then leaves the scrolling list to BuildList.
 * Both rest on the helpers at the end: Element places a child by a rectangle inside its parent,
 * Stretched makes one that follows its parent's size, Text puts a label on an Element, and Round
 * gives an image a sliced sprite. Once Build returns, presses and slider moves reach the demo
 * through the listeners added here, while DemoListBar keeps the list's bar in step.
 */
using System.Numerics;
using Dunko.Platform;

namespace Dunko.Desktop.Demo;

/// <summary>The demo's canvas: a title, a button with a counter, a light slider and a text field.</summary>
internal static class DemoUi
{
    // Reference pixels (1920 x 1080), placed by their bottom-left corner; tests click these.
    public static readonly RectF ButtonRect = new(100, 200, 320, 110);
    /// <summary>
    /// As wide as the whole reference canvas, so the centred title sits in the middle of the
    /// window.
    /// </summary>
    public static readonly RectF TitleRect = new(0, 940, 1920, 120);
    public static readonly RectF ListRect = new(1500, 300, 360, 300);

    /// <summary>
    /// Needs the DemoBehaviour to exist already, since the button and slider listeners hold on to
    /// it for the life of the canvas.
    /// </summary>
    public static void Build(Scene scene, DemoBehaviour demo)
    {
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        // Sliced, so the corners stay round at every size instead of stretching into ellipses.
        var rounded = UiSprites.RoundedRect(16, Color.White);
        // A larger corner radius for the 900 x 300 panel; the smaller controls share the 16 pixel
        // one.
        var roundedLarge = UiSprites.RoundedRect(28, Color.White);

        var title = Text(scene, canvas, "Title", TitleRect, "Dunko: window demo", 72, TextAnchor.MiddleCenter, Color.White);
        title.Bold = true;
        var outline = title.GameObject.AddComponent<UiOutline>();
        outline.EffectColor = new Color(0, 0, 0, 0.8f);
        outline.EffectDistance = new Vector2(3, -3);

        var panel = Element(scene, canvas, "Panel", new RectF(60, 60, 900, 300)).AddComponent<UiImage>();
        Round(panel, roundedLarge);
        panel.Color = new Color(0, 0, 0, 0.45f);

        var buttonGo = Element(scene, canvas, "PressButton", ButtonRect);
        var face = buttonGo.AddComponent<UiImage>();
        Round(face, rounded);
        face.Color = Color.FromHex("#ff8c42");
        var edge = buttonGo.AddComponent<UiOutline>();
        edge.EffectColor = Color.White;
        edge.EffectDistance = new Vector2(4, -4);
        // Child rectangles are measured from the parent's bottom-left corner, so the label starts
        // at (0, 0) and not at ButtonRect's own position.
        Text(scene, buttonGo, "Label", new RectF(0, 0, ButtonRect.Width, ButtonRect.Height), "Press me", 48, TextAnchor.MiddleCenter, Color.White).Bold = true;
        // A tilted badge: rotated images and text.
        var badge = Element(scene, buttonGo, "Badge", new RectF(ButtonRect.Width - 70, ButtonRect.Height - 30, 110, 50));
        // Placed at (250, 80) in the 320 x 110 button, the badge sticks out 40 past its right edge
        // and 20 above its top, before the tilt.
        badge.Transform.LocalAngle = 15;
        var badgeImage = badge.AddComponent<UiImage>();
        Round(badgeImage, rounded);
        badgeImage.Color = Color.FromHex("#e84a5f");
        // Keeps the badge's picture out of pointer hits, so that it does not cover the button's
        // corner for clicks.
        badgeImage.RaycastTarget = false;
        Text(scene, badge, "Label", new RectF(0, 0, 110, 50), "NEW", 30, TextAnchor.MiddleCenter, Color.White).Bold = true;
        var counter = Text(scene, canvas, "Counter", new RectF(460, 200, 480, 110), "Pressed 0 times", 44, TextAnchor.MiddleLeft, Color.White);
        var button = buttonGo.AddComponent<UiButton>();
        button.onClick.AddListener(() =>
        {
            // Press has to come first: it raises Presses, which the next line prints. One press
            // reads "Pressed 1 time", two read "Pressed 2 times".
            demo.Press();
            counter.Text = $"Pressed {demo.Presses} time{(demo.Presses == 1 ? "" : "s")}";
        });

        // Slider: track, fill area with the fill, and a handle.
        Text(scene, canvas, "LightLabel", new RectF(100, 120, 200, 60), "Light", 40, TextAnchor.MiddleLeft, Color.White);
        var sliderGo = Element(scene, canvas, "LightSlider", new RectF(300, 130, 600, 40));
        var track = sliderGo.AddComponent<UiImage>();
        Round(track, rounded);
        track.Color = new Color(1, 1, 1, 0.3f);
        var fillArea = Stretched(scene, sliderGo, "Fill Area");
        var fill = Stretched(scene, fillArea, "Fill");
        var fillImage = fill.AddComponent<UiImage>();
        Round(fillImage, rounded);
        fillImage.Color = Color.FromHex("#ffd23f");
        var handle = Stretched(scene, fillArea, "Handle");
        var handleRt = handle.GetComponent<RectTransform>()!;
        handleRt.SizeDelta = new Vector2(50, 20);
        var knob = handle.AddComponent<UiImage>();
        Round(knob, rounded);
        var slider = sliderGo.AddComponent<UiSlider>();
        // The limits are set before the value, so 1 is judged against 0.3 to 1.7, where it is the
        // exact middle: (1 - 0.3) / 1.4 = 0.5.
        slider.MinValue = 0.3f;
        slider.MaxValue = 1.7f;
        slider.FillRect = fill.GetComponent<RectTransform>();
        slider.HandleRect = handleRt;
        slider.Value = 1f;
        // Added after the starting value is set, so building the slider does not itself call
        // SetLight; the light changes only once the value does.
        slider.onValueChanged.AddListener(demo.SetLight);

        // A text field with a placeholder.
        var fieldGo = Element(scene, canvas, "NameField", new RectF(1160, 80, 700, 100));
        var fieldBack = fieldGo.AddComponent<UiImage>();
        Round(fieldBack, rounded);
        fieldBack.Color = new Color(1, 1, 1, 0.9f);
        var placeholder = Text(scene, fieldGo, "Placeholder", new RectF(20, 0, 660, 100), "Type a name...", 40, TextAnchor.MiddleLeft, new Color(0, 0, 0, 0.4f));
        // Shares the placeholder's rectangle, size and alignment, so typed text begins exactly
        // where the hint stood.
        var fieldText = Text(scene, fieldGo, "Text", new RectF(20, 0, 660, 100), "", 40, TextAnchor.MiddleLeft, Color.Black);
        var field = fieldGo.AddComponent<UiInputField>();
        field.TextComponent = fieldText;
        field.Placeholder = placeholder;
        field.CharacterLimit = 24;

        BuildList(scene, canvas, rounded);
    }

    // A clipped list that the wheel or a drag scrolls, slightly see-through, with a position bar.
    private static void BuildList(Scene scene, GameObject canvas, Sprite rounded)
    {
        var listGo = Element(scene, canvas, "List", ListRect);
        listGo.AddComponent<CanvasGroup>().Alpha = 0.9f;
        var back = listGo.AddComponent<UiImage>();
        back.Color = new Color(0.1f, 0.12f, 0.2f, 0.8f);
        const int rows = 12;
        const float rowHeight = 70;
        // Twelve rows of 70 make the content 840 high in a list 300 high. Its bottom is put at 300
        // - 840 = -540, which brings its top level with the list's top, so the list opens on Item
        // 1. The 30 taken off the width leaves room for the bar.
        var content = Element(scene, listGo, "Content", new RectF(0, ListRect.Height - rows * rowHeight, ListRect.Width - 30, rows * rowHeight));
        for (var i = 0; i < rows; i++)
        {
            // Positions count up from the bottom, so the index is turned round to put Item 1 on
            // top: row 0 sits at 11 * 70 + 5 = 775 and row 11 at 5. The 5 below and the 10 off the
            // height leave a gap of 10 between neighbours.
            var row = Element(scene, content, $"Row{i + 1}", new RectF(10, (rows - 1 - i) * rowHeight + 5, ListRect.Width - 50, rowHeight - 10));
            var img = row.AddComponent<UiImage>();
            Round(img, rounded);
            // The cast avoids integer division, which would give hue 0 for every row. Hues run
            // from 0 to 11/12, stopping short of 1, which would be the first row's red again.
            img.Color = Color.FromHsv(i / (float)rows, 0.55f, 0.85f);
            Text(scene, row, "Label", new RectF(20, 0, 280, rowHeight - 10), $"Item {i + 1}", 34, TextAnchor.MiddleLeft, Color.Black);
        }
        var view = listGo.AddComponent<UiScrollView>();
        view.Content = content.GetComponent<RectTransform>();

        var barGo = Element(scene, listGo, "Bar", new RectF(ListRect.Width - 24, 0, 20, ListRect.Height));
        barGo.AddComponent<UiImage>().Color = new Color(1, 1, 1, 0.15f);
        var handle = Stretched(scene, barGo, "Handle");
        handle.AddComponent<UiImage>().Color = new Color(1, 1, 1, 0.7f);
        var bar = barGo.AddComponent<UiBar>();
        bar.Direction = UiDirection.BottomToTop;
        // The handle's share of the bar is the visible share of the content: 300 / 840, about
        // 0.36. It follows from the row count and height, so changing those keeps it right.
        bar.Size = ListRect.Height / (rows * rowHeight);
        bar.HandleRect = handle.GetComponent<RectTransform>();
        // Bound last, when both the view and the bar exist.
        listGo.AddComponent<DemoListBar>().Bind(view, bar);
    }

    /// <summary>
    /// Sprite and type are set together because the rounded corners keep their shape only when the
    /// image is drawn sliced.
    /// </summary>
    private static void Round(UiImage image, Sprite sprite)
    {
        image.Sprite = sprite;
        image.Type = UiImageType.Sliced;
    }

    /// <summary>
    /// Anchors and pivot all sit at the parent's bottom-left corner. With the anchors on one point,
    /// SizeDelta is the plain size and AnchoredPosition the offset of the element's own bottom-left
    /// corner, so a RectF can be copied in directly.
    /// </summary>
    private static GameObject Element(Scene scene, GameObject parent, string name, RectF r)
    {
        var go = scene.CreateObject(name, parent.Transform);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = r.Min;
        rt.SizeDelta = r.Size;
        return go;
    }

    /// <summary>
    /// For parts whose size comes from the parent, or, like the slider's fill and handles, from the
    /// control they are assigned to.
    /// </summary>
    private static GameObject Stretched(Scene scene, GameObject parent, string name)
    {
        var go = scene.CreateObject(name, parent.Transform);
        var rt = go.AddComponent<RectTransform>();
        rt.Stretch();
        return go;
    }

    /// <summary>
    /// Returns the text component, not the object, so callers can set Bold, keep it for later
    /// updates or reach the object through it.
    /// </summary>
    private static UiText Text(Scene scene, GameObject parent, string name, RectF r, string text, float size, TextAnchor align, Color color)
    {
        var t = Element(scene, parent, name, r).AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.Alignment = align;
        t.Color = color;
        return t;
    }
}

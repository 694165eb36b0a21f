/*
 * Checks the list of items the UI hands over for drawing: its order, what is left out, colours,
 * scaling and clipping. Most tests build a small tree of panels, call BuildDrawList and often ask
 * HitTest about the same tree, since the topmost hit should be the last item drawn at that point.
 * Draw items carry no name, so the Name helper tints the images and maps the tint back. The last
 * test measures that a warmed-up frame allocates no memory.
 */
using System.Numerics;

namespace Dunko.Platform.Tests.UI;

public class DrawListTests
{
    [Fact]
    public void Items_come_by_canvas_sort_order_then_parent_before_children_and_skip_what_is_not_shown()
    {
        using var f = new UiFixture();
        // Raised above 0 so that the canvas created later can be placed behind this one.
        f.Canvas.GetComponent<Canvas>()!.SortOrder = 1;
        var root = f.Panel("root", 0, 0, 500, 500);
        var child = f.Panel("child", 0, 0, 100, 100, root);
        f.Panel("grandchild", 0, 0, 50, 50, child);
        var hidden = f.Panel("hidden", 0, 0, 10, 10, root);
        f.Panel("underHidden", 0, 0, 10, 10, hidden);
        hidden.Hide();
        var off = f.Panel("off", 0, 0, 10, 10, root);
        off.GetComponent<UiImage>()!.Enabled = false;
        f.Panel("underOff", 0, 0, 10, 10, off); // a switched-off image does not hide its children
        f.Panel("clear", 0, 0, 10, 10, root).GetComponent<UiImage>()!.Color = Color.Clear;
        f.Panel("sibling", 0, 0, 100, 100);

        var back = f.Scene.CreateObject("BackCanvas"); // created later, drawn first
        back.AddComponent<Canvas>().SortOrder = 0;
        f.Panel("backImage", 0, 0, 1920, 1080, back);

        // Must run after the last image is created and before the list is built, as it recolours
        // the images that exist at this moment.
        var name = Name(f);
        var names = f.Ui.BuildDrawList().Select(name).ToList();
        // Hiding removes a whole branch (hidden, underHidden), while a disabled or fully
        // transparent image drops out alone.
        Assert.Equal(new[] { "backImage", "root", "child", "grandchild", "underOff", "sibling" }, names);

        // Topmost is the last drawn: the front canvas wins, whatever the creation order.
        Assert.Equal("sibling", f.Ui.HitTest(new Vector2(50, 50))!.Name);
        // The point is outside child and sibling, which end at 100, but inside root, which reaches
        // 500.
        Assert.Equal("root", f.Ui.HitTest(new Vector2(300, 300))!.Name);
        Assert.Equal("backImage", f.Ui.HitTest(new Vector2(1000, 1000))!.Name);
    }

    [Fact]
    public void Group_alpha_multiplies_down_and_sizes_are_scaled_to_the_screen()
    {
        using var f = new UiFixture(3840, 2160); // scale 2
        var screen = f.Panel("screen", 0, 0, 800, 600);
        screen.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = f.Panel("inner", 10, 10, 200, 100, screen);
        inner.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var image = inner.GetComponent<UiImage>()!;
        image.Color = new Color(1, 0, 0, 0.8f);
        var outline = inner.AddComponent<UiOutline>();
        outline.EffectColor = new Color(0, 0, 1, 0.5f);
        outline.EffectDistance = new Vector2(2, -1);
        var labelGo = f.Panel("label", 0, 0, 200, 50, inner, image: false);
        var label = labelGo.AddComponent<UiText>();
        (label.Text, label.FontSize, label.Alignment, label.Bold, label.Color) = ("Money: 5$", 30, TextAnchor.MiddleRight, true, Color.White);

        var items = f.Ui.BuildDrawList();
        var img = items.Single(i => i.Kind == UiDrawKind.Image && i.Color.R == 1 && i.Color.G == 0);
        // Both groups and the image's own alpha multiply: 0.5 * 0.5 * 0.8 = 0.2.
        Assert.Equal(0.2f, img.Color.A, 5);
        Assert.Equal(new RectF(20, 20, 400, 200), img.Rect);
        // The outline's alpha also takes in the image's: 0.2 * 0.5 = 0.1. It is rounded first
        // because comparing whole colours allows no tolerance.
        Assert.Equal(new Color(0, 0, 1, 0.1f), img.OutlineColor with { A = MathF.Round(img.OutlineColor.A, 5) });
        // The larger part of the distance, 2 units, becomes 4 pixels at scale 2.
        Assert.Equal(4f, img.OutlineWidth);
        Assert.Null(img.Clip);

        var text = items.Single(i => i.Kind == UiDrawKind.Text);
        // The font size is scaled like the rectangles, 30 to 60, and -1 marks a text without a
        // caret.
        Assert.Equal(("Money: 5$", 60f, TextAnchor.MiddleRight, true, -1), (text.Text, text.FontSize, text.Alignment, text.Bold, text.CaretIndex));
        Assert.Equal(0.25f, text.Color.A, 5);
        Assert.Equal(0f, text.OutlineWidth);

        screen.GetComponent<CanvasGroup>()!.Alpha = 0f;
        Assert.Empty(f.Ui.BuildDrawList());
    }

    [Fact]
    public void Masks_clip_drawing_and_touches_and_nested_clips_intersect()
    {
        using var f = new UiFixture();
        var window = f.Panel("window", 100, 100, 200, 200);
        window.AddComponent<UiMask>();
        var inner = f.Panel("inner", 100, 100, 300, 300, window); // sticks out to the top right
        inner.AddComponent<UiMask>();
        f.Panel("reel", -50, -50, 400, 400, inner);

        var name = Name(f);
        var reel = f.Ui.BuildDrawList().Single(i => name(i) == "reel");
        // In screen units window spans 100 to 300 and inner 200 to 500, so they share 200 to 300.
        // The item's own rectangle stays uncut, from 150 to 550.
        Assert.Equal(new RectF(200, 200, 100, 100), reel.Clip);
        Assert.Equal(new RectF(150, 150, 400, 400), reel.Rect);
        Assert.Equal("reel", f.Ui.HitTest(new Vector2(250, 250))!.Name);
        // The point lies inside reel's full rectangle but outside its clip, and inner starts at
        // 200, so window is the one left.
        Assert.Equal("window", f.Ui.HitTest(new Vector2(160, 160))!.Name); // reel clipped away here
        Assert.Null(f.Ui.HitTest(new Vector2(500, 500)));
    }

    [Fact]
    public void Drawing_and_hit_testing_a_held_finger_allocate_nothing_once_warm()
    {
        using var f = new UiFixture();
        for (var i = 0; i < 50; i++)
        {
            var p = f.Panel($"p{i}", i, i, 100, 100);
            p.AddComponent<UiOutline>();
            f.Scene.CreateObject("t", p.Transform).AddComponent<UiText>().Text = "label";
        }
        f.Down(500, 500); // held over nothing: hit-tested again every frame
        f.Frame();
        // Run once before measuring, so that buffers growing to their working size are not
        // counted.
        f.Ui.BuildDrawList();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var count = 0;
        for (var i = 0; i < 10; i++)
        {
            // Calls the UI step directly instead of a whole frame, so allocations elsewhere in the
            // scene stay out of the measurement.
            f.Ui.BeginFrame();
            count = f.Ui.BuildDrawList().Count;
        }
        // Read before the asserts, which may allocate themselves.
        var after = GC.GetAllocatedBytesForCurrentThread();
        // 50 images and 50 texts; an outline travels with its image and adds no item of its own.
        Assert.Equal(100, count);
        Assert.Equal(TouchPhase.Stationary, f.Scene.Input.GetTouch(0).Phase);
        Assert.Equal(0, after - before);
    }

    // Each image gets its own red value so a draw item tells which image it came from.
    private static Func<UiDrawItem, string> Name(UiFixture f)
    {
        var byRed = new Dictionary<float, string>();
        var n = 0;
        foreach (var g in f.Scene.FindAll<UiImage>(includeHidden: true))
        {
            // The third image gets 0.03, for example. The exact float works as a key because group
            // alpha leaves red unchanged on its way into the draw item.
            var red = ++n / 100f;
            g.Color = g.Color with { R = red };
            byRed[red] = g.Name;
        }
        return item => byRed[item.Color.R];
    }
}

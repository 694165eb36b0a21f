/*
 * Checks where UI elements end up on the screen, from the canvas scale through anchors, nesting
 * and local scale to rotation. Each test opens a fixture with a chosen window size, places
 * elements in canvas units and compares GetScreenRect with pixels worked out by hand. The
 * reference canvas is 1920 by 1080 with the origin at the bottom left, so a 3840 by 2160 window
 * gives scale 2. The rotation test uses hit testing instead, as an upright rectangle can't
 * describe a turned bar.
 */
using System.Numerics;

namespace Dunko.Platform.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Match blends the two ratios to the reference size: 0 takes the width's, 1 the height's. For
    /// 1920 by 2160 they are 1 and 2, so 0.5 gives the square root of 2. For 800 by 600 the blend
    /// is about 0.48, which the floor lifts to 0.75.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0.5f, 0f, 1f)]
    [InlineData(3840, 2160, 0.5f, 0f, 2f)]
    [InlineData(1920, 2160, 0.5f, 0f, 1.41421356f)] // geometric mean, not the arithmetic 1.5
    [InlineData(960, 1080, 0f, 0f, 0.5f)]
    [InlineData(960, 1080, 1f, 0f, 1f)]
    [InlineData(0, 0, 0.5f, 0f, 0.000926f)]          // a minimised window stays finite
    [InlineData(800, 600, 0.5f, 0.75f, 0.75f)]       // a floor holds in a small window...
    [InlineData(1920, 1080, 0.5f, 0.75f, 1f)]        // ...and leaves a large one alone
    public void Canvas_scale_matches_width_and_height_in_log_space(float w, float h, float match, float floor, float expected)
    {
        using var f = new UiFixture(w, h);
        var canvas = f.Canvas.GetComponent<Canvas>()!;
        canvas.MatchWidthOrHeight = match;
        canvas.MinScaleFactor = floor;
        Assert.Equal(expected, canvas.ScaleFactor, 3);
    }

    /// <summary>
    /// In the second case the anchor is the corner 1920, 1080; the offset moves the pivot to 1910,
    /// 1060, and taking off the size gives 1710, 960. Where anchors are apart, the size is added to
    /// the span between them: 1920 - 40 = 1880 in the third case.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, RectF> Cases => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> screen rect at 1920x1080
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 50), new RectF(910, 515, 100, 50) },
        { new(1, 1), new(1, 1), new(1, 1), new(-10, -20), new(200, 100), new RectF(1710, 960, 200, 100) },
        { Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-40, -20), new RectF(20, 10, 1880, 1060) },
        { new(0, 0), new(1, 0), new(0.5f, 0), new(0, 30), new(0, 80), new RectF(0, 30, 1920, 80) },
        // sidebar closed: anchored to the right edge, pushed 400 out
        { new(1, 0), new(1, 1), new(1, 0.5f), new(400, 0), new(400, 0), new RectF(1920, 0, 400, 1080) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchors_pivot_position_and_size_place_the_rect(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, RectF expected)
    {
        // Running each case at scale 2 as well catches an offset or size that is not scaled.
        foreach (var scale in new[] { 1f, 2f })
        {
            using var f = new UiFixture(1920 * scale, 1080 * scale);
            var rt = f.Scene.CreateObject("e", f.Canvas.Transform).AddComponent<RectTransform>();
            (rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.AnchoredPosition, rt.SizeDelta) = (aMin, aMax, pivot, pos, size);
            var r = f.Ui.GetScreenRect(rt);
            var e = new RectF(expected.X * scale, expected.Y * scale, expected.Width * scale, expected.Height * scale);
            Assert.Equal(e.X, r.X, 3); Assert.Equal(e.Y, r.Y, 3);
            Assert.Equal(e.Width, r.Width, 3); Assert.Equal(e.Height, r.Height, 3);
            // Size stays in canvas units, so the expected pixel width is divided by the scale
            // again.
            Assert.Equal(e.Width / scale, rt.Size.X, 3);
        }
    }

    [Fact]
    public void Children_follow_their_parent_rect_its_size_and_its_scale()
    {
        using var f = new UiFixture(3840, 2160); // scale 2
        var parent = f.Panel("parent", 100, 100, 600, 400);
        var child = f.Scene.CreateObject("child", parent.Transform).AddComponent<RectTransform>();
        child.AnchorMin = new(0, 0.5f); child.AnchorMax = new(1, 0.5f);
        child.SizeDelta = new(-20, 50);
        // No rect transform in between: the grouping object fills its parent.
        var group = f.Scene.CreateObject("group", parent.Transform);
        var grandchild = f.Panel("gc", 10, 10, 20, 20, group);

        // Child is 600 - 20 = 580 units wide and centred in its parent, so it starts at 110, or
        // 220 pixels. Vertically its centre is at 300 and its lower edge at 275, or 550 pixels.
        Assert.Equal(new RectF(220, 550, 1160, 100), f.Ui.GetScreenRect(child));
        Assert.Equal(new RectF(220, 220, 40, 40), f.Ui.GetScreenRect(grandchild));

        parent.GetComponent<RectTransform>()!.SizeDelta = new(1000, 400); // the menu panel widening
        // The width follows the parent, 1000 - 20 = 980 units or 1960 pixels, while the left edge
        // stays put.
        Assert.Equal(new RectF(220, 550, 1960, 100), f.Ui.GetScreenRect(child));

        parent.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1); // about the pivot (bottom-left)
        Assert.Equal(new RectF(200, 200, 1000, 400), f.Ui.GetScreenRect(parent));
        // Distances from the parent's corner at 200, 200 are halved along with the sizes: 20
        // becomes 10 and 350 becomes 175.
        Assert.Equal(new RectF(210, 375, 980, 50), f.Ui.GetScreenRect(child));
        Assert.Equal(new RectF(210, 210, 20, 20), f.Ui.GetScreenRect(grandchild));
    }

    [Theory]
    [InlineData(2560, 1080)]
    [InlineData(1080, 1920)]
    [InlineData(800, 480)]
    public void Edge_anchored_elements_stay_on_the_screen_edges_at_any_aspect(float w, float h)
    {
        using var f = new UiFixture(w, h);
        var s = f.Canvas.GetComponent<Canvas>()!.ScaleFactor;
        var rt = f.Scene.CreateObject("corner", f.Canvas.Transform).AddComponent<RectTransform>();
        // With anchors and pivot all at the top right and no offset, the element's corner must
        // land exactly on the window's corner.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.One;
        rt.SizeDelta = new Vector2(100, 40);
        var r = f.Ui.GetScreenRect(rt);
        Assert.Equal(w, r.XMax, 2);
        Assert.Equal(h, r.YMax, 2);
        Assert.Equal(100 * s, r.Width, 2);
    }

    [Fact]
    public void A_rotated_element_is_hit_where_it_is_drawn()
    {
        using var f = new UiFixture();
        var bar = f.Scene.CreateObject("bar", f.Canvas.Transform);
        var rt = bar.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(200, 20); // centred at 960, 540
        bar.AddComponent<UiImage>();
        // Turned about its centre, the bar now covers about 950 to 970 across and 440 to 640
        // upwards. So 960, 620 is a hit that the unturned bar would miss, and 1040, 540 is the
        // reverse.
        bar.Transform.LocalAngle = 90f;
        Assert.True(f.Ui.IsPointerOverUi(new Vector2(960, 620)));
        Assert.False(f.Ui.IsPointerOverUi(new Vector2(1040, 540)));
        Assert.Equal(90f, f.Ui.BuildDrawList().Single().Rotation, 3);
    }
}

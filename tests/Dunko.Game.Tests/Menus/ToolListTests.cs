using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game.Tests.Menus;

/// <summary>The sidebar's tool list: it shows that it scrolls, scrolls by wheel and drag, and every tile can be brought fully into view.</summary>
public class ToolListTests
{
    private static GameHarness OpenPage(string category, Vector2 screen)
    {
        var h = new GameHarness();
        h.Scene.ScreenSize = screen;
        h.LeaveMenu();
        Assert.True(h.Press("Open Button"));
        h.Seconds(0.6f);
        Assert.True(h.Press(category + " Category"));
        h.Frames(3);
        return h;
    }

    private static GameObject Part(GameHarness h, string category, string name)
    {
        var list = h.Scene.Find(category + " Page")!.Transform.Find("Tool List")!;
        return (list.Find(name) ?? list.Find("Scroll Track")!.Find(name)!).GameObject;
    }

    private static RectF Rect(GameHarness h, GameObject go) => h.Scene.Ui.GetScreenRect(go);

    private static bool Inside(RectF inner, RectF outer) =>
        inner.X >= outer.X - 0.5f && inner.XMax <= outer.XMax + 0.5f && inner.Y >= outer.Y - 0.5f && inner.YMax <= outer.YMax + 0.5f;

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void A_long_page_fades_where_more_lies_its_thumb_follows_and_wheel_and_drag_reach_the_last_row(int w, int hgt)
    {
        using var h = OpenPage("Objects", new Vector2(w, hgt));
        var c = h.Controller;
        var view = h.Scene.Find("Objects Page")!.Transform.Find("Tool List")!.GameObject;
        var content = view.Transform.Find("Content")!.GameObject;
        var top = Part(h, "Objects", "Top Fade");
        var bottom = Part(h, "Objects", "Bottom Fade");
        var track = Part(h, "Objects", "Scroll Track");
        var thumb = Part(h, "Objects", "Scroll Thumb");
        var v = Rect(h, view);

        // At the top: more lies below only; the thumb starts at the top of its track and is shorter than it.
        Assert.False(top.IsShown);
        Assert.True(bottom.IsShown);
        Assert.True(track.IsShown);
        Assert.Equal(Rect(h, track).YMax, Rect(h, thumb).YMax, 1f);
        var thumbHeight = Rect(h, thumb).Height;
        Assert.InRange(thumbHeight, 4f, Rect(h, track).Height * 0.6f);
        // Wide enough to see and grab (8 px at 720 high), in the margin beside the tiles.
        Assert.True(Rect(h, thumb).Width >= 8f * hgt / 720f - 0.01f, $"the thumb is {Rect(h, thumb).Width} px wide");
        foreach (var tile in content.GetComponentsInChildren<UiButton>())
            Assert.True(Rect(h, tile.GameObject).XMax <= Rect(h, thumb).X + 0.5f, tile.GameObject.Name + " lies under the thumb");

        // One wheel notch over the list moves it down by half a row and brings in the top fade.
        h.Scene.Ui.PointerPosition = v.Center;
        var before = Rect(h, content).YMax;
        h.Scene.Input.Scroll(-1);
        h.Frame();
        Assert.True(Rect(h, content).YMax - before > 20f * v.Height / 1000f, "the wheel did not scroll the list");
        Assert.True(top.IsShown);
        Assert.True(bottom.IsShown);
        Assert.True(Rect(h, thumb).YMax < Rect(h, track).YMax - 0.5f, "the thumb did not move down");

        // Far down with the wheel: the last row stands wholly in view, uncovered, and the thumb at the foot.
        h.Scene.Input.Scroll(-200);
        h.Frame();
        Assert.False(bottom.IsShown);
        Assert.True(top.IsShown);
        Assert.Equal(Rect(h, track).Y, Rect(h, thumb).Y, 1f);
        var tools = c.items.Where(i => ItemMenu.CategoryOf(i.itemType) == 1).ToArray();
        foreach (var last in tools.TakeLast(2))
            Assert.True(Inside(Rect(h, last.image!.GameObject), v), $"{last.name} at {Rect(h, last.image.GameObject)} is cut by the list {v}");

        // A drag that starts on a tile scrolls back up and buys nothing.
        var end = Rect(h, content).YMax;
        var from = Rect(h, tools[^1].image!.GameObject).Center;
        // A finger is held at the window's edge, so the drag stays above the bottom of the screen.
        var drag = MathF.Min(v.Height / 2f, from.Y - 2f);
        h.DownScreen(0, from);
        h.Frame();
        for (var i = 1; i <= 10; i++)
        {
            h.MoveScreen(0, from - new Vector2(0, i * drag / 10f));
            h.Frame();
        }
        h.UpScreen(0, from - new Vector2(0, drag));
        h.Frame();
        Assert.Equal(end - drag, Rect(h, content).YMax, 1f);
        Assert.True(bottom.IsShown);
        Assert.False(c.buyItemScreen!.IsShown);
        Assert.False(c.refuseTxt!.GameObject.IsShown);
    }

    [Fact]
    public void A_page_that_fits_shows_no_fade_and_no_thumb()
    {
        using var h = OpenPage("Hands", new Vector2(1280, 720));
        foreach (var part in new[] { "Top Fade", "Bottom Fade", "Scroll Track" })
            Assert.False(Part(h, "Hands", part).IsShown, part + " shows on a page that fits");
    }
}

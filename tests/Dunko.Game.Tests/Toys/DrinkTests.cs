using System.Numerics;

namespace Dunko.Game.Tests.Toys;

/// <summary>The real drinks, put down with their tools in the sandbox.</summary>
public class DrinkTests
{
    private static GameHarness Sandbox()
    {
        var h = new GameHarness();
        h.LeaveMenu();
        return h;
    }

    private static void PutDown(GameHarness h, string tool, float dx)
    {
        var c = h.Controller;
        var index = Array.FindIndex(c.items, i => i.name == tool);
        c.newStatus!.itemunlocks[index] = true;
        c.SelectItem(index);
        var at = c.dunko!.Position2D + new Vector2(dx, 2f);
        h.Down(0, at);
        h.Frame();
        h.Up(0, at);
        h.Frame();
    }

    private static float Scale(GameHarness h) => h.Scene.Time.TimeScale;

    [Fact]
    public void Two_apple_milks_double_the_speed_and_time_it_back_to_exactly_one_as_they_run_out()
    {
        using var h = Sandbox();
        PutDown(h, "Apple milk", -3f);
        Assert.Equal(1.5f, Scale(h));
        PutDown(h, "Apple milk", -4f);
        Assert.Equal(2f, Scale(h));

        var seen = new List<float>();
        for (var i = 0; i < 60 * 8 && h.Scene.FindFirst<AppleMilk>() != null; i++)
        {
            h.Frame();
            if (seen.Count == 0 || seen[^1] != Scale(h)) seen.Add(Scale(h));
        }
        h.Frame();
        Assert.Null(h.Scene.FindFirst<AppleMilk>());
        Assert.Equal([2f, 1.5f, 1f], seen);
    }

    [Theory]
    // the Dunko reset from the sidebar, or the item reset of a level's set-up, and the speed left
    [InlineData(true, 1f)]     // it puts the speed to 1 before the drinks go, and their removals keep it
    [InlineData(false, 1.1f)]  // only the drinks' removals: the orange goes first and neither may undo
    public void A_reset_leaves_the_speed_the_drinks_removals_allow(bool dunko, float left)
    {
        using var h = Sandbox();
        PutDown(h, "Apple milk", -3f);
        PutDown(h, "Orange milk", -4f);
        Assert.Equal(1.1f, Scale(h), 5);

        if (dunko)
        {
            Assert.True(h.Press("Open Button"));
            h.Seconds(0.5f);
            Assert.True(h.Press("Reset Button"));
        }
        else h.Controller.ResetItems();
        h.Frame();
        Assert.Null(h.Scene.FindFirst<AppleMilk>());
        Assert.Null(h.Scene.FindFirst<OrangeMilk>());
        Assert.Equal(left, Scale(h), 5);
    }
}

namespace Dunko.Game.Tests.Core;

/// <summary>
/// A screen that stands still makes no garbage: labels refreshed every frame keep their text,
/// so a player leaving the game open never brings on a collection.
/// </summary>
public class GarbageTests
{
    [Theory]
    [InlineData("", "")]
    [InlineData("SettingsB", "")]
    [InlineData("SettingsB", "SettingsAudio")]
    [InlineData("SettingsB", "SettingsOther")]
    [InlineData("MapB", "")]
    [InlineData("SkinsB", "")]
    [InlineData("LeaderBoardB", "")]
    [InlineData("CasinoB", "")]
    [InlineData("AchievementsB", "")]
    [InlineData("LevelB", "")]
    [InlineData("LevelB", "Level Button 0")]
    [InlineData("Start", "")]
    [InlineData("Start", "Open Button")]
    public void A_still_screen_allocates_nothing_per_frame(string first, string second)
    {
        using var h = new GameHarness();
        h.Controller.newStatus!.scorePoints = 1234;
        foreach (var button in new[] { first, second })
        {
            if (button == "") continue;
            Assert.True(h.Press(button), button);
            h.Frame();
            h.RunUntilUnlocked();
        }
        if (second == "Level Button 0")
        {
            Assert.True(h.Press("Level Start Button"));
            h.Seconds(1f);
        }
        h.Seconds(4f);

        AssertNoGarbage(h);
    }

    // Names the frames that allocated, so a failure says whether it is every frame or one event.
    private static void AssertNoGarbage(GameHarness h, int frames = 90)
    {
        var spent = new long[frames];
        for (var i = 0; i < frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            h.Frame();
            spent[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        var allocating = Enumerable.Range(0, frames).Where(i => spent[i] != 0).Select(i => $"frame {i}: {spent[i]} B").ToList();
        Assert.True(allocating.Count == 0, $"{allocating.Count} of {frames} frames allocated, at {h.Scene.Time.RealtimeSinceStartup:F2} s: " + string.Join(", ", allocating.Take(10)));
    }

    [Fact]
    public void Dunko_back_on_his_feet_after_a_fling_allocates_nothing_per_frame()
    {
        using var h = new GameHarness();
        h.LeaveMenu();
        h.FlingDunko();
        h.Seconds(16f);
        Assert.True(h.Controller.dunkoController!.IsStanding, $"standing at {h.Controller.dunko!.Position2D}");
        Assert.True(h.Controller.newStatus!.scorePoints > 0, "the fling scored");

        AssertNoGarbage(h);
    }
}

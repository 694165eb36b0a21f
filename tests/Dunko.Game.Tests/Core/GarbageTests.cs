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
    // One lone allocating frame is allowed once if the next three seconds are clean: the test
    // process's other threads can, rarely, make this thread grow something shared (seen only
    // under heavy load); garbage made every frame or every few seconds fails either way.
    private static void AssertNoGarbage(GameHarness h)
    {
        var first = AllocatingFrames(h, 90);
        if (first.Count == 1) Assert.True(AllocatingFrames(h, 180) is { Count: 0 }, "a lone allocating frame came back: " + first[0]);
        else Assert.True(first.Count == 0, $"{first.Count} of 90 frames allocated, at {h.Scene.Time.RealtimeSinceStartup:F2} s: " + string.Join(", ", first.Take(10)));
    }

    private static List<string> AllocatingFrames(GameHarness h, int frames)
    {
        var spent = new long[frames];
        for (var i = 0; i < frames; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            h.Frame();
            spent[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return Enumerable.Range(0, frames).Where(i => spent[i] != 0).Select(i => $"frame {i}: {spent[i]} B").ToList();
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

/*
 * Measures the achievement banner's slide-in, hold and slide-out in frames of a sixtieth of a
 * second. SlideIn, Hold and SlideOut each run frames until their phase ends and return the count,
 * so they must be called in that order after an unlock. The constructor starts the world and runs
 * one frame, so that every test begins with the wallet loaded.
 */
namespace Dunko.Game.Tests.Progress;

public sealed class BannerTests : IDisposable
{
    private const float Hidden = Achievements.HiddenX;
    private readonly ProgressWorld _world = new();

    public BannerTests()
    {
        _world.Start();
        _world.Frame();
    }

    public void Dispose() => _world.Dispose();

    private Achievements A => _world.Achievements;
    private float X => _world.BannerX;

    /// <summary>
    /// The condition is tested before each frame, so a phase that is already over counts 0. The
    /// limit turns a banner that is stuck into a failed test instead of an endless loop.
    /// </summary>
    private int FramesWhile(Func<bool> condition, int limit = 5000)
    {
        var n = 0;
        while (condition())
        {
            Assert.True(++n < limit, "the banner never got there");
            _world.Frame();
        }
        return n;
    }

    /// <summary>
    /// The banner rests at about 0; the 0.1 margin counts it as arrived just before that.
    /// </summary>
    private int SlideIn() => FramesWhile(() => X < -0.1f);
    private int Hold() => FramesWhile(() => A.IsBannerRunning && X >= -0.1f);

    private int SlideOut()
    {
        var n = FramesWhile(() => A.IsBannerRunning);
        Assert.True(X <= -355f);
        return n;
    }

    [Fact]
    public void The_banner_slides_on_real_time_and_holds_three_seconds_of_game_time()
    {
        Assert.Equal(Hidden, X);
        var runs = new List<(float scale, int slideIn, int hold, int slideOut)>();
        var index = 0;
        foreach (var scale in new[] { 1f, 2f, 0.5f })
        {
            _world.Scene.Time.TimeScale = scale;
            // Each round needs a new index, because unlocking the same achievement again shows no
            // banner.
            A.UnlockAchievement(index++);
            Assert.True(X > Hidden); // the first step comes with the unlock
            runs.Add((scale, SlideIn(), Hold(), SlideOut()));
        }

        // 60 frames per real second: slides take the same frames at any scale, the hold 3 / scale s.
        Assert.All(runs, r => Assert.Equal(runs[0].slideIn, r.slideIn));
        Assert.All(runs, r => Assert.Equal(runs[0].slideOut, r.slideOut));
        // Expected holds are 180, 90 and 360 frames for scales 1, 2 and 0.5, give or take two.
        Assert.All(runs, r => Assert.InRange(r.hold, 180 / r.scale - 2, 180 / r.scale + 2));
        Assert.InRange(runs[0].slideIn, 10, 120);
    }

    [Fact]
    public void With_time_stopped_the_banner_comes_in_and_stays_until_time_runs_again()
    {
        _world.Scene.Time.TimeScale = 1f;
        A.UnlockAchievement(0);
        var normalIn = SlideIn();
        Hold();
        SlideOut();

        _world.Scene.Time.TimeScale = 0f;
        A.UnlockAchievement(9);
        Assert.Equal(normalIn, SlideIn());
        // Twenty real seconds pass but no game time, so none of the hold is used up.
        _world.Frames(60 * 20);
        Assert.True(A.IsBannerRunning);
        Assert.True(X >= -0.1f);

        _world.Scene.Time.TimeScale = 1f;
        Assert.InRange(Hold(), 178, 182);
        SlideOut();
    }

    [Fact]
    public void A_second_unlock_restarts_the_banner_from_where_it_stands()
    {
        A.UnlockAchievement(0);
        SlideIn();
        _world.Frames(60); // a second into the hold

        A.UnlockAchievement(6);
        Assert.Equal("Achievement unlocked: " + AchievementsData.All[6].Name, A.achievementDisplayNameTxt!.Text);
        Assert.Equal(A.achievementQuibcoinReward[6].ToString(), A.achievementDisplayQuibcoinTxt!.Text);
        // Standing in view, it skips the slide-in and holds a full three seconds again.
        Assert.InRange(Hold(), 178, 182);

        _world.Frames(10); // now sliding out
        var leaving = X;
        // The banner must be caught between its two resting places, or the next unlock would not
        // test a restart in mid-slide.
        Assert.InRange(leaving, Hidden + 2, -1f);
        A.UnlockAchievement(10);
        Assert.True(X > leaving);
        Assert.InRange(SlideIn(), 1, 119);
        Assert.InRange(Hold(), 178, 182);
        SlideOut();
        Assert.Equal("Achievement unlocked: " + AchievementsData.All[10].Name, A.achievementDisplayNameTxt.Text);
    }
}

/*
 * Plays a level to its win, presses Again, Next, Stop or reset, and checks the level that then
 * stands open. WinAndFade brings a running level to a win screen whose buttons answer, and
 * AssertOpenOn compares map, health and scenery with the level's row. The level file has to be
 * written before a level is opened, because WinSaved starts the game anew. Two tests press buttons
 * while the game is locked, where a press may go through but must change nothing.
 */
using Dunko.Platform;
using Xunit;

namespace Dunko.Game.Tests.LevelMode;

/// <summary>What Again and Next leave on screen: the level's own map and scenery, a full bar, the tool in hand.</summary>
public sealed class LevelAgainNextTests : IDisposable
{
    private readonly LevelWorld _w = new();

    public void Dispose() => _w.Dispose();

    private LevelManager Lm => _w.Lm;
    private Controller C => _w.C;

    // Two levels in a row on other maps than the player's, each with scenery of its own.
    private static readonly int First = Array.FindIndex(Levels.Rows, r => r.Map != 0 && r.Blocks.Length > 0);
    /// <summary>
    /// Only First is searched for; the Again test begins by checking that Second exists, has blocks
    /// and lies on a different map.
    /// </summary>
    private static readonly int Second = First + 1;

    /// <summary>
    /// Starts the run and wins by setting health to 0 instead of waiting for damage, then runs up
    /// to 600 frames until the lock is off, since the win buttons do nothing before that.
    /// </summary>
    private void WinAndFade()
    {
        Assert.True(_w.PressStart());
        _w.H.Frame();
        _w.D.health = 0;
        _w.H.Frame();
        Assert.True(Lm.winScreen!.IsShown);
        Assert.False(C.HealthFill!.IsShown);
        for (var i = 0; i < 600 && Lm.IsLocked; i++) _w.H.Frame();
        Assert.False(Lm.IsLocked);
    }

    private void AssertOpenOn(int level)
    {
        Assert.Equal(level, Lm.currentLevel);
        Assert.Same(C.backgrounds[Levels.Rows[level].Map].background, C.background!.Sprite);
        Assert.True(C.HealthFill!.IsShown);
        Assert.Equal(Levels.Rows[level].Health, _w.D.health);
        // Goes through the scenery of all levels, so blocks left showing from the level before
        // fail here too.
        for (var i = 0; i < Lm.levels.Length; i++)
            Assert.All(Lm.levels[i].levelObjects, o => Assert.Equal(i == level, o.IsShown));
    }

    [Fact]
    public void Again_keeps_the_tool_in_hand_and_gives_a_full_bar_on_the_level_s_map()
    {
        Assert.True(Second < Levels.Rows.Length && Levels.Rows[Second].Blocks.Length > 0 && Levels.Rows[Second].Map != Levels.Rows[First].Map);
        // Saves the levels before First as won: for First = 3 these are 0, 1 and 2.
        _w.WinSaved(Enumerable.Range(0, First).ToArray());
        Assert.Equal(0, C.currentbackground);
        _w.Open(First);
        AssertOpenOn(First);
        _w.Select("Jump pad");
        var chosen = C.currentItem;
        // Were the jump pad the start item, a kept tool could not be told from a reset one.
        Assert.NotSame(C.items[Lm.levels[First].startItemI], chosen);

        WinAndFade();
        Assert.True(_w.H.Press("Win Restart Button"));
        _w.UntilEdit();
        AssertOpenOn(First);
        Assert.Same(chosen, C.currentItem);
    }

    [Fact]
    public void Next_takes_the_last_level_s_scenery_away_and_opens_the_next_on_its_own_map()
    {
        _w.WinSaved(Enumerable.Range(0, First).ToArray());
        _w.Open(First);
        WinAndFade();
        Assert.True(_w.H.Press("Win Next Button"));
        _w.UntilEdit();
        AssertOpenOn(Second);
        Assert.Same(C.items[Lm.levels[Second].startItemI], C.currentItem);
    }

    /// <summary>Stop and the reset button during the 0.3 s opening do not open the level a second time.</summary>
    [Theory]
    [InlineData("stop")]
    [InlineData("reset")]
    public void Stop_or_reset_during_the_opening_is_ignored(string how)
    {
        _w.Open(0);
        Assert.True(_w.PressStart());
        _w.H.Frame();
        Assert.True(_w.PressStart()); // Stop: the opening starts again
        // Taken right after Stop; the same object in the frames below shows that no press built
        // him again.
        var dunko = C.dunko;
        var frames = 1;
        _w.H.Frame();
        Assert.True(Lm.IsLocked);
        for (var i = 0; i < 6; i++, frames++)
        {
            if (how == "stop") Assert.True(_w.PressStart());
            else Assert.True(_w.H.Press("Reset Button"));
            _w.H.Frame();
            Assert.Same(dunko, C.dunko);
        }
        Assert.Equal("Start", Lm.startB!.Text);
        // Time runs until the opening ends. The last press comes after 6 counted frames, so an
        // opening begun again there would overshoot the allowed 2 extra frames.
        while (TimeScaleNotZero()) { _w.H.Frame(); frames++; }
        // The opening was not drawn out by the presses.
        Assert.InRange(frames, (int)(LevelManager.OpeningTime / GameHarness.FrameTime) - 1, (int)(LevelManager.OpeningTime / GameHarness.FrameTime) + 2);
    }

    private bool TimeScaleNotZero() => _w.TimeScale != 0f;

    [Fact]
    public void The_win_buttons_during_the_fade_in_are_pressed_and_do_nothing()
    {
        _w.WinSaved(0);
        _w.Open(0);
        Assert.True(_w.PressStart());
        _w.H.Frame();
        _w.D.health = 0;
        _w.H.Frame();
        _w.H.Frame();
        Assert.True(Lm.IsLocked);
        var sounds = _w.H.Audio.Played.Count;
        foreach (var b in new[] { "Win Next Button", "Win Restart Button", "Win Menu Button" })
        {
            // The press itself succeeds although the game is locked; the checks below show that
            // nothing came of it.
            Assert.True(_w.H.Press(b), b + " could not be pressed");
            _w.H.Frame();
            Assert.True(Lm.winScreen!.IsShown);
            Assert.Equal(0, Lm.currentLevel);
            Assert.False(C.mainMenuActive);
            Assert.Equal(0.6f, _w.TimeScale);
        }
        // Locked buttons make no sound either.
        Assert.Equal(sounds, _w.H.Audio.Played.Count);
    }
}

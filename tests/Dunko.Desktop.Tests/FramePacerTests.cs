namespace Dunko.Desktop.Tests;

public class FramePacerTests
{
    [Theory]
    // setting, scene target, display rate, deterministic -> vsync, frames per second (0 = no wait)
    [InlineData(0, 999, 75, false, true, 75)]      // default: vsync at the display's rate
    [InlineData(0, 999, 0, false, true, 60)]       // display does not say
    [InlineData(0, 999, 5000, false, true, 60)]    // nonsense from the display
    [InlineData(-1, 999, 60, false, false, 0)]     // unlimited
    [InlineData(30, 999, 60, false, false, 30)]
    [InlineData(144, 999, 60, false, false, 144)]  // a cap above the display is the player's choice
    [InlineData(3, 999, 60, false, false, 15)]     // too low to be meant
    [InlineData(120, 50, 60, false, false, 50)]    // the scene asks for fewer
    [InlineData(-1, 50, 60, false, false, 50)]
    [InlineData(0, 0, 60, false, true, 60)]
    [InlineData(30, 999, 60, true, false, 0)]      // screenshots and scripts run flat out on fixed frames
    public void The_setting_and_the_display_choose_the_pacing(int setting, int target, double display, bool deterministic, bool vsync, double fps)
    {
        var p = FramePacer.Choose(setting, target, display, deterministic);
        Assert.Equal(vsync, p.VSync);
        Assert.Equal(fps, p.MinPeriod > 0 ? Math.Round(1 / p.MinPeriod, 3) : 0);
    }

    private sealed class FakeClock
    {
        public double Now;
        public readonly List<double> Sleeps = new();
        public void Sleep(TimeSpan t) { Sleeps.Add(t.TotalSeconds); Now += t.TotalSeconds; }
    }

    [Fact]
    public void A_capped_pacer_keeps_the_cadence_without_drift_and_does_not_rush_after_a_long_frame()
    {
        var clock = new FakeClock();
        var pacer = new FramePacer(() => clock.Now, clock.Sleep);
        pacer.Apply(new FramePacing(false, 1 / 30.0));
        var starts = new List<double>();
        for (var i = 0; i < 90; i++)
        {
            pacer.WaitForFrame();
            starts.Add(clock.Now);
            clock.Now += i == 60 ? 0.2 : 0.004; // one long hitch
        }
        // 60 frames at 30/s take two seconds, give or take the millisecond the sleep rounds off.
        Assert.InRange(starts[60] - starts[0], 2.0 - 0.002, 2.0 + 0.001);
        // After the hitch the next frame is at once, then the cadence resumes: no burst of short frames.
        Assert.Equal(starts[60] + 0.2, starts[61], 6);
        for (var i = 62; i < 90; i++) Assert.InRange(starts[i] - starts[i - 1], 1 / 30.0 - 0.0011, 1 / 30.0 + 0.0011);
    }

    [Fact]
    public void With_vsync_the_pacer_stays_out_of_the_way_until_the_swap_is_seen_not_to_wait()
    {
        var clock = new FakeClock();
        var pacer = new FramePacer(() => clock.Now, clock.Sleep);
        pacer.Apply(new FramePacing(true, 1 / 60.0));
        // A swap that waits for the vblank: every frame takes the whole period, nothing to sleep.
        for (var i = 0; i < 300; i++) { pacer.WaitForFrame(); clock.Now += 1 / 60.0; }
        Assert.Empty(clock.Sleeps);
        Assert.False(pacer.SwapDoesNotWait);

        // A swap that returns at once: the pacer learns it and then holds the display's rate exactly.
        pacer.Apply(new FramePacing(false, 0));
        pacer.Apply(new FramePacing(true, 1 / 60.0));
        var starts = new List<double>();
        for (var i = 0; i < 400; i++) { pacer.WaitForFrame(); starts.Add(clock.Now); clock.Now += 0.003; }
        Assert.True(pacer.SwapDoesNotWait);
        Assert.InRange((starts[399] - starts[199]) / 200, 1 / 60.0 - 1e-5, 1 / 60.0 + 1e-5);
    }

    [Fact]
    public void Unlimited_never_sleeps()
    {
        var clock = new FakeClock();
        var pacer = new FramePacer(() => clock.Now, clock.Sleep);
        pacer.Apply(FramePacing.Unlimited);
        for (var i = 0; i < 100; i++) { pacer.WaitForFrame(); clock.Now += 0.001; }
        Assert.Empty(clock.Sleeps);
    }
}

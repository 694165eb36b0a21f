/*
 * Checks the pulsing font size that TextAnimate gives a UiText. The size runs from its base up by
 * scaleAddition and back, at magnitude size units per second of game time. Most tests build a bare
 * label and compare exact sizes frame by frame; the last one watches the real menu through
 * GameHarness.
 */
using Dunko.Game;
using Dunko.Platform;

namespace Dunko.Game.Tests.Feedback;

public sealed class TextAnimateTests : IDisposable
{
    // 1/8 s is exact in binary, so game time lands on the quarter marks without drift.
    private const float Frame = 0.125f;
    private readonly Scene _scene = new();

    public void Dispose() => _scene.Dispose();

    private UiText Label(float scaleAddition, float magnitude)
    {
        var go = _scene.CreateObject("Label");
        var text = go.AddComponent<UiText>();
        // The base size must be set before the first frame, when TextAnimate reads it.
        text.FontSize = 30f;
        var pulse = go.AddComponent<TextAnimate>();
        pulse.scaleAddition = scaleAddition;
        pulse.magnitude = magnitude;
        _scene.FlushCreated();
        return text;
    }

    [Fact]
    public void The_size_climbs_to_base_plus_addition_and_falls_back_in_straight_lines()
    {
        var text = Label(2f, 4f);
        // At 4 units a second a frame moves the size by 0.5, so 30 reaches 32 in four frames and
        // is back after eight.
        var expected = new[] { 30.5f, 31f, 31.5f, 32f, 31.5f, 31f, 30.5f, 30f, 30.5f, 31f };
        foreach (var size in expected)
        {
            _scene.RunFrame(Frame);
            Assert.Equal(size, text.FontSize, 3);
        }
    }

    [Fact]
    public void Without_a_swing_the_label_keeps_its_base_size()
    {
        var text = Label(0f, 4f);
        _scene.RunFor(0.5f, Frame);
        // No tolerance, so a NaN from dividing by the zero swing would fail as well.
        Assert.Equal(30f, text.FontSize);
    }

    [Fact]
    public void Zero_magnitude_stays_at_base_and_stopped_time_holds_the_size()
    {
        var still = Label(2f, 0f);
        var moving = Label(2f, 4f);
        // 0.75 s at 4 units a second is 3 units of travel: 2 up and 1 back down, hence 31.
        _scene.RunFor(0.75f, Frame);
        Assert.Equal(30f, still.FontSize, 3);
        Assert.Equal(31f, moving.FontSize, 3); // base read on the first frame, before any change

        _scene.Time.TimeScale = 0f;
        _scene.RunFor(1f, Frame);
        Assert.Equal(31f, moving.FontSize, 3);
    }

    [Fact]
    public void The_menus_start_caption_breathes_and_the_other_entries_keep_still()
    {
        using var h = new GameHarness();
        var c = h.Controller;
        var start = c.startScreenButtons[0];
        var still = c.startScreenButtons[1];
        Assert.Equal("Start", start.Text);
        var sizes = new List<float>();
        // 70 frames of 1/60 s cover one whole swing but end before a second peak. The size moves
        // about 0.2 a frame (6 up and 6 down in 60 frames), so the limits below leave room for a
        // peak that falls between frames.
        for (var i = 0; i < 70; i++)
        {
            h.Frame();
            sizes.Add(start.FontSize);
        }
        // One full swing a second, from the built size up by the addition and back.
        Assert.InRange(sizes.Min(), 68f, 68.3f);
        Assert.InRange(sizes.Max(), 73.7f, 74f);
        Assert.True(sizes.IndexOf(sizes.Max()) is > 20 and < 40, "the peak comes half a swing in");
        Assert.Equal(36f, still.FontSize);
    }
}

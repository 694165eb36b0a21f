/*
 * Drives the slider, toggle, bar, input field and scroll view through a UiFixture, mostly with
 * simulated presses, moves and typing. The Slider, Field and List helpers build a widget with
 * known geometry and hook its events to a list, so a test can compare both the state and the exact
 * sequence of notifications. Screen y grows upwards, and expected values follow from the pixel
 * positions given to the helpers. Pointer and text input take effect through the fixture's frames,
 * so the order of the calls in a test is part of what it checks.
 */
using System.Numerics;

namespace Dunko.Platform.Tests.UI;

public class WidgetTests
{
    // A 0..100 slider whose track is x 100..500 (screen) with a fill and a handle.
    private static (UiSlider slider, RectTransform fill, RectTransform handle, List<float> changes) Slider(UiFixture f)
    {
        var go = f.Panel("Slider", 100, 0, 400, 40);
        var fill = f.Panel("Fill", 0, 0, 0, 0, go).GetComponent<RectTransform>()!;
        var handle = f.Panel("Handle", 0, 0, 20, 0, go).GetComponent<RectTransform>()!;
        var s = go.AddComponent<UiSlider>();
        s.MaxValue = 100;
        s.FillRect = fill;
        s.HandleRect = handle;
        var changes = new List<float>();
        // Hooked up last, so nothing raised during setup can end up in the list.
        s.onValueChanged.AddListener(changes.Add);
        return (s, fill, handle, changes);
    }

    [Fact]
    public void Slider_follows_press_and_drag_along_its_track_and_clamps_at_the_ends()
    {
        using var f = new UiFixture();
        var (s, fill, handle, changes) = Slider(f);

        // The track starts at 100 and is 400 wide: (200 - 100) / 400 gives 25, and x 420 below
        // gives 80.
        f.Down(200, 20);
        Assert.Equal(25f, s.Value, 3);
        f.Move(420, 300); // off the slider vertically: the drag still counts
        Assert.Equal(80f, s.Value, 3);
        Assert.Equal(new Vector2(0.8f, 1f), fill.AnchorMax);
        Assert.Equal(0.8f, handle.AnchorMin.X, 4);
        f.Move(900, 20);
        Assert.Equal(100f, s.Value);
        f.Up(900, 20);
        f.Move(100, 20); // finger lifted: nothing moves any more
        // Three entries for the whole gesture: neither the release at the clamped end nor the move
        // after it raised another change.
        Assert.Equal(new[] { 25f, 80f, 100f }, changes.Select(v => MathF.Round(v, 3)));

        s.WholeNumbers = true;
        s.Value = 49.2f;
        Assert.Equal(49f, s.Value);
        // NaN would slip through ordinary comparisons, so it needs its own outcome: the value
        // falls to 0, the low end of this slider.
        s.Value = float.NaN;
        Assert.Equal(0f, s.Value);
        s.Interactable = false;
        // On an interactable slider this press would give 50.
        f.Down(300, 20);
        Assert.Equal(0f, s.Value);
    }

    [Fact]
    public void Real_input_raises_each_change_once_with_the_new_value_and_an_unchanged_value_raises_nothing()
    {
        using var f = new UiFixture();
        var (s, _, _, slid) = Slider(f);
        var toggle = f.Panel("Toggle", 700, 0, 100, 40).AddComponent<UiToggle>();
        var flipped = new List<bool>();
        toggle.onValueChanged.AddListener(flipped.Add);

        f.Down(200, 20);
        f.Move(200, 30); // the finger moved but the value did not
        f.Up(200, 20);
        s.Value = 25f;
        // The silent set moves the value to 60, so the assignment after it is no change and raises
        // nothing either. Only the press is left in the list.
        s.SetValueWithoutNotify(60f);
        s.Value = 60f;
        Assert.Equal(new[] { 25f }, slid.Select(v => MathF.Round(v, 3)));

        f.Tap(750, 20);
        toggle.IsOn = true;
        f.Tap(750, 20);
        // Silent again, and the assignment that follows finds the toggle already on. The list
        // therefore ends in false while the toggle itself is on.
        toggle.SetIsOnWithoutNotify(true);
        toggle.IsOn = true;
        Assert.Equal([true, false], flipped);
        Assert.True(toggle.IsOn);
    }

    [Fact]
    public void Raising_an_event_allocates_nothing_and_a_listener_added_while_raising_hears_only_the_next_one()
    {
        using var f = new UiFixture();
        var (s, _, _, slid) = Slider(f);
        var late = new List<float>(200);
        // Adds a listener from inside the raise for 10. That raise must not reach it, so its first
        // value is 20.
        s.onValueChanged.AddListener(v => { if (v == 10f) s.onValueChanged.AddListener(late.Add); });
        s.Value = 10f;
        Assert.Empty(late);
        s.Value = 20f;
        Assert.Equal([20f], late);

        // Room for the coming entries is reserved here, as it was for late, because a growing list
        // would allocate and spoil the count.
        slid.Capacity = 200;
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Steps of 0.5 from 20.5 to 70 are exact floats and all differ, so each assignment raises
        // once. They never hit 10, so no further listener is added. With the earlier 10 and 20,
        // slid ends at 102; late missed the 10 and ends at 101.
        for (var i = 1; i <= 100; i++) s.Value = 20f + i * 0.5f;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(102, slid.Count);
        Assert.Equal(101, late.Count);
    }

    [Fact]
    public void Bar_size_sets_the_handle_span()
    {
        using var f = new UiFixture();
        var area = f.Panel("Bar", 0, 0, 500, 40);
        var handle = f.Scene.CreateObject("Handle", area.Transform).AddComponent<RectTransform>();
        handle.SizeDelta = Vector2.Zero;
        var bar = area.AddComponent<UiBar>();
        bar.HandleRect = handle;
        bar.Size = 0.3f;
        // 0.3 of the 500 px bar is 150, measured from the left.
        Assert.Equal(new RectF(0, 0, 150, 40), f.Ui.GetScreenRect(handle));
        bar.Direction = UiDirection.RightToLeft;
        bar.Size = 1.7f; // clamped
        Assert.Equal(new RectF(0, 0, 500, 40), f.Ui.GetScreenRect(handle));
        bar.Size = 0.2f;
        // Right to left, the 100 px span is held against the right edge, so it starts at 400.
        Assert.Equal(new RectF(400, 0, 100, 40), f.Ui.GetScreenRect(handle));
    }

    /// <summary>
    /// A limit of 0 leaves the typing uncapped.
    /// </summary>
    private static (UiInputField field, List<string> ended) Field(UiFixture f, int limit = 0)
    {
        var go = f.Panel("NameField", 0, 0, 400, 60);
        var text = f.Scene.CreateObject("Text", go.Transform).AddComponent<UiText>();
        var placeholder = f.Scene.CreateObject("Placeholder", go.Transform).AddComponent<UiText>();
        placeholder.Text = "Enter name...";
        var field = go.AddComponent<UiInputField>();
        field.TextComponent = text;
        field.Placeholder = placeholder;
        field.CharacterLimit = limit;
        var ended = new List<string>();
        field.onEndEdit.AddListener(ended.Add);
        return (field, ended);
    }

    /// <summary>
    /// Queues the whole string and then runs one frame, so the field has to work through several
    /// characters at once, in order.
    /// </summary>
    private static void Type(UiFixture f, string text) { f.Scene.Input.Type(text); f.Frame(); }

    [Fact]
    public void Input_field_focuses_on_click_takes_typing_and_ends_on_enter()
    {
        using var f = new UiFixture();
        var (field, ended) = Field(f, limit: 5);
        // Without focus the text is dropped, not kept for when the field is clicked.
        Type(f, "ignored");
        Assert.Equal("", field.Text);

        f.Tap(100, 30);
        Assert.True(field.IsFocused);
        Type(f, "ab\u0007cx\bdefgh"); // bell dropped, backspace removes x, limit stops at 5
        Assert.Equal("abcde", field.Text);
        Assert.Equal("abcde", field.TextComponent!.Text);
        Assert.False(field.Placeholder!.Enabled);
        // The caret index travels with the drawn text item: 5 is the end of "abcde", and -1 below
        // means no caret once the edit is over.
        var caret = f.Ui.BuildDrawList().Single(i => i.Text == "abcde").CaretIndex;
        Assert.Equal(5, caret);

        Type(f, "\b\rzz"); // Enter ends the edit; what follows is not typed in
        Assert.Equal("abcd", field.Text);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "abcd" }, ended);
        Assert.Equal(-1, f.Ui.BuildDrawList().Single(i => i.Text == "abcd").CaretIndex);
    }

    [Fact]
    public void Input_field_ends_the_edit_on_a_press_elsewhere_and_deletes_whole_surrogate_pairs()
    {
        using var f = new UiFixture();
        var (field, ended) = Field(f);
        var log = new List<string>();
        f.Button("OkB", 500, 0, 100, 100, log);
        f.Tap(100, 30);
        // The emoji takes two UTF-16 units. One backspace must remove both, or half a pair would
        // stay behind the "a".
        Type(f, "a\U0001F600");
        Type(f, "\b");
        Assert.Equal("a", field.Text);

        // The press alone ends the edit, while the button waits for the release. A click handler
        // can thus rely on the edit having ended.
        f.Down(550, 50);
        Assert.Equal(new[] { "a" }, ended); // before the button's click
        Assert.Empty(log);
        f.Up(550, 50);
        Assert.Equal(new[] { "OkB" }, log);
        Type(f, "b");
        Assert.Equal("a", field.Text);
    }

    // A viewport of 300 px height at y 100..400 holding 10 rows of 100 px.
    private static (UiScrollView view, RectTransform content, List<string> log) List(UiFixture f)
    {
        var view = f.Panel("Scroll", 0, 100, 300, 300);
        var contentGo = f.Scene.CreateObject("Content", view.Transform);
        var content = contentGo.AddComponent<RectTransform>();
        // Anchored and pivoted at the top edge, so AnchoredPosition.Y is 0 at the top of the list
        // and grows as the content is pushed up.
        content.AnchorMin = new(0, 1); content.AnchorMax = new(1, 1); content.Pivot = new(0.5f, 1);
        // 1000 px of rows in a 300 px viewport leave a scroll range of 0 to 700.
        content.SizeDelta = new(0, 1000);
        var log = new List<string>();
        for (var i = 0; i < 10; i++) f.Button($"Row{i}", 0, 900 - i * 100, 300, 100, log, contentGo);
        var sv = view.AddComponent<UiScrollView>();
        sv.Content = content;
        return (sv, content, log);
    }

    [Fact]
    public void Scroll_view_drags_and_wheels_within_bounds_and_a_drag_is_not_a_click()
    {
        using var f = new UiFixture();
        var (sv, content, log) = List(f);
        Assert.Equal(1f, sv.VerticalNormalizedPosition);

        f.Down(150, 350); // on Row0
        f.Move(150, 355); // below the drag threshold: nothing moves
        Assert.Equal(0f, content.AnchoredPosition.Y);
        // The offset counts from the press point, 500 - 350 = 150, so the distance used up by the
        // threshold is not lost.
        f.Move(150, 500);
        Assert.Equal(150f, content.AnchoredPosition.Y, 3);
        f.Up(150, 500);
        Assert.Empty(log);

        f.Down(150, 150);
        f.Move(150, 2000); // far past the end: held at the bottom
        f.Up(150, 2000);
        Assert.Equal(700f, content.AnchoredPosition.Y, 3);
        Assert.Equal(0f, sv.VerticalNormalizedPosition, 3);

        // The wheel acts at the pointer's position, so it is placed inside the viewport first. Two
        // steps up then move the content 80 px, from 700 to 620.
        f.Ui.PointerPosition = new Vector2(150, 250);
        f.Scene.Input.Scroll(2); // wheel up: back towards the top
        f.Frame();
        Assert.Equal(620f, content.AnchoredPosition.Y, 3);
        Assert.Empty(log);
    }

    [Fact]
    public void A_switched_off_scroll_view_stays_put_and_lets_its_buttons_click_but_still_clips()
    {
        using var f = new UiFixture();
        var (sv, content, log) = List(f);
        f.Down(150, 150);
        f.Move(150, 200);
        sv.Enabled = false; // switched off in the middle of a drag: it stops there
        f.Move(150, 300);
        f.Up(150, 300);
        Assert.Equal(50f, content.AnchoredPosition.Y, 3);
        // Back to the top, so that Row0 lies under the next press at y 350.
        content.AnchoredPosition = Vector2.Zero;

        f.Down(150, 350);
        // Wanders 30 px and returns. With the view off this is no drag, so the release still
        // clicks Row0.
        f.Move(150, 380);
        f.Move(150, 350);
        f.Up(150, 350);
        f.Ui.PointerPosition = new Vector2(150, 250);
        // Scrolls down on purpose: at the top, an upward turn would stay at 0 even with the view
        // on.
        f.Scene.Input.Scroll(-3);
        f.Frame();
        Assert.Equal(0f, content.AnchoredPosition.Y);
        Assert.Equal(new[] { "Row0" }, log);

        // Row4 lies below the viewport: not hit there, and drawn with the viewport's clip.
        Assert.Null(f.Ui.Click(new Vector2(150, 50)));
        // Pressing by name obeys the clip as well: Row4 spans y -100 to 0, wholly outside the
        // viewport's 100 to 400.
        Assert.False(f.Ui.Press("Row4"));
        var row4 = f.Scene.Find("Row4")!.GetComponent<UiImage>()!;
        // Single also proves that the hidden row is still in the draw list; the clip rectangle is
        // what keeps it off the screen.
        var item = f.Ui.BuildDrawList().Single(i => i.Rect == f.Ui.GetScreenRect(row4.GameObject));
        Assert.Equal(new RectF(0, 100, 300, 300), item.Clip);
    }
}

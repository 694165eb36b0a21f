/*
 * Checks how pointer input turns into button clicks, from plain taps to covered, hidden, disabled
 * and throwing buttons. The fixture's Down and Up each run a frame, so a test reads its log
 * straight after them. Buttons made by the fixture add their name to that log when they fire, and
 * the tests compare the log to see who was clicked and in what order. Probe adds a callback to the
 * per-frame update, which shows how clicks are ordered against game code.
 */
using System.Numerics;

namespace Dunko.Platform.Tests.UI;

public class ButtonTests
{
    [Fact]
    public void Press_and_release_over_the_same_button_fires_it_once()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        f.Button("A", 0, 0, 100, 100, log);
        f.Button("B", 200, 0, 100, 100, log);

        f.Down(50, 50);
        Assert.Empty(log); // a press alone does nothing
        f.Move(250, 50);   // wander over B and come back
        // The finger returns to a different point than it pressed; what matters is the button
        // under it, not the exact position.
        f.Move(60, 40);
        f.Up(60, 40);
        Assert.Equal(new[] { "A" }, log);

        f.Down(50, 50);
        f.Up(250, 50);     // released over another button: neither fires
        f.Down(50, 50);
        f.Up(500, 500);    // released over nothing
        f.Down(250, 50);
        f.Scene.Input.PointerCancel(0);
        f.Frame();         // a cancelled touch never clicks
        // The log still holds the one click from the first gesture, so none of the three later
        // gestures fired.
        Assert.Equal(new[] { "A" }, log);
    }

    [Fact]
    public void Hidden_faded_and_pass_through_screens_are_not_hit_and_the_button_behind_takes_the_click()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        f.Button("Behind", 0, 0, 400, 400, log);
        var screen = f.Panel("Screen", 0, 0, 400, 400);
        // Front covers 100 to 300 on both axes and lies above Behind, so a tap at 200, 200 is
        // inside both and shows which one is on top.
        f.Button("Front", 100, 100, 200, 200, log, screen);
        var group = screen.AddComponent<CanvasGroup>();

        f.Tap(200, 200);
        Assert.Equal("Front", log[^1]);

        var cases = new (string what, Action apply, Action undo)[]
        {
            ("hidden", screen.Hide, screen.Show),
            ("alpha 0", () => group.Alpha = 0f, () => group.Alpha = 1f),
            ("no raycast block", () => group.BlocksRaycasts = false, () => group.BlocksRaycasts = true),
        };
        // Each undo has to restore the screen, or the next case would pass because of the previous
        // one.
        foreach (var (what, apply, undo) in cases)
        {
            apply();
            f.Tap(200, 200);
            // Assert.True is used for its message, which names the failing case.
            Assert.True(log[^1] == "Behind", what);
            undo();
        }

        // Not interactable: still in front, swallows the touch, fires nothing.
        group.Interactable = false;
        var count = log.Count;
        f.Tap(200, 200);
        Assert.Equal(count, log.Count);
        // A disabled button still counts as UI under the pointer, so a game asking this question
        // won't treat the touch as its own.
        Assert.True(f.Ui.IsPointerOverUi(new Vector2(200, 200)));
        Assert.False(f.Ui.IsPointerOverUi(new Vector2(1000, 1000)));
    }

    [Fact]
    public void Buttons_fire_before_the_frame_hooks_and_the_touch_stays_over_ui_after_its_screen_hides()
    {
        using var f = new UiFixture();
        var order = new List<string>();
        var menu = f.Panel("Menu", 0, 0, 400, 400);
        var start = f.Panel("StartB", 0, 0, 100, 100, menu).AddComponent<UiButton>();
        // Hiding the menu inside the click makes the two queries differ later in the same frame.
        start.onClick.AddListener(() => { order.Add("click"); menu.Hide(); });
        var probe = f.Scene.CreateObject("probe").AddComponent<Probe>();
        probe.OnUpdate = () =>
        {
            if (f.Scene.Input.TouchCount == 0) return;
            order.Add($"update over={f.Ui.IsTouchOverUi(0)} live={f.Ui.IsPointerOverUi(f.Scene.Input.GetTouch(0).Position)}");
        };
        f.Down(50, 50);
        f.Up(50, 50);
        // The press frame gives the first entry. In the release frame the click comes before
        // Update: the touch keeps its earlier over-UI answer, while the live query already finds
        // the menu gone.
        Assert.Equal(new[] { "update over=True live=True", "click", "update over=True live=False" }, order);
        Assert.False(f.Ui.IsTouchOverUi(7)); // no such finger this frame
    }

    [Fact]
    public void A_throwing_operation_is_logged_and_the_frame_and_other_listeners_go_on()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        var b = f.Button("Boom", 0, 0, 100, 100, log);
        // Sits between the fixture's logging listener and the one that adds "after", so the log
        // shows that both neighbours ran.
        b.onClick.AddListener(() => throw new InvalidOperationException("kaput"));
        b.onClick.AddListener(() => log.Add("after"));
        var probe = f.Scene.CreateObject("probe").AddComponent<Probe>();
        var updates = 0;
        probe.OnUpdate = () => updates++;

        f.Down(50, 50);
        f.Up(50, 50);
        Assert.Equal(new[] { "Boom", "after" }, log);
        Assert.True(f.Scene.Log.Contains("kaput", LogLevel.Error));
        Assert.True(f.Scene.Log.Contains("Boom", LogLevel.Error));
        // One update for the press frame and one for the release frame, so the exception did not
        // cut the second frame short.
        Assert.Equal(2, updates);
    }

    [Fact]
    public void Press_by_name_goes_through_hit_testing()
    {
        using var f = new UiFixture();
        var log = new List<string>();
        f.Button("OkB", 0, 0, 100, 100, log);
        var cover = f.Panel("Cover", 0, 0, 100, 100);

        // Cover has the same rectangle and was created later, so it takes the hit and Press
        // reports false without firing.
        Assert.False(f.Ui.Press("OkB")); // covered by an image on top
        cover.Hide();
        Assert.True(f.Ui.Press("OkB"));
        Assert.Equal(new[] { "OkB" }, log);
        f.Scene.Find("OkB")!.GetComponent<UiButton>()!.Interactable = false;
        Assert.False(f.Ui.Press("OkB"));
        // An unknown name throws instead of returning false, so a typing mistake in a test can't
        // pass for a blocked button.
        Assert.Throws<InvalidOperationException>(() => f.Ui.Press("Typo"));
        Assert.Single(log);
        Assert.Null(f.Ui.Click(new Vector2(1500, 900)));
    }

    private sealed class Probe : Behaviour
    {
        public Action? OnUpdate;
        protected internal override void Update() => OnUpdate?.Invoke();
    }
}

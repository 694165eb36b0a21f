using Dunko.Platform;

namespace Dunko.Game;

/// <summary>
/// Escape goes back one step, as on a desktop: it presses the way back of whatever is in front (a
/// dialog, a sub-screen, a page, the sidebar) through the real UI, so locks and sounds work as for
/// a press; with nothing to close in the game view it goes to the menu.
/// </summary>
public sealed class BackKey : Behaviour
{
    public const string Key = "Escape";

    public Controller? controller;

    protected override void Update()
    {
        if (Scene.Input.GetKeyDown(Key)) GoBack();
    }

    /// <summary>One step back; what Escape does.</summary>
    public void GoBack()
    {
        var c = controller;
        if (c == null) return;
        // The save-error screen has no way back.
        if (c.errorScreen is { IsShown: true }) return;
        var target = Reachable();
        if (target != null)
        {
            Scene.Ui.Click(Scene.Ui.GetScreenRect(target.GameObject).Center);
            return;
        }
        if (!c.mainMenuActive && c.gameScreen is { IsShown: true }) c.MenuB();
    }

    /// <summary>The marked button a finger could press now: shown, on screen and not covered.</summary>
    public BackButton? Reachable()
    {
        BackButton? best = null;
        var screen = new RectF(0, 0, Scene.ScreenSize.X, Scene.ScreenSize.Y);
        foreach (var b in Scene.FindAll<BackButton>())
        {
            if (!b.GameObject.IsShown || b.GameObject.GetComponent<UiButton>() is not { } button) continue;
            var centre = Scene.Ui.GetScreenRect(b.GameObject).Center;
            // A parked sidebar's button lies beyond the screen's edge.
            if (!screen.Contains(centre)) continue;
            if (Scene.Ui.HitTest(centre)?.GameObject != button.GameObject) continue;
            if (best == null || b.priority > best.priority) best = b;
        }
        return best;
    }
}

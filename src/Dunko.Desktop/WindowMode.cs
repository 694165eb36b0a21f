using Dunko.Platform;

namespace Dunko.Desktop;

/// <summary>
/// Brings the settings' window mode to the window. Full screen stays in the saved settings only
/// once a frame has been shown in it: a switch that throws falls back to a window, and one that
/// takes the whole process down leaves a window for the next launch instead of a game that dies
/// again before its first frame.
/// </summary>
internal sealed class WindowMode(Action<bool> apply, Log log)
{
    private int _applied = -1;
    private long _unconfirmedSince = -1;

    /// <summary>Once a frame, after the scene ran; <paramref name="framesShown"/> counts the frames presented so far.</summary>
    public void Update(IDisplaySettings display, long framesShown)
    {
        if (_unconfirmedSince >= 0)
        {
            if (framesShown <= _unconfirmedSince) return;
            _unconfirmedSince = -1;
            display.FullScreen = true;
            log.Info("Full screen.");
        }
        var want = display.FullScreen ? 1 : 0;
        if (want == _applied) return;
        if (_applied < 0 && want == 0)
        {
            _applied = 0; // the window opened as one
            return;
        }
        if (want == 1)
        {
            // On the disk before the switch: should it take the process down, the next launch opens a window.
            display.FullScreen = false;
            display.Save();
        }
        try
        {
            apply(want == 1);
            _applied = want;
            if (want == 1) _unconfirmedSince = framesShown;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.Warning($"Could not switch to {(want == 1 ? "full screen" : "a window")} ({e.GetType().Name}: {e.Message}); the game stays in a window.");
            display.FullScreen = false;
            _applied = 0;
            if (want == 1) TryWindow();
        }
    }

    private void TryWindow()
    {
        try { apply(false); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            log.Warning($"Could not go back to a window either ({e.Message}).");
        }
    }
}

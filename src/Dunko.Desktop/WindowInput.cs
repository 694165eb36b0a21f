using Dunko.Platform;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using PVector2 = System.Numerics.Vector2;

namespace Dunko.Desktop;

/// <summary>
/// Feeds the window's mouse, keys, typed text, touches and dropped files to the scene, once a
/// frame, and tells whether any of it came (<see cref="Arrived"/>) for the redraw decision.
/// </summary>
internal sealed class WindowInput
{
    private const int TouchFingerBase = 10; // real touches get ids after the two mouse fingers

    private readonly Microsoft.Xna.Framework.Game _game;
    private readonly Func<Scene?> _scene;
    private readonly HashSet<Keys> _keysDown = new();
    private readonly HashSet<int> _touchIds = new();
    private readonly HashSet<int> _touchSeen = new();
    private readonly List<Keys> _released = new();
    private readonly List<(Keys Key, bool Down)> _keyEvents = new();
    private readonly List<int> _gone = new();
    private readonly bool[] _buttonHeld = new bool[2]; // fingers 0 and 1 as fed from the events
    private List<MouseEvents.Event> _mouseEvents = new(64);
    private MouseState _lastMouse;
    private bool _mouseWatched, _touchConnected;

    public WindowInput(Microsoft.Xna.Framework.Game game, Func<Scene?> scene)
    {
        _game = game;
        _scene = scene;
    }

    /// <summary>True once input came since it was last cleared.</summary>
    public bool Arrived { get; set; }

    /// <summary>Listens to the window; once, when it is made.</summary>
    public void Install(GameWindow window)
    {
        _mouseWatched = MouseEvents.Install();
        window.TextInput += (_, e) => OnText(e.Character);
        window.KeyDown += (_, e) => _keyEvents.Add((e.Key, true));
        window.KeyUp += (_, e) => _keyEvents.Add((e.Key, false));
        // A picture dropped on the window; the game decides whether it wants one now.
        window.FileDrop += (_, e) =>
        {
            if (e.Files is { Length: > 0 }) _scene()?.Services.DropFile(e.Files[0]);
            Arrived = true;
        };
    }

    /// <summary>Everything that came since the last frame; <paramref name="frame"/> is the frame about to run.</summary>
    public void Feed(Scene scene, int frame)
    {
        FeedMouse(scene);
        FeedTouch(scene, frame);
        FeedKeys(scene);
    }

    private void FeedMouse(Scene scene)
    {
        var m = Mouse.GetState();
        var h = scene.ScreenSize.Y;
        var pos = new PVector2(m.X, h - m.Y);
        if (_mouseWatched) MouseEvents.Take(ref _mouseEvents);
        var held = _mouseWatched
            ? _buttonHeld[0] || _buttonHeld[1]
            : _lastMouse.LeftButton == ButtonState.Pressed || _lastMouse.RightButton == ButtonState.Pressed;
        // A window in the background takes no new presses; one held on it goes on to its release.
        if (!_game.IsActive && !held)
        {
            _lastMouse = m;
            return;
        }
        // Only a moving mouse moves the wheel's target, so a script's hover stays put.
        if (m.X != _lastMouse.X || m.Y != _lastMouse.Y)
        {
            scene.Ui.PointerPosition = pos;
            Arrived = true;
        }
        if (m.LeftButton == ButtonState.Pressed || m.RightButton == ButtonState.Pressed || m != _lastMouse || _mouseEvents.Count > 0) Arrived = true;
        if (_mouseWatched) FeedMouseEvents(scene, h);
        else
        {
            Button(0, _lastMouse.LeftButton, m.LeftButton);
            Button(1, _lastMouse.RightButton, m.RightButton);
        }
        var wheel = m.ScrollWheelValue - _lastMouse.ScrollWheelValue;
        if (wheel != 0) scene.Input.Scroll(wheel / 120f);
        _lastMouse = m;

        void Button(int finger, ButtonState before, ButtonState now)
        {
            if (now == ButtonState.Pressed && before == ButtonState.Released) scene.Input.PointerDown(finger, pos);
            else if (now == ButtonState.Pressed) scene.Input.PointerMove(finger, pos);
            else if (before == ButtonState.Pressed) scene.Input.PointerUp(finger, pos);
        }
    }

    // Each press, move and release where it happened: the platform keeps their order within a frame.
    private void FeedMouseEvents(Scene scene, float h)
    {
        foreach (var e in _mouseEvents)
        {
            var p = new PVector2(e.X, h - e.Y);
            var finger = e.Button switch { 1 => 0, 3 => 1, _ => -1 };
            switch (e.Kind)
            {
                case MouseEvents.Kind.Down when finger >= 0 && !_buttonHeld[finger]:
                    _buttonHeld[finger] = true;
                    scene.Input.PointerDown(finger, p);
                    break;
                case MouseEvents.Kind.Up when finger >= 0 && _buttonHeld[finger]:
                    _buttonHeld[finger] = false;
                    scene.Input.PointerUp(finger, p);
                    break;
                case MouseEvents.Kind.Move:
                    for (var f = 0; f < _buttonHeld.Length; f++)
                        if (_buttonHeld[f]) scene.Input.PointerMove(f, p);
                    break;
            }
        }
    }

    private void FeedTouch(Scene scene, int frame)
    {
        // Asking costs the framework an allocation: once a second is soon enough for a new device.
        if (frame % 60 == 0) _touchConnected = TouchPanel.GetCapabilities().IsConnected;
        if (!_touchConnected && _touchIds.Count == 0) return;
        var h = scene.ScreenSize.Y;
        var seen = _touchSeen;
        seen.Clear();
        foreach (var t in TouchPanel.GetState())
        {
            var id = TouchFingerBase + t.Id;
            var pos = new PVector2(t.Position.X, h - t.Position.Y);
            seen.Add(id);
            Arrived = true;
            switch (t.State)
            {
                case TouchLocationState.Pressed: scene.Input.PointerDown(id, pos); _touchIds.Add(id); break;
                case TouchLocationState.Moved: scene.Input.PointerMove(id, pos); break;
                case TouchLocationState.Released: scene.Input.PointerUp(id, pos); _touchIds.Remove(id); break;
            }
        }
        // A touch that vanished without a release was taken away (the window lost it).
        foreach (var id in _touchIds) if (!seen.Contains(id)) _gone.Add(id);
        foreach (var id in _gone)
        {
            scene.Input.PointerCancel(id);
            _touchIds.Remove(id);
        }
        _gone.Clear();
    }

    // Key names are MonoGame's (Escape, Space, Left, A, D1...), the same names scripts use.
    // The window's key events first, in their order: a tap shorter than a frame is in no polled
    // state. The polled state then settles anything the events did not say.
    private void FeedKeys(Scene scene)
    {
        var now = Keyboard.GetState().GetPressedKeys();
        if (now.Length > 0 || _keysDown.Count > 0 || _keyEvents.Count > 0) Arrived = true;
        foreach (var (k, down) in _keyEvents)
        {
            if (down && _keysDown.Add(k)) scene.Input.KeyDown(k.ToString());
            else if (!down && _keysDown.Remove(k)) scene.Input.KeyUp(k.ToString());
        }
        _keyEvents.Clear();
        foreach (var k in now)
            if (_keysDown.Add(k)) scene.Input.KeyDown(k.ToString());
        _released.Clear();
        foreach (var k in _keysDown) if (Array.IndexOf(now, k) < 0) _released.Add(k);
        foreach (var k in _released)
        {
            _keysDown.Remove(k);
            scene.Input.KeyUp(k.ToString());
        }
    }

    private void OnText(char c)
    {
        // Printable text, Enter and backspace; other control characters (tab, escape) are keys.
        if (c == '\r' || c == '\b' || !char.IsControl(c)) _scene()?.Input.Type(c);
        Arrived = true;
    }
}

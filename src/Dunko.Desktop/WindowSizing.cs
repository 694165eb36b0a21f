using Dunko.Platform;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using PVector2 = System.Numerics.Vector2;

namespace Dunko.Desktop;

/// <summary>
/// The window's size and mode: follows the player's resizing within what the device draws, and
/// switches between the window and full screen as the display settings say.
/// </summary>
internal sealed class WindowSizing
{
    private readonly GraphicsDeviceManager _graphics;
    private readonly GameWindow _window;
    private readonly DesktopOptions _options;
    private readonly Action _redrawAll;
    private readonly WindowMode _mode;
    private bool _resizePending;
    private Point _windowedSize;

    public WindowSizing(GraphicsDeviceManager graphics, GameWindow window, DesktopOptions options, Log log, Action redrawAll)
    {
        _graphics = graphics;
        _window = window;
        _options = options;
        _redrawAll = redrawAll;
        _mode = new WindowMode(Switch, log);
    }

    /// <summary>The largest surface the device draws, each side.</summary>
    public int Largest { get; private set; } = DesktopOptions.MaxSize;

    /// <summary>Frames presented so far: full screen is kept once one was shown in it.</summary>
    public long FramesShown { get; set; }

    /// <summary>True while the window is larger than the device draws: nothing may be drawn into it.</summary>
    public bool TooLarge => _window.ClientBounds.Width > Largest || _window.ClientBounds.Height > Largest;

    /// <summary>Once the device is made: what it draws at most, and a window asked larger shrunk to it.</summary>
    public void Measure()
    {
        Largest = GlLimits.LargestSurface(DesktopOptions.MaxSize);
        if (_options.Width > Largest || _options.Height > Largest) Follow();
    }

    public void Listen()
    {
        // Followed at the next update, not here: MonoGame raises this from inside ApplyChanges while
        // it switches to full screen, and applying a size there re-entered the switch until the
        // stack overflowed.
        _window.ClientSizeChanged += (_, _) => _resizePending = true;
    }

    /// <summary>The scene's size at start: a screenshot has the asked size even where the window cannot have it (offscreen video).</summary>
    public PVector2 StartSize()
    {
        var pp = _graphics.GraphicsDevice.PresentationParameters;
        return _options.ScreenshotFile != null
            ? new PVector2(Math.Min(_options.Width, Largest), Math.Min(_options.Height, Largest))
            : new PVector2(pp.BackBufferWidth, pp.BackBufferHeight);
    }

    /// <summary>At the start of a frame: a resize since the last one, and the scene's size from the window.</summary>
    public void BeforeFrame(Scene scene)
    {
        if (_resizePending) Follow();
        if (_options.ScreenshotFile != null) return;
        var pp = _graphics.GraphicsDevice.PresentationParameters;
        if (pp.BackBufferWidth > 0 && pp.BackBufferHeight > 0)
            scene.ScreenSize = new PVector2(Math.Min(pp.BackBufferWidth, Largest), Math.Min(pp.BackBufferHeight, Largest));
    }

    // The settings' window mode (see WindowMode for when it is kept); a screenshot keeps the size it was asked for.
    public void ApplyMode(IDisplaySettings display)
    {
        if (_options.ScreenshotFile == null) _mode.Update(display, FramesShown);
    }

    private void Follow()
    {
        _resizePending = false;
        var b = _window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return; // minimised
        var (w, h) = (Math.Min(b.Width, Largest), Math.Min(b.Height, Largest));
        if (w != b.Width || h != b.Height)
        {
            // Any GL call into a window larger than the device draws took the driver down: the
            // window is shrunk first, and its size followed once it has.
            WindowSize.Set(_window.Handle, w, h);
            return;
        }
        // MonoGame has already given the device the window's size; the preferred size must follow
        // too, or the next ApplyChanges (a vsync change) puts the window back to the old one.
        var pp = _graphics.GraphicsDevice.PresentationParameters;
        if (pp.BackBufferWidth == w && pp.BackBufferHeight == h
            && _graphics.PreferredBackBufferWidth == w && _graphics.PreferredBackBufferHeight == h) return;
        _graphics.PreferredBackBufferWidth = w;
        _graphics.PreferredBackBufferHeight = h;
        _graphics.ApplyChanges();
        _redrawAll();
    }

    // Borderless full screen at the desktop's size, or the window as it was.
    private void Switch(bool full)
    {
        _graphics.HardwareModeSwitch = false;
        if (full)
        {
            _windowedSize = new Point(_window.ClientBounds.Width, _window.ClientBounds.Height);
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            _graphics.PreferredBackBufferWidth = Math.Min(mode.Width, Largest);
            _graphics.PreferredBackBufferHeight = Math.Min(mode.Height, Largest);
            _graphics.IsFullScreen = true;
        }
        else
        {
            var size = _windowedSize.X > 0 ? _windowedSize : new Point(_options.Width, _options.Height);
            _graphics.PreferredBackBufferWidth = size.X;
            _graphics.PreferredBackBufferHeight = size.Y;
            _graphics.IsFullScreen = false;
        }
        _graphics.ApplyChanges();
        _redrawAll();
    }
}

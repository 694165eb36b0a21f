using System.Diagnostics;
using Dunko.Game;
using Dunko.Platform;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using Microsoft.Xna.Framework.Input.Touch;
using Color = Microsoft.Xna.Framework.Color;
using PVector2 = System.Numerics.Vector2;

namespace Dunko.Desktop;

/// <summary>
/// The window: one platform frame per update, then the world through the camera, light and
/// vignette, and the UI on top, all into an off-screen target that is then shown.
/// </summary>
internal sealed class DunkoGame : Microsoft.Xna.Framework.Game
{
    private const int TouchFingerBase = 10; // real touches get ids after the two mouse fingers

    private readonly GraphicsDeviceManager _graphics;
    private readonly DesktopOptions _options;
    private readonly InputScript? _script;
    private readonly Func<HostContext, Scene> _createScene;
    private readonly Log _hostLog = new() { Sink = DesktopHost.Print };
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly HashSet<Keys> _keysDown = new();
    private readonly HashSet<int> _touchIds = new();
    private readonly HashSet<int> _touchSeen = new();
    private readonly List<Keys> _released = new();
    private readonly List<(Keys Key, bool Down)> _keyEvents = new();
    private readonly List<int> _gone = new();
    private readonly List<string> _pendingShots = new();
    private readonly WindowMode _windowMode;

    private Scene? _scene;
    private SpriteBatch? _batch;
    private TextureCache? _textures;
    private WorldRenderer? _world;
    private UiRenderer? _ui;
    private Texture2D? _pixel, _dot, _vignette;
    private (float smooth, float intensity, Platform.Color color) _vignetteKey;
    private RenderTarget2D? _worldTarget, _frameTarget;
    private MonoGameAudioBackend? _audio;
    private MouseState _lastMouse;
    private double _lastTime, _firstFrameAt = -1;
    private int _frame;
    private bool _quitSent, _paused;
    private readonly FramePacer _pacer = new();
    private readonly RedrawGate _redraw = new();
    private bool _input, _forceDraw = true, _drewLast = true;
    private FrameStats? _stats;
    private int _displayRate;
    private FontSystem? _boldFont;
    private bool _pictureAsked;
    private string? _note;
    private double _noteUntil;

    /// <summary>The key that saves a picture of the window.</summary>
    public const string ScreenshotKey = "F12";
    private const double NoteSeconds = 2.5;
    private const double CrashNoteSeconds = 15;

    public DunkoGame(DesktopOptions options, InputScript? script, Func<HostContext, Scene> createScene, Func<int, Platform.Texture>? drawIcon)
    {
        _options = options;
        if (options.Stats) _stats = new FrameStats(line => _hostLog.Info(line));
        _script = script;
        _createScene = createScene;
        _windowMode = new WindowMode(SwitchWindowMode, _hostLog);
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            SynchronizeWithVerticalRetrace = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        // One update per drawn frame, always: the pacer waits, while MonoGame's fixed step would run
        // catch-up updates with no draw between them (a scripted quit before its screenshot).
        IsFixedTimeStep = false;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "Dunko";
        // The sound device opens, and the icon and fonts are made, while the graphics device and
        // the scene are made: none of them needs either.
        _audioOpening = Task.Factory.StartNew(MonoGameAudioBackend.OpenDevice, TaskCreationOptions.LongRunning);
        _iconDrawing = drawIcon == null ? null : Task.Run(() => drawIcon(WindowIconSize));
        _fontsLoading = Task.Run(() => (LoadFont("DejaVuSans.ttf"), LoadFont("DejaVuSans-Bold.ttf")));
    }

    private readonly Task<Exception?> _audioOpening;
    private readonly Task<Platform.Texture>? _iconDrawing;
    private const int WindowIconSize = 128;
    private readonly Task<(FontSystem Regular, FontSystem Bold)> _fontsLoading;

    public int ExitCode { get; private set; }

    protected override void Initialize()
    {
        base.Initialize();
        _largest = GlLimits.LargestSurface(DesktopOptions.MaxSize);
        _mouseWatched = MouseEvents.Install();
        if (_options.Width > _largest || _options.Height > _largest) FollowWindowSize();
        Window.Title = "Dunko";
        if (_iconDrawing != null && WindowIcon.TrySet(Window.Handle, _iconDrawing.GetAwaiter().GetResult(), _hostLog)) _hostLog.Info("Window icon set.");
        Window.TextInput += (_, e) => OnText(e.Character);
        Window.KeyDown += (_, e) => _keyEvents.Add((e.Key, true));
        Window.KeyUp += (_, e) => _keyEvents.Add((e.Key, false));
        // A picture dropped on the window; the game decides whether it wants one now.
        Window.FileDrop += (_, e) =>
        {
            if (e.Files is { Length: > 0 }) _scene?.Services.DropFile(e.Files[0]);
            _input = true;
        };
        // Followed at the next update, not here: MonoGame raises this from inside ApplyChanges while
        // it switches to full screen, and applying a size there re-entered the switch until the
        // stack overflowed.
        Window.ClientSizeChanged += (_, _) => _resizePending = true;
        Activated += (_, _) => { SetPaused(false); _forceDraw = true; };
        Deactivated += (_, _) => SetPaused(true);
        Exiting += (_, _) => SendQuit();

        // Pictures and sounds are painted on spare cores from the moment the scene queues them,
        // so most of what the first frame shows is ready before the scene is even built.
        for (var i = 0; i < Painters; i++)
        {
            new Thread(static () => { while (true) Platform.Deferred.WaitAndRunNext(Timeout.InfiniteTimeSpan); })
            {
                IsBackground = true,
                Priority = ThreadPriority.BelowNormal,
                Name = "Art painter",
            }.Start();
        }
        _scene = _createScene(new HostContext(_options, _hostLog));
        if (_scene.Log.Sink == null)
        {
            foreach (var e in _scene.Log.Entries) DesktopHost.Print(e); // what the builder logged
            _scene.Log.Sink = DesktopHost.Print;
        }
        if (Diagnostics.CrashGuard.NoteForPlayer(_scene.Data.Path, _hostLog) is { } crashNote) ShowNote(_scene, crashNote, CrashNoteSeconds);
        _scene.ScreenSize = new PVector2(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);
        // A screenshot has the asked size even where the window cannot have it (offscreen video).
        if (_options.ScreenshotFile != null) _scene.ScreenSize = new PVector2(Math.Min(_options.Width, _largest), Math.Min(_options.Height, _largest));

        _audio = MonoGameAudioBackend.TryCreate(_audioOpening.GetAwaiter().GetResult(), _scene.Log);
        var scene = _scene;
        _scene.Audio.Backend = _audio ?? (IAudioBackend)new SilentAudioBackend(() => scene.Time.RealtimeSinceStartup);
        _displayRate = DisplayRate.Of(Window.Handle);
        // Under overload the game slows down rather than each frame waiting for ever more steps;
        // fixed-frame runs keep every step so they come out the same on any machine.
        if (!_options.Deterministic) _scene.Time.PhysicsBudget = PhysicsBudget;
        _stats?.Watch(() => scene.Time.DroppedSteps);
        ApplyFrameRate();
    }

    private const float PhysicsBudget = 0.02f;
    private const int Painters = 2;
    private const double SpareArtSeconds = 0.004;

    protected override void LoadContent()
    {
        _batch = new SpriteBatch(GraphicsDevice);
        _textures = new TextureCache(GraphicsDevice);
        _pixel = new Texture2D(GraphicsDevice, 1, 1);
        _pixel.SetData([Color.White]);
        var dotArt = new Platform.Texture(64, 64, name: "dot");
        dotArt.FillCircle(new PVector2(32, 32), 31, Platform.Color.White);
        _dot = _textures.Get(dotArt, keep: true);
        var (regular, bold) = _fontsLoading.GetAwaiter().GetResult();
        _boldFont = bold;
        _ui = new UiRenderer(_batch, _textures, _pixel, regular, _boldFont, GraphicsDevice);
        _world = new WorldRenderer(_batch, _textures, _pixel, _dot);
    }

    private static FontSystem LoadFont(string file)
    {
        var fonts = new FontSystem();
        fonts.AddFont(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fonts", file)));
        return fonts;
    }

    private volatile string? _signal;

    /// <summary>Saves and quits at the next update, as closing the window does; any thread may call it.</summary>
    public void QuitOnSignal(string signal) => _signal = signal;

    protected override void Update(Microsoft.Xna.Framework.GameTime gameTime)
    {
        var scene = _scene!;
        if (_signal != null && !_quitSent)
        {
            _hostLog.Info($"{_signal}: saving and quitting.");
            ExitGame();
            return;
        }
        _pacer.WaitForFrame(_drewLast); // before input, so the frame starts with the newest
        var now = _clock.Elapsed.TotalSeconds;
        _stats?.FrameStarted(now);
        if (_options.RunFor > 0 && _firstFrameAt >= 0 && now - _firstFrameAt >= _options.RunFor) ExitGame();
        // Scripted and screenshot runs take a fixed step: the same frames on every machine.
        if (_firstFrameAt < 0) _lastTime = _firstFrameAt = now - 1.0 / 60; // start-up is not frame time
        var dt = _options.Deterministic ? 1f / 60f : (float)(now - _lastTime);
        _lastTime = now;

        if (_resizePending) FollowWindowSize();
        if (_options.ScreenshotFile == null) ScreenSizeFromWindow();
        FeedMouse(scene);
        FeedTouch(scene);
        FeedKeys(scene);
        _frame++;
        Diagnostics.CrashGuard.TestCrashAt(_frame);
        if (_script != null) _pendingShots.AddRange(_script.Feed(_frame, scene));

        scene.RunFrame(dt);
        // The rest of the art, a little in each light frame, so no screen waits for it when opened.
        while (_clock.Elapsed.TotalSeconds - now < SpareArtSeconds && Platform.Deferred.RunNext(anyThread: false)) { }
        _stats?.FrameUpdated(_clock.Elapsed.TotalSeconds);
        if (scene.Input.GetKeyDown(ScreenshotKey)) _pictureAsked = true;
        ApplyFrameRate();
        ApplyWindowMode();
        if (scene.QuitRequested) ExitGame();
        base.Update(gameTime);
        DecideDraw(scene);
        // Nothing is drawn into a window larger than the device draws (the driver died of it)
        // until the window has shrunk to the size it was given.
        var b = Window.ClientBounds;
        if (b.Width > _largest || b.Height > _largest)
        {
            SuppressDraw();
            _drewLast = false;
        }
    }

    // A frame that would look like the last drawn one is not drawn: on a software renderer the
    // drawing, not the game, is what keeps the processor busy while the menu just sits there.
    private void DecideDraw(Scene scene)
    {
        var forced = _forceDraw || _options.Deterministic || _pictureAsked || _pendingShots.Count > 0;
        _forceDraw = false;
        var noteAlpha = _note == null ? 0f : NoteAlpha(scene);
        _drewLast = _redraw.Decide(scene, _clock.Elapsed.TotalSeconds, _input, forced, _note, noteAlpha);
        _input = false;
        if (!_drewLast)
        {
            SuppressDraw();
            SettleHeap();
            _stats?.FrameSkipped(_clock.Elapsed.TotalSeconds);
        }
    }

    private bool _heapSettled;

    // The first collection after start-up promotes the whole freshly built scene and took 10-14 ms
    // in the middle of play. Done once, in the first frame with nothing moving on screen, nobody sees it.
    private void SettleHeap()
    {
        if (_heapSettled || _options.Deterministic) return;
        _heapSettled = true;
        var started = _clock.Elapsed.TotalSeconds;
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        _hostLog.Info($"Heap settled in {(_clock.Elapsed.TotalSeconds - started) * 1000:0} ms, {_clock.Elapsed.TotalSeconds - _firstFrameAt:0.0} s after the first frame.");
    }

    private bool _firstFrameLogged;

    protected override void Draw(Microsoft.Xna.Framework.GameTime gameTime)
    {
        var scene = _scene!;
        var w = Math.Max(1, (int)scene.ScreenSize.X);
        var h = Math.Max(1, (int)scene.ScreenSize.Y);
        EnsureTargets(w, h);

        var camera = scene.Rendering.MainCamera;
        var light = scene.Rendering.GlobalLight;
        var target = _frameTarget;
        // Plain light needs no separate world pass (a fifth faster on a software renderer).
        var lit = light.Intensity != 1f || light.Color != Platform.Color.White;
        GraphicsDevice.SetRenderTarget(lit ? _worldTarget : target);
        GraphicsDevice.Clear(camera != null ? WorldRenderer.Premultiplied(camera.BackgroundColor with { A = 1 }) : Color.Black);
        if (camera != null) _world!.Draw(_redraw.World, camera, h);

        if (lit)
        {
            GraphicsDevice.SetRenderTarget(target);
            GraphicsDevice.Clear(Color.Black);
            DrawLight(scene, w, h);
        }
        DrawVignette(scene, w, h);
        _ui!.Draw(scene, _redraw.Ui, h);
        // The player's picture is taken before the note, which then goes over the frame.
        if (_pictureAsked)
        {
            _pictureAsked = false;
            SavePicture(scene);
        }
        DrawNote(scene, w, h);

        // Drawn off-screen first, so a screenshot is exactly what the window shows, whatever its size.
        GraphicsDevice.SetRenderTarget(null);
        GraphicsDevice.Clear(Color.Black);
        _batch!.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.LinearClamp);
        var bb = GraphicsDevice.PresentationParameters;
        _batch.Draw(_frameTarget, new Rectangle(0, 0, bb.BackBufferWidth, bb.BackBufferHeight), Color.White);
        _batch.End();

        if (!_firstFrameLogged)
        {
            _firstFrameLogged = true;
            var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
            _hostLog.Info($"First frame drawn {since.TotalMilliseconds:0} ms after the process started.");
        }
        foreach (var file in _pendingShots) SaveScreenshot(file);
        _pendingShots.Clear();
        if (_options.ScreenshotFile != null && _frame >= _options.Frames)
        {
            SaveScreenshot(_options.ScreenshotFile);
            ExitGame();
        }
        else if (_options.ScreenshotFile == null && _script != null && _options.Frames > 0 && _frame >= _options.Frames)
            ExitGame();
        if (_redraw.Drawn % 600 == 0) _textures!.Sweep();
        base.Draw(gameTime);
        _framesShown++;
        _stats?.FrameDrawn(_clock.Elapsed.TotalSeconds);
    }

    protected override void UnloadContent()
    {
        _audio?.Dispose();
        _textures?.Dispose();
        base.UnloadContent();
    }

    // ---- drawing helpers ----

    // Light 1 draws the world as it is; below darkens, above brightens (a second, additive pass).
    private void DrawLight(Scene scene, int w, int h)
    {
        var light = scene.Rendering.GlobalLight;
        var i = light.Intensity;
        var tint = light.Color;
        var dest = new Rectangle(0, 0, w, h);
        _batch!.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp);
        var baseTint = Math.Min(i, 1f);
        _batch.Draw(_worldTarget, dest, new Color(tint.R * baseTint, tint.G * baseTint, tint.B * baseTint, 1f));
        _batch.End();
        if (i > 1f)
        {
            var extra = Math.Min(i - 1f, 4f);
            _batch.Begin(SpriteSortMode.Deferred, BlendState.Additive, SamplerState.PointClamp);
            while (extra > 0f)
            {
                var part = Math.Min(extra, 1f);
                _batch.Draw(_worldTarget, dest, new Color(tint.R * part, tint.G * part, tint.B * part, 1f));
                extra -= part;
            }
            _batch.End();
        }
    }

    private void DrawVignette(Scene scene, int w, int h)
    {
        var v = scene.Rendering.Vignette;
        if (!v.Enabled || v.Intensity <= 0f) return;
        var key = (v.Smoothness, v.Intensity, v.Color);
        if (_vignette == null || key != _vignetteKey)
        {
            const int size = 128;
            var art = new Platform.Texture(size, size, name: "vignette");
            for (var y = 0; y < size; y++)
                for (var x = 0; x < size; x++)
                    art.SetPixel(x, y, v.Color with { A = v.AlphaAt((x + 0.5f) / size, (y + 0.5f) / size) });
            _vignette?.Dispose();
            _vignette = new Texture2D(GraphicsDevice, size, size);
            var pm = new Color[size * size];
            for (var k = 0; k < pm.Length; k++)
            {
                var p = art.GetPixel(k % size, k / size);
                pm[k] = WorldRenderer.Premultiplied(p);
            }
            _vignette.SetData(pm);
            _vignetteKey = key;
        }
        _batch!.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
        _batch.Draw(_vignette, new Rectangle(0, 0, w, h), Color.White);
        _batch.End();
    }

    private void EnsureTargets(int w, int h)
    {
        if (_frameTarget != null && _frameTarget.Width == w && _frameTarget.Height == h) return;
        _worldTarget?.Dispose();
        _frameTarget?.Dispose();
        _worldTarget = new RenderTarget2D(GraphicsDevice, w, h, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        _frameTarget = new RenderTarget2D(GraphicsDevice, w, h, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
    }

    private void SaveScreenshot(string file)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using var stream = File.Create(file);
            _frameTarget!.SaveAsPng(stream, _frameTarget.Width, _frameTarget.Height);
            _hostLog.Info($"Screenshot of frame {_frame} saved to {file}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _hostLog.Error($"Cannot save the screenshot '{file}': {e.Message}");
            ExitCode = 1;
        }
    }

    // F12: a picture for the player, in their Pictures folder, and a short note that says where.
    private void SavePicture(Scene scene)
    {
        var home = Environment.GetEnvironmentVariable("HOME");
        try
        {
            var folder = ScreenshotFolder.Resolve(home, Environment.GetEnvironmentVariable("XDG_CONFIG_HOME"), scene.Data.Path);
            var file = ScreenshotFolder.NewFile(folder, DateTime.Now);
            var t = _frameTarget!;
            var rgba = new byte[t.Width * t.Height * 4];
            t.GetData(rgba);
            for (var i = 3; i < rgba.Length; i += 4) rgba[i] = 255; // the window shows no transparency
            PngFile.Write(file, rgba, t.Width, t.Height);
            _hostLog.Info($"Screenshot saved to {file}");
            var shown = !string.IsNullOrEmpty(home) && file.StartsWith(home + "/", StringComparison.Ordinal) ? "~" + file[home.Length..] : file;
            ShowNote(scene, "Screenshot saved: " + shown);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _hostLog.Warning($"Cannot save the screenshot: {e.Message}");
            ShowNote(scene, "Cannot save the screenshot");
        }
    }

    // Real time of the scene: a scripted run sees the note for the same frames every time.
    private void ShowNote(Scene scene, string text, double seconds = NoteSeconds)
    {
        _note = text;
        _noteUntil = scene.Time.RealtimeSinceStartup + seconds;
    }

    // Fades out over its last moments; 0 once it is over.
    private float NoteAlpha(Scene scene) => (float)Math.Clamp((_noteUntil - scene.Time.RealtimeSinceStartup) / 0.4, 0, 1);

    // Drawn by the window itself, over everything, so it shows on any screen of the game.
    private void DrawNote(Scene scene, int w, int h)
    {
        if (_note == null) return;
        var alpha = NoteAlpha(scene);
        if (alpha <= 0) { _note = null; return; }
        var font = _boldFont!.GetFont(Math.Max(14, (int)(h * 0.03f)));
        var size = font.MeasureString(_note);
        var pad = new Microsoft.Xna.Framework.Vector2(font.LineHeight * 0.8f, font.LineHeight * 0.45f);
        var pos = new Microsoft.Xna.Framework.Vector2((w - size.X) / 2f, h - size.Y - pad.Y * 2 - h * 0.04f);
        _batch!.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
        var plate = new Rectangle((int)(pos.X - pad.X), (int)(pos.Y - pad.Y), (int)(size.X + pad.X * 2), (int)(size.Y + pad.Y * 2));
        _batch.Draw(_pixel, plate, new Color(0.08f, 0.1f, 0.16f) * (0.85f * alpha));
        _batch.DrawString(font, _note, pos, Color.White * alpha);
        _batch.End();
    }

    // ---- input ----

    private List<MouseEvents.Event> _mouseEvents = new(64);
    private bool _mouseWatched;
    private readonly bool[] _buttonHeld = new bool[2]; // fingers 0 and 1 as fed from the events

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
        if (!IsActive && !held)
        {
            _lastMouse = m;
            return;
        }
        // Only a moving mouse moves the wheel's target, so a script's hover stays put.
        if (m.X != _lastMouse.X || m.Y != _lastMouse.Y)
        {
            scene.Ui.PointerPosition = pos;
            _input = true;
        }
        if (m.LeftButton == ButtonState.Pressed || m.RightButton == ButtonState.Pressed || m != _lastMouse || _mouseEvents.Count > 0) _input = true;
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

    private bool _touchConnected;

    private void FeedTouch(Scene scene)
    {
        // Asking costs the framework an allocation: once a second is soon enough for a new device.
        if (_frame % 60 == 0) _touchConnected = TouchPanel.GetCapabilities().IsConnected;
        if (!_touchConnected && _touchIds.Count == 0) return;
        var h = scene.ScreenSize.Y;
        var seen = _touchSeen;
        seen.Clear();
        foreach (var t in TouchPanel.GetState())
        {
            var id = TouchFingerBase + t.Id;
            var pos = new PVector2(t.Position.X, h - t.Position.Y);
            seen.Add(id);
            _input = true;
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
        if (now.Length > 0 || _keysDown.Count > 0 || _keyEvents.Count > 0) _input = true;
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
        if (c == '\r' || c == '\b' || !char.IsControl(c)) _scene?.Input.Type(c);
        _input = true;
    }

    // ---- window ----

    private bool _resizePending;
    private long _framesShown;
    private int _largest = DesktopOptions.MaxSize;

    private void FollowWindowSize()
    {
        _resizePending = false;
        var b = Window.ClientBounds;
        if (b.Width <= 0 || b.Height <= 0) return; // minimised
        var (w, h) = (Math.Min(b.Width, _largest), Math.Min(b.Height, _largest));
        if (w != b.Width || h != b.Height)
        {
            // Any GL call into a window larger than the device draws took the driver down: the
            // window is shrunk first, and its size followed once it has.
            WindowSize.Set(Window.Handle, w, h);
            return;
        }
        // MonoGame has already given the device the window's size; the preferred size must follow
        // too, or the next ApplyChanges (a vsync change) puts the window back to the old one.
        var pp = GraphicsDevice.PresentationParameters;
        if (pp.BackBufferWidth == w && pp.BackBufferHeight == h
            && _graphics.PreferredBackBufferWidth == w && _graphics.PreferredBackBufferHeight == h) return;
        _graphics.PreferredBackBufferWidth = w;
        _graphics.PreferredBackBufferHeight = h;
        _graphics.ApplyChanges();
        _forceDraw = true;
    }

    private void ScreenSizeFromWindow()
    {
        var pp = GraphicsDevice.PresentationParameters;
        if (pp.BackBufferWidth > 0 && pp.BackBufferHeight > 0)
            _scene!.ScreenSize = new PVector2(Math.Min(pp.BackBufferWidth, _largest), Math.Min(pp.BackBufferHeight, _largest));
    }

    // The player's setting decides; a scene that asks for fewer frames than that gets fewer.
    private void ApplyFrameRate()
    {
        var scene = _scene!;
        var setting = scene.Services.Display.FrameRate;
        var pacing = FramePacer.Choose(setting, scene.Time.TargetFrameRate, _displayRate, _options.Deterministic);
        if (pacing == _pacer.Pacing) return;
        var wasVSync = _pacer.Pacing.VSync;
        _pacer.Apply(pacing);
        if (pacing.VSync != wasVSync || _graphics.SynchronizeWithVerticalRetrace != pacing.VSync)
        {
            _graphics.SynchronizeWithVerticalRetrace = pacing.VSync;
            _graphics.ApplyChanges();
            _forceDraw = true;
        }
        _hostLog.Info(pacing.MinPeriod > 0
            ? $"Frame rate: up to {1 / pacing.MinPeriod:0} per second{(pacing.VSync ? ", vsync" : "")}."
            : "Frame rate: unlimited.");
    }

    private Point _windowedSize;

    // The settings' window mode (see WindowMode for when it is kept); a screenshot keeps the size it was asked for.
    private void ApplyWindowMode()
    {
        if (_options.ScreenshotFile == null) _windowMode.Update(_scene!.Services.Display, _framesShown);
    }

    // Borderless full screen at the desktop's size, or the window as it was.
    private void SwitchWindowMode(bool full)
    {
        _graphics.HardwareModeSwitch = false;
        if (full)
        {
            _windowedSize = new Point(Window.ClientBounds.Width, Window.ClientBounds.Height);
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            _graphics.PreferredBackBufferWidth = Math.Min(mode.Width, _largest);
            _graphics.PreferredBackBufferHeight = Math.Min(mode.Height, _largest);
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
        _forceDraw = true;
    }

    // A resume is only sent after a pause (the first focus at start-up is not one).
    private void SetPaused(bool paused)
    {
        if (_scene == null || _quitSent || paused == _paused) return;
        _paused = paused;
        _scene.NotifyPause(paused);
    }

    private void SendQuit()
    {
        if (_quitSent || _scene == null) return;
        _quitSent = true;
        var seconds = _clock.Elapsed.TotalSeconds - Math.Max(0, _firstFrameAt);
        _hostLog.Info($"{_frame} frames in {seconds:0.00} s ({_frame / Math.Max(seconds, 1e-3):0} per second).");
        _scene.NotifyQuit();
        _scene.Dispose();
    }

    private void ExitGame()
    {
        SendQuit();
        Exit();
    }
}

using Dunko.Platform;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Dunko.Desktop;

/// <summary>
/// The window: one platform frame per update, drawn by <see cref="FrameRenderer"/> when it would
/// look different from the last one. Input, size and mode, pacing and screenshots each have a type
/// of their own; this wires them to MonoGame's start-up, update and draw.
/// </summary>
internal sealed class DunkoGame : Microsoft.Xna.Framework.Game
{
    private readonly GraphicsDeviceManager _graphics;
    private readonly DesktopOptions _options;
    private readonly InputScript? _script;
    private readonly Func<HostContext, Scene> _createScene;
    private readonly Log _hostLog = new() { Sink = DesktopHost.Print };
    private readonly WindowInput _input;
    private readonly WindowSizing _sizing;
    private readonly FrameTiming _timing;
    private readonly Screenshots _shots;
    private readonly RedrawGate _redraw = new();
    private readonly FrameStats? _stats;

    private Scene? _scene;
    private FrameRenderer? _renderer;
    private MonoGameAudioBackend? _audio;
    private int _frame;
    private bool _quitSent, _paused;
    private bool _forceDraw = true, _drewLast = true;
    private bool _firstFrameLogged;
    private volatile string? _signal;

    private const double CrashNoteSeconds = 15;
    private const float PhysicsBudget = 0.02f;
    private const int Painters = 2;
    private const double SpareArtSeconds = 0.004;
    private const int WindowIconSize = 128;

    public DunkoGame(DesktopOptions options, InputScript? script, Func<HostContext, Scene> createScene, Func<int, Platform.Texture>? drawIcon)
    {
        _options = options;
        if (options.Stats) _stats = new FrameStats(line => _hostLog.Info(line));
        _script = script;
        _createScene = createScene;
        _graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            SynchronizeWithVerticalRetrace = false,
            GraphicsProfile = GraphicsProfile.HiDef,
        };
        _input = new WindowInput(this, () => _scene);
        _sizing = new WindowSizing(_graphics, Window, options, _hostLog, RedrawAll);
        _timing = new FrameTiming(_graphics, options, _hostLog, RedrawAll);
        _shots = new Screenshots(_hostLog);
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
    private readonly Task<(FontSystem Regular, FontSystem Bold)> _fontsLoading;

    /// <summary>1 once a screenshot asked for could not be saved.</summary>
    public int ExitCode => _shots.AllSaved ? 0 : 1;

    private void RedrawAll() => _forceDraw = true;

    protected override void Initialize()
    {
        base.Initialize();
        _sizing.Measure();
        _input.Install(Window);
        Window.Title = "Dunko";
        if (_iconDrawing != null && WindowIcon.TrySet(Window.Handle, _iconDrawing.GetAwaiter().GetResult(), _hostLog)) _hostLog.Info("Window icon set.");
        _sizing.Listen();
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
        if (Diagnostics.CrashGuard.NoteForPlayer(_scene.Data.Path, _hostLog) is { } crashNote) _shots.ShowNote(_scene, crashNote, CrashNoteSeconds);
        _scene.ScreenSize = _sizing.StartSize();

        _audio = MonoGameAudioBackend.TryCreate(_audioOpening.GetAwaiter().GetResult(), _scene.Log);
        var scene = _scene;
        _scene.Audio.Backend = _audio ?? (IAudioBackend)new SilentAudioBackend(() => scene.Time.RealtimeSinceStartup);
        _timing.DisplayRate = DisplayRate.Of(Window.Handle);
        // Under overload the game slows down rather than each frame waiting for ever more steps;
        // fixed-frame runs keep every step so they come out the same on any machine.
        if (!_options.Deterministic) _scene.Time.PhysicsBudget = PhysicsBudget;
        _stats?.Watch(() => scene.Time.DroppedSteps);
        _timing.ApplyFrameRate(_scene);
    }

    protected override void LoadContent()
    {
        var (regular, bold) = _fontsLoading.GetAwaiter().GetResult();
        _renderer = new FrameRenderer(GraphicsDevice, regular, bold);
    }

    private static FontSystem LoadFont(string file)
    {
        var fonts = new FontSystem();
        fonts.AddFont(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fonts", file)));
        return fonts;
    }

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
        var now = _timing.WaitForFrame(_drewLast);
        _stats?.FrameStarted(now);
        if (_options.RunFor > 0 && _timing.FirstFrameAt >= 0 && now - _timing.FirstFrameAt >= _options.RunFor) ExitGame();
        var dt = _timing.FrameTime(now);

        _sizing.BeforeFrame(scene);
        _input.Feed(scene, _frame);
        _frame++;
        Diagnostics.CrashGuard.TestCrashAt(_frame);
        if (_script != null) _shots.Pending.AddRange(_script.Feed(_frame, scene));

        scene.RunFrame(dt);
        // The rest of the art, a little in each light frame, so no screen waits for it when opened.
        while (_timing.Now - now < SpareArtSeconds && Platform.Deferred.RunNext(anyThread: false)) { }
        _stats?.FrameUpdated(_timing.Now);
        if (scene.Input.GetKeyDown(Screenshots.Key)) _shots.PictureAsked = true;
        _timing.ApplyFrameRate(scene);
        _sizing.ApplyMode(scene.Services.Display);
        if (scene.QuitRequested) ExitGame();
        base.Update(gameTime);
        DecideDraw(scene);
        // Nothing is drawn into a window larger than the device draws (the driver died of it)
        // until the window has shrunk to the size it was given.
        if (_sizing.TooLarge)
        {
            SuppressDraw();
            _drewLast = false;
        }
    }

    // A frame that would look like the last drawn one is not drawn: on a software renderer the
    // drawing, not the game, is what keeps the processor busy while the menu just sits there.
    private void DecideDraw(Scene scene)
    {
        var forced = _forceDraw || _options.Deterministic || _shots.PictureAsked || _shots.Pending.Count > 0;
        _forceDraw = false;
        var noteAlpha = _shots.Note == null ? 0f : _shots.NoteAlpha(scene);
        _drewLast = _redraw.Decide(scene, _timing.Now, _input.Arrived, forced, _shots.Note, noteAlpha);
        _input.Arrived = false;
        if (!_drewLast)
        {
            SuppressDraw();
            _timing.SettleHeap();
            _stats?.FrameSkipped(_timing.Now);
        }
    }

    protected override void Draw(Microsoft.Xna.Framework.GameTime gameTime)
    {
        var scene = _scene!;
        var renderer = _renderer!;
        var w = Math.Max(1, (int)scene.ScreenSize.X);
        var h = Math.Max(1, (int)scene.ScreenSize.Y);
        renderer.DrawScene(scene, _redraw, w, h);
        // The player's picture is taken before the note, which then goes over the frame.
        if (_shots.PictureAsked)
        {
            _shots.PictureAsked = false;
            _shots.SavePicture(scene, renderer.Frame);
        }
        _shots.DrawNote(scene, renderer, w, h);
        renderer.Present();

        if (!_firstFrameLogged)
        {
            _firstFrameLogged = true;
            var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
            _hostLog.Info($"First frame drawn {since.TotalMilliseconds:0} ms after the process started.");
        }
        _shots.SavePending(renderer.Frame, _frame);
        if (_options.ScreenshotFile != null && _frame >= _options.Frames)
        {
            _shots.Save(renderer.Frame, _options.ScreenshotFile, _frame);
            ExitGame();
        }
        else if (_options.ScreenshotFile == null && _script != null && _options.Frames > 0 && _frame >= _options.Frames)
            ExitGame();
        if (_redraw.Drawn % 600 == 0) renderer.Sweep();
        base.Draw(gameTime);
        _sizing.FramesShown++;
        _stats?.FrameDrawn(_timing.Now);
    }

    protected override void UnloadContent()
    {
        _audio?.Dispose();
        _renderer?.Dispose();
        base.UnloadContent();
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
        var seconds = _timing.Now - Math.Max(0, _timing.FirstFrameAt);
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

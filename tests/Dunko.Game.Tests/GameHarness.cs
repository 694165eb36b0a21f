using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game.Tests;

/// <summary>
/// The real game scene, headless: its own temporary data folder, in-memory preferences, the
/// recording audio backend and URL opener, seeded random, 1/60 s frames on a 1920x1080 screen.
/// The constructor runs the first frame, so start-up has happened and the menu is in front.
/// </summary>
public sealed class GameHarness : IDisposable
{
    public const float FrameTime = 1f / 60f;
    public static readonly Vector2 ScreenSize = new(1920, 1080);

    private readonly int _seed;
    private readonly Action<Scene>? _beforeBuild;
    private readonly Action<Controller>? _beforeStart;
    private readonly bool _welcome;

    /// <param name="welcome">Leave How to play open on a first launch; otherwise the harness puts it away unpressed.</param>
    public GameHarness(int seed = 7, Action<Scene>? beforeBuild = null, Action<Controller>? beforeStart = null, bool welcome = false)
    {
        _seed = seed;
        _welcome = welcome;
        _beforeBuild = beforeBuild;
        _beforeStart = beforeStart;
        DataPath = Path.Combine(Path.GetTempPath(), "dunko-game-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataPath);
        Launch();
    }

    public string DataPath { get; }

    /// <summary>Kept across launches, like the phone's preference store.</summary>
    public PreferenceStore Prefs { get; } = PreferenceStore.InMemory();

    public Scene Scene { get; private set; } = null!;
    public Controller Controller { get; private set; } = null!;
    public RecordingUrlOpener Urls { get; private set; } = null!;
    public RecordingAudioBackend Audio { get; private set; } = null!;

    public Camera Camera => Controller.cam!;

    private void Launch()
    {
        AssertNoOtherSceneHere();
        Scene = new Scene(_seed) { ScreenSize = ScreenSize };
        Scene.Data = new DataFolder(DataPath);
        Scene.Preferences = Prefs;
        Audio = new RecordingAudioBackend();
        Scene.Audio.Backend = Audio;
        Urls = new RecordingUrlOpener();
        Scene.Services.UrlOpener = Urls;
        try
        {
            _beforeBuild?.Invoke(Scene);
            Controller = GameSceneBuilder.Build(Scene);
            _beforeStart?.Invoke(Controller);
            Frame();
            if (!_welcome) Controller.tutorialScreen?.Hide();
        }
        catch
        {
            // No test gets the harness to end it: its instances must not outlive the failure.
            Scene.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Ends this launch and starts the game again on the same data folder and preferences; without
    /// <paramref name="quit"/> the first launch ends as if killed, with no quit notification.
    /// </summary>
    public void Relaunch(bool quit = true)
    {
        if (quit) Scene.NotifyQuit();
        Scene.Dispose();
        Launch();
    }

    public void Frame() => Scene.RunFrame(FrameTime);

    /// <summary>
    /// A scene of this flow still alive (not ended by its test) would stay the one the shared
    /// instances' names find until this launch's scene is built over it: a test leaks no scene.
    /// </summary>
    private static void AssertNoOtherSceneHere()
    {
        if (Scene.Current is { } alive)
            throw new InvalidOperationException($"Another scene is still alive here (registered: {string.Join(", ", alive.Registered.Select(t => t.Name))}).");
    }

    /// <summary>The scene's level manager.</summary>
    public LevelManager Levels => LevelManager.instance ?? throw new InvalidOperationException("The scene has no level manager.");

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Frame();
    }

    public void Seconds(float s) => Frames((int)MathF.Round(s / FrameTime));

    // ---- touches: queued now, seen by the next frame ----

    public Vector2 ToScreen(Vector2 world) => Camera.WorldToScreen(world);

    public void Down(int finger, Vector2 world) => Scene.Input.PointerDown(finger, ToScreen(world));
    public void Move(int finger, Vector2 world) => Scene.Input.PointerMove(finger, ToScreen(world));
    public void Up(int finger, Vector2 world) => Scene.Input.PointerUp(finger, ToScreen(world));
    public void DownScreen(int finger, Vector2 screen) => Scene.Input.PointerDown(finger, screen);
    public void MoveScreen(int finger, Vector2 screen) => Scene.Input.PointerMove(finger, screen);
    public void UpScreen(int finger, Vector2 screen) => Scene.Input.PointerUp(finger, screen);
    public void Cancel(int finger) => Scene.Input.PointerCancel(finger);

    /// <summary>The centre of a shown UI object's rect in screen pixels.</summary>
    public Vector2 ScreenCentreOf(string name) => Scene.Ui.GetScreenRect(Scene.Find(name)!).Center;

    /// <summary>Presses a button through the real hit-testing; false when it cannot be pressed.</summary>
    public bool Press(string name) => Scene.Ui.Press(name);

    /// <summary>Drags Dunko up and to the right over twelve frames and lets go (the grab tool must be in hand).</summary>
    public void FlingDunko()
    {
        var start = Controller.dunko!.Position2D;
        Down(0, start);
        Frame();
        for (var i = 1; i <= 12; i++)
        {
            Move(0, start + new Vector2(0.05f * i, 0.25f * i));
            Frame();
        }
        Up(0, start + new Vector2(0.6f, 3f));
    }

    /// <summary>Leaves the menu for the sandbox and runs frames until the start transition has ended.</summary>
    public void LeaveMenu()
    {
        if (!Press("Start")) throw new InvalidOperationException("The Start button could not be pressed.");
        Frame();
        RunUntilUnlocked();
    }

    /// <summary>Runs frames while a navigation animation holds the buttons; returns how many ran.</summary>
    public int RunUntilUnlocked(float maxSeconds = 10f)
    {
        var n = 0;
        while (Controller.lockButtons)
        {
            if (n * FrameTime > maxSeconds) throw new InvalidOperationException("The navigation stayed locked.");
            Frame();
            n++;
        }
        return n;
    }

    public void Pause(bool paused) => Scene.NotifyPause(paused);

    public void Quit() => Scene.NotifyQuit();

    public void Dispose()
    {
        Scene.Dispose();
        try { Directory.Delete(DataPath, recursive: true); }
        catch (IOException) { }
    }
}

using Dunko.Platform;

namespace Dunko.Game.Tests.Progress;

/// <summary>
/// A small game scene around the wallet and the achievements: a bare controller with the
/// colours and the error screen, the level manager's file flag, the achievements screen and the
/// wallet, over a real temporary data folder that outlives each start so restarts can be tested.
/// </summary>
internal sealed class ProgressWorld : IDisposable
{
    public static readonly Color Selected = new(0.1f, 0.9f, 0.2f);
    public static readonly Color Locked = new(0.8f, 0.1f, 0.1f);

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "dunko-progress-" + Guid.NewGuid().ToString("N"));

    public ProgressWorld() => Data = new DataFolder(_dir);

    public DataFolder Data { get; }

    /// <summary>Kept across starts, like the phone's preference store.</summary>
    public PreferenceStore Prefs { get; } = PreferenceStore.InMemory();
    public Scene Scene { get; private set; } = null!;
    public Controller Controller { get; private set; } = null!;
    public Achievements Achievements { get; private set; } = null!;
    public Quibcoin Wallet { get; private set; } = null!;

    /// <summary>The installation's key, known after the first start.</summary>
    public int Key { get; private set; }

    /// <summary>
    /// Builds a new scene over the same folder and runs its creation hooks (no frame yet).
    /// <paramref name="beforeFirstFrame"/> runs between creation and the first frame.
    /// </summary>
    public ProgressWorld Start(IReadOnlyList<AchievementInfo>? list = null, int initialBalance = 0)
    {
        if (Scene is { IsEnded: false }) Scene.Dispose();
        var scene = new Scene(randomSeed: 5) { Data = Data };
        scene.Preferences = Prefs;
        Scene = scene;

        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var controllerGo = scene.CreateObject("Controller");
        var controller = controllerGo.AddComponent<Controller>();
        // Only the fields these tests need; the controller's own start-up stays out of the way.
        controller.Enabled = false;
        controller.selectedColor = Selected;
        controller.lockedColor = Locked;
        controller.errorScreen = scene.CreateObject("ErrorScreen", canvas.Transform);
        controller.errorTxt = controller.errorScreen.AddComponent<UiText>();
        Controller.instance = controller;
        scene.Ended += () => { if (Controller.instance == controller) Controller.instance = null; };
        Controller = controller;

        var screen = scene.CreateObject("AchievementsScreen", canvas.Transform);
        RectTransform.Of(screen).Stretch();
        Achievements = AchievementsScreen.Build(scene, screen.Transform, controller, list);
        scene.CreateObject("LevelManager").AddComponent<LevelManager>();
        Wallet = AchievementsScreen.CreateWallet(scene, initialBalance);
        scene.FlushCreated();
        Key = dataencrypter.key;
        return this;
    }

    /// <summary>Like the controller's start-up, which hides the error screen on its first frame.</summary>
    public void AddStartUpThatHidesTheErrorScreen()
    {
        Scene.CreateObject("StartUp").AddComponent<HidesErrorScreenOnStart>();
        Scene.FlushCreated();
    }

    private sealed class HidesErrorScreenOnStart : Behaviour
    {
        protected override void Start() => Controller.instance!.errorScreen!.Hide();
    }

    public void Frame(float dt = 1f / 60f) => Scene.RunFrame(dt);

    public void Frames(int n, float dt = 1f / 60f)
    {
        for (var i = 0; i < n; i++) Scene.RunFrame(dt);
    }

    /// <summary>Ends the scene (the next start is a new launch of the game).</summary>
    public void Stop() => Scene.Dispose();

    public T Read<T>(string file) where T : class => WithKey(() => SaveFiles.Read<T>(Data, file));

    public void Write<T>(string file, T record) where T : class => WithKey(() => { SaveFiles.Write(Data, file, record); return 0; });

    public int SavedCoins => Read<QuibCoinSave>(SaveFiles.WalletFile).quibCoins;

    public float BannerX => Achievements.achievementDisplayScreen!.AnchoredPosition.X;

    // Files are read and written outside a running scene with the installation's key.
    private TResult WithKey<TResult>(Func<TResult> action)
    {
        var old = dataencrypter.key;
        dataencrypter.key = Key;
        try { return action(); }
        finally { dataencrypter.key = old; }
    }

    public void Dispose()
    {
        if (Scene is { IsEnded: false }) Scene.Dispose();
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}

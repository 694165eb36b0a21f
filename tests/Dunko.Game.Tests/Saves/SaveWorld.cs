using Dunko.Platform;

namespace Dunko.Game.Tests.Saves;

/// <summary>
/// A data folder that outlives several launches of a small save scene: a bare controller with
/// its error screen and lists, the game's achievements manager (which loads the key as it is
/// created), then a stand-in for the controller's start-up (hide the error screen, load the
/// status record, show a failure).
/// </summary>
public sealed class SaveWorld : IDisposable
{
    public SaveWorld()
    {
        Root = Path.Combine(Path.GetTempPath(), "dunko-saves-" + Guid.NewGuid().ToString("N"));
        Data = new DataFolder(Path.Combine(Root, "data"));
    }

    public string Root { get; }
    public DataFolder Data { get; set; }

    public Scene? Scene { get; private set; }
    public Controller Controller { get; private set; } = null!;
    public Achievements Achievements { get; private set; } = null!;

    public string ErrorText => Controller.errorTxt!.Text;
    public bool ErrorShown => Controller.errorScreen!.IsShown;

    /// <summary>Ends the previous run and starts a new one on the same folder, through its first frame.</summary>
    public Controller Launch(int seed = 1, int items = 3, int maps = 2, int skins = 2)
    {
        End();
        var scene = new Scene(seed) { Data = Data, Preferences = PreferenceStore.InMemory() };
        Scene = scene;

        var go = scene.CreateObject("Controller");
        var controller = go.AddComponent<Controller>();
        // The real start-up is not under test here; the stand-in below runs the save steps.
        controller.Enabled = false;
        controller.errorScreen = scene.CreateObject("ErrorScreen");
        controller.errorScreen.Hide();
        controller.errorTxt = controller.errorScreen.AddComponent<UiText>();
        controller.items = Enumerable.Range(0, items).Select(i => new Item { name = "item" + i }).ToArray();
        controller.maps = Enumerable.Range(0, maps).Select(i => new MapList { mapname = "map" + i }).ToArray();
        controller.skins = Enumerable.Range(0, skins).Select(i => new SkinList { skinname = "skin" + i }).ToArray();
        Controller.instance = controller;
        Controller = controller;
        Achievements = scene.CreateObject("Achievements").AddComponent<Achievements>();

        scene.CreateObject("Startup").AddComponent<StartupStandIn>().controller = controller;
        scene.RunFrame(1f / 60f);
        return controller;
    }

    /// <summary>
    /// Moves the folder, files and all, to a path so long that its files still fit the system's
    /// path limit but a temporary file beside them does not: every write there fails, after the
    /// point where a delete-first write would already have removed the old file.
    /// </summary>
    public void MoveDataToLongPath()
    {
        var names = new List<string>();
        var length = Root.Length;
        while (length < 3800)
        {
            names.Add(new string('d', 200));
            length += 201;
        }
        names.Add(new string('e', 4050 - length - 1));

        // Move in under short names, then lengthen them from the deepest up, so that no single
        // call ever sees a path longer than the limit.
        string ShortPath(int count) => Path.Combine([Root, .. Enumerable.Range(0, count).Select(i => "s" + i)]);
        Directory.CreateDirectory(ShortPath(names.Count - 1));
        Directory.Move(Data.Path, ShortPath(names.Count));
        for (var i = names.Count - 1; i >= 0; i--)
            Directory.Move(ShortPath(i + 1), Path.Combine(ShortPath(i), names[i]));

        Data = new DataFolder(Path.Combine([Root, .. names]));
        if (Data.Path.Length != 4050 || !Directory.Exists(Data.Path))
            throw new InvalidOperationException("The long folder was not built as planned.");
    }

    public void End()
    {
        Scene?.Dispose();
        Scene = null;
        Controller.instance = null;
    }

    /// <summary>The file unscrambled with the key it was written with.</summary>
    public string Unscrambled(string file, int key)
    {
        var text = Data.ReadAllText(file);
        return new string(text.Select(c => (char)((c ^ key) & 0xFFFF)).ToArray());
    }

    public void Dispose()
    {
        End();
        dataencrypter.ResetKey();
        try { Directory.Delete(Root, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    private sealed class StartupStandIn : Behaviour
    {
        public Controller controller = null!;

        protected override void Start()
        {
            controller.errorScreen!.Hide();
            try { controller.LoadStatus(); }
            catch (Exception e) { controller.ThrowSaveError(e.Message); }
        }
    }
}

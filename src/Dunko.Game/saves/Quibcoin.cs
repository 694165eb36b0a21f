using Dunko.Platform;

namespace Dunko.Game;

/// <summary>
/// The coin wallet. Grants made before it has read its file are queued and applied afterwards,
/// one per frame, so the load can neither lose nor overwrite them.
/// </summary>
public sealed class Quibcoin : Behaviour
{
    /// <summary>The one wallet of the running game; cleared when its scene ends.</summary>
    public static Quibcoin? instance { get => Shared<Quibcoin>.Instance; set => Shared<Quibcoin>.Instance = value; }

    /// <summary>The balance in memory: the scene's initial record until the file replaces it.</summary>
    public QuibCoinSave save = new();

    private bool fileExists;
    private bool ready;
    private readonly Queue<int> queue = new();
    private bool registered;
    private string? pendingError;

    /// <summary>Whether the start-up load has finished; grants are queued until then.</summary>
    public bool IsReady => ready;

    /// <summary>Grants waiting for the load, oldest first.</summary>
    public IReadOnlyCollection<int> QueuedAmounts => queue;

    protected override void Awake()
    {
        ready = false;
        if (!Shared<Quibcoin>.Register(this, keepFirst: true))
        {
            Remove(this);
            return;
        }
        registered = true;
    }

    protected override void Start()
    {
        if (!registered) return;
        var folder = Scene.Data;
        try
        {
            fileExists = folder.Exists(SaveFiles.WalletFile);
            if (fileExists)
                save = SaveFiles.Read<QuibCoinSave>(folder, SaveFiles.WalletFile);
            else
                SaveFiles.WriteNow(folder, SaveFiles.WalletFile, save);

            if (fileExists)
            {
                // A wallet kept while the achievements or levels were wiped forfeits its coins.
                if (Achievements.instance is { } achievements && !achievements.fileExists)
                {
                    save.quibCoins = 0;
                    SaveFiles.WriteNow(folder, SaveFiles.WalletFile, save);
                }
                // Only a level file this folder had before counts: an install from before there
                // were levels has none to lose.
                if (LevelManager.instance is { } levels && levels.FileLost)
                {
                    save.quibCoins = 0;
                    SaveFiles.WriteNow(folder, SaveFiles.WalletFile, save);
                }
            }
            ready = true;
        }
        catch (Exception e)
        {
            pendingError = e.Message;
            ReportError();
        }
    }

    protected override void Update()
    {
        if (!registered) return;
        // The controller's start-up hides the error screen; show the failure again after it.
        if (pendingError != null) ReportError(onlyIfHidden: true);
        if (ready && queue.Count > 0)
        {
            save.quibCoins = unchecked(save.quibCoins + queue.Dequeue());
            SaveQuibCoins();
        }
    }

    /// <summary>The balance in memory; queued grants are not included.</summary>
    public int GetQuibCoinAmount() => save.quibCoins;

    /// <summary>Adds an amount (negative to pay); queued while the wallet has not loaded.</summary>
    public void AddQuibCoins(int quibCoins)
    {
        if (!ready)
        {
            queue.Enqueue(quibCoins);
            return;
        }
        save.quibCoins = unchecked(save.quibCoins + quibCoins);
        SaveQuibCoins();
    }

    /// <summary>Sets the balance to 0 and saves, ready or not: the one write allowed after a failed load.</summary>
    public void ResetQuibCoins()
    {
        save.quibCoins = 0;
        SaveFiles.Write(Scene.Data, SaveFiles.WalletFile, save, overFailedLoad: true);
    }

    // Handed to the background writer, which replaces the whole file; the previous write's failure is not caught.
    private void SaveQuibCoins() => SaveFiles.Write(Scene.Data, SaveFiles.WalletFile, save);

    private void ReportError(bool onlyIfHidden = false)
    {
        var controller = Controller.instance;
        if (controller == null || controller.Scene != Scene)
        {
            if (!onlyIfHidden) Log.Warning("The wallet could not be loaded: " + pendingError);
            return;
        }
        if (!onlyIfHidden || controller.errorScreen is { IsShown: false })
            controller.ThrowSaveError(pendingError!);
        if (onlyIfHidden) pendingError = null;
    }
}

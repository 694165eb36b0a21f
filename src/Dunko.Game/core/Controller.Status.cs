
namespace Dunko.Game;

public sealed partial class Controller
{
    /// <summary>
    /// The status load of the start-up: converts an old status file, loads or creates the status file and
    /// grows the unlock arrays to the current items, maps and skins. Throws on any failure and
    /// leaves <see cref="newStatus"/> as it was, so no later save overwrites a file that could
    /// not be read; the start-up shows the message.
    /// </summary>
    public void LoadStatus()
    {
        var folder = Scene.Data;
        NewStatus status;

        NewStatus? migrated = null;
        if (folder.Exists(SaveFiles.LegacyStatusFile))
        {
            migrated = SaveFiles.Migrate(SaveFiles.ReadLegacyStatus(folder));
            // The new file first, on the disk: the old one goes only once its content is safe
            // elsewhere. When this run may not write (the key file failed), the old file stays.
            if (SaveFiles.MayWrite(folder, SaveFiles.StatusFile))
            {
                SaveFiles.WriteNow(folder, SaveFiles.StatusFile, migrated);
                folder.Delete(SaveFiles.LegacyStatusFile);
                migrated = null;
            }
        }

        if (migrated != null)
        {
            status = migrated;
        }
        else if (folder.Exists(SaveFiles.StatusFile))
        {
            status = SaveFiles.Read<NewStatus>(folder, SaveFiles.StatusFile);
        }
        else
        {
            status = new NewStatus(0, SaveFiles.FirstUnlocks(items.Length), SaveFiles.FirstUnlocks(maps.Length), SaveFiles.FirstUnlocks(skins.Length));
            SaveFiles.WriteNow(folder, SaveFiles.StatusFile, status);
        }

        // The game may have more items than when the file was written; the next save stores them.
        status.itemunlocks = SaveFiles.Grow(status.itemunlocks, items.Length);
        status.mapunlocks = SaveFiles.Grow(status.mapunlocks, maps.Length);
        status.skinunlocks = SaveFiles.Grow(status.skinunlocks, skins.Length);
        newStatus = status;
        NoteStatusSaved();
    }

    /// <summary>
    /// Hands the status record to the background writer, if there is one; the frame does not wait
    /// for the disk. A failure of the previous write of the file is not caught.
    /// </summary>
    public void SaveStatus()
    {
        if (newStatus == null) return;
        NoteStatusSaved();
        SaveFiles.Write(Scene.Data, SaveFiles.StatusFile, newStatus);
    }

    /// <summary>
    /// Shows the save-error screen. It tells the first failure of the run (the file it came from
    /// is in the message): a later failure is often only a result of the first, such as files
    /// read with the default key after the key file failed. Later ones go to the log.
    /// </summary>
    public void ThrowSaveError(string msg)
    {
        errorScreen?.Show();
        Scene.Log.Warning("Save error: " + msg);
        firstSaveError ??= msg;
        if (errorTxt != null) errorTxt.Text = "Error Message: " + firstSaveError;
    }

    private string? firstSaveError;

    /// <summary>The first save failure of this run, shown on the error screen; none so far is null.</summary>
    public string? FirstSaveError => firstSaveError;

    // ---- the save at a calm moment ----

    /// <summary>Shortest real time between two saves of a changed status made by <see cref="SaveStatusIfChanged"/>.</summary>
    public const float StatusSaveInterval = 10f;

    private long savedMoney;
    private bool[] savedItems = [], savedMaps = [], savedSkins = [];
    private float lastStatusSave = float.NegativeInfinity;

    /// <summary>
    /// Saves the status when it has changed since its last save and the last save is at least
    /// <see cref="StatusSaveInterval"/> real seconds old, so a crash or a kill loses seconds of
    /// play, not the evening. Pause, quit and purchases save as before.
    /// </summary>
    public void SaveStatusIfChanged()
    {
        if (newStatus == null) return;
        if (Time.RealtimeSinceStartup - lastStatusSave < StatusSaveInterval) return;
        if (!StatusChanged()) return;
        SaveStatus();
    }

    private bool StatusChanged()
    {
        var s = newStatus!;
        return s.scorePoints != savedMoney
            || !s.itemunlocks.AsSpan().SequenceEqual(savedItems)
            || !s.mapunlocks.AsSpan().SequenceEqual(savedMaps)
            || !s.skinunlocks.AsSpan().SequenceEqual(savedSkins);
    }

    private void NoteStatusSaved()
    {
        var s = newStatus!;
        lastStatusSave = Time.RealtimeSinceStartup;
        savedMoney = s.scorePoints;
        Copy(s.itemunlocks, ref savedItems);
        Copy(s.mapunlocks, ref savedMaps);
        Copy(s.skinunlocks, ref savedSkins);
    }

    private static void Copy(bool[] from, ref bool[] to)
    {
        if (to.Length != from.Length) to = new bool[from.Length];
        from.CopyTo(to, 0);
    }
}

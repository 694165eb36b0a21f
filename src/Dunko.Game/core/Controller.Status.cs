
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

        if (folder.Exists(SaveFiles.LegacyStatusFile))
        {
            var migrated = SaveFiles.Migrate(SaveFiles.ReadLegacyStatus(folder));
            // The new file first: the old one goes only once its content is safe elsewhere.
            SaveFiles.Write(folder, SaveFiles.StatusFile, migrated);
            folder.Delete(SaveFiles.LegacyStatusFile);
        }

        if (folder.Exists(SaveFiles.StatusFile))
        {
            status = SaveFiles.Read<NewStatus>(folder, SaveFiles.StatusFile);
        }
        else
        {
            status = new NewStatus(0, SaveFiles.FirstUnlocks(items.Length), SaveFiles.FirstUnlocks(maps.Length), SaveFiles.FirstUnlocks(skins.Length));
            SaveFiles.Write(folder, SaveFiles.StatusFile, status);
        }

        // The game may have more items than when the file was written; the next save stores them.
        status.itemunlocks = SaveFiles.Grow(status.itemunlocks, items.Length);
        status.mapunlocks = SaveFiles.Grow(status.mapunlocks, maps.Length);
        status.skinunlocks = SaveFiles.Grow(status.skinunlocks, skins.Length);
        newStatus = status;
    }

    /// <summary>Writes the status record, if there is one. A failing write is not caught.</summary>
    public void SaveStatus()
    {
        if (newStatus == null) return;
        SaveFiles.Write(Scene.Data, SaveFiles.StatusFile, newStatus);
    }

    /// <summary>Shows the save-error screen with the failure's message; nothing else stops.</summary>
    public void ThrowSaveError(string msg)
    {
        errorScreen?.Show();
        if (errorTxt != null) errorTxt.Text = "Error Message: " + msg;
        Scene.Log.Warning("Save error: " + msg);
    }
}

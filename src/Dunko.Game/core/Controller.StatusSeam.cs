namespace Dunko.Game;

// Stand-in for the status file code, which is built alongside; it keeps the record in memory only.
public sealed partial class Controller
{
    /// <summary>Loads or creates the status record; throws when it cannot.</summary>
    public void LoadStatus()
    {
        static bool[] FirstOwned(int n)
        {
            var a = new bool[Math.Max(1, n)];
            a[0] = true;
            return a;
        }
        newStatus ??= new NewStatus(0, FirstOwned(items.Length), FirstOwned(maps.Length), FirstOwned(skins.Length));
    }

    public void SaveStatus()
    {
        if (newStatus == null) return;
    }

    public void ThrowSaveError(string msg)
    {
        errorScreen?.Show();
        if (errorTxt != null) errorTxt.Text = "Error Message: " + msg;
    }
}

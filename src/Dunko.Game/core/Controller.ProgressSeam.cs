namespace Dunko.Game;

// Stand-in for the save-error operation of the saves branch; deleted at merge.
public sealed partial class Controller
{
    public void ThrowSaveError(string msg)
    {
        errorScreen?.Show();
        if (errorTxt != null) errorTxt.Text = "Error Message: " + msg;
        Scene.Log.Warning("Save error: " + msg);
    }
}

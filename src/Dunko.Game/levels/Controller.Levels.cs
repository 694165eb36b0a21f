using Dunko.Platform;

namespace Dunko.Game;

public sealed partial class Controller
{
    /// <summary>A level button: leaves the menu for that level, if it is playable.</summary>
    public void StartLevelB(int level)
    {
        var lm = LevelManager.instance;
        if (lockButtons || lm == null || !lm.GetLevelUnlock(level)) return;
        lockButtons = true;
        if (dunkoController != null) dunkoController.inLevelMode = true;
        Press();
        levelScreen?.Hide();
        RestoreStartScreen();
        // In a level every item costs its price from the budget.
        foreach (var item in items) item.priceTag?.Show();
        mainMenuActive = false;
        gameScreen?.Show();
        dunkoHealthbar?.Show();
        levelMoneyTxt?.GameObject.Show();
        lm.OpenLevel(level, true);
        StartSequence(StartGame());
    }
}

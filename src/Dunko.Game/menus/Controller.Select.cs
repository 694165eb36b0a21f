using Dunko.Platform;

namespace Dunko.Game;

// The map and skin shop's issue completes these (buy dialogs, outline marks, sounds); for now they choose owned entries.
public sealed partial class Controller
{
    private static bool Owned(bool[]? unlocks, int i) => unlocks != null && i >= 0 && i < unlocks.Length && unlocks[i];

    public void SelectMap(int map)
    {
        if (!Owned(newStatus?.mapunlocks, map) || map >= backgrounds.Length) return;
        currentbackground = map;
        PrefKeys.Map.Set(Prefs, map);
        SetMap(map);
    }

    public void SelectSkin(int index)
    {
        if (!Owned(newStatus?.skinunlocks, index) || index >= skins.Length) return;
        PrefKeys.Skin.Set(Prefs, index);
        currentSkin = index;
        ResetDunko();
    }

    public void UpdateCustomSprite() { }
}

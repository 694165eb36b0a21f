using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game;

// The shop issue completes these (buy dialogs, outline marks, sounds); for now they choose owned entries.
public sealed partial class Controller
{
    private static bool Owned(bool[]? unlocks, int i) => unlocks != null && i >= 0 && i < unlocks.Length && unlocks[i];

    public void SelectMap(int map)
    {
        if (!Owned(newStatus?.mapunlocks, map) || map >= backgrounds.Length) return;
        currentbackground = map;
        Prefs.SetInt("map", map);
        SetMap(map);
    }

    public void SelectSkin(int index)
    {
        if (!Owned(newStatus?.skinunlocks, index) || index >= skins.Length) return;
        Prefs.SetInt("skin", index);
        currentSkin = index;
        ResetDunko();
    }

    public void SelectItem(int item)
    {
        if (item < 0 || item >= items.Length) return;
        if (!Owned(newStatus?.itemunlocks, item) && !Shown(dunkoHealthbar)) return;
        if (currentItem is { itemType: ItemType.onClickPrefab } old) old.currentOnClickPrefab?.Hide();
        if (currentItem?.image != null) currentItem.image.EffectColor = unlockedColor;
        currentItem = items[item];
        if (currentItem.image != null) currentItem.image.EffectColor = selectedColor;
    }

    public void UpdateCustomSprite() { }

    /// <summary>Leaves the menu for the sandbox; the animated transition comes with the navigation issue.</summary>
    public void StartB()
    {
        if (lockButtons) return;
        if (scoreTxt != null) scoreTxt.Text = MoneyText();
        if (dunkoController != null) dunkoController.inLevelMode = false;
        SoundManager.instance?.Play("Press");
        mainMenuActive = false;
        dunkoHealthbar?.Hide();
        levelMoneyTxt?.GameObject.Hide();
        menuScreen?.Hide();
        gameScreen?.Show();
        if (gamecg != null) gamecg.Alpha = 1f;
        // Where the start transition ends: the game camera centred on the scene.
        if (camHolder != null)
        {
            var p = camHolder.Position;
            camHolder.Position = new Vector3(0f, p.Y, p.Z);
        }
    }

    /// <summary>Opens the sidebar at once; the navigation issue slides it.</summary>
    public void OpenB()
    {
        if (lockButtons || sidebar == null || Vector2.DistanceSquared(sidebar.AnchoredPosition, new Vector2(400f, 0f)) >= 1e-10f) return;
        openButton?.Hide();
        SoundManager.instance?.Play("Press");
        sidebar.AnchoredPosition = Vector2.Zero;
    }

    public void CloseB()
    {
        if (lockButtons || sidebar == null || sidebar.AnchoredPosition.LengthSquared() >= 1e-10f) return;
        SoundManager.instance?.Play("Press");
        sidebar.AnchoredPosition = new Vector2(400f, 0f);
        openButton?.Show();
    }
}

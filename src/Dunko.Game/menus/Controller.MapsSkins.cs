using System.Globalization;
using Dunko.Platform;

namespace Dunko.Game;

/// <summary>
/// The map and skin shops: each a carousel of pages with a buy dialog, and the custom skin that
/// wears the player's own picture. The map carousel stops at its ends; the skin carousel wraps.
/// </summary>
public sealed partial class Controller
{
    /// <summary>
    /// A missing array or an index outside it counts as locked: with three flags, index 3 gives
    /// false instead of throwing.
    /// </summary>
    private static bool Owned(bool[]? unlocks, int i) => unlocks != null && i >= 0 && i < unlocks.Length && unlocks[i];

    /// <summary>The picture component on this controller's object.</summary>
    public ImageFileBrowser? imageFileBrowser;

    /// <summary>The in-game folder browser the desktop uses as its picture gallery.</summary>
    public PictureFolderBrowser? pictureBrowser;

    // ---- maps ----

    public void SelectMap(int map)
    {
        Press();
        if (map < 0 || map >= maps.Length || map >= backgrounds.Length) return; // a damaged "map" preference
        if (Owned(newStatus?.mapunlocks, map))
        {
            // The old outline is repainted before the new one, so choosing the current map again
            // still ends in selectedColor.
            if (currentbackground >= 0 && currentbackground < maps.Length) SetOutline(maps[currentbackground].image, unlockedColor);
            currentbackground = map;
            SetOutline(maps[map].image, selectedColor);
            PrefKeys.Map.Set(Prefs, map);
            SetMap(map);
            return;
        }
        // At a price of 500, a balance of 499 ends here with no dialog, while exactly 500 may buy.
        // The confirm step subtracts without testing the balance again.
        if (Money() < maps[map].price) return;
        buyMapScreen?.Show();
        if (buyMapScreenTxt != null) buyMapScreenTxt.Text = UnlockQuestion(maps[map].mapname, maps[map].price);
    }

    // The pages end at both sides: the buttons there are hidden, and a press past an end does nothing.
    public void NextMapB() => ShowMapPage(currentMapView + 1);

    public void LastMapB() => ShowMapPage(currentMapView - 1);

    private void ShowMapPage(int page)
    {
        Press();
        // Tested before anything is hidden, so with four maps a step from page 3 to 4 leaves page
        // 3 showing.
        if (page < 0 || page >= maps.Length) return;
        maps[currentMapView].mapMenu?.Hide();
        currentMapView = page;
        maps[page].mapMenu?.Show();
    }

    public void ConfirmMapBuyB()
    {
        Press();
        buyMapScreen?.Hide();
        if (newStatus == null || currentMapView < 0 || currentMapView >= maps.Length) return;
        var m = maps[currentMapView];
        newStatus.scorePoints -= m.price;
        // The flag must be set before SelectMap runs, or the map would be treated as locked and
        // offered again.
        newStatus.mapunlocks[currentMapView] = true;
        m.priceTag?.Hide();
        SelectMap(currentMapView);
        SaveStatus();
        RefreshBuyAllAchievements();
    }

    public void CancelMapBuyB()
    {
        Press();
        buyMapScreen?.Hide();
    }

    // ---- skins ----

    public void SelectSkin(int index)
    {
        Press();
        if (index < 0 || index >= skins.Length) return;
        if (Owned(newStatus?.skinunlocks, index))
        {
            if (currentSkin >= 0 && currentSkin < skins.Length) SetOutline(skins[currentSkin].image, unlockedColor);
            PrefKeys.Skin.Set(Prefs, index);
            SetOutline(skins[index].image, selectedColor);
            currentSkin = index;
            if (skins[index].customSkin) customSkinScreen?.Show();
            ResetDunko();
            return;
        }
        if (Money() < skins[index].price) return;
        skinUnlockScreen?.Show();
        if (skinUnlockScreenTxt != null) skinUnlockScreenTxt.Text = UnlockQuestion(skins[index].skinname, skins[index].price);
    }

    // At start-up the remembered skin is put on without asking for a picture again: the dialog
    // would wait hidden in the skins screen and greet the player the next time it opens.
    private void WearStoredSkin(int index)
    {
        SelectSkin(index);
        customSkinScreen?.Hide();
    }

    /// <summary>
    /// With five skins, left from page 0 gives 4 and right from page 4 gives 0. With no skins the
    /// result is −1, which ShowSkinPage drops by its length test.
    /// </summary>
    public void SkinLeftB() => ShowSkinPage(currentSkinView == 0 ? skins.Length - 1 : currentSkinView - 1);

    public void SkinRightB() => ShowSkinPage(currentSkinView >= skins.Length - 1 ? 0 : currentSkinView + 1);

    private void ShowSkinPage(int page)
    {
        Press();
        if (skins.Length == 0) return;
        skins[currentSkinView].mapMenu?.Hide();
        currentSkinView = page;
        skins[page].mapMenu?.Show();
    }

    public void SkinConfirmB()
    {
        Press();
        skinUnlockScreen?.Hide();
        if (newStatus == null || currentSkinView < 0 || currentSkinView >= skins.Length) return;
        var s = skins[currentSkinView];
        newStatus.scorePoints -= s.price;
        newStatus.skinunlocks[currentSkinView] = true;
        s.priceTag?.Hide();
        SaveStatus();
        RefreshBuyAllAchievements();
        SelectSkin(currentSkinView);
    }

    public void SkinCancelB()
    {
        Press();
        skinUnlockScreen?.Hide();
    }

    // ---- custom skin ----

    public void OnCostumSkinConfirm()
    {
        Press();
        if (!PutCustomPicture()) return; // nothing loaded yet: the dialog stays open
        customSkinScreen?.Hide();
    }

    public void OnCostumSkinCancel()
    {
        currentSkinView = currentSkin;
        customSkinScreen?.Hide();
        // The custom skin became current and was stored before its dialog opened, so backing out
        // means selecting entry 0, which takes effect only if that entry is owned.
        SelectSkin(0);
    }

    /// <summary>Dresses Dunko's body in the loaded picture, drawn <see cref="customSpriteScaling"/> units high.</summary>
    public void UpdateCustomSprite() => PutCustomPicture();

    /// <summary>
    /// Returns false, with nothing changed, when the picture, Dunko, his first child or its
    /// renderer is missing.
    /// </summary>
    private bool PutCustomPicture()
    {
        var picture = imageFileBrowser?.GetSprite();
        if (picture == null || dunko == null || dunko.ChildCount == 0) return false;
        var carrier = dunko.GetChild(0);
        var sr = carrier.GameObject.GetComponent<SpriteRenderer>();
        if (sr == null) return false;
        sr.Sprite = picture;
        sr.ResetSize();
        // At 100 pixels per unit, a picture 512 pixels high is 5.12 units; if customSpriteScaling
        // were 2.56, s would be 0.5. One factor on every axis keeps the picture's proportions.
        var s = customSpriteScaling / (picture.Rect.Height / 100f);
        carrier.LocalScale = new System.Numerics.Vector3(s, s, s);
        return true;
    }

    private static string UnlockQuestion(string name, int price) =>
        "Unlock " + name + " for " + price.ToString(CultureInfo.InvariantCulture) + "$";

    private static void SetOutline(UiOutline? outline, Color colour)
    {
        if (outline != null) outline.EffectColor = colour;
    }
}

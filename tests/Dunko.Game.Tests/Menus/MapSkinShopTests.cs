using Dunko.Platform;

namespace Dunko.Game.Tests.Menus;

public class MapSkinShopTests
{
    /// <summary>
    /// The list of played clips is cumulative, so tests take this count before an action and
    /// compare the difference afterwards.
    /// </summary>
    private static int Presses(GameHarness h) => h.Audio.Played.Count(p => p.Clip == "Press");

    /// <summary>
    /// Waits for the opening animation to finish, since buttons are locked while it runs. The
    /// caller owns the returned harness and must dispose it.
    /// </summary>
    private static GameHarness OnScreen(string opener)
    {
        var h = new GameHarness();
        Assert.True(h.Press(opener));
        h.RunUntilUnlocked();
        return h;
    }

    // Each press must move one page, so a carousel that is stuck fails instead of looping.
    private static void ShowMapPage(GameHarness h, int page)
    {
        var c = h.Controller;
        while (c.currentMapView != page)
        {
            var from = c.currentMapView;
            Assert.True(h.Press(from < page ? "NextMapB" : "LastMapB"));
            Assert.Equal(from < page ? from + 1 : from - 1, c.currentMapView);
        }
    }

    private static void ShowSkinPage(GameHarness h, int page)
    {
        for (var presses = 0; h.Controller.currentSkinView != page; presses++)
        {
            Assert.True(presses < h.Controller.skins.Length, "page " + page + " never shown");
            Assert.True(h.Press("SkinRightB"));
        }
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(true, -1)]
    [InlineData(false, 0)]
    [InlineData(false, -1)]
    public void A_locked_map_or_skin_is_offered_with_exactly_its_price_and_not_with_one_less(bool map, int off)
    {
        using var h = OnScreen(map ? "MapB" : "SkinsB");
        var c = h.Controller;
        const int index = 2;
        if (map) ShowMapPage(h, index); else ShowSkinPage(h, index);
        var price = map ? c.maps[index].price : c.skins[index].price;
        // Puts the balance exactly on the limit: with off 0 it equals the price and the dialog
        // must open, with off -1 it is one short and the dialog must stay away.
        c.newStatus!.scorePoints = price + off;
        var presses = Presses(h);

        Assert.True(h.Press(map ? "Select Map 2" : "Select Skin 2"));

        var dialog = map ? c.buyMapScreen! : c.skinUnlockScreen!;
        Assert.Equal(off == 0, dialog.IsShown);
        // The click sounds in both cases, so a refused purchase is still heard as one press.
        Assert.Equal(presses + 1, Presses(h));
        if (off == 0)
        {
            var name = map ? c.maps[index].mapname : c.skins[index].skinname;
            Assert.Equal($"Unlock {name} for {price}$", (map ? c.buyMapScreenTxt! : c.skinUnlockScreenTxt!).Text);
        }
    }

    [Fact]
    public void Buying_a_map_applies_it_at_once_stores_it_and_saves_the_unlock()
    {
        using var h = OnScreen("MapB");
        var c = h.Controller;
        var moon = Array.FindIndex(c.maps, m => m.mapname == "Moon");
        ShowMapPage(h, moon);
        c.newStatus!.scorePoints = c.maps[moon].price + 5;
        Assert.True(h.Press($"Select Map {moon}"));
        Assert.True(h.Press("ConfirmMapBuyB"));

        Assert.False(c.buyMapScreen!.IsShown);
        Assert.Equal(5, c.newStatus.scorePoints);
        Assert.Equal(moon, c.currentbackground);
        Assert.Same(c.backgrounds[moon].background, c.background!.Sprite);
        Assert.Equal(moon, h.Prefs.GetInt("map"));
        Assert.Equal(c.selectedColor, c.maps[moon].image!.EffectColor);
        Assert.Equal(c.unlockedColor, c.maps[0].image!.EffectColor);
        Assert.False(c.maps[moon].priceTag!.ActiveSelf);

        // Back to the first map, owned from the start.
        ShowMapPage(h, 0);
        Assert.True(h.Press("Select Map 0"));
        Assert.Equal((0, 0), (c.currentbackground, h.Prefs.GetInt("map")));
        Assert.Same(c.backgrounds[0].background, c.background!.Sprite);
        Assert.Single(c.maps, m => m.image!.EffectColor == c.selectedColor);
        ShowMapPage(h, moon);
        Assert.True(h.Press($"Select Map {moon}"));

        h.Relaunch(quit: false); // the purchase saved the status file itself
        Assert.True(h.Controller.newStatus!.mapunlocks[moon]);
        Assert.Equal(moon, h.Controller.currentbackground);
    }

    [Fact]
    public void Buying_a_skin_rebuilds_Dunko_in_it_at_once_and_stores_it()
    {
        using var h = OnScreen("SkinsB");
        var c = h.Controller;
        ShowSkinPage(h, 3);
        var before = c.dunko!;
        c.newStatus!.scorePoints = c.skins[3].price;
        Assert.True(h.Press("Select Skin 3"));
        Assert.True(h.Press("SkinConfirmB"));
        h.Frame();

        Assert.Equal(3, c.currentSkin);
        Assert.Equal(3, h.Prefs.GetInt("skin"));
        Assert.NotSame(before, c.dunko);
        Assert.False(before.GameObject.IsAlive);
        Assert.Equal(0, c.newStatus.scorePoints);
        Assert.Equal(c.selectedColor, c.skins[3].image!.EffectColor);
        Assert.Single(c.skins, s => s.image!.EffectColor == c.selectedColor);
        Assert.Equal(c.unlockedColor, c.skins[0].image!.EffectColor);
        Assert.False(c.skins[3].priceTag!.ActiveSelf);
        h.Relaunch(quit: false);
        Assert.True(h.Controller.newStatus!.skinunlocks[3]);
        Assert.Equal(3, h.Controller.currentSkin);
        // The screen opens on the skin he wears.
        Assert.True(h.Press("SkinsB"));
        h.RunUntilUnlocked();
        Assert.Equal(3, h.Controller.currentSkinView);
        Assert.Single(h.Controller.skins, s => s.mapMenu!.IsShown);
        Assert.True(h.Controller.skins[3].mapMenu!.IsShown);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Cancelling_a_purchase_changes_nothing(bool map)
    {
        using var h = OnScreen(map ? "MapB" : "SkinsB");
        var c = h.Controller;
        if (map) ShowMapPage(h, 1); else ShowSkinPage(h, 1);
        var price = map ? c.maps[1].price : c.skins[1].price;
        c.newStatus!.scorePoints = price;
        Assert.True(h.Press(map ? "Select Map 1" : "Select Skin 1"));
        var presses = Presses(h);
        Assert.True(h.Press(map ? "CancelMapBuyB" : "SkinCancelB"));
        Assert.Equal(presses + 1, Presses(h));
        Assert.False((map ? c.buyMapScreen! : c.skinUnlockScreen!).IsShown);
        Assert.False((map ? c.newStatus.mapunlocks : c.newStatus.skinunlocks)[1]);
        Assert.Equal(price, c.newStatus.scorePoints);
        Assert.Equal(0, map ? c.currentbackground : c.currentSkin);
        Assert.True((map ? c.maps[1].priceTag : c.skins[1].priceTag)!.ActiveSelf);
    }

    [Fact]
    public void The_skin_carousel_wraps_at_both_ends()
    {
        using var h = OnScreen("SkinsB");
        var c = h.Controller;
        var last = c.skins.Length - 1;
        Assert.True(h.Press("SkinLeftB"));
        Assert.Equal(last, c.currentSkinView);
        Assert.True(c.skins[last].mapMenu!.IsShown);
        Assert.False(c.skins[0].mapMenu!.IsShown);
        Assert.True(h.Press("SkinRightB"));
        Assert.Equal(0, c.currentSkinView);
        Assert.Single(c.skins, s => s.mapMenu!.IsShown);
        // Between the ends each button moves one page.
        Assert.True(h.Press("SkinRightB"));
        Assert.True(h.Press("SkinRightB"));
        Assert.True(h.Press("SkinLeftB"));
        Assert.Equal(1, c.currentSkinView);
        Assert.Single(c.skins, s => s.mapMenu!.IsShown);
    }

    [Fact]
    public void The_map_carousel_stops_at_its_ends_with_no_button_past_them()
    {
        using var h = OnScreen("MapB");
        var c = h.Controller;
        Assert.False(h.Press("LastMapB")); // page 0 offers none
        for (var i = 1; i < c.maps.Length; i++)
        {
            Assert.True(h.Press("NextMapB"));
            Assert.Equal(i, c.currentMapView);
            Assert.Single(c.maps, m => m.mapMenu!.IsShown);
        }
        Assert.False(h.Press("NextMapB")); // nor the last
        c.NextMapB(); // and a call past the end keeps the page
        Assert.Equal(c.maps.Length - 1, c.currentMapView);
        for (var i = c.maps.Length - 2; i >= 0; i--)
        {
            Assert.True(h.Press("LastMapB"));
            Assert.Equal(i, c.currentMapView);
        }
        Assert.True(c.maps[0].mapMenu!.IsShown);
        Assert.Single(c.maps, m => m.mapMenu!.IsShown);
    }

    [Fact]
    public void Every_map_and_skin_can_be_bought_and_chosen()
    {
        using var h = OnScreen("MapB");
        var c = h.Controller;
        // Large enough for the whole shop, so each selection leads to a purchase dialog.
        c.newStatus!.scorePoints = 10_000_000;
        // Starts at 1 because entry 0 is never bought here; the checks at the end expect it to be
        // unlocked as well. One step per round keeps page i in front when its button is pressed.
        for (var i = 1; i < c.maps.Length; i++)
        {
            Assert.True(h.Press("NextMapB"));
            Assert.True(h.Press($"Select Map {i}"));
            Assert.True(h.Press("ConfirmMapBuyB"));
            Assert.Equal(i, c.currentbackground);
        }
        Assert.True(h.Press("MapBackB"));
        Assert.True(h.Press("SkinsB"));
        // Opening the skins locks the buttons again, so the loop below has to wait for the fade.
        h.RunUntilUnlocked();
        for (var i = 1; i < c.skins.Length; i++)
        {
            Assert.True(h.Press("SkinRightB"));
            Assert.True(h.Press($"Select Skin {i}"));
            Assert.True(h.Press("SkinConfirmB"));
            Assert.Equal(i, c.currentSkin);
            // Choosing the custom skin brings up a dialog of its own, which has to be closed
            // before the carousel is used again.
            if (c.skins[i].customSkin) Assert.True(h.Press("OnCostumSkinCancel"));
        }
        h.Frame();
        Assert.All(c.newStatus.mapunlocks, Assert.True);
        Assert.All(c.newStatus.skinunlocks, Assert.True);
        var ach = Achievements.instance!;
        Assert.All(new[] { 7, 8, 12 }, a => Assert.True(ach.save.achievements[a].unlocked, $"achievement {a}"));
    }

    [Fact]
    public void Each_skin_page_draws_Dunko_in_its_skin()
    {
        using var h = OnScreen("SkinsB");
        var c = h.Controller;
        for (var i = 0; i < c.skins.Length; i++)
        {
            // Lets the page that has just come into view run a frame before its preview parts are
            // counted.
            h.Frame();
            var preview = c.skins[i].mapMenu!.GetComponentInChildren<SkinPreview>()!;
            Assert.True(preview.PartCount >= 6, $"skin {i} has {preview.PartCount} parts");
            // Also pressed on the last page, where it succeeds because the carousel wraps to page
            // 0.
            Assert.True(h.Press("SkinRightB"));
        }
        Assert.True(c.skins.Length >= 10);
        Assert.Contains(c.skins, s => s.customSkin);
    }

    [Fact]
    public void The_rainbow_skin_moves_its_clothes_round_the_colour_circle_in_the_game_and_on_its_page()
    {
        using var h = OnScreen("SkinsB");
        var c = h.Controller;
        var rainbow = Array.FindIndex(c.skins, s => s.skinname == "Rainbow");
        // Rules out both a missing skin, which gives -1, and skin 0, which needs no purchase.
        Assert.True(rainbow > 0);
        ShowSkinPage(h, rainbow);
        h.Frame();
        var page = c.skins[rainbow].mapMenu!.GetComponentsInChildren<RGBDunko>();
        Assert.Equal(Skins.RainbowParts.Length, page.Count);
        // Taken before the purchase and compared at the very end, to show that the page's own
        // picture keeps changing too.
        var pageHue = Hue(page[0].image!.Color);

        c.newStatus!.scorePoints = c.skins[rainbow].price;
        Assert.True(h.Press($"Select Skin {rainbow}"));
        Assert.True(h.Press("SkinConfirmB"));
        h.Frame();
        var body = c.dunko!.GameObject.GetComponent<SpriteRenderer>()!;
        // Searched from Dunko's parent, so that renderers outside the body object are found as
        // well.
        var head = c.dunko.Parent!.GameObject.GetComponentsInChildren<SpriteRenderer>().First(r => r.GameObject.Name == "Head");
        // The hue is a fraction of the circle, so the expected value needs the remainder: from
        // 0.9, a quarter turn gives 1.15, which is hue 0.15.
        var before = Hue(body.Color);
        h.Seconds(1f);
        // A quarter turn a second, wrapping at 1; the face keeps its own colours.
        Assert.Equal((before + Skins.RainbowSpeed) % 1f, Hue(body.Color), 2);
        Assert.Equal(Color.White, head.Color);
        Assert.NotEqual(pageHue, Hue(page[0].image!.Color));
    }

    /// <summary>
    /// Drops saturation and value, because the rainbow test follows only the position on the colour
    /// circle.
    /// </summary>
    private static float Hue(Color c)
    {
        Color.ToHsv(c, out var hue, out _, out _);
        return hue;
    }
}

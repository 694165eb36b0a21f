/*
 * Covers buying, cancelling, paging through categories and selecting tools in the shop sidebar.
 * Pressing a locked tool the player can pay for puts its index in currentBuyItem and opens the
 * dialog; confirming pays, records the unlock, selects the tool and saves, while cancelling drops
 * the offer. An index of 0 there means no offer is pending. Money lives in newStatus.scorePoints
 * and coins in the Quibcoin wallet, so the helpers handle both. Tests that check saving relaunch
 * without a quit and read everything again from the new scene.
 */
using Dunko.Platform;

namespace Dunko.Game.Tests.Menus;

public class ShopTests
{
    /// <summary>
    /// Counts over the whole sound log, so tests take a count first and compare the difference.
    /// </summary>
    private static int Presses(GameHarness h) => h.Audio.Played.Count(p => p.Clip == "Press");

    // The scene's own table, read without a scene.
    private static int FirstPriced(bool coins) =>
        Array.FindIndex(Items.Create(), i => i.payInQuibcoins == coins && i.price > 0);

    /// <summary>In the sandbox with the sidebar open on the category page of item <paramref name="index"/>.</summary>
    private static GameHarness OnPageOf(int index)
    {
        var h = new GameHarness();
        h.LeaveMenu();
        Assert.True(h.Press("Open Button"));
        h.Seconds(0.5f);
        // The page follows from the tool's type, so a tool moved to another category is still
        // found.
        var s = ItemMenu.CategoryOf(h.Controller.items[index].itemType);
        Assert.True(h.Press(ItemMenu.Categories[s].Name + " Category"));
        return h;
    }

    /// <summary>
    /// Money is assigned directly, which does not redraw the money label. The wallet is changed by
    /// a difference, which may be negative: going from 10 coins to 3 adds -7.
    /// </summary>
    private static void SetBalance(GameHarness h, Item item, int amount)
    {
        if (!item.payInQuibcoins)
        {
            h.Controller.newStatus!.scorePoints = amount;
            return;
        }
        var wallet = Quibcoin.instance!;
        Assert.True(wallet.IsReady);
        wallet.AddQuibCoins(amount - wallet.GetQuibCoinAmount());
        Assert.Equal(amount, wallet.GetQuibCoinAmount());
    }

    /// <summary>Offers item <paramref name="index"/> with exactly its price in hand.</summary>
    private static Item Offer(GameHarness h, int index)
    {
        var item = h.Controller.items[index];
        // The exact price is the least that gets an offer. Paying then leaves 0, so whatever a
        // test adds afterwards is exactly what must remain. The tool's page has to be open
        // already, as OnPageOf leaves it.
        SetBalance(h, item, item.price);
        Assert.True(h.Press(item.name + " Button"));
        Assert.True(h.Controller.buyItemScreen!.IsShown);
        return item;
    }

    /// <summary>
    /// Tests both sides of the limit in both currencies: with a price of 50, a balance of 50 opens
    /// the offer and 49 does not.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(false, -1)]
    [InlineData(true, 0)]
    [InlineData(true, -1)]
    public void A_locked_entry_is_offered_with_exactly_its_price_and_not_with_one_less(bool coins, int off)
    {
        var index = FirstPriced(coins);
        using var h = OnPageOf(index);
        var c = h.Controller;
        var item = c.items[index];
        SetBalance(h, item, item.price + off);
        var presses = Presses(h);

        Assert.True(h.Press(item.name + " Button"));
        Assert.Equal(presses + 1, Presses(h));
        // Neither an offer nor a refusal changes the selected tool; only a confirmed purchase
        // does.
        Assert.Same(c.items[0], c.currentItem);
        if (off < 0)
        {
            Assert.False(c.buyItemScreen!.IsShown);
            Assert.Equal(0, c.currentBuyItem);
            return;
        }
        Assert.True(c.buyItemScreen!.IsShown);
        Assert.Equal(index, c.currentBuyItem);
        Assert.Equal($"Unlock {item.name} for {item.price}{(coins ? "QBC" : "$")}", c.buyItemScreenTxt!.Text);
        // The dialog covers the sidebar: only its own two buttons take presses.
        Assert.False(h.Press("Close Button"));
    }

    [Fact]
    public void Buying_with_money_pays_updates_the_label_selects_the_entry_and_saves_the_unlock()
    {
        var index = FirstPriced(coins: false);
        using var h = OnPageOf(index);
        var c = h.Controller;
        var item = Offer(h, index);
        // The balance is now the price plus 7, so 7 must be left. A purchase that simply reset the
        // money to 0 would fail.
        c.newStatus!.scorePoints += 7;
        var presses = Presses(h);

        Assert.True(h.Press("ConfirmBuyB"));
        Assert.False(c.buyItemScreen!.IsShown);
        Assert.Equal(7, c.newStatus.scorePoints);
        Assert.Equal("Money: 7$", c.scoreTxt!.Text);
        Assert.True(c.newStatus.itemunlocks[index]);
        Assert.False(item.priceTag!.ActiveSelf);
        Assert.Same(item, c.currentItem);
        Assert.Equal(c.selectedColor, item.image!.EffectColor);
        // The tool selected before the purchase goes back to the plain unlocked outline.
        Assert.Equal(c.unlockedColor, c.items[0].image!.EffectColor);
        Assert.Equal(0, c.currentBuyItem);
        Assert.Equal(presses + 2, Presses(h)); // its own and the selection's

        // Killed without a quit: only the purchase's save can have kept the unlock and the money.
        h.Relaunch(quit: false);
        // The relaunch builds a new controller, so c and item belong to the old scene and must not
        // be used from here on.
        Assert.True(h.Controller.newStatus!.itemunlocks[index]);
        Assert.Equal(7, h.Controller.newStatus.scorePoints);
        Assert.False(h.Controller.items[index].priceTag!.ActiveSelf);
    }

    [Fact]
    public void Buying_with_coins_takes_them_from_the_wallet_and_leaves_the_money()
    {
        var index = FirstPriced(coins: true);
        using var h = OnPageOf(index);
        var c = h.Controller;
        c.newStatus!.scorePoints = 500;
        // Setting scorePoints leaves the label as it was, so it is refreshed by hand. The later
        // check then shows that a coin purchase does not alter it.
        c.scoreTxt!.Text = c.MoneyText();
        var item = Offer(h, index);
        // Added after the offer, so that paying leaves 3 coins rather than an empty wallet.
        Quibcoin.instance!.AddQuibCoins(3);

        Assert.True(h.Press("ConfirmBuyB"));
        Assert.Equal(3, Quibcoin.instance.GetQuibCoinAmount());
        Assert.Equal(500, c.newStatus.scorePoints);
        Assert.Equal("Money: 500$", c.scoreTxt.Text);
        Assert.Same(item, c.currentItem);

        h.Relaunch(quit: false);
        Assert.True(h.Controller.newStatus!.itemunlocks[index]);
        Assert.Equal(3, Quibcoin.instance!.GetQuibCoinAmount());
    }

    [Fact]
    public void Confirming_pays_even_when_the_balance_fell_after_the_offer()
    {
        var index = FirstPriced(coins: false);
        using var h = OnPageOf(index);
        var c = h.Controller;
        var item = Offer(h, index);
        c.newStatus!.scorePoints = 0;
        // The balance is compared with the price when the offer is made, not again on confirming.
        // With a price of 50 and nothing in hand, the money ends at -50 and the tool is unlocked.
        c.ConfirmBuyB();
        Assert.Equal(-item.price, c.newStatus.scorePoints);
        Assert.True(c.newStatus.itemunlocks[index]);
    }

    [Fact]
    public void The_last_purchase_of_the_list_unlocks_the_buy_everything_achievement()
    {
        var index = FirstPriced(coins: false);
        using var h = OnPageOf(index);
        var c = h.Controller;
        var ach = Achievements.instance!;
        // Marks all tools but one as owned, so the next purchase completes the list.
        for (var i = 0; i < c.items.Length; i++) c.newStatus!.itemunlocks[i] = i != index;
        Assert.False(ach.AchievementUnlock(5));

        Offer(h, index);
        // Opening the offer is not enough; the achievement comes with the confirmed purchase.
        Assert.False(ach.AchievementUnlock(5));
        Assert.True(h.Press("ConfirmBuyB"));
        Assert.True(ach.AchievementUnlock(5));
        // Pending saves have to be flushed before the file is read, or it might still hold the
        // earlier state.
        Assert.True(h.Scene.FlushSaves());
        Assert.True(SaveFiles.Read<AchievementsSave>(h.Scene.Data, SaveFiles.AchievementsFile).achievements[5].unlocked);
    }

    [Fact]
    public void Cancel_closes_the_dialog_and_nothing_is_paid_or_saved()
    {
        var index = FirstPriced(coins: false);
        using var h = OnPageOf(index);
        var c = h.Controller;
        var item = Offer(h, index);
        var presses = Presses(h);
        // The bytes are taken after the offer, so the comparison at the end covers only what
        // Cancel does.
        var saved = h.Scene.Data.ReadAllBytes(SaveFiles.StatusFile);

        Assert.True(h.Press("CancelBuyB"));
        Assert.Equal(presses + 1, Presses(h));
        Assert.False(c.buyItemScreen!.IsShown);
        Assert.Equal(0, c.currentBuyItem);
        Assert.Equal(item.price, c.newStatus!.scorePoints);
        Assert.False(c.newStatus.itemunlocks[index]);
        Assert.True(item.priceTag!.ActiveSelf);
        Assert.Same(c.items[0], c.currentItem);
        Assert.Equal(saved, h.Scene.Data.ReadAllBytes(SaveFiles.StatusFile));
    }

    [Fact]
    public void A_second_affordable_entry_replaces_the_open_offer()
    {
        var money = FirstPriced(coins: false);
        var coins = FirstPriced(coins: true);
        using var h = OnPageOf(money);
        var c = h.Controller;
        Offer(h, money);
        SetBalance(h, c.items[coins], c.items[coins].price);
        // The open dialog covers the tiles, and the coin tool may sit on another page, so the
        // selection is made by code.
        c.SelectItem(coins);
        Assert.Equal(coins, c.currentBuyItem);
        Assert.EndsWith("QBC", c.buyItemScreenTxt!.Text);
    }

    [Fact]
    public void Category_pages_open_from_the_first_page_and_the_back_button_returns()
    {
        using var h = new GameHarness();
        var c = h.Controller;
        h.LeaveMenu();
        Assert.True(h.Press("Open Button"));
        h.Seconds(0.5f);
        Assert.True(c.masterItemScreen!.IsShown);
        Assert.False(c.returnToMasterItemB!.IsShown);
        Assert.All(c.itemSubScreens, p => Assert.False(p.IsShown));
        // Press returns false for a tile whose page is hidden.
        Assert.False(h.Press(c.items[0].name + " Button"));

        for (var s = 0; s < ItemMenu.Categories.Length; s++)
        {
            var presses = Presses(h);
            Assert.True(h.Press(ItemMenu.Categories[s].Name + " Category"));
            Assert.False(c.masterItemScreen.IsShown);
            Assert.True(c.returnToMasterItemB.IsShown);
            // Compares the whole row of flags: for s = 1 it must read false, true, false and so
            // on, so exactly one page is open.
            Assert.Equal(c.itemSubScreens.Select((_, i) => i == s), c.itemSubScreens.Select(p => p.IsShown));
            // Each entry sits on the page of its category, with its outline and price tag.
            foreach (var item in c.items.Where(i => ItemMenu.CategoryOf(i.itemType) == s))
                Assert.True(h.Scene.Find(item.name + " Button")!.IsShown, item.name);

            Assert.True(h.Press("Return To Master Item Button"));
            // One sound for opening the category and one for going back.
            Assert.Equal(presses + 2, Presses(h));
            Assert.True(c.masterItemScreen.IsShown);
            Assert.False(c.returnToMasterItemB.IsShown);
            Assert.All(c.itemSubScreens, p => Assert.False(p.IsShown));
        }

        // A page already shown stays shown when another one is chosen by code.
        c.MasterScreenSelect(0);
        // MasterScreenSelect shows a page without hiding the others. Through the buttons this
        // doesn't arise, because the back button hides the pages before another can be chosen.
        c.MasterScreenSelect(1);
        Assert.True(c.itemSubScreens[0].IsShown && c.itemSubScreens[1].IsShown);
    }

    [Fact]
    public void In_a_level_a_locked_entry_becomes_the_tool_at_once_without_an_offer()
    {
        var index = FirstPriced(coins: false);
        using var h = OnPageOf(index);
        var c = h.Controller;
        // A visible health bar is what makes the shop treat the game as being in a level. With the
        // money at 0, the tool can't have been paid for.
        c.dunkoHealthbar!.Show();
        c.newStatus!.scorePoints = 0;

        Assert.True(h.Press(c.items[index].name + " Button"));
        Assert.Same(c.items[index], c.currentItem);
        Assert.False(c.buyItemScreen!.IsShown);
        // Use in a level is not recorded as an unlock, so the tool is still locked in the sandbox.
        Assert.False(c.newStatus.itemunlocks[index]);
    }

    [Fact]
    public void Leaving_an_on_click_tool_hides_its_object_and_choosing_it_again_does_too()
    {
        using var h = new GameHarness();
        var c = h.Controller;
        var index = Array.FindIndex(c.items, i => i.itemType == ItemType.onClickPrefab);
        var item = c.items[index];
        // Owned beforehand, so that SelectItem selects the tool instead of making an offer or
        // refusing.
        c.newStatus!.itemunlocks[index] = true;
        c.SelectItem(index);
        item.currentOnClickPrefab!.Show();
        // Choosing the current tool again also runs the step that leaves it, which hides the
        // object shown just before.
        c.SelectItem(index);
        Assert.False(item.currentOnClickPrefab.ActiveSelf);

        item.currentOnClickPrefab.Show();
        c.SelectItem(0);
        Assert.False(item.currentOnClickPrefab.ActiveSelf);
        Assert.Equal(c.unlockedColor, item.image!.EffectColor);
    }

    [Fact]
    public void Item_looks_follow_the_unlocks_or_all_show_unlocked()
    {
        using var h = new GameHarness();
        var c = h.Controller;
        c.newStatus!.itemunlocks[1] = true;
        // Recolours outlines only. Tool 1 is owned, yet its tag stays until ResetItemImages brings
        // tags into line with the unlocks.
        c.SetAllItemImagesUnlocked();
        Assert.All(c.items, i => Assert.Equal(c.unlockedColor, i.image!.EffectColor));
        Assert.True(c.items[2].priceTag!.ActiveSelf); // tags untouched
        Assert.True(c.items[1].priceTag!.ActiveSelf);

        c.ResetItemImages();
        for (var i = 0; i < c.items.Length; i++)
        {
            var owned = c.newStatus.itemunlocks[i];
            // The current tool is no exception: after a reset it too has the unlocked or locked
            // colour, not the selected one.
            Assert.Equal(owned ? c.unlockedColor : c.lockedColor, c.items[i].image!.EffectColor);
            Assert.Equal(!owned, c.items[i].priceTag!.ActiveSelf);
        }
    }
}

using Dunko.Platform;

namespace Dunko.Game;

/// <summary>The item menu: choosing the current tool, buying locked ones, the category pages.</summary>
public sealed partial class Controller
{
    /// <summary>Chooses an owned entry (any entry while a level runs), or offers a locked one the player can afford.</summary>
    public void SelectItem(int item)
    {
        Press();
        if (item < 0 || item >= items.Length) return;
        var entry = items[item];
        if (Owned(newStatus?.itemunlocks, item) || InLevel)
        {
            if (currentItem is { itemType: ItemType.onClickPrefab } old) old.currentOnClickPrefab?.Hide();
            if (currentItem?.image != null) currentItem.image.EffectColor = unlockedColor;
            currentItem = entry;
            if (entry.image != null) entry.image.EffectColor = selectedColor;
            return;
        }

        // Without a status record (its load failed) nothing can be bought, so no dialog opens.
        if (newStatus == null) return;

        var affordable = entry.payInQuibcoins
            ? (Quibcoin.instance?.GetQuibCoinAmount() ?? 0) >= entry.price
            : Money() >= entry.price;
        if (!affordable)
        {
            Refuse(entry);
            return;
        }

        buyItemScreen?.Show();
        if (buyItemScreenTxt != null)
            buyItemScreenTxt.Text = "Unlock " + entry.name + " for " + PriceText(entry.price, entry.payInQuibcoins);
        currentBuyItem = item;
    }

    internal static string PriceText(int price, bool coins) => Amounts.Price(price, coins);

    /// <summary>Buys the offered entry and makes it the current tool. The balance was tested when it was offered.</summary>
    public void ConfirmBuyB()
    {
        Press();
        buyItemScreen?.Hide();
        if (currentBuyItem < 0 || currentBuyItem >= items.Length || newStatus == null) return;
        var e = items[currentBuyItem];
        if (e.payInQuibcoins)
        {
            Quibcoin.instance?.AddQuibCoins(-e.price);
        }
        else
        {
            newStatus.scorePoints -= e.price;
            if (scoreTxt != null) scoreTxt.Text = MoneyText();
        }
        newStatus.itemunlocks[currentBuyItem] = true;
        e.priceTag?.Hide();
        SelectItem(currentBuyItem);
        currentBuyItem = 0;
        SaveStatus();
        RefreshBuyAllAchievements();
    }

    public void CancelBuyB()
    {
        buyItemScreen?.Hide();
        Press();
        currentBuyItem = 0;
    }

    /// <summary>Opens one category page of the item menu.</summary>
    public void MasterScreenSelect(int s)
    {
        Press();
        masterItemScreen?.Hide();
        if (s >= 0 && s < itemSubScreens.Length) itemSubScreens[s]?.Show();
        returnToMasterItemB?.Show();
    }

    public void ReturnToMasterItemB()
    {
        Press();
        masterItemScreen?.Show();
        returnToMasterItemB?.Hide();
        foreach (var page in itemSubScreens) page?.Hide();
    }

    /// <summary>Every entry's look by its unlock state; the current tool is not marked.</summary>
    public void ResetItemImages()
    {
        for (var i = 0; i < items.Length; i++)
            PaintOwned(items[i].image, items[i].priceTag, Owned(newStatus?.itemunlocks, i));
    }

    public void SetAllItemImagesUnlocked()
    {
        foreach (var item in items)
            if (item.image != null) item.image.EffectColor = unlockedColor;
    }
}

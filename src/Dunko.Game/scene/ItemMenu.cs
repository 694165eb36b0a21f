using System.Numerics;
using Dunko.Platform;
using static Dunko.Game.MenuScreens;

namespace Dunko.Game;

/// <summary>
/// The item menu inside the sidebar (a page of categories, one page per category, the back
/// button) and the buy dialog over the game view.
/// </summary>
public static class ItemMenu
{
    private const float RowWidth = 340f, RowHeight = 84f, RowGap = 12f;

    /// <summary>The category of a tool, by what it does; the order is the order of the pages.</summary>
    public static readonly (string Name, ItemType[] Types)[] Categories =
    [
        ("Hands", [ItemType.grab, ItemType.multigrab, ItemType.ScaleUp]),
        ("Objects", [ItemType.prefab, ItemType.singleActivePrefab]),
        ("Forces", [ItemType.onClickPrefab]),
    ];

    public static int CategoryOf(ItemType type) => Array.FindIndex(Categories, k => k.Types.Contains(type));

    /// <summary>Fills <paramref name="list"/> (the sidebar's list area) and puts the buy dialog on <paramref name="canvas"/>.</summary>
    public static void Build(Controller c, GameObject list, GameObject canvas)
    {
        var master = Full(list, "Master Item Screen");
        c.masterItemScreen = master;
        var heading = Label(master, "Heading", "Tools", 44f, TextAnchor.MiddleCenter);
        Place(heading.GameObject, new(0.5f, 1), new(0.5f, 1), Vector2.Zero, new(RowWidth, 70), pivot: new(0.5f, 1));
        heading.Color = Palette.Accent;
        heading.Bold = true;

        var pages = new GameObject[Categories.Length];
        for (var s = 0; s < Categories.Length; s++)
        {
            var index = s;
            var count = c.items.Count(i => CategoryOf(i.itemType) == index);
            var b = Button(master, Categories[s].Name + " Category", Categories[s].Name, () => c.MasterScreenSelect(index), 40f, Round, Palette.ButtonFace);
            Place(b, new(0.5f, 1), new(0.5f, 1), new(0, -80 - s * (110 + RowGap)), new(RowWidth, 110), pivot: new(0.5f, 1));
            var caption = b.GetComponentInChildren<UiText>(true)!;
            caption.Alignment = TextAnchor.MiddleLeft;
            caption.RectTransform.SizeDelta = new Vector2(-48, 0);
            var n = Label(b, "Count", count + (count == 1 ? " tool" : " tools"), 28f, TextAnchor.MiddleRight);
            n.RectTransform.Stretch();
            n.RectTransform.SizeDelta = new Vector2(-40, 0);
            n.Color = Palette.Muted;

            var page = Full(list, Categories[s].Name + " Page");
            var title = Label(page, "Heading", Categories[s].Name, 44f, TextAnchor.MiddleCenter);
            Place(title.GameObject, new(0.5f, 1), new(0.5f, 1), new(0, -100), new(RowWidth, 60), pivot: new(0.5f, 1));
            title.Color = Palette.Accent;
            title.Bold = true;
            page.Hide();
            pages[s] = page;
        }
        c.itemSubScreens = pages;

        var back = Button(list, "Return To Master Item Button", "< Back", c.ReturnToMasterItemB, 36f, Pill, Palette.Muted);
        Place(back, new(0.5f, 1), new(0.5f, 1), Vector2.Zero, new(RowWidth, 84), pivot: new(0.5f, 1));
        back.GetComponentInChildren<UiText>(true)!.Color = Palette.ButtonFace;
        back.Hide();
        c.returnToMasterItemB = back;

        var rows = new int[Categories.Length];
        for (var i = 0; i < c.items.Length; i++)
        {
            var item = c.items[i];
            var s = Math.Max(0, CategoryOf(item.itemType));
            var index = i;
            var b = Button(pages[s], item.name + " Button", item.name, () => c.SelectItem(index), 34f, Round, Palette.ButtonFace);
            Place(b, new(0.5f, 1), new(0.5f, 1), new(0, -180 - rows[s]++ * (RowHeight + RowGap)), new(RowWidth, RowHeight), pivot: new(0.5f, 1));
            var caption = b.GetComponentInChildren<UiText>(true)!;
            caption.Alignment = TextAnchor.MiddleLeft;
            caption.RectTransform.SizeDelta = new Vector2(-40, 0);
            var outline = b.AddComponent<UiOutline>();
            outline.EffectDistance = new Vector2(5, -5);
            item.image = outline;

            // The tag: a small dark pill at the right end with the price and its currency.
            var tag = b.CreateChild("Price Tag");
            Place(tag, new(1, 0.5f), new(1, 0.5f), new(-12, 0), new(130, 50), pivot: new(1, 0.5f));
            var face = tag.AddComponent<UiImage>();
            face.Sprite = Pill;
            face.Type = UiImageType.Sliced;
            face.Color = item.payInQuibcoins ? Palette.CoinPriceFace : Palette.Ink;
            face.RaycastTarget = false;
            var price = Label(tag, "Price", Controller.PriceText(item.price, item.payInQuibcoins), 26f, TextAnchor.MiddleCenter);
            price.RectTransform.Stretch();
            price.Color = item.payInQuibcoins ? Palette.Accent : Palette.ButtonFace;
            price.Bold = true;
            item.priceTag = tag;
        }

        BuildBuyDialog(c, canvas);
    }

    private static void BuildBuyDialog(Controller c, GameObject canvas)
    {
        // A dimmed cover that takes every touch while the question is open.
        var dialog = Full(canvas, "Buy Item Screen");
        dialog.AddComponent<UiImage>().Color = Palette.Shadow(0.55f);
        var card = CentredCard(dialog, new(900, 420));

        var question = Label(card, "Buy Item Text", "", 52f, TextAnchor.MiddleCenter);
        Place(question.GameObject, new(0, 1), new(1, 1), new(0, -40), new(-80, 200), pivot: new(0.5f, 1));
        question.Color = Palette.Ink;
        question.Bold = true;
        c.buyItemScreenTxt = question;

        var yes = Button(card, "ConfirmBuyB", "Buy", c.ConfirmBuyB, 48f, Pill, Palette.Accent);
        Place(yes, new(0.5f, 0), new(0.5f, 0), new(170, 50), new(300, 110), pivot: new(0.5f, 0));
        var no = Button(card, "CancelBuyB", "Cancel", c.CancelBuyB, 48f, Pill, Palette.Muted);
        Place(no, new(0.5f, 0), new(0.5f, 0), new(-170, 50), new(300, 110), pivot: new(0.5f, 0));
        no.GetComponentInChildren<UiText>(true)!.Color = Palette.ButtonFace;

        dialog.Hide();
        c.buyItemScreen = dialog;
    }
}

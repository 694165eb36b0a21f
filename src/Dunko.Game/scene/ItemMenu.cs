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
    private const float RowWidth = 340f, RowGap = 12f;
    private const float TileWidth = 170f, TileHeight = 240f, TileGap = 14f, PictureSize = 108f;
    private const float GridTop = 176f;
    private const float FadeHeight = 64f, ThumbWidth = 16f, ThumbMargin = 4f;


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
        back.AddComponent<BackButton>().priority = BackPriority.Page;
        back.Hide();
        c.returnToMasterItemB = back;

        // Each page holds its tools as picture tiles, two a row, in a list that scrolls when it is long.
        var grids = pages.Select(p => TileGrid(p)).ToArray();
        var counts = new int[Categories.Length];
        for (var i = 0; i < c.items.Length; i++)
        {
            var item = c.items[i];
            var s = Math.Max(0, CategoryOf(item.itemType));
            Tile(c, grids[s], i, counts[s]++);
        }
        for (var s = 0; s < grids.Length; s++)
        {
            var rows = (counts[s] + 1) / 2;
            grids[s].SizeDelta = new Vector2(grids[s].SizeDelta.X, rows * (TileHeight + TileGap) + TileGap);
        }

        // The shop's "not enough" note: a red pill over the page's heading, shown for a moment; it
        // hides no tile, and the refused tile's shaking tag stays in sight.
        var note = list.CreateChild("Refuse Note");
        Place(note, new(0.5f, 1), new(0.5f, 1), new(0, -98), new(RowWidth + 20, 64), pivot: new(0.5f, 1));
        var plate = note.AddComponent<UiImage>();
        plate.Sprite = Pill;
        plate.Type = UiImageType.Sliced;
        plate.Color = Palette.Refuse;
        plate.RaycastTarget = false;
        var refuse = note.AddComponent<UiText>();
        refuse.FontSize = 30f;
        refuse.Alignment = TextAnchor.MiddleCenter;
        refuse.Color = Palette.ButtonFace;
        refuse.Bold = true;
        note.Hide();
        c.refuseTxt = refuse;

        BuildBuyDialog(c, canvas);
    }

    // The scrolling list under a page's heading; returns the content that the tiles go in.
    private static RectTransform TileGrid(GameObject page)
    {
        var view = page.CreateChild("Tool List");
        Place(view, new(0, 0), new(1, 1), new(0, -GridTop), new(0, -GridTop), pivot: new(0.5f, 1));
        // A clear face: the list catches the wheel and drags between the tiles too.
        view.AddComponent<UiImage>().Color = Color.Clear;
        var content = view.CreateChild("Content");
        var rt = Place(content, new(0.5f, 1), new(0.5f, 1), Vector2.Zero, new(2 * TileWidth + 3 * TileGap, 0), pivot: new(0.5f, 1));
        var scroll = view.AddComponent<UiScrollView>();
        scroll.Content = rt;
        // Half a row a notch: a long page is a few turns of the wheel from end to end.
        scroll.ScrollSensitivity = (TileHeight + TileGap) / 2f;

        // Over the tiles: a fade at each edge beyond which more tools lie, and a thumb in the margin at the right.
        var hints = view.AddComponent<ScrollHints>();
        hints.scroll = scroll;
        hints.topFade = EdgeFade(view, "Top Fade", top: true);
        hints.bottomFade = EdgeFade(view, "Bottom Fade", top: false);
        var track = view.CreateChild("Scroll Track");
        hints.track = Place(track, new(1, 0), new(1, 1), new(-ThumbMargin, 0), new(ThumbWidth, -2 * ThumbMargin), pivot: new(1, 0.5f));
        var trackFace = track.AddComponent<UiImage>();
        trackFace.Sprite = Pill;
        trackFace.Type = UiImageType.Sliced;
        trackFace.Color = Palette.WithAlpha(Palette.Ink, 0.6f);
        trackFace.RaycastTarget = false;
        var thumb = track.CreateChild("Scroll Thumb");
        hints.thumb = Place(thumb, new(0, 0), new(1, 1), Vector2.Zero, Vector2.Zero);
        var thumbFace = thumb.AddComponent<UiImage>();
        thumbFace.Sprite = Pill;
        thumbFace.Type = UiImageType.Sliced;
        thumbFace.Color = Palette.WithAlpha(Palette.ButtonFace, 0.8f);
        thumbFace.RaycastTarget = false;
        return rt;
    }

    private static UiImage EdgeFade(GameObject view, string name, bool top)
    {
        var go = view.CreateChild(name);
        Place(go, new(0, top ? 1 : 0), new(1, top ? 1 : 0), Vector2.Zero, new(0, FadeHeight), pivot: new(0.5f, top ? 1 : 0));
        var image = go.AddComponent<UiImage>();
        image.Sprite = FadeSprite(top);
        image.Color = Palette.WithAlpha(Palette.Panel, 1f);
        image.RaycastTarget = false;
        go.Hide();
        return image;
    }

    // Solid at the list's edge, easing out towards the middle (smoothstep); row 0 is the top.
    private static Sprite FadeSprite(bool solidTop)
    {
        var t = new Texture(2, 64, name: solidTop ? "fade top" : "fade bottom");
        for (var y = 0; y < t.Height; y++)
        {
            var fromEdge = (solidTop ? y : t.Height - 1 - y) / (float)(t.Height - 1);
            var a = 1f - fromEdge * fromEdge * (3f - 2f * fromEdge);
            for (var x = 0; x < t.Width; x++) t.SetPixel(x, y, new Color(1, 1, 1, a));
        }
        t.MarkChanged();
        return new Sprite(t);
    }

    // A tool's tile: its picture, its name under it and the price tag at the foot; the outline shows its state.
    private static void Tile(Controller c, RectTransform grid, int index, int slot)
    {
        var item = c.items[index];
        var b = Button(grid.GameObject, item.name + " Button", "", () => c.SelectItem(index), 26f, Round, Palette.ButtonFace);
        var x = TileGap + (slot % 2) * (TileWidth + TileGap);
        var y = -(TileGap + slot / 2 * (TileHeight + TileGap));
        Place(b, new(0, 1), new(0, 1), new(x, y), new(TileWidth, TileHeight));
        var outline = b.AddComponent<UiOutline>();
        outline.EffectDistance = new Vector2(5, -5);
        item.image = outline;

        var picture = b.CreateChild("Picture");
        Place(picture, new(0.5f, 1), new(0.5f, 1), new(0, -8), new(PictureSize, PictureSize), pivot: new(0.5f, 1));
        var image = picture.AddComponent<UiImage>();
        image.Sprite = ItemPictures.For(item);
        image.RaycastTarget = false;

        // Room for two lines, so a long name wraps instead of running into the tag.
        var caption = b.GetComponentInChildren<UiText>(true)!;
        caption.Text = item.name;
        Place(caption.GameObject, new(0, 1), new(1, 1), new(0, -8 - PictureSize - 2), new(-16, 66), pivot: new(0.5f, 1));

        var tag = b.CreateChild("Price Tag");
        Place(tag, new(0.5f, 0), new(0.5f, 0), new(0, 10), new(TileWidth - 20, 42), pivot: new(0.5f, 0));
        var face = tag.AddComponent<UiImage>();
        face.Sprite = Pill;
        face.Type = UiImageType.Sliced;
        face.Color = item.payInQuibcoins ? Palette.CoinPriceFace : Palette.Ink;
        face.RaycastTarget = false;
        var price = Label(tag, "Price", Amounts.Price(item.price, item.payInQuibcoins), 25f, TextAnchor.MiddleCenter);
        price.RectTransform.Stretch();
        price.Color = item.payInQuibcoins ? Palette.Accent : Palette.ButtonFace;
        price.Bold = true;
        item.priceTag = tag;
    }

    private static void BuildBuyDialog(Controller c, GameObject canvas)
    {
        // A dimmed cover that takes every touch while the question is open.
        var dialog = Full(canvas, "Buy Item Screen");
        dialog.AddComponent<UiImage>().Color = new Color(0, 0, 0, 0.55f);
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
        no.AddComponent<BackButton>().priority = BackPriority.Dialog;

        dialog.Hide();
        c.buyItemScreen = dialog;
    }
}

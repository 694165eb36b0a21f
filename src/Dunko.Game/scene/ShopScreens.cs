/*
 * Builds the maps screen and the skins screen under the given canvas in one pass. Build runs the
 * whole job: it makes each screen, then its money line, its pages and its dialogs. Page, Caption,
 * PriceTag and ChooseButton assemble the card that both kinds of page share. The state that links
 * this to the rest of the game lives in the Controller and its map and skin entries, which receive
 * references to the objects made here, while button presses go back to Controller methods. Pages
 * and dialogs are left hidden, and nothing here shows them.
 */
using System.Globalization;
using System.Numerics;
using Dunko.Platform;
using static Dunko.Game.MenuScreens;

namespace Dunko.Game;

/// <summary>
/// The maps and skins screens: a carousel of cards, one entry each, with its picture, name, price
/// tag and a choose button; the buy dialogs; the custom-skin dialog with its picture preview.
/// </summary>
public static class ShopScreens
{
    /// <summary>
    /// The numbers in the card's parts lean on this size: a picture 1000 wide leaves 90 on each
    /// side, the same 90 at which Caption starts, and a picture 500 high set 40 below the top
    /// leaves 220 at the bottom for name, price and button.
    /// </summary>
    private static readonly Vector2 CardSize = new(1180, 760);
    private static readonly Color Locked = Color.FromHex("#d9534f");

    /// <summary>
    /// Expects the controller's maps, skins and backgrounds arrays to be filled already, because
    /// their lengths are read here and pages are made only for the entries present. Each screen is
    /// stored before its contents are built, since the later calls use it as their parent.
    /// </summary>
    public static void Build(Controller c, GameObject canvas, ImageFileBrowser pictures)
    {
        c.mapScreen = SubScreen(canvas, "Map Screen", "Maps", "MapBackB", c.MapBackB);
        c.mapsScreenScoreTxt = MoneyLine(c.mapScreen, "Map Money Text");
        BuildMapPages(c, c.mapScreen);
        (c.buyMapScreen, c.buyMapScreenTxt) = BuyDialog(c.mapScreen, "Buy Map Screen", "Buy Map Text", "ConfirmMapBuyB", c.ConfirmMapBuyB, "CancelMapBuyB", c.CancelMapBuyB);

        c.skinsScreen = SubScreen(canvas, "Skins Screen", "Skins", "SkinsBackB", c.SkinsBackB);
        c.skinsScreenScoreTxt = MoneyLine(c.skinsScreen, "Skins Money Text");
        BuildSkinPages(c, c.skinsScreen, pictures);
        (c.skinUnlockScreen, c.skinUnlockScreenTxt) = BuyDialog(c.skinsScreen, "Skin Unlock Screen", "Skin Unlock Text", "SkinConfirmB", c.SkinConfirmB, "SkinCancelB", c.SkinCancelB);
        // The same picture browser goes to the skin pages and to this dialog, so the custom skin's
        // page and the dialog's preview work from one source.
        c.customSkinScreen = CustomSkinDialog(c, c.skinsScreen, pictures);
    }

    /// <summary>
    /// The label starts with no text; the controller field it is stored in is the handle for
    /// filling it in.
    /// </summary>
    private static UiText MoneyLine(GameObject screen, string name)
    {
        var t = Label(screen, name, "", 40f, TextAnchor.UpperLeft);
        Place(t.GameObject, new(0, 1), new(0, 1), new(60, -170), new(900, 60));
        t.Color = Palette.ButtonFace;
        t.Bold = true;
        return t;
    }

    // ---- maps ----

    private static void BuildMapPages(Controller c, GameObject screen)
    {
        for (var i = 0; i < c.maps.Length; i++)
        {
            // A for loop has one variable for all its rounds, and the lambda below reads it only
            // when clicked. Without this copy, every button on a three-map carousel would call
            // SelectMap(3), one past the last entry.
            var index = i;
            var m = c.maps[i];
            var page = Page(screen, "Map Page " + i, out var card, out var outline);
            // The entry keeps direct references to its page, outline and price tag. Despite its
            // name, image holds the outline of the card, not the map's picture.
            m.mapMenu = page;
            m.image = outline;

            var preview = card.CreateChild("Map Preview");
            Place(preview, new(0.5f, 1), new(0.5f, 1), new(0, -40), new(1000, 500), pivot: new(0.5f, 1));
            preview.AddComponent<UiMask>();
            preview.AddComponent<UiImage>().Color = Palette.Ink;
            // Maps and backgrounds are paired by position, so reordering one array means
            // reordering the other. A map with an index past the last background keeps the plain
            // box.
            if (i < c.backgrounds.Length) MapPicture(preview, c.backgrounds[i]);

            Caption(card, m.mapname, i, c.maps.Length);
            m.priceTag = PriceTag(card, m.price);
            ChooseButton(card, "Select Map " + i, () => c.SelectMap(index));

            // The ends offer no way further: the first page has no previous button, the last no next.
            if (i > 0) Arrow(page, "LastMapB", "<", c.LastMapB, left: true);
            // These arrows are children of the page and are hidden along with it. With three maps,
            // page 0 gets only ">", page 1 gets both and page 2 only "<"; a single map gets
            // neither.
            if (i < c.maps.Length - 1) Arrow(page, "NextMapB", ">", c.NextMapB, left: false);
        }
    }

    // The map drawn small: its sky and scenery, its floor along the bottom.
    private static void MapPicture(GameObject preview, Backgrounds b)
    {
        var sky = preview.CreateChild("Background");
        RectTransform.Of(sky).Stretch();
        var image = sky.AddComponent<UiImage>();
        image.Sprite = b.background;
        image.RaycastTarget = false;
        // The strip takes its width from its anchors and its height from 5 background units scaled
        // to the preview. The 500 must match the preview height set in BuildMapPages; a background
        // 50 units high, for example, would give a strip 50 high.
        var floor = preview.CreateChild("Floor");
        // The background spans 22 units above and below the floor line at 5 units from its bottom.
        Place(floor, new(0, 0), new(1, 0), Vector2.Zero, new(0, 500f * 5f / Maps.BackgroundHeight), pivot: new(0.5f, 0));
        var f = floor.AddComponent<UiImage>();
        f.Sprite = b.floor;
        f.Color = b.floorCol;
        f.RaycastTarget = false;
    }

    // ---- skins ----

    private static void BuildSkinPages(Controller c, GameObject screen, ImageFileBrowser pictures)
    {
        for (var i = 0; i < c.skins.Length; i++)
        {
            // A copy per round, for the same reason as in BuildMapPages: the button's lambda must
            // keep its own index.
            var index = i;
            var s = c.skins[i];
            var page = Page(screen, "Skin Page " + i, out var card, out var outline);
            s.mapMenu = page;
            s.image = outline;

            var stage = card.CreateChild("Skin Stage");
            Place(stage, new(0.5f, 1), new(0.5f, 1), new(0, -40), new(1000, 500), pivot: new(0.5f, 1));
            var backdrop = stage.AddComponent<UiImage>();
            // Card with a capital is the shared sprite from MenuScreens; card in lower case is
            // this page's object.
            backdrop.Sprite = Card;
            backdrop.Type = UiImageType.Sliced;
            backdrop.Color = Color.FromHex("#dfe9f5");
            backdrop.RaycastTarget = false;
            var figure = stage.CreateChild("Skin Preview");
            Place(figure, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(420, 460));
            var preview = figure.AddComponent<SkinPreview>();
            preview.skin = s.skin;
            // The flag decides, not the position: in the Skins table "Your Picture" stands before
            // "Rainbow", so a test for the last entry would pick the wrong page.
            if (s.customSkin)
            {
                preview.customPicture = pictures;
                preview.customHeight = c.customSpriteScaling;
                var hint = Label(stage, "Custom Hint", "Wears your own picture", 34f, TextAnchor.LowerCenter);
                Place(hint.GameObject, new(0, 0), new(1, 0), new(0, 14), new(0, 50), pivot: new(0.5f, 0));
                hint.Color = Palette.Muted;
            }

            Caption(card, s.skinname, i, c.skins.Length);
            s.priceTag = PriceTag(card, s.price);
            ChooseButton(card, "Select Skin " + i, () => c.SelectSkin(index));
        }
        // One pair of arrows for every page: the skins go round.
        Arrow(screen, "SkinLeftB", "<", c.SkinLeftB, left: true);
        // Both arrows hang on the screen instead of on a page, so they stay visible whichever page
        // is shown. The wrap from last to first has to come from the controller's handlers.
        Arrow(screen, "SkinRightB", ">", c.SkinRightB, left: false);
    }

    /// <summary>
    /// Splits its wiring between two owners: the browser receives the preview image, its box size
    /// and the warning label, and handles Upload, while the controller handles confirm and cancel.
    /// </summary>
    private static GameObject CustomSkinDialog(Controller c, GameObject screen, ImageFileBrowser pictures)
    {
        var dialog = Full(screen, "Custom Skin Screen");
        dialog.AddComponent<UiImage>().Color = new Color(0, 0, 0, 0.6f);
        var card = CentredCard(dialog, new(1200, 820));

        var title = Label(card, "Title", "Your own skin", 60f, TextAnchor.MiddleCenter);
        Place(title.GameObject, new(0, 1), new(1, 1), new(0, -24), new(0, 90), pivot: new(0.5f, 1));
        title.Color = Palette.Ink;
        title.Bold = true;
        var help = Label(card, "Help", "Upload a PNG or JPEG picture, or drop one on the window.\nIt is drawn on Dunko's body.", 32f, TextAnchor.MiddleCenter);
        // The anchors span the card's width, so the size is relative to it: -80 on a card 1200
        // wide gives 1120, or 40 free on each side.
        Place(help.GameObject, new(0, 1), new(1, 1), new(0, -118), new(-80, 90), pivot: new(0.5f, 1));
        help.Color = Palette.Muted;

        var frame = card.CreateChild("Preview Frame");
        Place(frame, new(0.5f, 1), new(0.5f, 1), new(0, -220), new(380, 330), pivot: new(0.5f, 1));
        var frameFace = frame.AddComponent<UiImage>();
        frameFace.Sprite = Round;
        frameFace.Type = UiImageType.Sliced;
        frameFace.Color = Color.FromHex("#dfe9f5");
        var preview = frame.CreateChild("Preview Image");
        Place(preview, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(340, 290));
        var previewImage = preview.AddComponent<UiImage>();
        previewImage.Color = new Color(1, 1, 1, 0); // nothing to show until a picture loads
        previewImage.RaycastTarget = false;
        pictures.previewImage = previewImage;
        // Repeats the size given to the preview image above, so change both together. Within the
        // 380 by 330 frame it leaves a border of 20 all round.
        pictures.previewBox = new Vector2(340, 290);

        var warning = Label(card, "Warning Text", "", 34f, TextAnchor.MiddleCenter);
        Place(warning.GameObject, new(0, 0), new(1, 0), new(0, 170), new(-80, 70), pivot: new(0.5f, 0));
        warning.Color = Locked;
        warning.Bold = true;
        pictures.warningText = warning;

        // The three buttons are 320 wide with centres 360 apart, which leaves gaps of 40 between
        // them.
        var upload = Button(card, "OnUpload", "Upload", pictures.OnUpload, 44f, Pill, Palette.ButtonFace);
        Place(upload, new(0.5f, 0), new(0.5f, 0), new(-360, 40), new(320, 110), pivot: new(0.5f, 0));
        upload.AddComponent<UiOutline>().EffectColor = Palette.Ink;
        var confirm = Button(card, "OnCostumSkinConfirm", "Wear it", c.OnCostumSkinConfirm, 44f, Pill, Palette.Accent);
        Place(confirm, new(0.5f, 0), new(0.5f, 0), new(0, 40), new(320, 110), pivot: new(0.5f, 0));
        var cancel = Button(card, "OnCostumSkinCancel", "Cancel", c.OnCostumSkinCancel, 44f, Pill, Palette.Muted);
        Place(cancel, new(0.5f, 0), new(0.5f, 0), new(360, 40), new(320, 110), pivot: new(0.5f, 0));
        // Relies on Button having made a text child; without one this line would throw while the
        // screens are being built.
        cancel.GetComponentInChildren<UiText>(true)!.Color = Palette.ButtonFace;

        dialog.Hide();
        return dialog;
    }

    // ---- shared pieces ----

    private static GameObject Page(GameObject screen, string name, out GameObject card, out UiOutline outline)
    {
        var page = Full(screen, name);
        card = page.CreateChild("Card");
        Place(card, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, -60), CardSize, pivot: new(0.5f, 0.5f));
        var face = card.AddComponent<UiImage>();
        face.Sprite = Card;
        face.Type = UiImageType.Sliced;
        face.Color = Palette.ButtonFace;
        // Only the outline's thickness is set here. The outline goes out to the caller, which
        // stores it in the map or skin entry.
        outline = card.AddComponent<UiOutline>();
        outline.EffectDistance = new(8, -8);
        // Hidden before the callers add the picture, caption and buttons, so a page is filled in
        // while it is out of sight.
        page.Hide();
        return page;
    }

    /// <summary>
    /// The index counts from zero and the label from one: index 0 of 12 reads "1 / 12".
    /// </summary>
    private static void Caption(GameObject card, string name, int index, int count)
    {
        var t = Label(card, "Name", name, 58f, TextAnchor.MiddleLeft);
        Place(t.GameObject, new(0, 0), new(0, 0), new(90, 120), new(640, 80), pivot: new(0, 0.5f));
        t.Color = Palette.Ink;
        t.Bold = true;
        var n = Label(card, "Page Number", (index + 1).ToString(CultureInfo.InvariantCulture) + " / " + count.ToString(CultureInfo.InvariantCulture), 32f, TextAnchor.MiddleLeft);
        Place(n.GameObject, new(0, 0), new(0, 0), new(90, 60), new(300, 50), pivot: new(0, 0.5f));
        n.Color = Palette.Muted;
    }

    /// <summary>
    /// The price is written once, when the card is built, and a price of 0 gets a tag like any
    /// other. The whole tag is returned so that the entry can hold it.
    /// </summary>
    private static GameObject PriceTag(GameObject card, int price)
    {
        var tag = card.CreateChild("Price Tag");
        Place(tag, new(1, 0), new(1, 0), new(-430, 120), new(240, 76), pivot: new(0.5f, 0.5f));
        var face = tag.AddComponent<UiImage>();
        face.Sprite = Pill;
        face.Type = UiImageType.Sliced;
        face.Color = Palette.Ink;
        face.RaycastTarget = false;
        var t = Label(tag, "Price", Controller.PriceText(price, coins: false), 38f, TextAnchor.MiddleCenter);
        t.RectTransform.Stretch();
        t.Color = Palette.Accent;
        t.Bold = true;
        return tag;
    }

    private static void ChooseButton(GameObject card, string name, Action choose)
    {
        var b = Button(card, name, "Choose", choose, 48f, Pill, Palette.Accent);
        Place(b, new(1, 0), new(1, 0), new(-60, 70), new(270, 110), pivot: new(1, 0));
    }

    private static void Arrow(GameObject parent, string name, string caption, Action op, bool left)
    {
        var b = Button(parent, name, caption, op, 80f, Pill, Palette.ButtonFace);
        // One flag mirrors anchor, pivot and offset together: left gives 0, 0 and 70, right gives
        // 1, 1 and -70, so either arrow sits 70 inside its edge. The -60 matches the card's own
        // vertical offset in Page and keeps the arrows level with its middle.
        Place(b, new(left ? 0 : 1, 0.5f), new(left ? 0 : 1, 0.5f), new(left ? 70 : -70, -60), new(150, 150), pivot: new(left ? 0 : 1, 0.5f));
        b.AddComponent<UiOutline>().EffectColor = Palette.Ink;
    }

    /// <summary>
    /// The question starts blank and is returned beside the dialog, so one dialog per screen serves
    /// every entry: its text has to be set before the dialog is shown. The buttons carry no index,
    /// so the yes handler must know for itself which entry is being bought.
    /// </summary>
    private static (GameObject dialog, UiText question) BuyDialog(GameObject screen, string name, string textName,
        string yesName, Action yes, string noName, Action no)
    {
        var dialog = Full(screen, name);
        dialog.AddComponent<UiImage>().Color = new Color(0, 0, 0, 0.55f);
        var card = CentredCard(dialog, new(960, 420));
        var question = Label(card, textName, "", 52f, TextAnchor.MiddleCenter);
        Place(question.GameObject, new(0, 1), new(1, 1), new(0, -40), new(-80, 200), pivot: new(0.5f, 1));
        question.Color = Palette.Ink;
        question.Bold = true;
        var y = Button(card, yesName, "Buy", yes, 48f, Pill, Palette.Accent);
        Place(y, new(0.5f, 0), new(0.5f, 0), new(170, 50), new(300, 110), pivot: new(0.5f, 0));
        var n = Button(card, noName, "Cancel", no, 48f, Pill, Palette.Muted);
        Place(n, new(0.5f, 0), new(0.5f, 0), new(-170, 50), new(300, 110), pivot: new(0.5f, 0));
        n.GetComponentInChildren<UiText>(true)!.Color = Palette.ButtonFace;
        dialog.Hide();
        return (dialog, question);
    }
}

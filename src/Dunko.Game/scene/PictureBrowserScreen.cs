/*
 * Builds the picture browser's panel and wires it to a PictureFolderBrowser component, which
 * receives the texts, the list, the scroll view and a row factory through its fields. Build
 * creates the component early because the buttons need its methods as click actions, then fills
 * the fields as the matching objects come into being. Rows are not made here: the component gets
 * makeRow, which builds one row for a slot number and a click action. The panel is returned
 * hidden, by way of the component that holds it.
 */
using System.Numerics;
using Dunko.Platform;
using static Dunko.Game.MenuScreens;

namespace Dunko.Game;

/// <summary>The desktop's picture browser: a card over everything with the folder, its list and the way out.</summary>
public static class PictureBrowserScreen
{
    /// <summary>
    /// The vertical offsets in Build add up against this height of 960: header to 240 from the top,
    /// list from 270 to 810, buttons below. Changing it stretches the list, since that alone is
    /// anchored to both top and bottom.
    /// </summary>
    private static readonly Vector2 CardSize = new(1500, 960);
    /// <summary>
    /// RowHeight is the distance from one row's top to the next. The same number goes to the
    /// browser, to the row factory and to the scroll view, and they have to agree for slots to
    /// match what is seen.
    /// </summary>
    private const float RowHeight = 104f, ListWidth = 1340f;

    public static PictureFolderBrowser Build(Controller c, GameObject canvas)
    {
        var panel = Full(canvas, "Picture Browser");
        panel.AddComponent<UiImage>().Color = new Color(0, 0, 0, 0.65f);
        // The component lives on the controller's object, not on the panel, so hiding the panel
        // does not switch off the object that carries it.
        var browser = c.GameObject.AddComponent<PictureFolderBrowser>();
        browser.panel = panel;
        browser.rowHeight = RowHeight;
        var card = CentredCard(panel, CardSize);

        var title = Label(card, "Title", "Select Image", 56f, TextAnchor.MiddleLeft);
        Place(title.GameObject, new(0, 1), new(1, 1), new(0, -24), new(-100, 80), pivot: new(0.5f, 1));
        title.Color = Palette.Ink;
        title.Bold = true;
        browser.titleText = title;

        var folder = Label(card, "Folder Text", "", 30f, TextAnchor.MiddleLeft);
        Place(folder.GameObject, new(0, 1), new(1, 1), new(0, -104), new(-100, 48), pivot: new(0.5f, 1));
        folder.Color = Palette.Muted;
        browser.folderText = folder;

        (string Name, string Caption, Action Op)[] places =
        [
            ("Browser UpB", "Up", browser.UpB),
            ("Browser PicturesB", "Pictures", browser.PicturesB),
            ("Browser HomeB", "Home", browser.HomeB),
        ];
        for (var i = 0; i < places.Length; i++)
        {
            var b = Button(card, places[i].Name, places[i].Caption, places[i].Op, 36f, Pill, Palette.Muted);
            // Steps of 250 for a width of 230 leave 20 between buttons: they start at 50, 300 and
            // 550.
            Place(b, new(0, 1), new(0, 1), new(50 + i * 250, -164), new(230, 76), pivot: new(0, 1));
            b.GetComponentInChildren<UiText>(true)!.Color = Palette.ButtonFace;
        }

        var view = card.CreateChild("List View");
        // The height is 960 - 420 = 540, measured up from 150 above the card's bottom. That leaves
        // 30 under the place buttons and 18 above Cancel, whose top is at 36 + 96 = 132.
        Place(view, new(0.5f, 0), new(0.5f, 1), new(0, 150), new(ListWidth, -420), pivot: new(0.5f, 0));
        view.AddComponent<UiImage>().Color = Color.FromHex("#e6e1d3");
        var content = view.CreateChild("Content");
        // Starts with no height and hangs from the top of the view, so any height given to it
        // later extends downwards, the way the rows are laid.
        browser.list = Place(content, new(0, 1), new(1, 1), Vector2.Zero, new(0, 0), pivot: new(0.5f, 1));
        var scroll = view.AddComponent<UiScrollView>();
        scroll.Content = browser.list;
        scroll.ScrollSensitivity = RowHeight;
        browser.scroll = scroll;

        // A child of the view and not of the content, so it stays put while the rows scroll.
        var note = Label(view, "Note Text", "", 34f, TextAnchor.LowerCenter);
        Place(note.GameObject, new(0, 0), new(1, 0), new(0, 16), new(0, 50), pivot: new(0.5f, 0));
        note.Color = Palette.Muted;
        browser.noteText = note;

        // Both icons are made once, outside the factory, and shared by the rows it creates.
        var folderIcon = FolderIcon();
        var pictureIcon = PictureIcon();
        browser.makeRow = (slot, choose) =>
        {
            var row = Button(content, "Entry", "", choose, 34f, Round, Palette.ButtonFace);
            // Slots count from 0 at the top. Slot 3 starts at -3 * 104 - 4 = -316 and is 96 high,
            // so 8 units stay free between neighbours.
            Place(row, new(0, 1), new(1, 1), new(0, -slot * RowHeight - 4), new(-16, RowHeight - 8), pivot: new(0.5f, 1));
            var label = row.GetComponentInChildren<UiText>(true)!;
            label.Alignment = TextAnchor.MiddleLeft;
            label.Bold = false;
            // Taking 160 off the width and moving the centre 70 to the right gives a left margin
            // of 80 + 70 = 150 and a right one of 80 - 70 = 10. The icon ends at 100, so text and
            // icon do not touch.
            Place(label.GameObject, new(0, 0), new(1, 1), new(70, 0), new(-160, 0), pivot: new(0.5f, 0.5f));
            var iconObj = row.CreateChild("Icon");
            Place(iconObj, new(0, 0.5f), new(0, 0.5f), new(60, 0), new(80, 80), pivot: new(0.5f, 0.5f));
            var icon = iconObj.AddComponent<UiImage>();
            // Keeps the icon out of pointer hits, so a click on it reaches the row's button.
            icon.RaycastTarget = false;
            var r = row.AddComponent<BrowserRow>();
            r.label = label;
            r.icon = icon;
            r.folderIcon = folderIcon;
            r.pictureIcon = pictureIcon;
            return r;
        };

        var cancel = Button(card, "Browser CancelB", "Cancel", browser.CancelB, 44f, Pill, Palette.Accent);
        Place(cancel, new(1, 0), new(1, 0), new(-50, 36), new(300, 96), pivot: new(1, 0));
        // One step above the Dialog priority that the tutorial's close button uses, so the two are
        // not tied.
        cancel.AddComponent<BackButton>().priority = BackPriority.Dialog + 1;
        var hint = Label(card, "Drop Hint", "Or drop a picture on the window.", 30f, TextAnchor.MiddleLeft);
        Place(hint.GameObject, new(0, 0), new(0, 0), new(60, 60), new(900, 50), pivot: new(0, 0));
        hint.Color = Palette.Muted;

        panel.Hide();
        return browser;
    }

    private static Sprite FolderIcon()
    {
        return new Sprite(Art.Later(80, 80, "folder icon", t =>
        {
            var back = Color.FromHex("#e0a526");
            var front = Color.FromHex("#ffc94a");
            // Painted back to front: the tab, the back sheet from y 20, then the lighter front
            // from y 28, which leaves 8 pixels of the back showing above it.
            Art.Panel(t, new RectF(6, 14, 30, 14), 5, back, back, 0, shadow: false);
            Art.Panel(t, new RectF(6, 20, 68, 46), 7, back, back, 0, shadow: false);
            Art.Panel(t, new RectF(6, 28, 68, 38), 7, front, front, 0, shadow: false);
        }));
    }

    private static Sprite PictureIcon()
    {
        return new Sprite(Art.Later(80, 80, "picture icon", t =>
        {
            Art.Panel(t, new RectF(8, 12, 64, 56), 6, Color.FromHex("#8fc7f0"), Color.FromHex("#5a6b8c"), 3, shadow: false);
            t.FillCircle(new Vector2(54, 28), 7, Color.FromHex("#ffe08a"));
            Art.FillEllipse(t, new Vector2(30, 62), new Vector2(26, 14), Color.FromHex("#5aa052"));
        }));
    }
}

/*
 * Checks the look of the shop's tools and what happens when one cannot be paid for. The picture
 * tests hand small templates straight to ItemPictures.FromTemplate and read single pixels of the
 * sprite that comes back, with no harness running. The tile and refusal tests start a GameHarness
 * and read the same things from the controller's items, as a player would see them. The refusal
 * test depends on its order: leave the menu, open the shop, choose the tool's category, and only
 * then press the tool.
 */
using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game.Tests.Menus;

/// <summary>The shop's tiles: pictures taken from the tools' own templates, price tags, and the refusal.</summary>
public class ShopLookTests
{
    /// <summary>
    /// Makes a template of one coloured square whose size in units is known, so expected pixels can
    /// be worked out by hand. The name serves both the template and its root object, and an
    /// auraSize of 0 adds no child.
    /// </summary>
    private static Template Square(string name, Color color, float size, float auraSize = 0f) => new(name, scene =>
    {
        var go = scene.CreateObject(name);
        var t = new Texture(8, 8);
        t.Clear(color);
        // Eight pixels at 8 / size pixels per unit come out size units wide: for 0.5 that is 16
        // pixels per unit, and 8 / 16 = 0.5.
        go.AddComponent<SpriteRenderer>().Sprite = new Sprite(t, pixelsPerUnit: 8f / size);
        if (auraSize > 0f)
        {
            // A wide, faint child: the reach of a field.
            var aura = scene.CreateObject("Aura", go.Transform);
            var a = new Texture(8, 8);
            a.Clear(new Color(0, 0, 1, 0.15f));
            var sr = aura.AddComponent<SpriteRenderer>();
            sr.Sprite = new Sprite(a);
            sr.Size = new Vector2(auraSize, auraSize);
            // Sorted behind the square, so the faint blue cannot tint its red.
            sr.SortingOrder = -1;
        }
        return go;
    });

    private static float Alpha(Sprite s, int x, int y) => s.Texture.GetPixel(x, y).A;

    [Fact]
    public void A_picture_paints_the_template_s_sprites_filling_the_frame_and_ignores_a_faint_aura_for_the_frame()
    {
        var red = new Color(1, 0, 0, 1);
        var plain = ItemPictures.FromTemplate(Square("Box", red, 0.5f))!;
        var mid = ItemPictures.Size / 2;
        Assert.Equal(red, plain.Texture.GetPixel(mid, mid));
        // The square fills the picture but its margin: edges clear, just inside the margin solid.
        Assert.Equal(0f, Alpha(plain, 2, mid));
        // Column 2 is clear and column 14 solid, so the square's left edge has to fall between
        // them.
        Assert.Equal(1f, Alpha(plain, 14, mid));
        Assert.Equal(1f, Alpha(plain, ItemPictures.Size - 14, mid));

        // A faint ten-unit aura around a half-unit box: the box still fills the frame.
        var well = ItemPictures.FromTemplate(Square("Well", red, 0.5f, auraSize: 10f))!;
        // If the aura counted for the frame, the box would take up 0.5 / 10, a twentieth of the
        // width around the middle, and column 14 would show only the aura's alpha of 0.15.
        Assert.Equal(1f, Alpha(well, 14, mid));
        var corner = well.Texture.GetPixel(1, 1);
        // The corner lies in the margin, where only the aura reaches, so it is still painted
        // although it does not set the frame. Blue near 1 at alpha 0.15 also shows that the colour
        // is not darkened by its alpha.
        Assert.InRange(corner.A, 0.1f, 0.2f);
        Assert.True(corner.B > 0.9f);

        // A template without a sprite gives null, not a blank picture.
        Assert.Null(ItemPictures.FromTemplate(new Template("Empty", scene => scene.CreateObject("Empty"))));
    }

    [Fact]
    public void A_template_that_needs_the_running_game_is_not_built_for_its_picture_and_a_faulty_one_is_not_hidden()
    {
        var built = false;
        var needy = new Template("Needy", s => { built = true; return s.CreateObject("Needy"); }) { NeedsRunningScene = true };
        Assert.Null(ItemPictures.FromTemplate(needy));
        // Needy has no sprite, so null alone would prove nothing; the flag shows that its build
        // function never ran.
        Assert.False(built);

        // The exception has to come out of FromTemplate. Turned into null, it would look just like
        // a tool that has no sprite.
        var faulty = new Template("Faulty", _ => throw new NullReferenceException("a wire the scene builder left out"));
        Assert.Throws<NullReferenceException>(() => ItemPictures.FromTemplate(faulty));
    }

    [Fact]
    public void Every_tool_s_tile_shows_a_picture_its_name_and_a_price_tag_with_a_spaced_unit()
    {
        using var h = new GameHarness();
        var c = h.Controller;
        foreach (var item in c.items)
        {
            var tile = item.image!.GameObject;
            var picture = tile.Transform.Find("Picture")!.GameObject.GetComponent<UiImage>()!.Sprite!;
            var opaque = 0;
            for (var y = 0; y < picture.Texture.Height; y++)
                for (var x = 0; x < picture.Texture.Width; x++)
                    if (picture.Texture.GetPixel(x, y).A > 0.5f) opaque++;
            // More than a twentieth of the pixels must be over half opaque: a 100 by 100 picture
            // would need at least 501.
            Assert.True(opaque > picture.Texture.Width * picture.Texture.Height / 20, item.name + " has an empty picture");
            Assert.Equal(item.name, tile.GetComponentInChildren<UiText>(true)!.Text);
            var price = item.priceTag!.GetComponentInChildren<UiText>(true)!.Text;
            // The unit follows the number directly: a price of 50 reads 50$, or 50QBC for a tool
            // paid in quibcoins.
            Assert.Equal(item.price + (item.payInQuibcoins ? "QBC" : "$"), price);
        }
        // A spawned tool shows its own prop: the crate's picture is the crate's wood.
        var crate = Array.Find(c.items, i => i.name == "Crate")!;
        var crateSprite = crate.image!.GameObject.Transform.Find("Picture")!.GameObject.GetComponent<UiImage>()!.Sprite!;
        var m = crateSprite.Texture.GetPixel(ItemPictures.Size / 2 + 20, ItemPictures.Size / 2 - 20);
        Assert.True(m.R > m.B + 0.2f, $"the crate picture is not wood-coloured: {m}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tool_the_player_cannot_afford_shakes_its_tag_shows_a_note_and_buzzes(bool coins)
    {
        using var h = new GameHarness();
        var c = h.Controller;
        h.LeaveMenu();
        Assert.True(h.Press("Open Button"));
        h.Seconds(0.5f);
        // Takes the first priced tool of the wanted currency; a price of 0 could be met with an
        // empty wallet and would not be refused.
        var index = Array.FindIndex(c.items, i => i.payInQuibcoins == coins && i.price > 0);
        var item = c.items[index];
        Assert.True(h.Press(ItemMenu.Categories[ItemMenu.CategoryOf(item.itemType)].Name + " Category"));
        var tag = RectTransform.Of(item.priceTag!);
        // Resting place and sound count are both taken before the press, so the checks below
        // measure only what the press changes.
        var home = tag.AnchoredPosition;
        var denied = h.Audio.Played.Count(p => p.Clip == Sounds.Denied);

        Assert.True(h.Press(item.name + " Button"));
        Assert.False(c.buyItemScreen!.IsShown);
        Assert.Equal(denied + 1, h.Audio.Played.Count(p => p.Clip == Sounds.Denied));
        Assert.True(c.refuseTxt!.GameObject.IsShown);
        Assert.Equal(coins ? "Not enough QBC" : "Not enough money", c.refuseTxt.Text);
        // It hides no tile: clear of the whole list, inside the sidebar.
        var note = h.Scene.Ui.GetScreenRect(c.refuseTxt.GameObject);
        var list = h.Scene.Ui.GetScreenRect(c.itemSubScreens![ItemMenu.CategoryOf(item.itemType)].Transform.Find("Tool List")!.GameObject);
        Assert.True(note.Y >= list.YMax || note.YMax <= list.Y, $"the note {note} lies over the list {list}");
        var sidebar = h.Scene.Ui.GetScreenRect(c.sidebar!);
        Assert.True(note.X >= sidebar.X && note.XMax <= sidebar.XMax, $"the note {note} leaves the sidebar {sidebar}");

        // Pressed again mid-shake: the shake starts over from the tag's own place.
        var moved = 0f;
        // Eight frames of 1/45 s cover about 0.18 s. The largest sideways distance is kept,
        // because a single frame could catch the tag just as it swings through its resting place.
        for (var i = 0; i < 8; i++)
        {
            h.Scene.RunFrame(1f / 45f);
            moved = MathF.Max(moved, MathF.Abs(tag.AnchoredPosition.X - home.X));
        }
        Assert.True(moved > 3f, "the tag did not shake");
        Assert.True(h.Press(item.name + " Button"));
        h.Seconds(Controller.RefuseSeconds + 0.1f);
        // Had the second shake taken the tag's shifted position as its start, the tag would come
        // to rest beside its old place.
        Assert.Equal(home, tag.AnchoredPosition);
        Assert.True(c.refuseTxt.GameObject.IsShown);
        h.Seconds(1.3f);
        Assert.False(c.refuseTxt.GameObject.IsShown);
        // A refused press leaves the selection on the first tool.
        Assert.Equal(0, c.currentBuyItem);
        Assert.Same(c.items[0], c.currentItem);
    }
}

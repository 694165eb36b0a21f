using System.Globalization;
using System.Numerics;
using Dunko.Platform;
using static Dunko.Game.MenuScreens;
using static Dunko.Game.Palette;

namespace Dunko.Game;

/// <summary>
/// The level list and its manager, the levels' own scenery, the level screen's buttons and the
/// level view: the Start/Stop button, the placing frame and the win screen.
/// </summary>
public static class Levels
{
    /// <summary>A ledge or wall of one level: centre and size in world units.</summary>
    public sealed record Block(float X, float Y, float W, float H);

    /// <summary>
    /// One level. Start item by name (the shop order may change); Hide names scene objects the
    /// level takes away; Hint is the line the placing frame shows.
    /// </summary>
    public sealed record Row(string Hint, int Map, Vector2 At, int Health, int Budget, string StartItem,
        int MoneyReward, int CoinReward, Block[] Blocks, string[] Hide);

    // Floor top is y = 0. Everything of a level stays inside the narrowest view the window allows
    // (4:3: x -7..7, y -1.75..8.75), so a level plays the same at any window shape.
    // An item put at his feet throws him, and off a ledge he tumbles down hitting all the way
    // (well over 20), so a raised stand gets a rim; health stays above what any single start
    // item does (at most 10-16, the most beside scenery).
    // A crate costs 40, beans 120, a jump pad 5.
    public static readonly Row[] Rows =
    [
        new("Tap above Dunko to drop crates, then press Start", 0, new(0, 0), 14, 400, "Crate", 200, 1, [], []),
        new("Beans roll and keep on hitting", 0, new(3, 0), 16, 480, "Beans", 400, 1, [], []),
        new("Walls keep the crates on him", 1, new(0, 0), 15, 240, "Crate", 600, 2, [new(-1.6f, 1.5f, 0.5f, 3), new(1.6f, 1.5f, 0.5f, 3)], []),
        new("A roof covers most of him: aim past its edge", 2, new(0, 0), 13, 320, "Crate", 800, 2, [new(-1.8f, 3.8f, 4, 0.5f)], []),
        new("Dunko is up on a ledge", 3, new(-4.5f, 3), 18, 240, "Crate", 1000, 3, [new(-4.5f, 2.6f, 4, 0.8f), new(-6.35f, 3.35f, 0.3f, 0.7f), new(-2.65f, 3.35f, 0.3f, 0.7f)], []),
        new("No wall on the right: the crates fall away", 3, new(5.5f, 0), 16, 200, "Crate", 1200, 3, [], ["Right Wall"]),
        new("A tall pillar shields his right side", 5, new(3.1f, 0), 19, 320, "Crate", 1500, 4, [new(4.5f, 2, 1.2f, 4)], []),
        new("A high shelf by the wall", 1, new(-5.6f, 4.2f), 20, 320, "Crate", 2000, 5, [new(-5.25f, 3.8f, 2.5f, 0.8f), new(-6.75f, 3, 0.5f, 6), new(-4.15f, 4.55f, 0.3f, 0.7f)], []),
        new("The last one: three crates, one wall", 2, new(0, 0), 15, 120, "Crate", 3000, 8, [new(-1.6f, 1.5f, 0.5f, 3)], []),
    ];

    public static LevelManager Build(Scene scene, Controller c)
    {
        var lm = scene.CreateObject("Level Manager").AddComponent<LevelManager>();
        lm.lockedColor = Locked;
        lm.nextColor = Accent;
        lm.unlockedColor = Unlocked;
        lm.aniSpeed = 2f;
        lm.levels = Rows.Select((r, i) => new Level
        {
            dunkoPos = new Vector3(r.At, 0f),
            map = r.Map,
            startItemI = ItemIndex(c, r.StartItem),
            hint = r.Hint,
            dunkoHealth = r.Health,
            money = r.Budget,
            moneyreward = r.MoneyReward,
            quibcoinreward = r.CoinReward,
            levelObjects = r.Blocks.Select((b, k) => Ledge(scene, i, k, b)).ToArray(),
            deactiveObjects = r.Hide.Select(n => scene.Find(n) ?? throw new InvalidOperationException("No scene object " + n)).ToArray(),
        }).ToArray();

        // The coin balance is no part of a level.
        lm.nonLevelItems = new[] { "Quibcoin Plate", "Quibcoin Text", "Quibcoin Unit", "Quibcoin Icon" }
            .Select(n => c.gameScreen!.Transform.Find(n)?.GameObject ?? throw new InvalidOperationException("No " + n)).ToArray();
        BuildLevelButtons(c, lm);
        BuildLevelView(c, lm);
        return lm;
    }

    /// <summary>Index of the shop item with this name.</summary>
    public static int ItemIndex(Controller c, string name)
    {
        var i = Array.FindIndex(c.items, it => it.name == name);
        if (i < 0) throw new InvalidOperationException("No item " + name);
        return i;
    }

    // ---- scenery ----

    private static readonly Lazy<Sprite> PlankSprite = new(DrawPlank);

    private static GameObject Ledge(Scene scene, int level, int k, Block b)
    {
        var go = scene.CreateObject("Level " + level.ToString(CultureInfo.InvariantCulture) + " Block " + k.ToString(CultureInfo.InvariantCulture));
        go.Layer = Layers.Ground;
        go.Transform.Position = new Vector3(b.X, b.Y, 0f);
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = PlankSprite.Value;
        r.Size = new Vector2(b.W, b.H);
        r.SortingOrder = Art.Order.Prop - 1;
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector2(b.W, b.H);
        box.Friction = 0.7f;
        return go;
    }

    private static Sprite DrawPlank()
    {
        var t = Art.NewTexture(64, 64, "Level Block");
        Art.Panel(t, new RectF(1, 1, 62, 62), 8f, Art.Rgb(150, 104, 64), Art.Rgb(70, 44, 26), 4f, shadow: false);
        Art.FillRect(t, new RectF(6, 8, 52, 6), Art.Rgb(180, 132, 86));
        Art.Grain(t, 0.08f, 12);
        return t.ToSprite(64f);
    }

    // ---- the level screen ----

    private static void BuildLevelButtons(Controller c, LevelManager lm)
    {
        var screen = c.levelScreen!;
        const int perRow = 5;
        const float w = 300f, h = 250f, gap = 36f;
        for (var i = 0; i < lm.levels.Length; i++)
        {
            var level = i;
            var row = i / perRow;
            var col = i % perRow;
            var inRow = Math.Min(perRow, lm.levels.Length - row * perRow);
            var x = (col - (inRow - 1) / 2f) * (w + gap);
            var y = 120f - row * (h + gap);
            var b = Button(screen, "Level Button " + i.ToString(CultureInfo.InvariantCulture), "", () => c.StartLevelB(level), 40f, MenuScreens.Card, ButtonFace);
            Place(b, new(0.5f, 0.5f), new(0.5f, 0.5f), new(x, y), new(w, h), pivot: new(0.5f, 0.5f));
            var outline = b.AddComponent<UiOutline>();
            outline.EffectDistance = new(8, -8);
            lm.levels[i].image = outline;
            var caption = b.CaptionOf();
            caption.Text = i == 0 ? "Tutorial" : i.ToString(CultureInfo.InvariantCulture);
            caption.FontSize = i == 0 ? 56f : 110f;
            caption.RectTransform.AnchorMin = new(0, 0.35f);
            var reward = MenuScreens.Label(b, "Reward", "+" + lm.levels[i].moneyreward.ToString(CultureInfo.InvariantCulture) + "$  +"
                + lm.levels[i].quibcoinreward.ToString(CultureInfo.InvariantCulture) + "QBC", 32f, TextAnchor.MiddleCenter);
            Place(reward.GameObject, new(0, 0), new(1, 0.35f), Vector2.Zero, Vector2.Zero, pivot: new(0.5f, 0));
            reward.Color = Muted;
            reward.Bold = true;
        }
    }

    private static UiText CaptionOf(this GameObject button) => button.Transform.GetChild(0).GameObject.GetComponent<UiText>()!;

    // ---- the level view ----

    private static void BuildLevelView(Controller c, LevelManager lm)
    {
        var game = c.gameScreen!;

        // The placing look: a gold frame round the world and the hint; no touches caught.
        var overlay = Full(game, "Edit Overlay");
        foreach (var (name, min, max, size) in new (string, Vector2, Vector2, Vector2)[]
        {
            ("Top", new(0, 1), new(1, 1), new(0, 14)), ("Bottom", new(0, 0), new(1, 0), new(0, 14)),
            ("Left", new(0, 0), new(0, 1), new(14, 0)), ("Right", new(1, 0), new(1, 1), new(14, 0)),
        })
        {
            var edge = overlay.CreateChild("Frame " + name);
            Place(edge, min, max, Vector2.Zero, size, pivot: new((min.X + max.X) / 2f, (min.Y + max.Y) / 2f));
            var im = edge.AddComponent<UiImage>();
            im.Color = Accent with { A = 0.85f };
            im.RaycastTarget = false;
        }
        var tint = overlay.AddComponent<UiImage>();
        tint.Color = new Color(0.1f, 0.14f, 0.3f, 0.22f);
        tint.RaycastTarget = false;
        // Top left, where the coin plate stands in the sandbox, in a column that ends short of the
        // health bar at any window width; the hint wraps to a second line in a narrow window.
        var placing = MenuScreens.Label(overlay, "Placing Text", "PLACING: tap to place", 34f, TextAnchor.UpperLeft);
        Place(placing.GameObject, new(0, 1), new(0.5f, 1), new(40, -112), new(-380, 46), pivot: new(0, 1));
        placing.Color = Accent;
        placing.Bold = true;
        placing.MinFontSize = 24f;
        placing.GameObject.AddComponent<UiOutline>().EffectColor = Ink;
        placing.RaycastTarget = false;
        lm.editOverlay = overlay;
        var hint = MenuScreens.Label(overlay, "Hint Text", "", 30f, TextAnchor.UpperLeft);
        Place(hint.GameObject, new(0, 1), new(0.5f, 1), new(40, -162), new(-380, 80), pivot: new(0, 1));
        hint.Color = ButtonFace;
        hint.Bold = true;
        hint.MinFontSize = 22f;
        hint.RaycastTarget = false;
        hint.GameObject.AddComponent<UiOutline>().EffectColor = Ink;
        lm.hintTxt = hint;

        // The budget reads large, under the health bar.
        // The health bar: a dark rounded track with a red fill inset in it.
        if (c.dunkoHealthbar is { } bar)
        {
            var track = bar.GetComponent<UiImage>()!;
            track.Sprite = Round;
            track.Type = UiImageType.Sliced;
            Place(bar, new(0.5f, 1), new(0.5f, 1), new(0, -28), new(640, 44));
            var area = RectTransform.Of(bar.Transform.GetChild(0).GameObject);
            area.Stretch();
            area.SizeDelta = new(-12, -12);
            var fill = bar.Transform.GetChild(0).GetChild(0).GameObject;
            RectTransform.Of(fill).SizeDelta = Vector2.Zero;
            var face = fill.GetComponent<UiImage>()!;
            face.Sprite = Round;
            face.Type = UiImageType.Sliced;
        }

        // The level's labels let touches through, so items can go anywhere under them.
        foreach (var go in new[] { c.dunkoHealthbar, c.levelMoneyTxt?.GameObject, c.levelCountTxt?.GameObject, c.scoreTxt?.GameObject })
            foreach (var g in go?.GetComponentsInChildren<UiGraphic>(includeHidden: true) ?? [])
                g.RaycastTarget = false;
        if (c.levelMoneyTxt is { } budget)
        {
            budget.FontSize = 64f;
            budget.Bold = true;
            budget.Color = Accent;
            budget.GameObject.AddComponent<UiOutline>().EffectColor = Ink;
            Place(budget.GameObject, new(0.5f, 1), new(0.5f, 1), new(0, -96), new(600, 80));
        }
        if (c.levelCountTxt is { } count)
        {
            count.Color = ButtonFace;
            count.Bold = true;
            count.GameObject.AddComponent<UiOutline>().EffectColor = Ink;
            Place(count.GameObject, new(0.5f, 1), new(0.5f, 1), new(0, -176), new(600, 60));
        }

        var start = Button(game, "Level Start Button", "Start", lm.StartLevelB, 56f, Pill, Accent);
        Place(start, new(0.5f, 0), new(0.5f, 0), new(0, 40), new(360, 110), pivot: new(0.5f, 0));
        lm.startB = start.CaptionOf();
        start.Hide();

        // The win screen: a dim full-screen panel, so nothing under it takes a touch.
        var win = Full(game, "Win Screen");
        var dim = win.AddComponent<UiImage>();
        dim.Color = new Color(0, 0, 0, 0.45f);
        win.AddComponent<CanvasGroup>();
        var card = CentredCard(win, new(900, 640));
        var title = MenuScreens.Label(card, "Title", "Level won!", 88f, TextAnchor.MiddleCenter);
        Place(title.GameObject, new(0, 1), new(1, 1), new(0, -30), new(0, 120), pivot: new(0.5f, 1));
        title.Color = Ink;
        title.Bold = true;
        // Two rows of a small table: what was paid, in money and in coins.
        lm.moneyRewardTxt = Reward(card, "Money Reward Text", "Money", 50f);
        lm.quibcoinRewardTxt = Reward(card, "Quibcoin Reward Text", "Coins", -50f);
        var unit = MenuScreens.Label(card, "Quibcoin Unit", "QBC", 40f, TextAnchor.MiddleLeft);
        Place(unit.GameObject, new(0.5f, 0.5f), new(0.5f, 0.5f), new(250, -50), new(120, 90), pivot: new(0, 0.5f));
        unit.Color = Accent;
        unit.Bold = true;
        var buttons = new (string Name, string Caption, Action Click)[]
        {
            ("Win Menu Button", "Menu", lm.MenuLevelB), ("Win Restart Button", "Again", lm.RestartLevelB), ("Win Next Button", "Next", lm.NextLevelB),
        };
        for (var i = 0; i < buttons.Length; i++)
        {
            var b = Button(card, buttons[i].Name, buttons[i].Caption, buttons[i].Click, 48f, Pill, i == 2 ? Accent : ButtonFace);
            if (i != 2) b.AddComponent<UiOutline>().EffectColor = Ink;
            Place(b, new(0.5f, 0), new(0.5f, 0), new((i - 1) * 280f, 40), new(250, 110), pivot: new(0.5f, 0));
        }
        win.Hide();
        lm.winScreen = win;
    }

    private static UiText Reward(GameObject card, string name, string caption, float y)
    {
        var c = MenuScreens.Label(card, name.Replace(" Text", " Caption"), caption, 44f, TextAnchor.MiddleLeft);
        Place(c.GameObject, new(0.5f, 0.5f), new(0.5f, 0.5f), new(-360, y), new(360, 90), pivot: new(0, 0.5f));
        c.Color = Muted;
        c.Bold = true;
        var t = MenuScreens.Label(card, name, "", 72f, TextAnchor.MiddleRight);
        Place(t.GameObject, new(0.5f, 0.5f), new(0.5f, 0.5f), new(240, y), new(440, 100), pivot: new(1, 0.5f));
        t.Color = Ink;
        t.Bold = true;
        // The rewards breathe, as the casino's prize does.
        var pulse = t.GameObject.AddComponent<TextAnimate>();
        pulse.scaleAddition = 8f;
        pulse.magnitude = 30f;
        return t;
    }
}

using System.Globalization;
using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game;

/// <summary>
/// Builds the achievements screen's content and the unlock banner, and the manager that drives
/// them. Call it after the controller's component has been added and before the scene's creation
/// hooks run (the manager loads the key and its list on creation and colours from the controller).
/// </summary>
public static class AchievementsScreen
{
    // Reference pixels (1920 x 1080).
    private const float CardWidth = 700, CardHeight = 140, CardGap = 24;
    private const float ListWidth = 1500, ListTop = 190, ListBottom = 50;
    // The banner's plate stands a margin in from the screen's edge, outline included, and is out of
    // sight at the hidden x: margin + plate + outline <= 356.
    private const float BannerMargin = 18, PlateWidth = 330, BannerHeight = 150, BannerEdge = 4;

    /// <summary>The banner title's best-fit floor in reference pixels, and what it must stay on screen.</summary>
    public const float BannerTitleMinSize = 21, BannerTitleMinPixels = 16;

    /// <summary>
    /// Fills <paramref name="screen"/> (the achievements screen, full-size; its title and back
    /// button are the navigation's) with the coin balance, the scrolling list and the detail
    /// pop-up; puts the banner on a canvas of its own above every screen. When a controller is
    /// given, its <c>achievementQuibCoin</c> becomes the balance label.
    /// </summary>
    public static Achievements Build(Scene scene, Transform screen, Controller? controller = null,
        IReadOnlyList<AchievementInfo>? list = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(screen);
        list ??= AchievementsData.All;
        // Sprites are stretched, so each shape gets its own proportions (drawn at half size).
        var pill = RoundedSprite(180, 48, 24);
        var cardSprite = RoundedSprite(CardWidth / 2, CardHeight / 2, 14);
        var listSprite = RoundedSprite(ListWidth / 2, (1080 - ListTop - ListBottom) / 2, 16);
        var panelSprite = RoundedSprite(500, 280, 20);
        var buttonSprite = RoundedSprite(150, 48, 24);
        var bannerSprite = RoundedSprite(PlateWidth / 2, BannerHeight / 2, 10);
        var coin = Palette.Coin;

        // Coin balance, top right.
        var balance = Place(scene, screen, "AchievementCoinBalance", new(1, 1), new(1, 1), new(-60, -50), new(360, 96));
        Image(balance, pill, Palette.Shadow(0.45f));
        Image(Place(scene, balance.Transform, "Coin", new(0, 0.5f), new(0, 0.5f), new(14, 0), new(68, 68)), coin, Color.White);
        var balanceTxt = Text(scene, balance.Transform, "AchievementQuibCoinTxt", "0", 56, TextAnchor.MiddleLeft, Palette.Gold, 96, 250);
        balanceTxt.Bold = true;
        if (controller != null) controller.achievementQuibCoin = balanceTxt;

        // The list: two columns of cards in a clipped scroll view.
        // Full height below the title, so taller windows show more rows.
        var view = Place(scene, screen, "AchievementList", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, (ListBottom - ListTop) / 2),
            new(ListWidth, -(ListTop + ListBottom)));
        var viewRect = RectTransform.Of(view);
        viewRect.AnchorMin = new Vector2(0.5f, 0);
        viewRect.AnchorMax = new Vector2(0.5f, 1);
        Image(view, listSprite, Palette.Shadow(0.35f));
        var rows = (list.Count + 1) / 2;
        var contentHeight = rows * (CardHeight + CardGap) + CardGap;
        var content = Place(scene, view.Transform, "Content", new(0.5f, 1), new(0.5f, 1), Vector2.Zero,
            new(ListWidth, contentHeight));
        var outlines = new UiOutline[list.Count];
        var manager = new Achievements();
        for (var i = 0; i < list.Count; i++)
        {
            var column = i % 2;
            var x = CardGap + column * (CardWidth + CardGap) + (ListWidth - 2 * CardWidth - 3 * CardGap) / 2;
            var y = -(CardGap + i / 2 * (CardHeight + CardGap));
            var card = Place(scene, content.Transform, "Achievement" + i, new(0, 1), new(0, 1), new(x, y), new(CardWidth, CardHeight));
            Image(card, cardSprite, Palette.Card);
            outlines[i] = card.AddComponent<UiOutline>();
            outlines[i].EffectDistance = new Vector2(6, -6);
            var index = i;
            card.AddComponent<UiButton>().onClick.AddListener(() => manager.OpenAchievement(index));

            var medal = Place(scene, card.Transform, "Medal", new(0, 0.5f), new(0, 0.5f), new(22, 0), new(96, 96));
            Image(medal, coin, Color.White);
            Text(scene, medal.Transform, "Number", (i + 1).ToString(CultureInfo.InvariantCulture), 38,
                TextAnchor.MiddleCenter, Palette.Ink, 0, 96).Bold = true;
            var name = Text(scene, card.Transform, "Name", list[i].Name, 42, TextAnchor.MiddleLeft, Palette.ButtonFace, 140, 330);
            name.Bold = true;
            Text(scene, card.Transform, "Reward", Amounts.Reward(list[i].Reward), 36,
                TextAnchor.MiddleRight, Palette.Gold, 460, 216);
        }
        var scroll = view.AddComponent<UiScrollView>();
        scroll.Content = RectTransform.Of(content);

        // Detail pop-up: a dimmed cover that catches presses, a card, a close button.
        var popup = scene.CreateObject("AchievementPopup", screen);
        RectTransform.Of(popup).Stretch();
        Image(popup, null, Palette.Shadow(0.6f));
        var panel = Place(scene, popup.Transform, "Panel", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(1000, 560));
        Image(panel, panelSprite, Palette.ButtonFace);
        var panelEdge = panel.AddComponent<UiOutline>();
        panelEdge.EffectColor = Palette.Gold;
        panelEdge.EffectDistance = new Vector2(8, -8);
        Image(Place(scene, panel.Transform, "Medal", new(0.5f, 1), new(0.5f, 0.5f), new(0, 0), new(150, 150)), coin, Color.White);
        var title = TopText(scene, panel.Transform, "AchievementTitle", 64, TextAnchor.MiddleCenter, Palette.Ink, new(60, 90, 880, 100));
        title.Bold = true;
        var body = TopText(scene, panel.Transform, "AchievementText", 42, TextAnchor.UpperCenter, Palette.Ink, new(80, 210, 840, 200));
        var close = Place(scene, panel.Transform, "AchievementCloseB", new(0.5f, 0), new(0.5f, 0), new(0, 40), new(300, 96));
        Image(close, buttonSprite, Palette.Card);
        Text(scene, close.Transform, "Label", "Close", 44, TextAnchor.MiddleCenter, Palette.ButtonFace, 0, 300).Bold = true;
        close.AddComponent<UiButton>().onClick.AddListener(manager.CloseAchievement);
        close.AddComponent<BackButton>().priority = BackPriority.Dialog;
        popup.Hide();

        // Banner: its own canvas so it slides in over whatever screen is in front.
        var bannerCanvas = scene.CreateObject("AchievementBannerCanvas");
        var bannerLayer = bannerCanvas.AddComponent<Canvas>();
        bannerLayer.SortOrder = 20;
        // In a small window the banner is drawn larger than the screens under it, so that its
        // shrunk title still reads; it stays a corner of the screen.
        bannerLayer.MinScaleFactor = BannerTitleMinPixels / BannerTitleMinSize;
        var banner = Place(scene, bannerCanvas.Transform, "AchievementBanner", new(0, 1), new(0, 1),
            new(Achievements.HiddenX, -220), new(BannerMargin + PlateWidth, BannerHeight));
        var plate = Place(scene, banner.Transform, "Plate", new(0, 1), new(0, 1), new(BannerMargin, 0), new(PlateWidth, BannerHeight));
        Image(plate, bannerSprite, Palette.WithAlpha(Palette.Ink, 0.92f)).RaycastTarget = false;
        var bannerEdge = plate.AddComponent<UiOutline>();
        bannerEdge.EffectColor = Palette.Gold;
        bannerEdge.EffectDistance = new Vector2(BannerEdge, -BannerEdge);
        // Two lines at most: the box holds two lines of the largest size and not three of the
        // smallest, so a long name is drawn smaller rather than on a third line.
        var bannerName = TopText(scene, plate.Transform, "AchievementDisplayName", 28, TextAnchor.MiddleLeft, Palette.ButtonFace, new(16, 14, PlateWidth - 32, 62));
        bannerName.Bold = true;
        bannerName.MinFontSize = BannerTitleMinSize;
        Image(Place(scene, plate.Transform, "Coin", new(0, 0), new(0, 0), new(16, 12), new(48, 48)), coin, Color.White).RaycastTarget = false;
        var bannerCoins = TopText(scene, plate.Transform, "AchievementDisplayQuibcoin", 40, TextAnchor.MiddleLeft, Palette.Gold, new(74, 88, PlateWidth - 90, 52));
        bannerCoins.Bold = true;

        manager.save = AchievementsData.InitialSave(list);
        manager.achievementDescription = list.Select(a => a.Description).ToArray();
        manager.achievementQuibcoinReward = list.Select(a => a.Reward).ToArray();
        manager.outlines = outlines;
        manager.scroll = scroll;
        manager.achievementScreen = popup;
        manager.achievementTitle = title;
        manager.achievementText = body;
        manager.achievementDisplayScreen = RectTransform.Of(banner);
        manager.achievementDisplayNameTxt = bannerName;
        manager.achievementDisplayQuibcoinTxt = bannerCoins;
        manager.transitionTime = 6f;
        // Last, with every field in place: the manager loads on creation.
        scene.CreateObject("Achievements", bannerCanvas.Transform).AddComponent(manager);
        return manager;
    }

    /// <summary>The wallet object, starting from a record with this balance for a new installation.</summary>
    public static Quibcoin CreateWallet(Scene scene, int initialBalance = 0)
    {
        var wallet = new Quibcoin { save = new QuibCoinSave { quibCoins = initialBalance } };
        return scene.CreateObject("Quibcoin").AddComponent(wallet);
    }

    private static GameObject Place(Scene scene, Transform parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var go = scene.CreateObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return go;
    }

    private static UiImage Image(GameObject go, Sprite? sprite, Color color)
    {
        var image = go.AddComponent<UiImage>();
        image.Sprite = sprite;
        image.Color = color;
        return image;
    }

    // A label anchored to its parent's left edge, filling its height.
    private static UiText Text(Scene scene, Transform parent, string name, string text, float size, TextAnchor align, Color color, float left, float width)
    {
        var go = scene.CreateObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 0.5f);
        rt.AnchoredPosition = new Vector2(left, 0);
        rt.SizeDelta = new Vector2(width, 0);
        var t = go.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.Alignment = align;
        t.Color = color;
        return t;
    }

    // A label placed by its top-left corner: r = (left, distance from the top, width, height).
    private static UiText TopText(Scene scene, Transform parent, string name, float size, TextAnchor align, Color color, RectF r)
    {
        var t = Place(scene, parent, name, new(0, 1), new(0, 1), new(r.X, -r.Y), new(r.Width, r.Height)).AddComponent<UiText>();
        t.FontSize = size;
        t.Alignment = align;
        t.Color = color;
        return t;
    }

    private static Sprite RoundedSprite(float width, float height, float radius)
    {
        // Painted when the screen is first drawn, or ahead of that on a worker thread.
        var t = Texture.Deferred((int)width, (int)height,
            t => t.FillRoundedRect(new RectF(0, 0, (int)width, (int)height), radius, Color.White), "achievement-panel", anyThread: true);
        return new Sprite(t);
    }
}

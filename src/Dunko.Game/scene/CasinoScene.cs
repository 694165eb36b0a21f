using System.Globalization;
using System.Numerics;
using Dunko.Platform;
using static Dunko.Game.MenuScreens;

namespace Dunko.Game;

/// <summary>
/// The slot machine on the casino screen: its symbols and prizes, its reels in masked windows,
/// the prize text, the spin button and a pay table.
/// </summary>
public static class CasinoScene
{
    /// <summary>A symbol: its picture, what a line of three pays, and how often later reels repeat it.</summary>
    public sealed record Symbol(string Name, Func<Texture, Texture> Draw, bool Coins, int Count, int Probability);

    // The money prizes grow as their repeat chance falls; coins are the rarer bonus.
    public static readonly Symbol[] Symbols =
    [
        new("Cherries", DrawCherries, false, 2000, 80),
        new("Lemon", DrawLemon, false, 2500, 70),
        new("Bell", DrawBell, false, 4000, 60),
        new("Banana", DrawBanana, false, 6000, 45),
        new("Seven", DrawSeven, false, 12000, 30),
        new("Quibcoin", DrawCoin, true, 10, 60),
        new("Dunko", DrawDunko, true, 40, 25),
    ];

    // Reel units: a symbol is 60 units tall and each unit is 4 reference pixels, so the rest
    // window of +-3 units is +-12 pixels. The slow speed keeps its last step below 6 units and
    // above 0 down to 30 frames per second.
    public const float ReelUnitPixels = 4f;
    public const float SymbolUnits = 60f;
    // A reel wraps far below the window and comes back just above it, with a strip of pictures
    // riding above it to fill the window meanwhile. A reel whose slowing ends above the window
    // slides into it without a wrap, and only a wrap while coming to rest lets the later reels
    // repeat the first one's symbol; with these speeds the slowing ends deep in the long stretch
    // below at every frame rate from 30 to 240 (more than 100 units clear of the window), so
    // every later reel wraps once more before it stops. The full-speed phase is kept to two
    // frames: being counted in frames, a longer one would move the reels a different distance
    // at each frame rate.
    public const float StripSpacing = 64f;
    public const int StripPictures = 3;
    public const float WrapTop = StripSpacing;
    public const float WrapBottom = -StripSpacing * (StripPictures + 1);
    public const float FullSpeed = 482f;
    public const float SlowDown = 644f;
    public const float SlowSpeed = 174f;
    public const float FullSpeedFrames = 2f;
    public const int ReelCount = 3;

    // The coin balance is a bare number; on a plate as on the game view, a coin before it and the
    // unit after it say what it counts. The number is right-aligned in its box, so the unit keeps its place.
    private static void LabelCoins(GameObject screen)
    {
        if (screen.Transform.Find("Casino Coin Text")?.GameObject.GetComponent<UiText>() is not { } figure) return;
        var plate = screen.CreateChild("Casino Coin Plate");
        Place(plate, new(0, 1), new(0, 1), new(40, -162), new(360, 70));
        var face = plate.AddComponent<UiImage>();
        face.Sprite = Pill;
        face.Type = UiImageType.Sliced;
        face.Color = Palette.Ink with { A = 0.72f };
        face.RaycastTarget = false;
        var coin = plate.CreateChild("Casino Coin Icon");
        Place(coin, new(0, 0.5f), new(0, 0.5f), new(12, 0), new(54, 54), pivot: new(0, 0.5f));
        var icon = coin.AddComponent<UiImage>();
        icon.Sprite = Palette.Coin;
        icon.RaycastTarget = false;
        // On the plate, so it is drawn over it.
        figure.Transform.SetParent(plate.Transform, false);
        Place(figure.GameObject, new(0, 0.5f), new(0, 0.5f), new(76, 0), new(180, 54), pivot: new(0, 0.5f));
        figure.Alignment = TextAnchor.MiddleRight;
        figure.Color = Palette.Accent;
        var unit = Label(plate, "Casino Coin Unit", Amounts.CoinUnit, 34f, TextAnchor.MiddleLeft);
        Place(unit.GameObject, new(0, 0.5f), new(0, 0.5f), new(268, 0), new(84, 54), pivot: new(0, 0.5f));
        unit.Color = Palette.Accent;
        unit.Bold = true;
    }

    private static readonly Color Gold = Color.FromHex("#ffb627");
    private static readonly Color Wine = Color.FromHex("#7a1f3d");
    private static readonly Color Cream = Color.FromHex("#fff8e6");
    private static readonly Color Grey = Color.FromHex("#8a8f9c");

    private static Sprite[]? _sprites;

    /// <summary>The symbols' pictures, painted once per process when first shown (or ahead of that on a spare core).</summary>
    public static Sprite[] Sprites => _sprites ??= Symbols.Select(s => Texture.Deferred(160, 160, t => s.Draw(t), s.Name, anyThread: true).ToSprite(100f)).ToArray();

    public static CasinoElement[] CreateElements() => Symbols.Select((s, i) => new CasinoElement
    {
        name = s.Name,
        sprite = Sprites[i],
        quibCoin = s.Coins,
        count = s.Count,
        probability = s.Probability,
    }).ToArray();

    public static Casino Build(Scene scene, GameObject screen)
    {
        LabelCoins(screen);
        var casino = scene.CreateObject("Slot Machine").AddComponent<Casino>();
        casino.casinoElements = CreateElements();
        casino.turnIterations = FullSpeedFrames;
        casino.turnSpeedDecrease = SlowDown;
        casino.minTurnSpeed = SlowSpeed;
        casino.turnSpeed = FullSpeed;
        casino.minYPos = WrapBottom;
        casino.maxYPos = WrapTop;

        // The cabinet, a little left of centre; the pay table stands beside it.
        var cabinet = screen.CreateChild("Cabinet");
        Place(cabinet, new(0.5f, 0.5f), new(0.5f, 0.5f), new(-260, -60), new(1060, 720), pivot: new(0.5f, 0.5f));
        var body = cabinet.AddComponent<UiImage>();
        body.Sprite = Card;
        body.Type = UiImageType.Sliced;
        body.Color = Wine;
        var rim = cabinet.AddComponent<UiOutline>();
        rim.EffectColor = Gold;
        rim.EffectDistance = new(8, -8);

        var marquee = Label(cabinet, "Marquee", "DUNKO SLOTS", 76f, TextAnchor.MiddleCenter);
        Place(marquee.GameObject, new(0, 1), new(1, 1), new(0, -20), new(0, 100), pivot: new(0.5f, 1));
        marquee.Color = Gold;
        marquee.Bold = true;
        marquee.GameObject.AddComponent<UiOutline>().EffectColor = Palette.Ink;

        var reels = new UiImage[ReelCount];
        const float windowPx = 248f, gap = 40f;
        for (var i = 0; i < ReelCount; i++)
        {
            var x = (i - (ReelCount - 1) / 2f) * (windowPx + gap);
            var frame = cabinet.CreateChild("Reel Frame " + i.ToString(CultureInfo.InvariantCulture));
            Place(frame, new(0.5f, 1), new(0.5f, 1), new(x, -150), new(windowPx + 16, windowPx + 16), pivot: new(0.5f, 1));
            frame.AddComponent<UiImage>().Color = Palette.Ink;
            var window = frame.CreateChild("Reel Window");
            Place(window, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(windowPx, windowPx), pivot: new(0.5f, 0.5f));
            window.AddComponent<UiImage>().Sprite = ReelBackSprite;
            window.AddComponent<UiMask>();
            // Reel units: everything below is drawn four times larger.
            var units = window.CreateChild("Reel Units");
            Place(units, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(SymbolUnits, SymbolUnits), pivot: new(0.5f, 0.5f));
            units.Transform.LocalScale = new Vector3(ReelUnitPixels, ReelUnitPixels, 1f);
            var reel = units.CreateChild("Reel " + i.ToString(CultureInfo.InvariantCulture));
            Place(reel, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(SymbolUnits, SymbolUnits), pivot: new(0.5f, 0.5f));
            var image = reel.AddComponent<UiImage>();
            image.Sprite = Sprites[(i * 2 + 1) % Sprites.Length];
            image.RaycastTarget = false;
            reels[i] = image;
            var strip = reel.AddComponent<ReelStrip>();
            strip.reel = image;
            strip.symbols = Sprites;
            strip.pictures = Enumerable.Range(1, StripPictures).Select(k =>
            {
                var p = reel.CreateChild("Strip " + k.ToString(CultureInfo.InvariantCulture));
                Place(p, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, StripSpacing * k), new(SymbolUnits, SymbolUnits), pivot: new(0.5f, 0.5f));
                var im = p.AddComponent<UiImage>();
                im.Sprite = Sprites[(i + k) % Sprites.Length];
                im.RaycastTarget = false;
                return im;
            }).ToArray();
            // A line of shade at the window's top and bottom edges makes the reel read as a drum.
            var shadeTop = window.CreateChild("Shade Top");
            Place(shadeTop, new(0, 1), new(1, 1), Vector2.Zero, new(0, 30), pivot: new(0.5f, 1));
            shadeTop.AddComponent<UiImage>().Color = new Color(0, 0, 0, 0.22f);
            var shadeBottom = window.CreateChild("Shade Bottom");
            Place(shadeBottom, new(0, 0), new(1, 0), Vector2.Zero, new(0, 30), pivot: new(0.5f, 0));
            shadeBottom.AddComponent<UiImage>().Color = new Color(0, 0, 0, 0.22f);
        }
        casino.images = reels;

        var win = Label(cabinet, "Win Text", "", 84f, TextAnchor.MiddleCenter);
        Place(win.GameObject, new(0, 0), new(1, 0), new(0, 170), new(0, 110), pivot: new(0.5f, 0));
        win.Color = Gold;
        win.Bold = true;
        var winEdge = win.GameObject.AddComponent<UiOutline>();
        winEdge.EffectColor = Palette.Ink;
        winEdge.EffectDistance = new(4, -4);
        var pulse = win.GameObject.AddComponent<TextAnimate>();
        pulse.scaleAddition = 10f;
        pulse.magnitude = 40f;
        casino.winTxt = win;

        var spin = Button(cabinet, "SpinB", "SPIN  " + Amounts.Money(Casino.Stake), casino.SpinB, 56f, Pill, Gold);
        Place(spin, new(0.5f, 0), new(0.5f, 0), new(0, 40), new(460, 120), pivot: new(0.5f, 0));
        casino.spinButton = spin.GetComponent<UiButton>();
        casino.spinFace = spin.GetComponent<UiImage>();
        casino.spinColor = Gold;
        casino.spinDisabledColor = Grey;

        BuildPayTable(screen);
        return casino;
    }

    private static void BuildPayTable(GameObject screen)
    {
        var table = screen.CreateChild("Pay Table");
        Place(table, new(0.5f, 0.5f), new(0.5f, 0.5f), new(590, -60), new(520, 720), pivot: new(0.5f, 0.5f));
        var face = table.AddComponent<UiImage>();
        face.Sprite = Card;
        face.Type = UiImageType.Sliced;
        face.Color = Palette.Panel;
        var title = Label(table, "Title", "Three in a row pay", 40f, TextAnchor.MiddleCenter);
        Place(title.GameObject, new(0, 1), new(1, 1), new(0, -16), new(0, 60), pivot: new(0.5f, 1));
        title.Color = Palette.ButtonFace;
        title.Bold = true;
        const float row = 80f;
        for (var i = 0; i < Symbols.Length; i++)
        {
            var s = Symbols[i];
            var y = -84 - i * row;
            for (var k = 0; k < 3; k++)
            {
                var icon = table.CreateChild(s.Name + " Icon " + k.ToString(CultureInfo.InvariantCulture));
                Place(icon, new(0, 1), new(0, 1), new(30 + k * 78, y), new(74, 74));
                var im = icon.AddComponent<UiImage>();
                im.Sprite = Sprites[i];
                im.RaycastTarget = false;
            }
            var prize = Label(table, s.Name + " Prize", Amounts.Reward(s.Count, s.Coins), 40f, TextAnchor.MiddleRight);
            Place(prize.GameObject, new(1, 1), new(1, 1), new(-30, y), new(220, 74), pivot: new(1, 1));
            prize.Color = s.Coins ? Gold : Palette.ButtonFace;
            prize.Bold = true;
        }
        var note = Label(table, "Stake", "A spin costs " + Amounts.Money(Casino.Stake), 32f, TextAnchor.MiddleCenter);
        Place(note.GameObject, new(0, 0), new(1, 0), new(0, 14), new(0, 50), pivot: new(0.5f, 0));
        note.Color = Palette.ButtonFace;
    }

    // ---- art: 160 x 160 symbols, ink edges, warm colours, a highlight ----

    private static Sprite? _reelBack;

    private static Sprite ReelBackSprite => _reelBack ??= DrawReelBack();

    private static Sprite DrawReelBack()
    {
        var t = Art.NewTexture(8, 64, "Reel");
        Art.Gradient(t, (0f, Art.Shade(Cream, 0.78f)), (0.5f, Cream), (1f, Art.Shade(Cream, 0.78f)));
        return t.ToSprite(100f);
    }

    private static Texture DrawCherries(Texture t)
    {
        var stem = Color.FromHex("#3f8f3a");
        t.DrawLine(new(54, 104), new(86, 34), 10, Palette.Ink);
        t.DrawLine(new(110, 100), new(86, 34), 10, Palette.Ink);
        t.DrawLine(new(54, 104), new(86, 34), 6, stem);
        t.DrawLine(new(110, 100), new(86, 34), 6, stem);
        Art.FillEllipse(t, new(100, 34), new(22, 11), Palette.Ink);
        Art.FillEllipse(t, new(100, 34), new(19, 8), Color.FromHex("#5cb84f"));
        foreach (var c in new Vector2[] { new(52, 112), new(108, 108) })
        {
            t.FillCircle(c, 32, Palette.Ink);
            t.FillCircle(c, 28, Color.FromHex("#d62d3a"));
            t.FillCircle(c + new Vector2(-10, -10), 8, new Color(1, 1, 1, 0.5f));
        }
        return t;
    }

    private static Texture DrawLemon(Texture t)
    {
        var c = new Vector2(80, 82);
        Art.FillEllipse(t, c, new(66, 48), Palette.Ink);
        Art.FillEllipse(t, c, new(62, 44), Color.FromHex("#f7d23c"));
        t.FillCircle(new(16, 82), 9, Palette.Ink);
        t.FillCircle(new(144, 82), 9, Palette.Ink);
        Art.FillEllipse(t, c + new Vector2(8, 12), new(46, 26), Color.FromHex("#e3b821"));
        Art.FillEllipse(t, c + new Vector2(-18, -16), new(22, 10), new Color(1, 1, 1, 0.5f));
        return t;
    }

    private static Texture DrawBell(Texture t)
    {
        var gold = Color.FromHex("#f5b82e");
        var body = new Vector2[] { new(80, 18), new(112, 40), new(120, 96), new(142, 122), new(18, 122), new(40, 96), new(48, 40) };
        var outline = body.Select(p => new Vector2(80 + (p.X - 80) * 1.08f, 72 + (p.Y - 72) * 1.08f)).ToArray();
        t.FillPolygon(outline, Palette.Ink);
        t.FillPolygon(body, gold);
        t.FillCircle(new(80, 134), 16, Palette.Ink);
        t.FillCircle(new(80, 134), 12, Color.FromHex("#c98a12"));
        t.FillRoundedRect(new RectF(14, 116, 132, 14), 7, Palette.Ink);
        t.FillRoundedRect(new RectF(18, 118, 124, 9), 4, Color.FromHex("#c98a12"));
        Art.FillEllipse(t, new(64, 58), new(8, 24), new Color(1, 1, 1, 0.45f));
        return t;
    }

    private static Texture DrawBanana(Texture t)
    {
        var yellow = Color.FromHex("#ffd93b");
        // A crescent: a big yellow disc with a second one cut away by drawing the dark inside edge.
        for (var k = 0; k <= 24; k++)
        {
            var a = MathF.PI * (0.15f + 0.7f * k / 24f);
            var p = new Vector2(80 - MathF.Cos(a) * 58, 30 + MathF.Sin(a) * 90);
            var r = 12f + 10f * MathF.Sin(MathF.PI * k / 24f);
            t.FillCircle(p, r + 4, Palette.Ink);
        }
        for (var k = 0; k <= 24; k++)
        {
            var a = MathF.PI * (0.15f + 0.7f * k / 24f);
            var p = new Vector2(80 - MathF.Cos(a) * 58, 30 + MathF.Sin(a) * 90);
            var r = 12f + 10f * MathF.Sin(MathF.PI * k / 24f);
            t.FillCircle(p, r, yellow);
            t.FillCircle(p + new Vector2(0, -r * 0.45f), r * 0.35f, new Color(1, 1, 1, 0.25f));
        }
        t.FillCircle(new(80 - MathF.Cos(MathF.PI * 0.15f) * 58, 30 + MathF.Sin(MathF.PI * 0.15f) * 90), 7, Color.FromHex("#5a4020"));
        return t;
    }

    private static Texture DrawSeven(Texture t)
    {
        var red = Color.FromHex("#e0483e");
        Vector2[] seven = [new(26, 22), new(134, 22), new(134, 46), new(82, 140), new(50, 140), new(100, 48), new(26, 48)];
        var outline = seven.Select(p => new Vector2(80 + (p.X - 80) * 1.1f, 81 + (p.Y - 81) * 1.1f)).ToArray();
        t.FillPolygon(outline, Palette.Ink);
        t.FillPolygon(seven, red);
        t.FillRoundedRect(new RectF(32, 27, 96, 8), 4, new Color(1, 1, 1, 0.45f));
        return t;
    }

    private static Texture DrawCoin(Texture t)
    {
        var c = new Vector2(80, 80);
        t.FillCircle(c, 66, Palette.Ink);
        t.FillCircle(c, 62, Color.FromHex("#c98a12"));
        t.FillCircle(c, 52, Gold);
        t.FillCircle(c, 40, Color.FromHex("#ffe08a"));
        // A Q on the face.
        t.FillCircle(c, 24, Color.FromHex("#c98a12"));
        t.FillCircle(c, 14, Color.FromHex("#ffe08a"));
        t.DrawLine(c + new Vector2(8, 8), c + new Vector2(26, 26), 10, Color.FromHex("#c98a12"));
        Art.FillEllipse(t, c + new Vector2(-26, -30), new(14, 7), new Color(1, 1, 1, 0.55f));
        return t;
    }

    private static Texture DrawDunko(Texture t)
    {
        var c = new Vector2(80, 80);
        t.FillCircle(c, 64, Palette.Ink);
        t.FillCircle(c, 60, Color.FromHex("#ffd7a8"));
        Art.FillEllipse(t, c + new Vector2(0, 30), new(46, 18), Color.FromHex("#f1bf8a"));
        foreach (var dx in new[] { -22f, 22f })
        {
            t.FillCircle(c + new Vector2(dx, -10), 13, Color.White);
            t.FillCircle(c + new Vector2(dx + 3, -8), 7, Palette.Ink);
        }
        // A big grin: the jackpot face.
        Art.FillEllipse(t, c + new Vector2(0, 24), new(28, 16), Palette.Ink);
        Art.FillEllipse(t, c + new Vector2(0, 16), new(30, 12), Color.FromHex("#ffd7a8"));
        Art.FillEllipse(t, c + new Vector2(-24, -36), new(14, 7), new Color(1, 1, 1, 0.45f));
        return t;
    }
}

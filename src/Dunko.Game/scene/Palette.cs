using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game;

/// <summary>The colours of every screen and of the scene's own lines, in one place.</summary>
public static class Palette
{
    // Inks and panels
    public static readonly Color Ink = Color.FromHex("#1e2433");
    public static readonly Color Panel = Color.FromHex("#1e2433e6");
    public static readonly Color Backdrop = Color.FromHex("#17203af2");
    public static readonly Color Card = Color.FromHex("#2c3763");
    public static readonly Color Muted = Color.FromHex("#3a4563");
    public static readonly Color ButtonFace = Color.FromHex("#f4f1e8");

    // Accents
    public static readonly Color Accent = Color.FromHex("#ffb627");
    public static readonly Color Gold = Color.FromHex("#ffc93c");
    public static readonly Color CoinRim = Color.FromHex("#c98a12");
    public static readonly Color CoinFace = Color.FromHex("#ffe08a");
    public static readonly Color CoinPriceFace = Color.FromHex("#7a4f00");

    // Shop outlines: the entry in use, owned entries, entries not owned.
    public static readonly Color Selected = Accent;
    public static readonly Color Unlocked = Color.FromHex("#4cc26a");
    public static readonly Color Locked = Color.FromHex("#d9534f");

    // Screens of their own
    public static readonly Color HealthFill = Color.FromHex("#e0483e");
    public static readonly Color ErrorPanel = Color.FromHex("#5a1f26f2");

    /// <summary>The shop's "not enough" note.</summary>
    public static readonly Color Refuse = Color.FromHex("#b3343a");

    /// <summary>The leaderboard's word on a name it will not take.</summary>
    public static readonly Color NameError = Color.FromHex("#c0392b");

    // The world
    public static readonly Color Sky = Color.FromHex("#9cc7ee");
    public static readonly Color Rope = Color.FromHex("#fff4d6");

    /// <summary>Black at the given opacity: the dimming under dialogs, bands and lists.</summary>
    public static Color Shadow(float alpha) => new(0f, 0f, 0f, alpha);

    /// <summary>A colour at another opacity.</summary>
    public static Color WithAlpha(Color c, float alpha) => new(c.R, c.G, c.B, alpha);

    private static Sprite? _coin;

    /// <summary>The Quibcoin, drawn once and shown beside every coin amount.</summary>
    public static Sprite Coin => _coin ??= DrawCoin();

    private static Sprite DrawCoin()
    {
        return new Sprite(Art.Later(96, 96, "quibcoin", t =>
        {
            var c = new Vector2(48, 48);
            t.FillCircle(c, 47, CoinRim);
            t.FillCircle(c, 41, Gold);
            t.FillCircle(c, 31, CoinFace);
            t.FillCircle(new Vector2(38, 60), 9, new Color(1, 1, 1, 0.7f));
        }));
    }
}

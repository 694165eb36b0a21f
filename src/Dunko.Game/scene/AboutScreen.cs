/*
 * Keeps the about text as heading and body pairs and turns them into a scrolling column on the
 * controller's about screen. Build makes the screen, then walks Sections in order, stacking one
 * heading label and one body label per pair while a running y records how far down the column has
 * grown. That y finally sets the content's height, so the scroll view is attached after the loop.
 * Version feeds the first section's text.
 */
using System.Numerics;
using System.Reflection;
using Dunko.Platform;
using static Dunko.Game.MenuScreens;

namespace Dunko.Game;

/// <summary>The about screen: who made the game, its version, the licences of what it ships, and its privacy policy and terms.</summary>
public static class AboutScreen
{
    /// <summary>
    /// LineHeight only scales the space reserved for a body in Build; it is not passed to the
    /// labels, so changing it moves the sections apart without changing how the text is drawn.
    /// </summary>
    private const float Width = 1500f, LineHeight = 1.05f;

    /// <summary>The game's version, as built.</summary>
    public static string Version
    {
        get
        {
            var v = typeof(AboutScreen).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0";
            // Anything from the first plus sign on is build metadata and is cut: "1.2.0+abc" gives
            // "1.2.0". Without the attribute the result is "0".
            var plus = v.IndexOf('+');
            return plus < 0 ? v : v[..plus];
        }
    }

    /// <summary>
    /// Filled once, when the class is initialised, so the version is fixed in the text from then
    /// on. Array order is screen order, and each heading also names its two label objects.
    /// </summary>
    public static readonly (string Heading, string Body)[] Sections =
    [
        ("Dunko", "A ragdoll physics sandbox, made by the Dunko project team.\nVersion " + Version + "."),
        ("Licences",
            "MonoGame (window, graphics, input, sound): Microsoft Public License (Ms-PL), with SDL2 (zlib)\n" +
            "and OpenAL Soft (LGPL 2) inside it.\n" +
            "Aether.Physics2D (physics): Microsoft Public License (Ms-PL).\n" +
            "FontStashSharp (text): zlib licence. StbImageSharp, StbImageWriteSharp (pictures): public domain or MIT.\n" +
            "System.Formats.Nrbf, System.Text.Json, Microsoft.Extensions.Logging.Abstractions, .NET: MIT licence.\n" +
            "Microsoft.Data.Sqlite (leaderboard): MIT licence; SQLitePCLRaw: Apache 2.0; SQLite: public domain.\n" +
            "Npgsql (a leaderboard kept in PostgreSQL): PostgreSQL licence. ASP.NET Core, prometheus-net: MIT licence.\n" +
            "DejaVu fonts: the Bitstream Vera and DejaVu font licence (free to use and share)."),
        ("Privacy policy",
            "Everything the game keeps stays on this computer, in its data folder: your money, what you own,\n" +
            "your achievements, coins and level wins (in small save files), your settings, your leaderboard\n" +
            "name and hit count (in the preferences file), and a copy of the picture you chose for your own skin.\n" +
            "The game sends nothing anywhere except to the leaderboard, and only when you send a score there:\n" +
            "then it sends the name you typed and your score. The leaderboard keeps that name and score to show\n" +
            "the best five, and nothing else about you; it counts requests per address for a minute to stop\n" +
            "floods, in memory only. Unless the game was started with a hosted board, the leaderboard runs on\n" +
            "this computer too. The game has no adverts, no tracking and no accounts.\n" +
            "Deleting the data folder removes everything the game stored."),
        ("Terms of use",
            "Dunko is offered as it is, free of charge, without any warranty. Play it, share it, and be kind on\n" +
            "the leaderboard: a name that insults others may be removed. Pictures you use for your skin stay\n" +
            "yours; use only pictures you are allowed to use. The game's money and coins have no value outside it."),
    ];

    public static void Build(Controller c, GameObject canvas)
    {
        c.aboutScreen = SubScreen(canvas, "About Screen", "About", "AboutBackB", c.AboutBackB);
        var view = c.aboutScreen.CreateChild("About Text");
        var viewRect = Place(view, new(0.5f, 0), new(0.5f, 1), new(0, -40), new(Width + 80, -260), pivot: new(0.5f, 0.5f));
        // Replaces the -40 passed to Place. With the height 260 less than the parent's and a
        // centred pivot, a shift of 80 down leaves 210 free above and 50 below.
        viewRect.AnchoredPosition = new Vector2(0, -80);
        var back = view.AddComponent<UiImage>();
        back.Sprite = Card;
        back.Type = UiImageType.Sliced;
        back.Color = new Color(0, 0, 0, 0.3f);

        var content = view.CreateChild("Content");
        // Runs negative going down from the content's top edge.
        var y = -30f;
        foreach (var (heading, body) in Sections)
        {
            var h = Label(content, heading + " Heading", heading, 48f, TextAnchor.UpperLeft);
            Place(h.GameObject, new(0.5f, 1), new(0.5f, 1), new(0, y), new(Width, 64), pivot: new(0.5f, 1));
            h.Color = Palette.Accent;
            h.Bold = true;
            y -= 70f;
            // Only the written line breaks are counted, so a line too long for Width would need
            // more room than is reserved. Two lines give 2 * 32 * 1.05 + 10 = 77.2.
            var lines = body.Split('\n').Length;
            var height = lines * 32f * LineHeight + 10f;
            var t = Label(content, heading + " Text", body, 32f, TextAnchor.UpperLeft);
            Place(t.GameObject, new(0.5f, 1), new(0.5f, 1), new(0, y), new(Width, height), pivot: new(0.5f, 1));
            t.Color = Palette.ButtonFace;
            y -= height + 30f;
        }
        // By now -y is the full column height, including the 30 left after the last body.
        Place(content, new(0.5f, 1), new(0.5f, 1), Vector2.Zero, new(Width + 80, -y), pivot: new(0.5f, 1));
        var scroll = view.AddComponent<UiScrollView>();
        scroll.Content = RectTransform.Of(content);
    }
}

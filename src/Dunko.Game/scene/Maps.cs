/*
 * Builds the scenery of six maps from one table, painting the pictures in code. Each row of the
 * table names a painter for its background and floor, wrapped so that painting waits until the
 * picture is needed, and factories for its lights and decorations. CreateBackgrounds turns the
 * rows into scene data, scaling positions to world units, while CreateMapList takes names and
 * prices from the same rows, so both lists share one order. Lights and decorations are templates:
 * their scene objects are built when a template is instantiated, and only then is the shared
 * sprite behind them asked for.
 */
using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game;

/// <summary>
/// The maps: for each, a background picture, a floor picture and tint, a light level, a
/// lighting object and a few decorations. The scenery is laid out in its own units, for a view
/// of x -16..16, y -3..15 over a floor whose top is at y = 0; a background covers 40 x 22 of them.
/// The world shows it shrunk by <see cref="Scale"/> toward the floor line, so it fills the
/// closer game view just as it was drawn. Pictures are drawn once per process and shared.
/// </summary>
public static class Maps
{
    /// <summary>
    /// Scenery units, like the decoration and light positions; multiply by Scale before using it as
    /// a world size, as CreateBackgrounds does.
    /// </summary>
    public const float BackgroundWidth = 40f;
    public const float BackgroundHeight = 22f;
    /// <summary>
    /// Middle of the view the scenery was laid out for, (-3 + 15) / 2 = 6. With a height of 22, the
    /// background therefore spans y -5 to 17.
    /// </summary>
    private const float DesignCentreY = 6f;

    /// <summary>World units per scenery unit: the game view's height over the 18 it was drawn for.</summary>
    public const float Scale = Layout.CameraSize / 9f;

    /// <summary>Where the background sprite's centre goes.</summary>
    public static readonly Vector3 BackgroundCenter = new(0f, DesignCentreY * Scale, 0f);

    /// <summary>Natural size of the floor pictures; the floor's top edge is the picture's top.</summary>
    public const float FloorWidth = 40f;
    public const float FloorHeight = 4f;

    // Background pictures are upscaled on screen; gradients and soft shapes do not mind.
    private const float Ppu = 20f;
    /// <summary>
    /// 40 x 20 = 800 pixels wide and, below, 22 x 20 = 440 high. Later holds each background
    /// painter to exactly this size.
    /// </summary>
    private const int W = (int)(BackgroundWidth * Ppu);
    private const int H = (int)(BackgroundHeight * Ppu);
    private const float DecoPpu = 32f;

    /// <summary>
    /// One row of the table. The pictures are Lazy, so every caller gets the same sprite, whereas
    /// Lighting and Prefab are functions that make a new template on each call. X and Y are in
    /// scenery units, with Y = 0 on the floor's top edge.
    /// </summary>
    private sealed record Map(
        string Name, int Price, Lazy<Sprite> Background, Lazy<Sprite> Floor, Color FloorCol, bool FloorFloat,
        float Light, Func<Template> Lighting, (Func<Template> Prefab, float X, float Y, float Angle)[] Decorations);

    /// <summary>
    /// This initialiser runs before the sprite fields further down are set, so it may only name the
    /// factories and painters, not call them. Calling Tree() here, for example, would hand
    /// Decoration a TreeSprite that is still null.
    /// </summary>
    private static readonly Map[] All =
    [
        new("Park", 0, Later("Park sky", W, H, ParkBackground), Later("Park floor", FloorW, FloorH, GrassFloor), Color.White, false, 1f, Sunbeams,
            [(Tree, -11.5f, 0f, 0f), (Bush, -7.5f, 0f, 0f), (Tree, 12f, 0f, 0f), (Rock, 8.5f, 0f, 0f), (Cloud, -5f, 12.5f, 0f), (Cloud, 7f, 11f, 0f)]),
        new("City Night", 1500, Later("City Night sky", W, H, CityBackground), Later("City Night floor", FloorW, FloorH, AsphaltFloor), Color.White, false, 0.8f, Streetlights,
            [(StreetLamp, -9f, 0f, 0f), (StreetLamp, 9f, 0f, 0f), (TrashBin, -12.5f, 0f, 0f), (Hydrant, 12.5f, 0f, 0f)]),
        new("Desert", 3000, Later("Desert sky", W, H, DesertBackground), Later("Desert floor", FloorW, FloorH, SandFloor), Color.White, false, 1.05f, DesertHeat,
            [(Cactus, -11f, 0f, 0f), (Cactus, 13f, 0f, 0f), (DesertRock, 7f, 0f, 0f), (DesertRock, -6f, 0f, 0f)]),
        new("Snowfield", 5000, Later("Snowfield sky", W, H, SnowBackground), Later("Snowfield floor", FloorW, FloorH, SnowFloor), new Color(0.96f, 0.98f, 1f), false, 0.95f, Frost,
            [(PineTree, -12f, 0f, 0f), (PineTree, -9f, 0f, 0f), (Snowman, 10.5f, 0f, 0f), (PineTree, 14f, 0f, 0f)]),
        new("Beach", 8000, Later("Beach sky", W, H, BeachBackground), Later("Beach floor", FloorW, FloorH, WaterFloor), new Color(0.85f, 0.95f, 1f, 0.9f), true, 1f, Sunshine,
            [(Palm, -14.5f, 0f, 0f), (Palm, 14.5f, 0f, 0f), (Buoy, 6f, 0f, 0f), (Cloud, 2f, 12.5f, 0f)]),
        new("Moon", 12000, Later("Moon sky", W, H, MoonBackground), Later("Moon floor", FloorW, FloorH, MoonFloor), Color.White, false, 0.85f, Earthlight,
            [(MoonRock, -10f, 0f, 0f), (Flag, -6.5f, 0f, 0f), (MoonRock, 9f, 0f, 0f), (Satellite, 12.5f, 0f, 0f)]),
    ];

    /// <summary>
    /// 800 x 80 pixels, the same sums as in FloorTexture; if the two differ, Later rejects the
    /// floor.
    /// </summary>
    private const int FloorW = (int)(FloorWidth * Ppu);
    private const int FloorH = (int)(FloorHeight * Ppu);

    // Only the map on show is needed at start-up: the others are painted when first drawn, or
    // ahead of that on a worker thread (their painters touch nothing but their own picture).
    private static Lazy<Sprite> Later(string name, int width, int height, Func<Sprite> paint) => new(() =>
        new Sprite(Texture.Deferred(width, height, t =>
        {
            // Runs when the deferred texture is filled, not when the Lazy is read. The painter
            // makes a sprite of its own, of which only the pixels are kept: its pivot and pixels
            // per unit are dropped in favour of the centre pivot and Ppu given below.
            var painted = paint();
            // The pixels are copied as one flat run, so a different width would shear the picture
            // and a smaller one would leave part of it unpainted. Failing here names the picture
            // at fault.
            if (painted.Texture.Width != width || painted.Texture.Height != height)
                throw new InvalidOperationException($"{name} was painted at the wrong size.");
            // The copy fills the deferred texture that the shared sprite already points to, so
            // whoever holds that sprite needs no update.
            painted.Texture.Pixels.CopyTo(t.Pixels, 0);
        }, name, anyThread: true), null, new Vector2(0.5f, 0.5f), Ppu));

    /// <summary>The scenery of every map, in shop order (entry i belongs to map i).</summary>
    public static Backgrounds[] CreateBackgrounds() => All.Select(m => new Backgrounds
    {
        background = m.Background.Value,
        floorCol = m.FloorCol,
        floor = m.Floor.Value,
        floorFloat = m.FloorFloat,
        backgroundwidth = BackgroundWidth * Scale,
        backgroundheight = BackgroundHeight * Scale,
        globalLight = m.Light,
        lighting = m.Lighting(),
        backgroundObjects = m.Decorations.Select(d => new BackgroundObject
        {
            prefab = d.Prefab(),
            pos = new Vector3(d.X * Scale, d.Y * Scale, 0f),
            rot = Transform.FromAngle(d.Angle),
        }).ToArray(),
    }).ToArray();

    /// <summary>The maps as the shop lists them; map 0 is free (owned from the first launch). The shop fills in its UI.</summary>
    public static MapList[] CreateMapList() => All.Select(m => new MapList { mapname = m.Name, price = m.Price }).ToArray();

    // ---- helpers: world units to background pixels ----

    private static float PX(float worldX) => (worldX + BackgroundWidth / 2f) * Ppu;
    /// <summary>
    /// Pixel rows grow downward while world y grows upward, hence the subtraction: y 17 gives row
    /// 0, the floor line y 0 gives row 340 and y -5 gives row 440. PX maps x -20 to column 0 and x
    /// 0 to column 400.
    /// </summary>
    private static float PY(float worldY) => (DesignCentreY + BackgroundHeight / 2f - worldY) * Ppu;

    /// <summary>
    /// Starting point of every background painter. It allocates the W x H texture that Later
    /// insists on; whatever a painter draws afterwards covers the sky, so painters work from far to
    /// near.
    /// </summary>
    private static Texture Sky(string name, params (float, Color)[] stops)
    {
        var t = Art.NewTexture(W, H, name);
        Art.Gradient(t, stops);
        return t;
    }

    // A rolling ridge whose top sits around world height baseY, amplitude in world units.
    private static void Hills(Texture t, float baseY, float amplitude, float wavelength, int seed, Color top, Color bottom) =>
        Art.FillBelow(t, x => PY(baseY + amplitude * Art.Ridge(x / (wavelength * Ppu), seed)), top, bottom, 6f * Ppu);

    /// <summary>
    /// Ppu matches PX and PY here, but the sprite is only a carrier for its pixels, which Later
    /// copies out.
    /// </summary>
    private static Sprite Finish(Texture t) => t.ToSprite(Ppu);

    // ---- backgrounds ----

    private static Sprite ParkBackground()
    {
        var t = Sky("Park", (0f, Art.Rgb(86, 160, 236)), (0.65f, Art.Rgb(178, 222, 250)), (1f, Art.Rgb(214, 238, 250)));
        // The Sunbeams light is centred on the same point, (12, 12.5); move both together or the
        // glow leaves the sun.
        var sun = new Vector2(PX(12f), PY(12.5f));
        Art.Glow(t, sun, 6f * Ppu, Art.Rgb(255, 250, 210, 0.6f));
        t.FillCircle(sun, 1.3f * Ppu, Art.Rgb(255, 236, 140));
        Art.Cloud(t, new Vector2(PX(-13f), PY(13.5f)), 1.8f * Ppu, new Color(1, 1, 1, 0.85f));
        Art.Cloud(t, new Vector2(PX(1f), PY(14.5f)), 1.3f * Ppu, new Color(1, 1, 1, 0.75f));
        Hills(t, 4.5f, 2f, 9f, 1, Art.Rgb(128, 186, 140), Art.Rgb(100, 160, 118));
        // The height, amplitude, wavelength and seed of this ridge are repeated in the loop below,
        // which plants the trees on it.
        Hills(t, 2.5f, 1.3f, 6f, 2, Art.Rgb(96, 176, 88), Art.Rgb(70, 140, 70));
        // A row of round tree tops on the far hill.
        for (var i = 0; i < 14; i++)
        {
            // The 14 trees stand 2.9 units apart, from -19 to 18.7. Taking Hash as -1 to 1, as the
            // remaps elsewhere do, the shift is at most 0.8 either way, so neighbours keep their
            // order and at least 1.3 units between centres.
            var x = -19f + i * 2.9f + Art.Hash(i, 5) * 0.8f;
            // Recomputes the ridge height that Hills used at this column. Ridge is fed pixels
            // divided by the wavelength in pixels, so x has to go through PX first.
            var y = 2.5f + 1.3f * Art.Ridge((PX(x)) / (6f * Ppu), 2);
            t.FillCircle(new Vector2(PX(x), PY(y + 0.5f)), (0.6f + 0.2f * Art.Hash(i, 6)) * Ppu, Art.Rgb(60, 130, 66));
        }
        // The near meadow comes last, so it overlaps the hills behind it.
        Hills(t, 0.6f, 0.25f, 4f, 3, Art.Rgb(110, 196, 92), Art.Rgb(84, 160, 72));
        return Finish(t);
    }

    private static Sprite CityBackground()
    {
        var t = Sky("City", (0f, Art.Rgb(10, 14, 40)), (0.7f, Art.Rgb(40, 40, 92)), (1f, Art.Rgb(92, 64, 110)));
        // Stars fill rows 0 to PY(6) = 220, the upper half of the picture. They are scattered
        // before the moon and the buildings, which then cover those behind them.
        Art.Scatter(t, 140, 7, 0, PY(6f), 0.6f, 1.4f, new Color(1, 1, 0.9f, 0.9f));
        var moon = new Vector2(PX(-11f), PY(12.5f));
        Art.Glow(t, moon, 4f * Ppu, Art.Rgb(200, 210, 255, 0.35f));
        t.FillCircle(moon, 1.2f * Ppu, Art.Rgb(240, 240, 220));
        // Crater offsets are scaled to pixels and added to a pixel position, so a positive dy
        // moves a crater down, not up.
        foreach (var (dx, dy, r) in new[] { (-0.4f, -0.3f, 0.3f), (0.35f, 0.2f, 0.22f), (-0.1f, 0.55f, 0.16f) })
            t.FillCircle(moon + new Vector2(dx, dy) * Ppu, r * Ppu, Art.Rgb(214, 214, 196));
        // Two rows of buildings: far ones pale, near ones dark with lit windows.
        Skyline(t, 11, 1.6f, 3.5f, 8f, Art.Rgb(52, 52, 100), 0.25f);
        // Drawn second so that it stands in front. It is lower than the far row (2.5 to 6 units
        // against 3.5 to 8), which lets the pale roofs show above it, and more of its windows are
        // lit.
        Skyline(t, 23, 2.2f, 2.5f, 6f, Art.Rgb(28, 28, 60), 0.55f);
        return Finish(t);
    }

    /// <summary>
    /// Lays buildings side by side from left to right, with sizes and lit windows taken from Hash,
    /// so the same seed gives the same row each time. The seed, seed + 1 and seed + 2 drive width,
    /// height and windows; keep the seeds of two rows further apart than that, or they share
    /// patterns.
    /// </summary>
    private static void Skyline(Texture t, int seed, float minWidth, float minHeight, float maxHeight, Color wall, float lit)
    {
        // Starts half a unit left of the picture, whose edge is at -20, and runs past the right
        // edge, so neither side shows a bare strip. The first rectangle begins at column -10 and
        // relies on FillRect to clip it.
        var x = -20.5f;
        var i = 0;
        while (x < 20.5f)
        {
            // The remap turns -1 to 1 into 0 to 1, so a width lies between minWidth and minWidth +
            // 1.8; the next line picks a height between minHeight and maxHeight in the same way.
            var w = minWidth + (Art.Hash(i, seed) * 0.5f + 0.5f) * 1.8f;
            var h = minHeight + (Art.Hash(i, seed + 1) * 0.5f + 0.5f) * (maxHeight - minHeight);
            // The wall goes on 6 units below the floor line. That ends at row 340 + 120 = 460,
            // past the picture's 440, so no sky shows under a building.
            var rect = new RectF(PX(x), PY(h), w * Ppu, h * Ppu + 6f * Ppu);
            Art.FillRect(t, rect, wall);
            Art.FillRect(t, new RectF(rect.X, rect.Y, rect.Width, 3), Art.Shade(wall, 1.25f));
            // wy is the top of a window 0.4 units high, so stopping at 0.4 keeps every window
            // above the floor line. A building 3 units high gets rows at 2.4, 1.6 and 0.8. The
            // inner limit of 0.45 leaves more than 0.15 units of wall right of a window 0.3 wide.
            for (var wy = h - 0.6f; wy > 0.4f; wy -= 0.8f)
                for (var wx = x + 0.35f; wx < x + w - 0.45f; wx += 0.6f)
                {
                    // Mixes column and row into one whole number, so each window has its own
                    // repeatable draw. lit is the rough share of windows that are on: 0.25 for the
                    // far row, 0.55 for the near one.
                    var on = Art.Hash((int)(wx * 7 + wy * 131), seed + 2) * 0.5f + 0.5f < lit;
                    var c = on ? Art.Rgb(255, 214, 120, 0.9f) : Art.Shade(wall, 0.75f);
                    Art.FillRect(t, new RectF(PX(wx), PY(wy), 0.3f * Ppu, 0.4f * Ppu), c);
                }
            // The gap of 0.15 units is 3 pixels, through which whatever was painted earlier shows.
            x += w + 0.15f;
            i++;
        }
    }

    private static Sprite DesertBackground()
    {
        var t = Sky("Desert", (0f, Art.Rgb(246, 160, 90)), (0.55f, Art.Rgb(252, 206, 140)), (1f, Art.Rgb(255, 228, 170)));
        var sun = new Vector2(PX(-8f), PY(8.5f));
        Art.Glow(t, sun, 7f * Ppu, Art.Rgb(255, 240, 190, 0.55f));
        t.FillCircle(sun, 2.2f * Ppu, Art.Rgb(255, 246, 214));
        // Flat-topped mesas on the horizon.
        foreach (var (x, w, h) in new[] { (-16f, 6f, 5f), (5f, 4f, 3.6f), (12f, 7f, 4.4f) })
        {
            var pts = new[]
            {
                new Vector2(PX(x - 1.2f), PY(0f)), new Vector2(PX(x), PY(h)), new Vector2(PX(x + w), PY(h)),
                new Vector2(PX(x + w + 1.2f), PY(0f)),
            };
            t.FillPolygon(pts, Art.Rgb(196, 108, 72));
            Art.FillRect(t, new RectF(PX(x), PY(h), w * Ppu, 0.35f * Ppu), Art.Rgb(220, 134, 90));
        }
        // The dunes follow the mesas to bury their straight feet, the nearer and lower dune last.
        Hills(t, 2f, 1.2f, 10f, 4, Art.Rgb(236, 184, 110), Art.Rgb(214, 156, 90));
        Hills(t, 0.7f, 0.5f, 6f, 5, Art.Rgb(244, 200, 126), Art.Rgb(226, 174, 104));
        return Finish(t);
    }

    private static Sprite SnowBackground()
    {
        // The whole scene is painted opaque over this sky except the flakes, which are added at
        // the end.
        var t = Sky("Snowfield", (0f, Art.Rgb(120, 150, 196)), (0.6f, Art.Rgb(190, 208, 230)), (1f, Art.Rgb(226, 234, 244)));
        // Peaks with snow caps.
        foreach (var (x, h, w) in new[] { (-13f, 9f, 9f), (-2f, 11.5f, 11f), (10f, 8.5f, 9f), (18f, 7f, 7f) })
        {
            // In this table x is the peak's centre and height comes before width, unlike the mesas
            // of the desert.
            t.FillPolygon(new[] { new Vector2(PX(x - w / 2), PY(0)), new Vector2(PX(x), PY(h)), new Vector2(PX(x + w / 2), PY(0)) },
                Art.Rgb(122, 138, 170));
            // The cap's outer corners lie on the mountain's slopes: at 0.68 of the height, half
            // the width has shrunk to 0.5 x (1 - 0.68) = 0.16 of w. Change 0.68 and 0.16 together.
            // The two inner points, at 0.74 and 0.7, make the lower edge ragged.
            t.FillPolygon(new[]
            {
                new Vector2(PX(x - w * 0.16f), PY(h * 0.68f)), new Vector2(PX(x), PY(h)), new Vector2(PX(x + w * 0.16f), PY(h * 0.68f)),
                new Vector2(PX(x + w * 0.05f), PY(h * 0.74f)), new Vector2(PX(x - w * 0.06f), PY(h * 0.7f)),
            }, Art.Rgb(244, 248, 255));
        }
        Hills(t, 1.8f, 0.9f, 8f, 6, Art.Rgb(232, 240, 250), Art.Rgb(206, 218, 236));
        // Scattered over the full height after the hills, so the flakes fall in front of
        // everything, unlike the stars of the other skies.
        Art.Scatter(t, 220, 8, 0, H, 0.8f, 1.8f, new Color(1, 1, 1, 0.8f));
        return Finish(t);
    }

    private static Sprite BeachBackground()
    {
        var t = Sky("Beach", (0f, Art.Rgb(64, 170, 240)), (0.62f, Art.Rgb(170, 226, 250)), (1f, Art.Rgb(200, 238, 250)));
        var sun = new Vector2(PX(-10f), PY(12f));
        Art.Glow(t, sun, 6f * Ppu, Art.Rgb(255, 250, 220, 0.55f));
        t.FillCircle(sun, 1.5f * Ppu, Art.Rgb(255, 240, 150));
        Art.Cloud(t, new Vector2(PX(12f), PY(13f)), 1.6f * Ppu, new Color(1, 1, 1, 0.9f));
        // The sea out to the horizon, with a little island and glints.
        Art.FillBelow(t, _ => PY(3f), Art.Rgb(40, 140, 200), Art.Rgb(30, 110, 176), 4f * Ppu);
        // Centred on the horizon at y 3 and drawn after the sea, so the island rises 0.8 units
        // above the waterline and reaches as far below it.
        Art.FillEllipse(t, new Vector2(PX(9f), PY(3f)), new Vector2(3f * Ppu, 0.8f * Ppu), Art.Rgb(236, 210, 150));
        for (var i = 0; i < 40; i++)
        {
            // Spreads the glints over the picture's full width, -20 to 20. Their heights run from
            // 0.3 to 2.8, which keeps them below the horizon at 3 and above the floor line.
            var x = (Art.Hash(i, 12) * 0.5f + 0.5f) * BackgroundWidth - 20f;
            var y = 0.3f + (Art.Hash(i, 13) * 0.5f + 0.5f) * 2.5f;
            // The length runs from 0 to 0.8 units, so some glints are a mere speck or do not show.
            Art.FillRect(t, new RectF(PX(x), PY(y), (0.4f + 0.4f * Art.Hash(i, 14)) * Ppu, 2), new Color(1, 1, 1, 0.5f));
        }
        return Finish(t);
    }

    private static Sprite MoonBackground()
    {
        var t = Sky("Moon", (0f, Art.Rgb(4, 4, 14)), (0.8f, Art.Rgb(18, 14, 40)), (1f, Art.Rgb(30, 24, 58)));
        // Stars come before the Earth and the hills, which hide those behind them.
        Art.Scatter(t, 260, 9, 0, H, 0.5f, 1.5f, new Color(1, 1, 1, 0.95f));
        var earth = new Vector2(PX(9f), PY(11.5f));
        Art.Glow(t, earth, 4f * Ppu, Art.Rgb(90, 160, 255, 0.4f));
        t.FillCircle(earth, 2f * Ppu, Art.Rgb(50, 110, 210));
        foreach (var (dx, dy, r) in new[] { (-0.6f, -0.5f, 0.8f), (0.7f, 0.4f, 0.6f), (-0.2f, 0.9f, 0.45f) })
            Art.FillEllipse(t, earth + new Vector2(dx, dy) * Ppu, new Vector2(r * 1.3f, r) * Ppu, Art.Rgb(80, 170, 90));
        Hills(t, 1.6f, 1f, 7f, 10, Art.Rgb(110, 108, 120), Art.Rgb(80, 78, 92));
        for (var i = 0; i < 7; i++)
        {
            // Seven craters, 6 units apart from -18 to 18, each shifted by up to 1 unit. At y 0.5
            // to 1.3 they sit low on the hills painted just before.
            var c = new Vector2(PX(-18f + i * 6f + Art.Hash(i, 15)), PY(0.9f + 0.4f * Art.Hash(i, 16)));
            Art.FillEllipse(t, c, new Vector2(1.1f, 0.25f) * Ppu, Art.Rgb(70, 68, 82));
        }
        return Finish(t);
    }

    // ---- floors: 40 x 4 units, the top edge is the walking surface ----

    private static Texture FloorTexture(string name) => Art.NewTexture((int)(FloorWidth * Ppu), (int)(FloorHeight * Ppu), name);

    /// <summary>
    /// Row 0 is the walking surface in every floor painter, so depths are counted in pixels down
    /// from it, 20 to the unit.
    /// </summary>
    private static Sprite GrassFloor()
    {
        var t = FloorTexture("Grass");
        Art.Gradient(t, (0f, Art.Rgb(128, 88, 56)), (1f, Art.Rgb(86, 58, 38)));
        // Pebbles start at row 12, below the 10 rows of turf painted next.
        Art.Scatter(t, 160, 20, 12, t.Height, 1f, 2.5f, Art.Rgb(150, 110, 76));
        var grass = Art.Rgb(96, 180, 72);
        Art.FillRect(t, new RectF(0, 0, t.Width, 10), grass);
        // A scalloped lower edge, so the turf overhangs the soil.
        for (var x = 4f; x < t.Width; x += 9f) t.FillCircle(new Vector2(x, 10f), 4.5f + 1.5f * Art.Hash((int)x, 3), grass);
        // The bright top edge goes over the turf, and the grain comes last so that it roughens all
        // layers alike.
        Art.FillRect(t, new RectF(0, 0, t.Width, 3), Art.Rgb(140, 214, 100));
        Art.Grain(t, 0.05f, 21);
        return t.ToSprite(Ppu);
    }

    private static Sprite AsphaltFloor()
    {
        var t = FloorTexture("Asphalt");
        Art.Gradient(t, (0f, Art.Rgb(70, 72, 82)), (1f, Art.Rgb(44, 44, 52)));
        Art.FillRect(t, new RectF(0, 0, t.Width, 8), Art.Rgb(150, 150, 160));
        Art.FillRect(t, new RectF(0, 8, t.Width, 3), Art.Rgb(96, 96, 106));
        // Lane marks of 44 pixels every 80: ten of them, from column 10 to column 730, the last
        // ending at 774, inside the 800.
        for (var x = 10f; x < t.Width; x += 80f) Art.FillRect(t, new RectF(x, 40, 44, 5), Art.Rgb(236, 210, 90));
        Art.Grain(t, 0.08f, 22);
        return t.ToSprite(Ppu);
    }

    private static Sprite SandFloor()
    {
        var t = FloorTexture("Sand");
        Art.Gradient(t, (0f, Art.Rgb(240, 206, 136)), (1f, Art.Rgb(208, 164, 100)));
        // Five ripples, at rows 12, 26, 40, 54 and 68. Adding y to the sine's phase keeps them
        // from running parallel. The lambda captures the loop variable itself, so FillBelow must
        // be done with it before the loop moves on.
        for (var y = 12f; y < t.Height; y += 14f)
            Art.FillBelow(t, x => y + 2f * MathF.Sin(x * 0.05f + y), Art.Rgb(226, 186, 116, 0.25f), Art.Rgb(226, 186, 116, 0f), 6f);
        Art.FillRect(t, new RectF(0, 0, t.Width, 3), Art.Rgb(250, 224, 164));
        Art.Grain(t, 0.07f, 23);
        return t.ToSprite(Ppu);
    }

    private static Sprite SnowFloor()
    {
        var t = FloorTexture("Snow");
        Art.Gradient(t, (0f, Art.Rgb(250, 252, 255)), (0.25f, Art.Rgb(226, 236, 248)), (1f, Art.Rgb(150, 176, 210)));
        Art.Scatter(t, 90, 24, 16, t.Height, 1f, 2f, Art.Rgb(190, 210, 236));
        Art.Grain(t, 0.03f, 24);
        return t.ToSprite(Ppu);
    }

    private static Sprite WaterFloor()
    {
        var t = FloorTexture("Water");
        // The only floor with see-through colours, and the only map whose row sets the
        // floating-floor flag and a tint with alpha.
        Art.Gradient(t, (0f, Art.Rgb(70, 180, 230, 0.8f)), (1f, Art.Rgb(20, 80, 150, 0.92f)));
        // Foam along the surface and a few light ripples below.
        Art.FillRect(t, new RectF(0, 0, t.Width, 4), new Color(1, 1, 1, 0.7f));
        for (var i = 0; i < 60; i++)
        {
            var x = (Art.Hash(i, 25) * 0.5f + 0.5f) * t.Width;
            // Ripples lie between row 10 and row 76, clear of the foam above and of the bottom
            // edge. One that starts near the right side runs off the picture.
            var y = 10f + (Art.Hash(i, 26) * 0.5f + 0.5f) * (t.Height - 14f);
            t.DrawLine(new Vector2(x, y), new Vector2(x + 14f, y), 2f, new Color(1, 1, 1, 0.18f));
        }
        return t.ToSprite(Ppu);
    }

    private static Sprite MoonFloor()
    {
        var t = FloorTexture("Regolith");
        Art.Gradient(t, (0f, Art.Rgb(168, 166, 176)), (1f, Art.Rgb(96, 94, 108)));
        for (var i = 0; i < 24; i++)
        {
            // Centres lie on rows 14 to 74, and a crater is at most 12 x 0.45 = 5.4 pixels tall
            // from its centre, so it stays below the bright edge and within the 80 rows.
            var c = new Vector2((Art.Hash(i, 27) * 0.5f + 0.5f) * t.Width, 14f + (Art.Hash(i, 28) * 0.5f + 0.5f) * (t.Height - 20f));
            var r = 4f + (Art.Hash(i, 29) * 0.5f + 0.5f) * 8f;
            Art.FillEllipse(t, c, new Vector2(r, r * 0.45f), Art.Rgb(120, 118, 132));
            // The darker inside is smaller and one pixel lower, which leaves the paler rim showing
            // mainly along the top.
            Art.FillEllipse(t, c + new Vector2(0, 1), new Vector2(r * 0.8f, r * 0.32f), Art.Rgb(92, 90, 104));
        }
        Art.FillRect(t, new RectF(0, 0, t.Width, 3), Art.Rgb(196, 194, 204));
        Art.Grain(t, 0.06f, 30);
        return t.ToSprite(Ppu);
    }

    // ---- lighting objects: spawned at the origin, so children sit at world positions ----

    private static readonly Ahead<Sprite> GlowSprite = new(() =>
    {
        // White, so that each light's own colour tints it, and 128 pixels at 128 to the unit, so
        // the sprite is exactly one unit wide before a light sets its size.
        var t = Art.NewTexture(128, 128, "Glow");
        Art.Glow(t, new Vector2(64, 64), 64, Color.White, 1.8f);
        return t.ToSprite(128f);
    });

    /// <summary>
    /// Makes a template whose root carries one child per glow. Positions and sizes come in scenery
    /// units and are scaled here, to match the scaled background. With no glows it still gives a
    /// root object, so a map without lights needs no special case.
    /// </summary>
    private static Template Lights(string name, params (float x, float y, float size, Color color)[] glows) => new(name, scene =>
    {
        var root = scene.CreateObject(name);
        foreach (var (x, y, size, color) in glows)
        {
            var glow = scene.CreateObject("Glow", root.Transform);
            glow.Transform.LocalPosition = new Vector3(x * Scale, y * Scale, 0f);
            var sr = glow.AddComponent<SpriteRenderer>();
            // Read inside the builder, so the glow picture is asked for when lights are spawned
            // rather than when the template is made.
            sr.Sprite = GlowSprite.Value;
            sr.Size = new Vector2(size * Scale, size * Scale);
            sr.Color = color;
            sr.SortingOrder = Art.Order.Lighting;
        }
        return root;
    });

    /// <summary>
    /// Centred on the sun that ParkBackground paints.
    /// </summary>
    private static Template Sunbeams() => Lights("Sunbeams", (12f, 12.5f, 14f, new Color(1f, 0.95f, 0.7f, 0.35f)));

    /// <summary>
    /// The upper pair sits at the lamp heads: the posts stand at x -9 and 9 in the map table, and
    /// 4.6 units up is about row 13 of the lamp picture, inside its head. The fainter pair at 0.2
    /// lights the ground below. Move the lamps and these together.
    /// </summary>
    private static Template Streetlights() => Lights("Streetlights",
        (-9f, 4.6f, 6f, new Color(1f, 0.8f, 0.4f, 0.55f)), (9f, 4.6f, 6f, new Color(1f, 0.8f, 0.4f, 0.55f)),
        (-9f, 0.2f, 5f, new Color(1f, 0.8f, 0.45f, 0.25f)), (9f, 0.2f, 5f, new Color(1f, 0.8f, 0.45f, 0.25f)));

    /// <summary>
    /// Same centre as the sun in DesertBackground.
    /// </summary>
    private static Template DesertHeat() => Lights("Heat", (-8f, 8.5f, 18f, new Color(1f, 0.85f, 0.55f, 0.3f)));

    // The snow's cold light is all in its light level; the object stays empty.
    private static Template Frost() => Lights("Frost");

    /// <summary>
    /// Same centre as the sun in BeachBackground.
    /// </summary>
    private static Template Sunshine() => Lights("Sunshine", (-10f, 12f, 14f, new Color(1f, 0.97f, 0.75f, 0.35f)));

    /// <summary>
    /// Same centre as the Earth in MoonBackground.
    /// </summary>
    private static Template Earthlight() => Lights("Earthlight", (9f, 11.5f, 10f, new Color(0.45f, 0.65f, 1f, 0.3f)));

    // ---- decorations (pivot at the bottom centre, so they stand on the floor) ----
    // Their pictures, like the lights' glow, are made on a spare core from the first use of the
    // maps on: the first frame shows the chosen map's.

    private static Template Decoration(string name, Ahead<Sprite> sprite, int order = Art.Order.Decoration) => new(name, scene =>
    {
        // The position and angle come from the BackgroundObject; the template only sets the scale.
        // Its pictures are drawn in scenery units, so this shrinks them by the same factor as the
        // positions.
        var go = scene.CreateObject(name);
        go.Transform.LocalScale = new Vector3(Scale, Scale, 1f);
        go.Tag = Tags.NonS;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = sprite.Value;
        sr.SortingOrder = order;
        return go;
    });

    /// <summary>
    /// Sizes are cut to whole pixels: 3.4 x 5 units becomes 108 x 160. The painters below use fixed
    /// pixel coordinates for these sizes, so a changed size means redrawing the shape.
    /// </summary>
    private static Texture Deco(string name, float widthUnits, float heightUnits) =>
        Art.NewTexture((int)(widthUnits * DecoPpu), (int)(heightUnits * DecoPpu), name);

    /// <summary>
    /// The bottom row of the picture lands on the decoration's Y, so a shape must reach that row or
    /// it will hover above the floor.
    /// </summary>
    private static Sprite Standing(Texture t) => t.ToSprite(DecoPpu, Art.Bottom);

    private static readonly Ahead<Sprite> TreeSprite = new(() =>
    {
        var t = Deco("Tree", 3.4f, 5f);
        Art.SoftShadow(t, new Vector2(54, 156), new Vector2(44, 6));
        t.FillPolygon(new[] { new Vector2(46, 160), new Vector2(50, 80), new Vector2(60, 80), new Vector2(64, 160) }, Art.Rgb(120, 80, 48));
        t.DrawLine(new Vector2(56, 100), new Vector2(76, 78), 6, Art.Rgb(120, 80, 48));
        var leaf = Art.Rgb(66, 150, 70);
        // All the dark circles go down before the bright ones, so no shadow line crosses the
        // crown. Each is 2 pixels larger and 5 lower than its partner: the first ends at row 97,
        // the bright one at row 90, leaving 7 pixels of shade underneath.
        foreach (var (x, y, r) in new[] { (30f, 70f, 24f), (78f, 66f, 26f), (54f, 40f, 32f), (44f, 84f, 20f), (70f, 88f, 20f) })
            t.FillCircle(new Vector2(x, y + 3), r, Art.Shade(leaf, 0.75f));
        foreach (var (x, y, r) in new[] { (30f, 68f, 22f), (78f, 64f, 24f), (54f, 38f, 30f), (44f, 82f, 18f), (70f, 86f, 18f) })
            t.FillCircle(new Vector2(x, y), r, leaf);
        t.FillCircle(new Vector2(46, 28), 12, Art.Shade(leaf, 1.2f));
        return Standing(t);
    });

    private static readonly Ahead<Sprite> BushSprite = new(() =>
    {
        var t = Deco("Bush", 2.4f, 1.3f);
        var leaf = Art.Rgb(80, 160, 74);
        foreach (var (x, y, r) in new[] { (20f, 28f, 14f), (40f, 20f, 18f), (58f, 28f, 14f) })
            t.FillCircle(new Vector2(x, y), r, leaf);
        // Fills the gaps under the three circles and gives the bush a flat base; it spans columns
        // 6 to 72, exactly their outer edges.
        Art.FillRect(t, new RectF(6, 28, 66, 14), leaf);
        t.FillCircle(new Vector2(34, 13), 6, Art.Shade(leaf, 1.2f));
        t.FillCircle(new Vector2(24, 26), 2.5f, Art.Rgb(240, 90, 100));
        t.FillCircle(new Vector2(52, 22), 2.5f, Art.Rgb(250, 220, 90));
        return Standing(t);
    });

    /// <summary>
    /// One outline serves three maps and differs only by colour and grain.
    /// </summary>
    private static Sprite RockShape(string name, Color stone)
    {
        var t = Deco(name, 1.8f, 1.1f);
        Art.SoftShadow(t, new Vector2(29, 33), new Vector2(28, 3));
        t.FillPolygon(new[]
        {
            new Vector2(3, 35), new Vector2(8, 14), new Vector2(22, 4), new Vector2(40, 6), new Vector2(53, 18), new Vector2(56, 35),
        }, stone);
        t.FillPolygon(new[] { new Vector2(12, 14), new Vector2(22, 7), new Vector2(34, 9), new Vector2(20, 16) }, Art.Shade(stone, 1.25f));
        // The name's length is the grain's seed: 4, 10 and 8 for the three rocks, so renaming one
        // changes its texture.
        Art.Grain(t, 0.08f, name.Length);
        return Standing(t);
    }

    private static readonly Ahead<Sprite> RockSprite = new(() => RockShape("Rock", Art.Rgb(140, 140, 150)));
    private static readonly Ahead<Sprite> DesertRockSprite = new(() => RockShape("DesertRock", Art.Rgb(190, 120, 80)));
    private static readonly Ahead<Sprite> MoonRockSprite = new(() => RockShape("MoonRock", Art.Rgb(120, 118, 130)));

    private static readonly Ahead<Sprite> CloudSprite = new(() =>
    {
        var t = Deco("Cloud", 4.5f, 2.2f);
        Art.Cloud(t, new Vector2(72, 36), 34, new Color(1, 1, 1, 0.95f));
        // A cloud hangs in the sky, so it takes the default pivot instead of going through
        // Standing.
        return t.ToSprite(DecoPpu);
    });

    private static readonly Ahead<Sprite> LampSprite = new(() =>
    {
        // Post, base and head are all centred on column 22, the middle of the 44, so the lamp
        // stands exactly on its X.
        var t = Deco("StreetLamp", 1.4f, 5f);
        var iron = Art.Rgb(40, 44, 56);
        Art.FillRect(t, new RectF(19, 20, 6, 140), iron);
        Art.FillRect(t, new RectF(13, 148, 18, 12), iron);
        t.FillRoundedRect(new RectF(8, 8, 28, 16), 6, iron);
        t.FillRoundedRect(new RectF(12, 20, 20, 6), 3, Art.Rgb(255, 226, 150));
        Art.Glow(t, new Vector2(22, 26), 14, Art.Rgb(255, 230, 160, 0.8f));
        return Standing(t);
    });

    private static readonly Ahead<Sprite> BinSprite = new(() =>
    {
        var t = Deco("TrashBin", 1f, 1.3f);
        t.FillRoundedRect(new RectF(4, 8, 24, 34), 3, Art.Rgb(60, 110, 80));
        t.FillRoundedRect(new RectF(2, 4, 28, 7), 3, Art.Rgb(80, 140, 100));
        for (var x = 9f; x < 26f; x += 6f) Art.FillRect(t, new RectF(x, 14, 2, 24), Art.Rgb(45, 90, 64));
        return Standing(t);
    });

    private static readonly Ahead<Sprite> HydrantSprite = new(() =>
    {
        var t = Deco("Hydrant", 0.9f, 1.2f);
        var red = Art.Rgb(210, 50, 46);
        t.FillRoundedRect(new RectF(8, 10, 13, 28), 4, red);
        t.FillCircle(new Vector2(14.5f, 10), 7, red);
        Art.FillRect(t, new RectF(3, 18, 23, 6), Art.Shade(red, 0.8f));
        Art.FillRect(t, new RectF(6, 34, 17, 4), Art.Shade(red, 0.7f));
        return Standing(t);
    });

    private static readonly Ahead<Sprite> CactusSprite = new(() =>
    {
        var t = Deco("Cactus", 1.8f, 3f);
        var green = Art.Rgb(70, 150, 80);
        // The capsule's round end reaches row 99, past the picture's 96, so it is cut off and the
        // trunk meets the ground broad.
        t.FillCapsule(new Vector2(29, 90), new Vector2(29, 14), 9, green);
        // Each arm is an upright capsule and a level one that meet in a rounded elbow; the left
        // arm branches off 10 pixels lower than the right.
        t.FillCapsule(new Vector2(12, 54), new Vector2(12, 30), 6, green);
        t.FillCapsule(new Vector2(12, 56), new Vector2(26, 56), 6, green);
        t.FillCapsule(new Vector2(46, 44), new Vector2(46, 24), 6, green);
        t.FillCapsule(new Vector2(46, 46), new Vector2(32, 46), 6, green);
        t.DrawLine(new Vector2(29, 88), new Vector2(29, 16), 2, Art.Shade(green, 0.8f));
        t.FillCircle(new Vector2(29, 8), 4, Art.Rgb(250, 120, 160));
        return Standing(t);
    });

    private static readonly Ahead<Sprite> PineSprite = new(() =>
    {
        var t = Deco("PineTree", 2.6f, 4.6f);
        Art.FillRect(t, new RectF(36, 124, 12, 23), Art.Rgb(100, 70, 50));
        var pine = Art.Rgb(40, 110, 80);
        for (var i = 0; i < 3; i++)
        {
            // The three tiers start at rows 8, 40 and 72 and end at 66, 96 and 126, so each
            // overlaps the one above. The widest reaches columns 2 to 82 of the picture's 83, and
            // the last covers the top of the trunk.
            float top = 8 + i * 32, bottom = 66 + i * 30, half = 22 + i * 9;
            t.FillPolygon(new[] { new Vector2(42, top), new Vector2(42 + half, bottom), new Vector2(42 - half, bottom) }, pine);
            // The snow follows the tier's own edges because depth and half-width use the same
            // 0.45: on the top tier, row 34.1 and 9.9 pixels to each side. The middle point at
            // 0.35 notches the lower edge.
            t.FillPolygon(new[]
            {
                new Vector2(42, top), new Vector2(42 + half * 0.45f, top + (bottom - top) * 0.45f),
                new Vector2(42, top + (bottom - top) * 0.35f), new Vector2(42 - half * 0.45f, top + (bottom - top) * 0.45f),
            }, Art.Rgb(245, 250, 255));
        }
        return Standing(t);
    });

    private static readonly Ahead<Sprite> SnowmanSprite = new(() =>
    {
        var t = Deco("Snowman", 1.6f, 2.4f);
        var snow = Art.Rgb(248, 250, 255);
        Art.SoftShadow(t, new Vector2(25, 74), new Vector2(22, 3));
        // A darker circle, one pixel larger and one lower, leaves a shaded rim around the bottom
        // ball.
        t.FillCircle(new Vector2(25, 58), 17, Art.Rgb(214, 226, 244));
        t.FillCircle(new Vector2(25, 57), 16, snow);
        t.FillCircle(new Vector2(25, 32), 12, snow);
        t.FillCircle(new Vector2(25, 14), 9, snow);
        t.FillCircle(new Vector2(22, 12), 1.4f, Color.Black);
        t.FillCircle(new Vector2(28, 12), 1.4f, Color.Black);
        t.FillPolygon(new[] { new Vector2(25, 14), new Vector2(34, 16), new Vector2(25, 17) }, Art.Rgb(245, 140, 40));
        // Drawn after head and body to cover the seam where they meet, around rows 20 to 23.
        Art.FillRect(t, new RectF(16, 21, 18, 4), Art.Rgb(200, 40, 50));
        foreach (var y in new[] { 28f, 34f, 40f }) t.FillCircle(new Vector2(25, y), 1.5f, Art.Rgb(40, 40, 50));
        return Standing(t);
    });

    private static readonly Ahead<Sprite> PalmSprite = new(() =>
    {
        var t = Deco("Palm", 3.4f, 5.6f);
        // The sand mound keeps the palm on its own little island above the water.
        Art.FillEllipse(t, new Vector2(54, 179), new Vector2(46, 14), Art.Rgb(236, 206, 140));
        var bark = Art.Rgb(150, 110, 70);
        for (var i = 0; i < 12; i++)
        {
            // Dividing by 11 puts the last of the 12 discs at k = 1. The trunk then runs from (50,
            // 172) to (60, 42), and squaring k in x makes it lean more toward the top.
            var k = i / 11f;
            var p = new Vector2(50 + 10 * k * k, 172 - 130 * k);
            t.FillCircle(p, 7 - 2 * k, i % 2 == 0 ? bark : Art.Shade(bark, 0.85f));
        }
        // Must stay where the trunk's last disc lands, or the fronds come loose.
        var top = new Vector2(60, 42);
        var frond = Art.Rgb(60, 160, 70);
        foreach (var a in new[] { 200f, 235f, 275f, 310f, 345f, 20f })
        {
            var rad = a * MathF.PI / 180f;
            // Rows grow downward, so angles above 180 point up. The 0.6 flattens the fan and the
            // 0.35 makes it droop: at 275 degrees the tip is about 9 pixels above the crown, at 20
            // degrees about 20 below.
            var tip = top + new Vector2(MathF.Cos(rad), MathF.Sin(rad) * 0.6f + 0.35f) * 36f;
            t.FillCapsule(top, tip, 6, frond);
            t.FillCapsule(top, (top + tip) / 2f, 4, Art.Shade(frond, 1.2f));
        }
        t.FillCircle(top + new Vector2(-3, 6), 5, Art.Rgb(110, 80, 40));
        t.FillCircle(top + new Vector2(5, 7), 5, Art.Rgb(110, 80, 40));
        return Standing(t);
    });

    private static readonly Ahead<Sprite> BuoySprite = new(() =>
    {
        var t = Deco("Buoy", 1f, 1.4f);
        t.FillPolygon(new[] { new Vector2(6, 44), new Vector2(10, 14), new Vector2(22, 14), new Vector2(26, 44) }, Art.Rgb(230, 60, 50));
        Art.FillRect(t, new RectF(8, 26, 16, 6), Color.White);
        t.DrawLine(new Vector2(16, 14), new Vector2(16, 4), 2, Art.Rgb(60, 60, 70));
        t.FillCircle(new Vector2(16, 4), 3, Art.Rgb(255, 220, 90));
        return Standing(t);
    });

    private static readonly Ahead<Sprite> FlagSprite = new(() =>
    {
        var t = Deco("Flag", 1.6f, 3f);
        // The pole is at columns 6 to 9 while the pivot is in the middle of 51, so it stands about
        // 18 pixels, or 0.56 units, left of the X given in the map table.
        Art.FillRect(t, new RectF(6, 4, 3, 92), Art.Rgb(200, 200, 210));
        t.FillRoundedRect(new RectF(9, 6, 40, 26), 2, Art.Rgb(240, 200, 60));
        t.FillCircle(new Vector2(29, 19), 8, Art.Rgb(230, 90, 60));
        return Standing(t);
    });

    private static readonly Ahead<Sprite> SatelliteSprite = new(() =>
    {
        var t = Deco("Satellite", 2f, 2.4f);
        var metal = Art.Rgb(190, 192, 204);
        // The stand is painted first, so that the dish covers its tip.
        t.FillPolygon(new[] { new Vector2(22, 76), new Vector2(30, 44), new Vector2(38, 76) }, Art.Shade(metal, 0.7f));
        Art.FillEllipse(t, new Vector2(32, 34), new Vector2(26, 14), metal);
        Art.FillEllipse(t, new Vector2(32, 31), new Vector2(20, 9), Art.Shade(metal, 0.85f));
        t.DrawLine(new Vector2(32, 32), new Vector2(44, 10), 2, Art.Rgb(90, 90, 100));
        t.FillCircle(new Vector2(44, 10), 3, Art.Rgb(255, 80, 80));
        return Standing(t);
    });

    /// <summary>
    /// These factories take no arguments, to fit the Prefab entries in the table. They read their
    /// sprite field when called, by which time the static fields are set.
    /// </summary>
    private static Template Tree() => Decoration("Tree", TreeSprite);
    private static Template Bush() => Decoration("Bush", BushSprite);
    private static Template Rock() => Decoration("Rock", RockSprite);
    /// <summary>
    /// Uses its own sorting order, apart from the decorations that stand on the floor.
    /// </summary>
    private static Template Cloud() => Decoration("Cloud", CloudSprite, Art.Order.FarDecoration);
    private static Template StreetLamp() => Decoration("StreetLamp", LampSprite);
    private static Template TrashBin() => Decoration("TrashBin", BinSprite);
    private static Template Hydrant() => Decoration("Hydrant", HydrantSprite);
    private static Template Cactus() => Decoration("Cactus", CactusSprite);
    private static Template DesertRock() => Decoration("DesertRock", DesertRockSprite);
    private static Template PineTree() => Decoration("PineTree", PineSprite);
    private static Template Snowman() => Decoration("Snowman", SnowmanSprite);
    private static Template Palm() => Decoration("Palm", PalmSprite);
    private static Template Buoy() => Decoration("Buoy", BuoySprite);
    private static Template MoonRock() => Decoration("MoonRock", MoonRockSprite);
    private static Template Flag() => Decoration("Flag", FlagSprite);
    private static Template Satellite() => Decoration("Satellite", SatelliteSprite);
}

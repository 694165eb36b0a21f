/*
 * Holds one lazily made sprite per toy or creature part and the private methods that paint them.
 * Reading a field's Value runs its draw method, which paints shapes on a texture and turns that
 * into a sprite with a scale and sometimes a pivot. Most methods paint at once on a texture from
 * New; the guns and the launcher hand their painting to Art.Later as a callback. Shapes are laid
 * from back to front, usually a larger one in Ink and then a smaller one in colour, so the order
 * of calls decides what is outlined and what is hidden.
 */
using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game;

/// <summary>
/// The toys' pictures, drawn in code in the game's look: dark outlines, flat fills, a soft
/// highlight from the upper left. Drawn once per process on first use and shared by every copy.
/// Texture pixels: x right, y down; 100 pixels per world unit unless a sprite says otherwise.
/// </summary>
internal static class PropArt
{
    /// <summary>
    /// Turns pixels into size in the world: the 180 pixel pallet is 1.8 units long. Changing it
    /// resizes the props that use it, without touching their drawings.
    /// </summary>
    public const float Ppu = 100f;
    /// <summary>
    /// This class's own outline colour, separate from Palette.Ink, which is bluer.
    /// </summary>
    private static readonly Color Ink = Art.Rgb(33, 26, 31);
    private static readonly Color Shine = new(1f, 1f, 1f, 0.35f);

    /// <summary>
    /// Lazy runs the method on the first read of Value and keeps the result, even when several
    /// threads ask at once. It also keeps an exception: if drawing throws, later reads throw the
    /// same one again and do not retry.
    /// </summary>
    public static readonly Lazy<Sprite> Bullet = new(DrawBullet);
    public static readonly Lazy<Sprite> Rocket = new(DrawRocket);
    public static readonly Lazy<Sprite> BounceBall = new(DrawBounceBall);
    public static readonly Lazy<Sprite> Flash = new(DrawFlash);
    /// <summary>
    /// The four guns share one routine and differ in length in pixels, number of barrels, whether
    /// there is a shoulder stock, and body colour.
    /// </summary>
    public static readonly Lazy<Sprite> Pistol = new(() => DrawGun("Pistol", 86, 1, false, Art.Rgb(70, 74, 86)));
    public static readonly Lazy<Sprite> Shotgun = new(() => DrawGun("Shotgun", 150, 1, true, Art.Rgb(120, 72, 40)));
    public static readonly Lazy<Sprite> DoubleBarrel = new(() => DrawGun("DoubleBarrel", 150, 2, true, Art.Rgb(90, 56, 34)));
    public static readonly Lazy<Sprite> BounceGun = new(() => DrawGun("BounceGun", 110, 1, false, Art.Rgb(232, 80, 160)));
    public static readonly Lazy<Sprite> Launcher = new(DrawLauncher);
    public static readonly Lazy<Sprite> Bomb = new(DrawBomb);
    public static readonly Lazy<Sprite> Dynamite = new(DrawDynamite);
    public static readonly Lazy<Sprite> Pallet = new(DrawPallet);
    public static readonly Lazy<Sprite> SmokeBomb = new(DrawSmokeBomb);
    public static readonly Lazy<Sprite> Puff = new(DrawPuff);
    public static readonly Lazy<Sprite> Spark = new(DrawSpark);
    public static readonly Lazy<Sprite> Glow = new(DrawGlow);
    public static readonly Lazy<Sprite> Banana = new(DrawBanana);
    public static readonly Lazy<Sprite> Ball = new(DrawBall);
    public static readonly Lazy<Sprite> Crab = new(DrawCrab);
    public static readonly Lazy<Sprite> Ring = new(DrawRing);
    public static readonly Lazy<Sprite> CarBody = new(DrawCarBody);
    public static readonly Lazy<Sprite> Wheel = new(DrawWheel);
    public static readonly Lazy<Sprite> Katana = new(DrawKatana);
    public static readonly Lazy<Sprite> Tree = new(DrawTree);
    public static readonly Lazy<Sprite> Juice = new(DrawJuice);
    public static readonly Lazy<Sprite> AppleMilk = new(() => DrawCarton("AppleMilk", Art.Rgb(120, 200, 90), Art.Rgb(220, 50, 50)));
    public static readonly Lazy<Sprite> OrangeMilk = new(() => DrawCarton("OrangeMilk", Art.Rgb(255, 150, 40), Art.Rgb(255, 196, 60)));

    // creature extras
    public static readonly Lazy<Sprite> TntVest = new(DrawTntVest);
    public static readonly Lazy<Sprite> Visor = new(DrawVisor);
    public static readonly Lazy<Sprite> LeafCrown = new(DrawLeafCrown);
    public static readonly Lazy<Sprite> Hat = new(DrawHat);
    public static readonly Lazy<Sprite> Brows = new(DrawBrows);

    private static Texture New(int w, int h, string name) => Art.NewTexture(w, h, name);

    // ---- shots ----

    private static Sprite DrawBullet()
    {
        var t = New(34, 16, "Bullet");
        // The ink capsule has a radius of 7 and the brass one 5 along the same line, which leaves
        // an even outline of 2 pixels. The casing is painted later and covers the brass at the
        // back.
        t.FillCapsule(new Vector2(9, 8), new Vector2(25, 8), 7f, Ink);
        t.FillCapsule(new Vector2(9, 8), new Vector2(25, 8), 5f, Art.Rgb(236, 180, 70));
        t.FillRoundedRect(new RectF(2, 3, 12, 10), 2, Art.Rgb(190, 120, 50));
        t.DrawLine(new Vector2(12, 5), new Vector2(25, 5), 2f, Shine);
        return t.ToSprite(Ppu);
    }

    private static Sprite DrawRocket()
    {
        var t = New(60, 24, "Rocket");
        // Fins at the back, a white body with a red nose.
        t.FillPolygon([new(2, 2), new(16, 8), new(16, 16), new(2, 22)], Ink);
        t.FillPolygon([new(4, 5), new(14, 9), new(14, 15), new(4, 19)], Art.Rgb(220, 60, 50));
        // Covers the front of the fins, which reach x 16 while the body starts at 10, so they seem
        // to come from behind it. The nose does the same to the body's front end.
        t.FillRoundedRect(new RectF(10, 5, 38, 14), 4, Ink);
        t.FillRoundedRect(new RectF(12, 7, 34, 10), 3, Art.Rgb(240, 240, 236));
        t.FillPolygon([new(44, 5), new(58, 12), new(44, 19)], Ink);
        t.FillPolygon([new(45, 7.5f), new(55, 12), new(45, 16.5f)], Art.Rgb(220, 60, 50));
        t.DrawLine(new Vector2(16, 9), new Vector2(40, 9), 2f, Shine);
        return t.ToSprite(Ppu);
    }

    private static Sprite DrawBounceBall()
    {
        var t = New(32, 32, "BounceBall");
        var c = new Vector2(16, 16);
        t.FillCircle(c, 15, Ink);
        t.FillCircle(c, 12.5f, Art.Rgb(255, 70, 170));
        // The stripe's ends lie about 10.8 pixels from the centre, and half its width adds 1.5, so
        // it stays within the 12.5 of the pink disc and does not cut the outline.
        t.DrawLine(new Vector2(6, 20), new Vector2(26, 12), 3f, Art.Rgb(255, 220, 90));
        t.FillCircle(new Vector2(11, 10), 4, Shine);
        return t.ToSprite(Ppu);
    }

    private static Sprite DrawFlash()
    {
        var t = New(64, 48, "MuzzleFlash");
        var c = new Vector2(20, 24);
        // The glow goes down first so that the two flame shapes stay crisp on top. The pivot at a
        // tenth of the width, about 6 pixels, lies at the flame's left tip, so the flash reaches
        // forwards from the point where it is placed.
        Art.Glow(t, c, 22, Art.Rgb(255, 200, 80, 0.8f), 1.3f);
        t.FillPolygon([new(6, 24), new(30, 8), new(62, 24), new(30, 40)], Art.Rgb(255, 170, 40, 0.9f));
        t.FillPolygon([new(10, 24), new(30, 14), new(50, 24), new(30, 34)], Art.Rgb(255, 240, 170));
        return t.ToSprite(Ppu, new Vector2(0.1f, 0.5f));
    }

    /// <summary>A gun side-on, muzzle to the right; the pivot sits at the grip.</summary>
    private static Sprite DrawGun(string name, int length, int barrels, bool stock, Color body)
    {
        var h = 50;
        // The 8 spare pixels hold the barrel's outline, which ends at length + 4. Most horizontal
        // positions are fractions of length, so one routine fits guns from 86 to 150 pixels.
        return Art.Later(length + 8, h, name, t =>
        {
            var metal = Art.Rgb(60, 64, 74);
            var barrelY = 12f;
            for (var b = 0; b < barrels; b++)
            {
                // A second barrel lies 8 pixels lower. Each outline is 10 high, so they cover 7 to
                // 17 and 15 to 25 and overlap by 2, which leaves no gap between the barrels.
                var y = barrelY + b * 8f;
                t.FillRoundedRect(new RectF(length * 0.3f, y - 5, length * 0.7f + 4, 10), 4, Ink);
                t.FillRoundedRect(new RectF(length * 0.3f + 2, y - 3, length * 0.7f, 6), 3, metal);
                t.DrawLine(new Vector2(length * 0.35f, y - 1.5f), new Vector2(length * 0.95f, y - 1.5f), 1.5f, Shine);
            }
            // Receiver, grip and trigger guard.
            var rx = stock ? length * 0.12f : 4f;
            // Taking rx off the width keeps the right edge at length * 0.45 + 6 wherever the left
            // one is. The height grows by 4 for each barrel, so two barrels are still backed by
            // the receiver.
            t.FillRoundedRect(new RectF(rx, 4, length * 0.45f - rx + 6, 22 + barrels * 4), 6, Ink);
            t.FillRoundedRect(new RectF(rx + 3, 7, length * 0.45f - rx, 16 + barrels * 4), 4, body);
            // The grip and the pivot at the end depend on each other. For a 150 pixel gun with a
            // stock the grip covers about 42 to 66, and the pivot is 0.35 * 158 = 55; for the
            // pistol it covers 4 to 28, and the pivot is 0.2 * 94 = 19. Moving one without the
            // other lets the gun turn about a point outside its grip.
            var gx = length * (stock ? 0.32f : 0.12f);
            t.FillPolygon([new(gx, 22), new(gx + 18, 22), new(gx + 12, h - 3), new(gx - 6, h - 5)], Ink);
            t.FillPolygon([new(gx + 3, 24), new(gx + 14, 24), new(gx + 9, h - 7), new(gx - 2, h - 8)], Art.Shade(body, 0.8f));
            t.DrawLine(new Vector2(gx + 20, 26), new Vector2(gx + 26, 36), 3f, Ink);
            if (stock)
            {
                // Reaches 4 pixels past the receiver's left edge, so that no seam shows between
                // the two.
                t.FillPolygon([new(0, 10), new(rx + 4, 8), new(rx + 4, 28), new(2, 36)], Ink);
                t.FillPolygon([new(3, 13), new(rx + 2, 11), new(rx + 2, 25), new(4, 32)], Art.Shade(body, 0.9f));
            }
            t.FillCircle(new Vector2(length * 0.38f, 13), 2.5f, Art.Rgb(200, 200, 210));
        }).ToSprite(Ppu, new Vector2(stock ? 0.35f : 0.2f, 0.45f));
    }

    private static Sprite DrawLauncher()
    {
        return Art.Later(170, 56, "Launcher", t =>
        {
            // The tube is painted first; the muzzle ring, bands and grip then lie over it. The
            // pivot of (0.4, 0.4) falls at x 68 and, counted from the bottom, at y 56 - 22.4 =
            // 33.6, right at the top of the grip.
            t.FillRoundedRect(new RectF(4, 8, 162, 28), 10, Ink);
            t.FillRoundedRect(new RectF(8, 12, 154, 20), 8, Art.Rgb(90, 110, 70));
            t.FillRoundedRect(new RectF(150, 6, 16, 32), 5, Ink);
            t.FillRoundedRect(new RectF(153, 9, 10, 26), 3, Art.Rgb(60, 70, 50));
            t.FillRoundedRect(new RectF(20, 12, 8, 20), 2, Art.Rgb(230, 200, 60));
            t.FillRoundedRect(new RectF(34, 12, 8, 20), 2, Ink.WithAlpha(0.6f));
            t.DrawLine(new Vector2(14, 15), new Vector2(146, 15), 2.5f, Shine);
            t.FillPolygon([new(62, 34), new(80, 34), new(74, 54), new(56, 52)], Ink);
            t.FillPolygon([new(65, 36), new(77, 36), new(72, 50), new(60, 49)], Art.Rgb(70, 80, 56));
            t.FillRoundedRect(new RectF(90, 0, 26, 10), 3, Ink);
            t.FillCircle(new Vector2(103, 5), 3, Art.Rgb(120, 220, 255));
        }).ToSprite(Ppu, new Vector2(0.4f, 0.4f));
    }

    // ---- explosives ----

    private static Sprite DrawBomb()
    {
        var t = New(80, 96, "Bomb");
        var c = new Vector2(40, 58);
        // Fuse, neck and ball are painted in that order, so each covers the lower end of the one
        // before. The ball's outline reaches up to y 22 and hides the middle of the neck's base.
        t.DrawLine(new Vector2(40, 24), new Vector2(52, 8), 7f, Ink);
        t.DrawLine(new Vector2(40, 24), new Vector2(52, 8), 3.5f, Art.Rgb(200, 170, 120));
        t.FillRoundedRect(new RectF(30, 18, 20, 14), 3, Ink);
        t.FillRoundedRect(new RectF(33, 20, 14, 10), 2, Art.Rgb(90, 94, 104));
        t.FillCircle(c, 36, Ink);
        t.FillCircle(c, 32, Art.Rgb(52, 54, 66));
        t.FillCircle(c + new Vector2(-12, -12), 9, Shine);
        t.FillCircle(c + new Vector2(-16, -16), 4, new Color(1, 1, 1, 0.5f));
        // Texture y runs down while the pivot's y runs up, hence the 1 minus. The result, about
        // 0.4, is the centre of the ball at y 58 and not of the whole canvas, so the bomb turns
        // about its round part. Moving c means changing the 58 here too.
        return t.ToSprite(Ppu, new Vector2(0.5f, 1f - 58f / 96f));
    }

    private static Sprite DrawDynamite()
    {
        var t = New(96, 44, "Dynamite");
        for (var i = 0; i < 3; i++)
        {
            // The sticks start at 4, 16.5 and 29 and are 13 high, so they overlap by half a pixel
            // and no background shows between them.
            var y = 4 + i * 12.5f;
            t.FillRoundedRect(new RectF(4, y, 88, 13), 5, Ink);
            t.FillRoundedRect(new RectF(6, y + 2, 84, 9), 4, Art.Rgb(214, 52, 44));
            t.DrawLine(new Vector2(10, y + 4), new Vector2(86, y + 4), 1.5f, Shine);
        }
        // The paper band comes after the sticks because it has to cross all three.
        t.FillRoundedRect(new RectF(40, 2, 14, 40), 3, Ink);
        t.FillRoundedRect(new RectF(42, 4, 10, 36), 2, Art.Rgb(235, 210, 130));
        return t.ToSprite(Ppu);
    }

    private static Sprite DrawPallet()
    {
        var t = New(180, 30, "Pallet");
        var wood = Art.Rgb(186, 132, 70);
        t.FillRoundedRect(new RectF(0, 2, 180, 14), 4, Ink);
        t.FillRoundedRect(new RectF(3, 4, 174, 10), 3, wood);
        // The blocks are 16 wide with 8 pixels free at both ends and the middle one centred on 90.
        // They start at y 12, inside the board that ends at 16, so they join it without a gap.
        foreach (var x in new[] { 8f, 82f, 156f })
        {
            t.FillRoundedRect(new RectF(x, 12, 16, 16), 3, Ink);
            t.FillRoundedRect(new RectF(x + 2, 14, 12, 12), 2, Art.Shade(wood, 0.85f));
        }
        t.DrawLine(new Vector2(8, 8), new Vector2(170, 9), 1f, Art.Shade(wood, 0.75f));
        // Last, so that it works on the finished board and blocks and not on an empty texture.
        Art.Grain(t, 0.06f, 11);
        return t.ToSprite(Ppu);
    }

    private static Sprite DrawSmokeBomb()
    {
        var t = New(52, 84, "SmokeBomb");
        t.FillRoundedRect(new RectF(4, 14, 44, 68), 12, Ink);
        // Inset by 4 on each side, which gives a heavier outline than the 2 pixels of the smaller
        // shots.
        t.FillRoundedRect(new RectF(8, 18, 36, 60), 9, Art.Rgb(96, 150, 90));
        t.FillRoundedRect(new RectF(8, 38, 36, 14), 2, Art.Rgb(240, 230, 200));
        t.FillRoundedRect(new RectF(16, 2, 20, 16), 4, Ink);
        t.FillRoundedRect(new RectF(19, 5, 14, 11), 3, Art.Rgb(160, 164, 170));
        t.DrawLine(new Vector2(34, 8), new Vector2(46, 3), 4f, Ink);
        t.DrawLine(new Vector2(14, 22), new Vector2(14, 72), 3f, Shine);
        return t.ToSprite(Ppu);
    }

    private static Sprite DrawPuff()
    {
        var t = New(64, 64, "Puff");
        // One wide glow and two smaller ones off the centre make the cloud uneven. It is white, so
        // a tint gives it any colour, and 64 pixels at 64 per unit make it one unit across, which
        // lets its scale be read as its size.
        Art.Glow(t, new Vector2(32, 32), 32, Color.White, 1.1f);
        Art.Glow(t, new Vector2(24, 26), 18, Color.White, 1.4f);
        Art.Glow(t, new Vector2(40, 36), 16, Color.White, 1.4f);
        return t.ToSprite(64f);
    }

    private static Sprite DrawSpark()
    {
        var t = New(16, 16, "Spark");
        // White and one unit wide like the puff: 16 pixels at 16 per unit. The small solid disc
        // gives the soft glow a hard centre.
        Art.Glow(t, new Vector2(8, 8), 8, Color.White, 0.8f);
        t.FillCircle(new Vector2(8, 8), 2.5f, Color.White);
        return t.ToSprite(16f);
    }

    private static Sprite DrawGlow()
    {
        var t = New(128, 128, "Glow");
        // A wide glow and a tighter one at the same centre add up to a bright core with a long
        // fade. At 128 pixels per unit this too is one unit wide.
        Art.Glow(t, new Vector2(64, 64), 64, Color.White, 2.2f);
        Art.Glow(t, new Vector2(64, 64), 24, Color.White, 1f);
        return t.ToSprite(128f);
    }

    // ---- small props ----

    private static Sprite DrawBanana()
    {
        var t = New(72, 40, "Banana");
        // A point on the banana's spine: u runs from 0 at the left tip to 1 at the right, and off
        // shifts it down. P(0, 0) is (6, 30), P(0.5, 0) is (36, 12) and P(1, 0) is (66, 30), an
        // arch that rises 18 pixels.
        Vector2 P(float u, float off) => new(6 + u * 60, 30 - MathF.Sin(u * MathF.PI) * 18 + off);
        // The whole outline is painted before any yellow. Doing both for each segment would let
        // the next segment's ink cover the yellow just laid.
        for (var pass = 0; pass < 2; pass++)
        {
            var col = pass == 0 ? Ink : Art.Rgb(255, 214, 60);
            for (var i = 0; i < 24; i++)
            {
                var u0 = i / 24f; var u1 = (i + 1) / 24f;
                // Tapers the radius along the spine. At the middle the sine is 1 and the radius is
                // the full 8.5 or 6; towards the tips it falls to about 0.4 of that. The 0.12 and
                // 0.76 keep it from reaching zero, which would leave the ends without body.
                var w = (pass == 0 ? 8.5f : 6f) * MathF.Sin(MathF.PI * (0.12f + 0.76f * (u0 + u1) / 2f));
                t.FillCapsule(P(u0, 0), P(u1, 0), w, col);
            }
        }
        // Leaves out two segments at each end, where the fruit is thin, and runs 2.5 pixels above
        // the spine to suggest light from above.
        for (var i = 2; i < 22; i++) t.DrawLine(P(i / 24f, -2.5f), P((i + 1) / 24f, -2.5f), 2f, Shine);
        t.FillCircle(P(0.02f, 0), 3.5f, Art.Rgb(90, 60, 30));
        t.FillCircle(P(0.98f, 0), 3f, Art.Rgb(110, 140, 40));
        return t.ToSprite(Ppu);
    }

    private static Sprite DrawBall()
    {
        var t = New(84, 84, "Ball");
        var c = new Vector2(42, 42);
        t.FillCircle(c, 41, Ink);
        // White stands at each odd index, so it separates the three colours all the way round,
        // including from the last segment to the first.
        var colours = new[] { Art.Rgb(240, 70, 60), Art.Rgb(255, 255, 250), Art.Rgb(60, 140, 240), Art.Rgb(255, 255, 250), Art.Rgb(255, 200, 50), Art.Rgb(255, 255, 250) };
        for (var y = 0; y < 84; y++)
            for (var x = 0; x < 84; x++)
            {
                // The half pixel measures from the pixel's middle, which keeps the ball
                // symmetrical about c.
                var d = new Vector2(x + 0.5f, y + 0.5f) - c;
                var r = d.Length();
                // Pixels beyond 37.5 keep the ink disc of radius 41 laid before, and that is the
                // outline.
                if (r > 37.5f) continue;
                var a = MathF.Atan2(d.Y, d.X) + MathF.PI;
                // The angle runs from 0 to a full turn and each segment takes a sixth. Pixel (60,
                // 60) lies at an eighth of a turn from the x axis, plus the half turn added above:
                // 3.75 sixths, so index 3, white. Exactly a full turn would give 6, one past the
                // end of the array, and the remainder brings it back to 0.
                var seg = (int)(a / (MathF.Tau / 6f)) % 6;
                // The last pixel of radius fades into the outline: at r = 37.2 the colour covers
                // 0.3 of the ink, further in it covers fully. This keeps the edge from looking
                // jagged.
                Art.Blend(t, x, y, colours[seg], Math.Clamp(37.5f - r, 0f, 1f));
            }
        // Hides the point where the six segments meet.
        t.FillCircle(c, 7, Art.Rgb(255, 255, 250));
        Art.Glow(t, c + new Vector2(-14, -14), 16, new Color(1, 1, 1, 0.55f), 1.5f);
        // Called after the single pixel writes and before the texture becomes a sprite; the pulse
        // ring, which is also painted pixel by pixel, does the same.
        t.MarkChanged();
        return t.ToSprite(Ppu);
    }

    private static Sprite DrawCrab()
    {
        var t = New(96, 64, "Crab");
        var shell = Art.Rgb(232, 88, 60);
        // Legs first, then the shell, the claws and the eyes on stalks.
        foreach (var s in new[] { -1f, 1f })
            for (var i = 0; i < 3; i++)
            {
                // The sign s mirrors each leg about x 48, the middle of the canvas. On the right
                // the legs start at 62, 70 and 78, on the left at 34, 26 and 18, and the feet
                // stand 12 further out.
                var x0 = 48 + s * (14 + i * 8);
                t.DrawLine(new Vector2(x0, 42), new Vector2(x0 + s * 12, 60), 6f, Ink);
                t.DrawLine(new Vector2(x0, 42), new Vector2(x0 + s * 12, 60), 3f, Art.Shade(shell, 0.85f));
            }
        Art.FillEllipse(t, new Vector2(48, 38), new Vector2(30, 18), Ink);
        Art.FillEllipse(t, new Vector2(48, 38), new Vector2(27, 15), shell);
        Art.FillEllipse(t, new Vector2(42, 32), new Vector2(12, 5), Shine);
        foreach (var s in new[] { -1f, 1f })
        {
            // The claws are centred at x 10 and 86. With their radius of 9 they reach 1 and 95,
            // just inside the 96 pixel canvas, so there is no room to move them outwards.
            var cl = new Vector2(48 + s * 38, 24);
            t.DrawLine(new Vector2(48 + s * 24, 36), cl, 6f, Ink);
            t.FillCircle(cl, 9, Ink);
            t.FillCircle(cl, 6.5f, shell);
            // A wedge of ink pointing down from the top opens the claw; it has to follow the
            // shell-coloured disc or it would be covered.
            t.FillPolygon([cl + new Vector2(-3, -9), cl + new Vector2(3, -9), cl + new Vector2(0, -2)], Ink);
            var eye = new Vector2(48 + s * 9, 14);
            t.DrawLine(new Vector2(48 + s * 7, 26), eye, 3f, Ink);
            t.FillCircle(eye, 5.5f, Ink);
            t.FillCircle(eye, 3.8f, Color.White);
            // Moves the pupils one pixel outwards, so the eyes look away from each other.
            t.FillCircle(eye + new Vector2(s * 1f, 0.5f), 1.8f, Ink);
        }
        return t.ToSprite(Ppu);
    }

    private static Sprite DrawRing()
    {
        var t = New(128, 128, "PulseRing");
        var c = new Vector2(64, 64);
        for (var y = 0; y < 128; y++)
            for (var x = 0; x < 128; x++)
            {
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), c);
                // Strength is 1 at 56 pixels from the centre and falls evenly to 0 at 49 and 63. A
                // pixel at 52.5 gets 1 - 3.5 / 7 = 0.5. The outer end stays inside the canvas's
                // half width of 64, so the ring is not cut off.
                var k = 1f - MathF.Abs(d - 56f) / 7f;
                if (k > 0f) Art.Blend(t, x, y, Color.White, k);
            }
        t.MarkChanged();
        // At 64 pixels per unit the canvas is 2 units wide, so its half width is 1 unit and the
        // brightest line lies at 56 / 64 = 0.875.
        return t.ToSprite(64f);
    }

    private static Sprite DrawCarBody()
    {
        var t = New(230, 90, "Car");
        var paint = Art.Rgb(60, 150, 230);
        // Body with a cabin, windows, a stripe and lamps.
        t.FillPolygon([new(4, 78), new(4, 44), new(40, 40), new(70, 8), new(150, 8), new(182, 40), new(226, 46), new(226, 78)], Ink);
        // Follows the ink polygon corner by corner, about 4 pixels inside it. The two lists have
        // to change together, or the outline becomes uneven.
        t.FillPolygon([new(8, 74), new(8, 48), new(43, 44), new(73, 13), new(147, 13), new(178, 44), new(222, 50), new(222, 74)], paint);
        // The panes end at x 110 and begin again at 118, so 8 pixels of paint remain as the pillar
        // between them.
        t.FillPolygon([new(82, 20), new(110, 20), new(110, 42), new(56, 42)], Art.Rgb(190, 230, 250));
        t.FillPolygon([new(118, 20), new(142, 20), new(166, 42), new(118, 42)], Art.Rgb(190, 230, 250));
        t.FillRoundedRect(new RectF(8, 54, 214, 6), 2, Color.White.WithAlpha(0.85f));
        // The yellow lamp at the right and the red one at the left make right the car's front. The
        // wheels are a sprite of their own and are not painted here.
        t.FillRoundedRect(new RectF(210, 50, 12, 10), 3, Art.Rgb(255, 230, 120));
        t.FillRoundedRect(new RectF(8, 48, 8, 10), 3, Art.Rgb(230, 60, 50));
        t.DrawLine(new Vector2(80, 16), new Vector2(144, 16), 2.5f, Shine);
        return t.ToSprite(Ppu);
    }

    private static Sprite DrawWheel()
    {
        var t = New(72, 72, "Wheel");
        var c = new Vector2(36, 36);
        t.FillCircle(c, 35, Ink);
        t.FillCircle(c, 30, Art.Rgb(48, 48, 54));
        t.FillCircle(c, 16, Art.Rgb(200, 204, 212));
        t.FillCircle(c, 6, Art.Rgb(120, 124, 132));
        for (var i = 0; i < 5; i++)
        {
            // Five bolts, 72 degrees apart, starting at the right. At 11 from the centre with a
            // radius of 2.5 they lie between the hub's edge at 6 and the rim's at 16, and they
            // make the wheel's turning visible.
            var a = i * MathF.Tau / 5f;
            t.FillCircle(c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 11f, 2.5f, Art.Rgb(120, 124, 132));
        }
        return t.ToSprite(Ppu);
    }

    private static Sprite DrawKatana()
    {
        var t = New(220, 36, "Katana");
        // Handle wrapped in cord, a round guard, a long blade with a bright edge.
        t.FillRoundedRect(new RectF(2, 10, 56, 16), 6, Ink);
        t.FillRoundedRect(new RectF(4, 12, 52, 12), 5, Art.Rgb(60, 40, 90));
        // Six slanted cords from x 8 to 48. The last ends at 53, short of the guard at 56.
        for (var x = 8; x < 54; x += 8) t.DrawLine(new Vector2(x, 12), new Vector2(x + 5, 24), 2f, Art.Rgb(230, 200, 90));
        // Painted over the end of the handle, and the blade then starts at x 66 within the guard,
        // so the three parts join without gaps.
        t.FillRoundedRect(new RectF(56, 2, 12, 32), 5, Ink);
        t.FillRoundedRect(new RectF(58, 4, 8, 28), 4, Art.Rgb(230, 190, 70));
        t.FillPolygon([new(66, 9), new(198, 8), new(219, 17), new(198, 27), new(66, 26)], Ink);
        t.FillPolygon([new(68, 11.5f), new(198, 10.5f), new(214, 17), new(198, 24.5f), new(68, 23.5f)], Art.Rgb(214, 222, 232));
        t.DrawLine(new Vector2(72, 14), new Vector2(198, 13), 2f, Color.White);
        t.DrawLine(new Vector2(72, 21), new Vector2(196, 21), 1.5f, Art.Rgb(150, 160, 175));
        return t.ToSprite(Ppu, new Vector2(0.5f, 0.5f));
    }

    private static Sprite DrawTree()
    {
        var t = New(120, 160, "GrowingTree");
        var bark = Art.Rgb(120, 80, 46);
        t.FillPolygon([new(48, 158), new(52, 80), new(68, 80), new(74, 158)], Ink);
        t.FillPolygon([new(51, 156), new(55, 82), new(65, 82), new(71, 156)], bark);
        t.DrawLine(new Vector2(58, 100), new Vector2(40, 78), 6f, Ink);
        t.DrawLine(new Vector2(58, 100), new Vector2(40, 78), 3f, bark);
        var leaf = Art.Rgb(76, 168, 70);
        // All the ink discs come before the first green one. Painting each disc with its own
        // outline would leave dark arcs inside the crown; this way the ink shows just round the
        // whole, 3 pixels wide.
        foreach (var (x, y, r) in new[] { (60f, 52f, 40f), (30f, 66f, 26f), (90f, 66f, 26f), (44f, 30f, 24f), (78f, 30f, 24f) })
            t.FillCircle(new Vector2(x, y), r + 3, Ink);
        // The same five discs without the extra 3 pixels. This list has to stay equal to the one
        // above, or the outline no longer fits.
        foreach (var (x, y, r) in new[] { (60f, 52f, 40f), (30f, 66f, 26f), (90f, 66f, 26f), (44f, 30f, 24f), (78f, 30f, 24f) })
            t.FillCircle(new Vector2(x, y), r, leaf);
        foreach (var (x, y) in new[] { (40f, 40f), (70f, 36f), (84f, 60f), (28f, 64f) })
            t.FillCircle(new Vector2(x, y), 9, Art.Shade(leaf, 1.2f));
        // Apples come after the lighter leaf patches, which would otherwise cover some of them.
        foreach (var (x, y) in new[] { (54f, 60f), (76f, 46f), (36f, 52f) })
        {
            t.FillCircle(new Vector2(x, y), 5.5f, Ink);
            t.FillCircle(new Vector2(x, y), 4f, Art.Rgb(230, 60, 50));
        }
        // Takes Art.Bottom as its pivot, so the tree is placed by its foot and a change of scale
        // lets it rise from there.
        return t.ToSprite(Ppu, Art.Bottom);
    }

    private static Sprite DrawJuice()
    {
        var t = New(56, 80, "AppleJuice");
        t.FillRoundedRect(new RectF(2, 10, 52, 68), 6, Ink);
        t.FillRoundedRect(new RectF(5, 13, 46, 62), 4, Art.Rgb(250, 196, 60));
        t.FillCircle(new Vector2(28, 46), 14, Ink);
        t.FillCircle(new Vector2(28, 46), 11.5f, Art.Rgb(230, 60, 50));
        t.DrawLine(new Vector2(28, 35), new Vector2(32, 29), 3f, Art.Rgb(100, 160, 60));
        // The straw is painted after the box and reaches from y 0 to 16, past the box's top at 10,
        // so it appears to stand in it.
        t.FillRoundedRect(new RectF(34, 0, 6, 16), 2, Ink);
        t.FillRoundedRect(new RectF(35.5f, 1.5f, 3, 13), 1, Art.Rgb(240, 240, 240));
        t.DrawLine(new Vector2(10, 18), new Vector2(10, 70), 3f, Shine);
        return t.ToSprite(Ppu);
    }

    private static Sprite DrawCarton(string name, Color body, Color label)
    {
        var t = New(56, 96, name);
        t.FillPolygon([new(4, 94), new(4, 30), new(16, 6), new(40, 6), new(52, 30), new(52, 94)], Ink);
        t.FillPolygon([new(7, 91), new(7, 31), new(18, 10), new(38, 10), new(49, 31), new(49, 91)], Art.Rgb(250, 250, 244));
        // Colour and label are the parameters that tell the two cartons apart; the white carton
        // and the outline are common to both.
        t.FillRoundedRect(new RectF(7, 40, 42, 40), 2, body);
        t.FillCircle(new Vector2(28, 60), 11, Art.Shade(label, 0.8f));
        t.FillCircle(new Vector2(28, 60), 8.5f, label);
        t.FillRoundedRect(new RectF(20, 2, 16, 8), 2, Ink);
        t.DrawLine(new Vector2(11, 34), new Vector2(11, 86), 3f, Shine);
        return t.ToSprite(Ppu);
    }

    // ---- creature extras (drawn at the skeleton's 256 pixels per unit) ----

    private static Sprite DrawTntVest()
    {
        var t = New(128, 120, "TntVest");
        for (var i = 0; i < 4; i++)
        {
            // Sticks start at 8, 37, 66 and 95. They are 26 wide in steps of 29, which leaves 3
            // pixels between them.
            var x = 8 + i * 29f;
            t.FillRoundedRect(new RectF(x, 10, 26, 100), 8, Ink);
            t.FillRoundedRect(new RectF(x + 4, 14, 18, 92), 6, Art.Rgb(214, 52, 44));
            t.DrawLine(new Vector2(x + 9, 20), new Vector2(x + 9, 98), 3f, Shine);
        }
        // Belt, box and lamp follow the sticks because they lie across them. Box and lamp are
        // centred on x 64, the middle of the canvas.
        t.FillRoundedRect(new RectF(2, 48, 124, 20), 4, Ink);
        t.FillRoundedRect(new RectF(5, 51, 118, 14), 3, Art.Rgb(60, 60, 66));
        t.FillRoundedRect(new RectF(48, 44, 32, 28), 4, Ink);
        t.FillRoundedRect(new RectF(51, 47, 26, 22), 3, Art.Rgb(40, 40, 40));
        t.FillCircle(new Vector2(64, 58), 5, Art.Rgb(255, 60, 40));
        // At 256 pixels per unit the 128 pixel vest is half a unit wide. Using Ppu here would make
        // it more than two and a half times as large.
        return t.ToSprite(256f);
    }

    private static Sprite DrawVisor()
    {
        var t = New(104, 50, "Visor");
        t.FillRoundedRect(new RectF(2, 8, 100, 34), 16, Ink);
        // Inset by 5, with the corner radius reduced by nearly as much, from 16 to 12, so the
        // outline stays even round the bends.
        t.FillRoundedRect(new RectF(7, 13, 90, 24), 12, Art.Rgb(30, 200, 255));
        Art.Glow(t, new Vector2(52, 25), 40, Art.Rgb(180, 250, 255, 0.7f), 2f);
        t.DrawLine(new Vector2(18, 18), new Vector2(50, 18), 3f, Shine);
        return t.ToSprite(256f);
    }

    private static Sprite DrawLeafCrown()
    {
        var t = New(150, 90, "LeafCrown");
        var leaf = Art.Rgb(70, 170, 60);
        foreach (var (x, y, a) in new[] { (20f, 60f, -50f), (45f, 35f, -25f), (75f, 25f, 0f), (105f, 35f, 25f), (130f, 60f, 50f) })
        {
            // Turns degrees from upright into a direction. Texture y runs down, so the cosine is
            // negated: 0 gives (0, -1), straight up, and positive angles lean right, negative ones
            // left.
            var d = new Vector2(MathF.Sin(a * MathF.PI / 180f), -MathF.Cos(a * MathF.PI / 180f));
            var b = new Vector2(x, y) + d * 22f;
            t.FillCapsule(new Vector2(x, y), b, 15f, Ink);
            t.FillCapsule(new Vector2(x, y), b, 12f, leaf);
            t.DrawLine(new Vector2(x, y), b, 2f, Art.Shade(leaf, 0.7f));
        }
        // The band comes last and covers the lower ends of the outer leaves, which ties the five
        // together.
        t.FillRoundedRect(new RectF(10, 62, 130, 22), 10, Ink);
        t.FillRoundedRect(new RectF(14, 66, 122, 14), 7, Art.Rgb(120, 80, 46));
        return t.ToSprite(256f);
    }

    private static Sprite DrawHat()
    {
        var t = New(170, 90, "Hat");
        var felt = Art.Rgb(130, 80, 40);
        Art.FillEllipse(t, new Vector2(85, 70), new Vector2(82, 16), Ink);
        Art.FillEllipse(t, new Vector2(85, 70), new Vector2(78, 12), felt);
        // The crown is painted over the brim, hiding its middle, so the brim seems to pass behind
        // and around it.
        t.FillRoundedRect(new RectF(40, 10, 90, 62), 22, Ink);
        t.FillRoundedRect(new RectF(44, 14, 82, 56), 19, felt);
        t.FillRoundedRect(new RectF(44, 50, 82, 12), 2, Art.Rgb(40, 30, 30));
        t.DrawLine(new Vector2(56, 22), new Vector2(70, 22), 4f, Shine);
        return t.ToSprite(256f);
    }

    private static Sprite DrawBrows()
    {
        var t = New(100, 40, "Brows");
        // The two strokes mirror each other about x 50. Their inner ends lie at y 26 and the outer
        // ones at 12, and because y runs down this gives an angry frown; swapping the heights
        // would make it look worried.
        t.DrawLine(new Vector2(12, 12), new Vector2(40, 26), 8f, Ink);
        t.DrawLine(new Vector2(88, 12), new Vector2(60, 26), 8f, Ink);
        return t.ToSprite(256f);
    }
}

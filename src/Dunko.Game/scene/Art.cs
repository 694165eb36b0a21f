using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game;

/// <summary>
/// Drawing helpers for the game's code-drawn look: gradients, hills, glows, soft shadows,
/// ellipses and panels. Texture coordinates are pixels from the top-left, y down, as in
/// <see cref="TextureDraw"/>. The big fills write the bytes directly, because the maps paint
/// millions of pixels at start-up and a per-pixel delegate would cost too much there.
/// </summary>
public static class Art
{
    /// <summary>Drawing orders shared by the world's sprites (higher is drawn later).</summary>
    public static class Order
    {
        public const int Background = -100;
        public const int Lighting = -80;
        public const int FarDecoration = -60;
        public const int Decoration = -50;
        public const int Prop = 5;
        /// <summary>The juice's springs and the juice: above the ragdolls, so the glue on Dunko shows.</summary>
        public const int Glue = 14;
        public const int Effect = 20;
        public const int Marker = 40;
    }

    public static Texture NewTexture(int width, int height, string name) => new(width, height, null, name);

    /// <summary>
    /// A picture painted when first shown, or ahead of that on a spare core, so start-up does not
    /// wait for the ones its first frame does not show. The painter touches nothing but the texture.
    /// </summary>
    public static Texture Later(int width, int height, string name, Action<Texture> paint) =>
        Texture.Deferred(width, height, paint, name, anyThread: true);

    public static Sprite ToSprite(this Texture texture, float pixelsPerUnit, Vector2? pivot = null) =>
        new(texture, null, pivot ?? new Vector2(0.5f, 0.5f), pixelsPerUnit);

    /// <summary>Pivot at the bottom centre: the sprite stands on its position.</summary>
    public static readonly Vector2 Bottom = new(0.5f, 0f);

    public static Color Rgb(int r, int g, int b, float a = 1f) => new(r / 255f, g / 255f, b / 255f, a);

    /// <summary>Darker below 1, lighter above 1 (towards white), alpha kept.</summary>
    public static Color Shade(Color c, float factor) => factor <= 1f
        ? new Color(c.R * factor, c.G * factor, c.B * factor, c.A)
        : Color.Lerp(c, new Color(1, 1, 1, c.A), factor - 1f);

    // ---- fills over the whole texture ----

    /// <summary>Vertical gradient through colour stops (position 0 = top, 1 = bottom); replaces the pixels.</summary>
    public static void Gradient(Texture t, params (float at, Color color)[] stops)
    {
        var px = t.Pixels;
        var row = new byte[t.Width * 4];
        for (var y = 0; y < t.Height; y++)
        {
            var c = Sample(stops, t.Height == 1 ? 0f : y / (float)(t.Height - 1));
            byte r = B(c.R), g = B(c.G), b = B(c.B), a = B(c.A);
            for (var x = 0; x < row.Length; x += 4) { row[x] = r; row[x + 1] = g; row[x + 2] = b; row[x + 3] = a; }
            Buffer.BlockCopy(row, 0, px, y * row.Length, row.Length);
        }
        t.MarkChanged();
    }

    /// <summary>
    /// Fills everything below a curve (the pixel row of the top edge for each column), shading
    /// from <paramref name="top"/> at the edge to <paramref name="bottom"/> at <paramref name="depth"/>
    /// pixels below it. The edge is anti-aliased. Hills, dunes, roofs, waves.
    /// </summary>
    public static void FillBelow(Texture t, Func<float, float> edgeY, Color top, Color bottom, float depth = 0f)
    {
        for (var x = 0; x < t.Width; x++)
        {
            var e = edgeY(x + 0.5f);
            var y0 = Math.Max(0, (int)MathF.Floor(e));
            for (var y = y0; y < t.Height; y++)
            {
                var cover = Math.Clamp(y + 1f - e, 0f, 1f);
                var c = depth > 0f ? Color.Lerp(top, bottom, (y - e) / depth) : top;
                Blend(t, x, y, c, cover);
            }
        }
        t.MarkChanged();
    }

    /// <summary>An axis-aligned filled rectangle (x, y = top-left), blended; fast for big areas.</summary>
    public static void FillRect(Texture t, RectF rect, Color color)
    {
        var x0 = Math.Max(0, (int)MathF.Round(rect.X));
        var x1 = Math.Min(t.Width, (int)MathF.Round(rect.X + rect.Width));
        var y0 = Math.Max(0, (int)MathF.Round(rect.Y));
        var y1 = Math.Min(t.Height, (int)MathF.Round(rect.Y + rect.Height));
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++) Blend(t, x, y, color, 1f);
        t.MarkChanged();
    }

    /// <summary>A soft radial glow: full colour at the centre, fading to nothing at the radius.</summary>
    public static void Glow(Texture t, Vector2 center, float radius, Color color, float falloff = 2f)
    {
        if (radius <= 0f) return;
        ForBox(t, center, new Vector2(radius), (x, y, p) =>
        {
            var d = Vector2.Distance(p, center) / radius;
            if (d < 1f) Blend(t, x, y, color, MathF.Pow(1f - d, falloff));
        });
    }

    /// <summary>An anti-aliased filled ellipse.</summary>
    public static void FillEllipse(Texture t, Vector2 center, Vector2 radii, Color color)
    {
        if (radii.X <= 0f || radii.Y <= 0f) return;
        var minR = MathF.Min(radii.X, radii.Y);
        ForBox(t, center, radii + Vector2.One, (x, y, p) =>
        {
            var q = (p - center) / radii;
            // Distance in pixels, approximated by scaling the normalised one by the smaller radius.
            var d = (q.Length() - 1f) * minR;
            var cover = Math.Clamp(0.5f - d, 0f, 1f);
            if (cover > 0f) Blend(t, x, y, color, cover);
        });
    }

    /// <summary>A soft dark ellipse, the shadow an object casts on the ground.</summary>
    public static void SoftShadow(Texture t, Vector2 center, Vector2 radii, float alpha = 0.35f)
    {
        if (radii.X <= 0f || radii.Y <= 0f) return;
        ForBox(t, center, radii, (x, y, p) =>
        {
            var d = ((p - center) / radii).Length();
            if (d < 1f) Blend(t, x, y, new Color(0, 0, 0, alpha), 1f - d * d);
        });
    }

    /// <summary>A rounded panel with a border, a top highlight and an optional drop shadow.</summary>
    public static void Panel(Texture t, RectF rect, float radius, Color fill, Color border, float borderWidth, bool shadow = true)
    {
        if (shadow)
            t.FillRoundedRect(new RectF(rect.X + 2, rect.Y + 4, rect.Width, rect.Height), radius, new Color(0, 0, 0, 0.25f));
        t.FillRoundedRect(rect, radius, border);
        var inner = new RectF(rect.X + borderWidth, rect.Y + borderWidth, rect.Width - 2 * borderWidth, rect.Height - 2 * borderWidth);
        t.FillRoundedRect(inner, MathF.Max(0f, radius - borderWidth), fill);
        var shine = new RectF(inner.X + inner.Width * 0.08f, inner.Y + inner.Height * 0.08f, inner.Width * 0.84f, inner.Height * 0.18f);
        t.FillRoundedRect(shine, shine.Height / 2f, new Color(1, 1, 1, 0.18f));
    }

    /// <summary>Small random brightness changes on the visible pixels: grain on sand, snow, wood.</summary>
    public static void Grain(Texture t, float amount, int seed)
    {
        var px = t.Pixels;
        var state = (uint)(seed * 2654435761u + 1u);
        for (var i = 0; i < px.Length; i += 4)
        {
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            if (px[i + 3] == 0) continue;
            var k = 1f + ((state & 0xFFFF) / 65535f * 2f - 1f) * amount;
            px[i] = B(px[i] / 255f * k);
            px[i + 1] = B(px[i + 1] / 255f * k);
            px[i + 2] = B(px[i + 2] / 255f * k);
        }
        t.MarkChanged();
    }

    /// <summary>Smooth 1D value noise in -1..1, for natural ridge lines.</summary>
    public static float Noise(float x, int seed)
    {
        var i = (int)MathF.Floor(x);
        var f = x - i;
        var u = f * f * (3f - 2f * f);
        return Hash(i, seed) * (1f - u) + Hash(i + 1, seed) * u;
    }

    /// <summary>Layered noise (three octaves), about -1..1.</summary>
    public static float Ridge(float x, int seed) =>
        (Noise(x, seed) * 0.6f + Noise(x * 2.1f, seed + 17) * 0.3f + Noise(x * 4.3f, seed + 31) * 0.1f);

    /// <summary>A repeatable pseudo-random value in -1..1 for an integer.</summary>
    public static float Hash(int i, int seed)
    {
        unchecked
        {
            var h = (uint)(i * 374761393 + seed * 668265263);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF * 2f - 1f;
        }
    }

    /// <summary>Scatters small dots (stars, snowflakes, pebbles) over a band of rows.</summary>
    public static void Scatter(Texture t, int count, int seed, float yMin, float yMax, float rMin, float rMax, Color color)
    {
        for (var i = 0; i < count; i++)
        {
            var x = (Hash(i, seed) * 0.5f + 0.5f) * t.Width;
            var y = yMin + (Hash(i, seed + 1) * 0.5f + 0.5f) * (yMax - yMin);
            var r = rMin + (Hash(i, seed + 2) * 0.5f + 0.5f) * (rMax - rMin);
            var a = 0.55f + 0.45f * (Hash(i, seed + 3) * 0.5f + 0.5f);
            t.FillCircle(new Vector2(x, y), r, color.WithAlpha(color.A * a));
        }
    }

    /// <summary>A fluffy cloud built from overlapping circles with a flat, slightly shaded base.</summary>
    public static void Cloud(Texture t, Vector2 center, float size, Color color)
    {
        var shade = Shade(color, 0.9f);
        t.FillCircle(center + new Vector2(-size * 0.55f, size * 0.12f), size * 0.42f, shade);
        t.FillCircle(center + new Vector2(size * 0.6f, size * 0.12f), size * 0.4f, shade);
        t.FillCircle(center + new Vector2(-size * 0.5f, 0), size * 0.45f, color);
        t.FillCircle(center + new Vector2(0.05f * size, -size * 0.25f), size * 0.6f, color);
        t.FillCircle(center + new Vector2(size * 0.6f, 0), size * 0.42f, color);
        t.FillRoundedRect(new RectF(center.X - size * 0.95f, center.Y, size * 1.95f, size * 0.45f), size * 0.22f, color);
    }

    // ---- pixel plumbing ----

    /// <summary>Straight-alpha "over" of a colour with the given coverage, on the raw bytes.</summary>
    public static void Blend(Texture t, int x, int y, Color c, float coverage)
    {
        if ((uint)x >= (uint)t.Width || (uint)y >= (uint)t.Height) return;
        var sa = c.A * coverage;
        if (sa <= 0f) return;
        var px = t.Pixels;
        var i = (y * t.Width + x) * 4;
        if (sa >= 1f)
        {
            px[i] = B(c.R); px[i + 1] = B(c.G); px[i + 2] = B(c.B); px[i + 3] = 255;
            return;
        }
        var da = px[i + 3] / 255f;
        var keep = da * (1f - sa);
        var oa = sa + keep;
        px[i] = B((c.R * sa + px[i] / 255f * keep) / oa);
        px[i + 1] = B((c.G * sa + px[i + 1] / 255f * keep) / oa);
        px[i + 2] = B((c.B * sa + px[i + 2] / 255f * keep) / oa);
        px[i + 3] = B(oa);
    }

    private static void ForBox(Texture t, Vector2 center, Vector2 half, Action<int, int, Vector2> pixel)
    {
        var x0 = Math.Max(0, (int)MathF.Floor(center.X - half.X));
        var x1 = Math.Min(t.Width - 1, (int)MathF.Ceiling(center.X + half.X));
        var y0 = Math.Max(0, (int)MathF.Floor(center.Y - half.Y));
        var y1 = Math.Min(t.Height - 1, (int)MathF.Ceiling(center.Y + half.Y));
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++) pixel(x, y, new Vector2(x + 0.5f, y + 0.5f));
        t.MarkChanged();
    }

    private static Color Sample((float at, Color color)[] stops, float v)
    {
        if (stops.Length == 0) return Color.Clear;
        if (v <= stops[0].at) return stops[0].color;
        for (var i = 1; i < stops.Length; i++)
            if (v <= stops[i].at)
            {
                var (a, ca) = stops[i - 1];
                var (b, cb) = stops[i];
                return Color.Lerp(ca, cb, b > a ? (v - a) / (b - a) : 1f);
            }
        return stops[^1].color;
    }

    private static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}

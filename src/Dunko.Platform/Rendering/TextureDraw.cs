using System.Numerics;

namespace Dunko.Platform;

/// <summary>
/// Anti-aliased shapes painted into a texture for code-drawn art. Coordinates are texture pixels,
/// x right, y down from the top-left (as the pixel rows are stored); a pixel's centre is at +0.5.
/// Shapes are blended over what is there.
/// </summary>
public static class TextureDraw
{
    public static void FillCircle(this Texture t, Vector2 center, float radius, Color color) =>
        Fill(t, center - new Vector2(radius), center + new Vector2(radius), color,
            p => Vector2.Distance(p, center) - radius);

    /// <summary>A rectangle (x, y = top-left in pixels) with rounded corners.</summary>
    public static void FillRoundedRect(this Texture t, RectF rect, float cornerRadius, Color color)
    {
        Fill(t, rect.Min, rect.Max, color, p => RoundedRectDistance(p, rect, cornerRadius));
    }

    /// <summary>Signed distance from a point to a rounded rectangle's edge: negative inside.</summary>
    public static float RoundedRectDistance(Vector2 p, RectF rect, float cornerRadius)
    {
        var r = Math.Clamp(cornerRadius, 0f, MathF.Min(rect.Width, rect.Height) / 2f);
        var q = Vector2.Abs(p - rect.Center) - (rect.Size / 2f - new Vector2(r));
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    /// <summary>A segment with round ends (a limb).</summary>
    public static void FillCapsule(this Texture t, Vector2 a, Vector2 b, float radius, Color color) =>
        Fill(t, Vector2.Min(a, b) - new Vector2(radius), Vector2.Max(a, b) + new Vector2(radius), color,
            p => SegmentDistance(p, a, b) - radius);

    /// <summary>A line of the given width with round ends.</summary>
    public static void DrawLine(this Texture t, Vector2 a, Vector2 b, float width, Color color) =>
        FillCapsule(t, a, b, width / 2f, color);

    /// <summary>A simple polygon (any winding, may be concave), even-odd filled.</summary>
    public static void FillPolygon(this Texture t, ReadOnlySpan<Vector2> points, Color color)
    {
        if (points.Length < 3) return;
        var pts = points.ToArray();
        var min = pts[0]; var max = pts[0];
        foreach (var p in pts) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        Fill(t, min, max, color, p =>
        {
            var d = float.MaxValue;
            var inside = false;
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
            {
                d = MathF.Min(d, SegmentDistance(p, pts[j], pts[i]));
                if ((pts[i].Y > p.Y) != (pts[j].Y > p.Y) &&
                    p.X < (pts[j].X - pts[i].X) * (p.Y - pts[i].Y) / (pts[j].Y - pts[i].Y) + pts[i].X)
                    inside = !inside;
            }
            return inside ? -d : d;
        });
    }

    /// <summary>Fills whole rows from <paramref name="top"/> colour to <paramref name="bottom"/> colour (replaces, no blending).</summary>
    public static void VerticalGradient(this Texture t, Color top, Color bottom)
    {
        for (var y = 0; y < t.Height; y++)
        {
            var c = Color.Lerp(top, bottom, t.Height == 1 ? 0f : y / (float)(t.Height - 1));
            for (var x = 0; x < t.Width; x++) t.SetPixel(x, y, c);
        }
        t.MarkChanged();
    }

    /// <summary>Sets every pixel (replaces).</summary>
    public static void Clear(this Texture t, Color color)
    {
        for (var y = 0; y < t.Height; y++)
            for (var x = 0; x < t.Width; x++) t.SetPixel(x, y, color);
        t.MarkChanged();
    }

    /// <summary>Straight-alpha "over" blending of one colour onto a pixel with the given coverage.</summary>
    public static void BlendPixel(this Texture t, int x, int y, Color c, float coverage)
    {
        if ((uint)x >= (uint)t.Width || (uint)y >= (uint)t.Height) return;
        var sa = c.A * Math.Clamp(coverage, 0f, 1f);
        if (sa <= 0f) return;
        var d = t.GetPixel(x, y);
        var oa = sa + d.A * (1f - sa);
        if (oa <= 0f) return;
        t.SetPixel(x, y, new Color(
            (c.R * sa + d.R * d.A * (1f - sa)) / oa,
            (c.G * sa + d.G * d.A * (1f - sa)) / oa,
            (c.B * sa + d.B * d.A * (1f - sa)) / oa,
            oa));
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        var k = len2 <= 0f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector2.Distance(p, a + ab * k);
    }

    // Coverage from the signed distance at the pixel centre: a one-pixel soft edge.
    private static void Fill(Texture t, Vector2 min, Vector2 max, Color color, Func<Vector2, float> distance)
    {
        var x0 = Math.Max(0, (int)MathF.Floor(min.X) - 1);
        var y0 = Math.Max(0, (int)MathF.Floor(min.Y) - 1);
        var x1 = Math.Min(t.Width - 1, (int)MathF.Ceiling(max.X) + 1);
        var y1 = Math.Min(t.Height - 1, (int)MathF.Ceiling(max.Y) + 1);
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                var cover = Math.Clamp(0.5f - distance(new Vector2(x + 0.5f, y + 0.5f)), 0f, 1f);
                if (cover > 0f) t.BlendPixel(x, y, color, cover);
            }
        t.MarkChanged();
    }
}

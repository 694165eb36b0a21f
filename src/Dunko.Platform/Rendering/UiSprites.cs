using System.Numerics;

namespace Dunko.Platform;

/// <summary>Code-drawn sprites for UI panels, meant for <see cref="UiImageType.Sliced"/> images.</summary>
public static class UiSprites
{
    /// <summary>
    /// A small rounded-rectangle texture whose border covers the corners (and the outline) plus one clear texel,
    /// so a sliced image keeps round corners of <paramref name="radius"/> reference pixels at any size.
    /// </summary>
    /// <param name="radius">Corner radius in reference pixels.</param>
    /// <param name="outline">Ring colour drawn inside the edge; null = none.</param>
    /// <param name="outlineWidth">Ring thickness in reference pixels.</param>
    /// <param name="resolution">Texels per reference pixel; above 1 keeps the corners sharp on large screens.</param>
    public static Sprite RoundedRect(float radius, Color fill, Color? outline = null, float outlineWidth = 4f, float resolution = 2f)
    {
        if (!(radius >= 0f) || !(outlineWidth >= 0f)) throw new ArgumentOutOfRangeException(nameof(radius), "Radius and outline width cannot be negative.");
        if (!(resolution > 0f)) throw new ArgumentOutOfRangeException(nameof(resolution));
        var ring = outline is null ? 0f : outlineWidth * resolution;
        var r = radius * resolution;
        // The border spans a clear texel, the curve and the ring; two texels in the middle stretch.
        // The clear edge lets filtering soften the straight sides too, also when the image is turned.
        var border = Pad + (int)MathF.Ceiling(MathF.Max(r, ring));
        var side = 2 * border + 2;
        var t = new Texture(side, side, name: $"rounded {radius}");
        var outer = new RectF(Pad, Pad, side - 2 * Pad, side - 2 * Pad);
        var inner = new RectF(Pad + ring, Pad + ring, side - 2 * (Pad + ring), side - 2 * (Pad + ring));
        var ringColor = outline ?? Color.Clear;
        for (var y = 0; y < side; y++)
            for (var x = 0; x < side; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var co = Coverage(TextureDraw.RoundedRectDistance(p, outer, r));
                var ci = ring > 0f ? MathF.Min(co, Coverage(TextureDraw.RoundedRectDistance(p, inner, MathF.Max(0f, r - ring)))) : co;
                // Fill and ring cover disjoint parts of the pixel, so their premultiplied colours add.
                var fa = fill.A * ci;
                var ra = ringColor.A * (co - ci);
                var a = fa + ra;
                if (a <= 0f) continue;
                t.SetPixel(x, y, new Color(
                    (fill.R * fa + ringColor.R * ra) / a,
                    (fill.G * fa + ringColor.G * ra) / a,
                    (fill.B * fa + ringColor.B * ra) / a,
                    a));
            }
        t.MarkChanged();
        return new Sprite(t, pixelsPerUnit: UiImage.ReferencePixelsPerUnit * resolution, border: new Vector4(border));
    }

    private const int Pad = 1;

    private static float Coverage(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);
}

using Dunko.Platform;
using NVec4 = System.Numerics.Vector4;

namespace Dunko.Desktop;

/// <summary>One piece of a sliced image: where it goes on screen (y up) and where it comes from in the texture (y down).</summary>
internal readonly record struct Patch(RectF Dest, RectF Source);

/// <summary>Cuts a sliced image into its nine patches.</summary>
internal static class NineSlice
{
    /// <summary>
    /// Fills <paramref name="into"/> (room for 9) with the patches that have area, and returns how many.
    /// Borders are (left, bottom, right, top); <paramref name="border"/> in screen pixels,
    /// <paramref name="sourceBorder"/> in texels of <paramref name="source"/>. When the rect is
    /// narrower or lower than its two borders, both shrink in proportion so the corners still meet.
    /// </summary>
    public static int Patches(RectF rect, NVec4 border, RectF source, NVec4 sourceBorder, Span<Patch> into)
    {
        if (!(rect.Width > 0f && rect.Height > 0f)) return 0;
        var (l, r) = Fit(border.X, border.Z, rect.Width);
        var (b, t) = Fit(border.Y, border.W, rect.Height);
        ReadOnlySpan<float> dx = [rect.X, rect.X + l, rect.XMax - r, rect.XMax];
        ReadOnlySpan<float> dy = [rect.Y, rect.Y + b, rect.YMax - t, rect.YMax];
        ReadOnlySpan<float> sx = [source.X, source.X + sourceBorder.X, source.XMax - sourceBorder.Z, source.XMax];
        // Texture rows run downward: the bottom band of the screen comes from the bottom of the source.
        ReadOnlySpan<float> sy = [source.YMax, source.YMax - sourceBorder.Y, source.Y + sourceBorder.W, source.Y];
        var n = 0;
        for (var row = 0; row < 3; row++)
            for (var col = 0; col < 3; col++)
            {
                var dw = dx[col + 1] - dx[col];
                var dh = dy[row + 1] - dy[row];
                var sw = sx[col + 1] - sx[col];
                var sh = sy[row] - sy[row + 1];
                if (dw <= 0f || dh <= 0f || sw <= 0f || sh <= 0f) continue;
                into[n++] = new Patch(new RectF(dx[col], dy[row], dw, dh), new RectF(sx[col], sy[row + 1], sw, sh));
            }
        return n;
    }

    private static (float A, float B) Fit(float a, float b, float size)
    {
        a = MathF.Max(0f, a);
        b = MathF.Max(0f, b);
        var sum = a + b;
        if (sum <= size || sum <= 0f) return (a, b);
        var k = size / sum;
        return (a * k, b * k);
    }
}

using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game;

/// <summary>The game's icon: Dunko's head, grinning, on a gold tile. The window and the desktop entry use it.</summary>
public static class GameIcon
{
    public static Texture Draw(int size = 256)
    {
        var t = new Texture(size, size, name: "icon");
        float S(float v) => v * size / 256f;
        Vector2 P(float x, float y) => new(S(x), S(y));
        var look = DunkoLook.Classic;

        // The tile: an ink rim round a warm gold face, lighter at the top.
        t.FillRoundedRect(new RectF(0, 0, size, size), S(52), Palette.Ink);
        var face = new Texture(size, size);
        face.VerticalGradient(Color.FromHex("#ffd25e"), Palette.Accent);
        // The shirt is drawn on the face alone, cut by the face's rounded edge, so the rim stays whole.
        var shirt = new Texture(size, size);
        shirt.FillCapsule(P(72, 252), P(184, 252), S(44), look.Shirt);
        var inset = S(10);
        var inner = new RectF(inset, inset, size - 2 * inset, size - 2 * inset);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var d = TextureDraw.RoundedRectDistance(new Vector2(x + 0.5f, y + 0.5f), inner, S(44));
                if (d >= 0.5f) continue;
                var coverage = Math.Clamp(0.5f - d, 0f, 1f);
                t.BlendPixel(x, y, face.GetPixel(x, y), coverage);
                t.BlendPixel(x, y, shirt.GetPixel(x, y), coverage);
            }

        // Then the head: ink rim, hair over the crown, the face below it.
        t.FillCircle(P(128, 124), S(80), Palette.Ink);
        t.FillCircle(P(128, 124), S(73), look.Hair);
        Art.FillEllipse(t, P(128, 138), new Vector2(S(66), S(58)), look.Skin);

        // Eyes with a glint, cheeks, a wide grin.
        foreach (var x in new[] { 100f, 156f })
        {
            t.FillCircle(P(x, 122), S(13), Palette.Ink);
            t.FillCircle(P(x + 4, 117), S(4.5f), Color.White);
            t.FillCircle(P(x + (x < 128 ? -14 : 14), 152), S(11), new Color(0.95f, 0.5f, 0.45f, 0.45f));
        }
        Span<Vector2> grin = stackalloc Vector2[12];
        for (var i = 0; i < grin.Length; i++)
        {
            var a = MathF.PI * i / (grin.Length - 1);
            grin[i] = P(128 - 30 * MathF.Cos(a), 150 + 24 * MathF.Sin(a));
        }
        t.FillPolygon(grin, Palette.Ink);
        Art.FillEllipse(t, P(128, 166), new Vector2(S(12), S(6)), Color.FromHex("#e2604f"));
        return t;
    }
}

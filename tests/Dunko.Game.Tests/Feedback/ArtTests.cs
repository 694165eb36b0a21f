/*
 * Checks drawing code by reading pixels back from the textures it fills. Art's blending, gradient
 * and fill are compared with values worked out by hand on tiny textures, and the game icon is
 * scanned for an unbroken ink rim at two sizes.
 */
using Dunko.Game;
using Dunko.Platform;

namespace Dunko.Game.Tests.Feedback;

public sealed class ArtTests
{
    private static void Near(Color expected, Color actual)
    {
        // One and a half steps of an 8-bit channel: a value rounded to the next step passes, and
        // one two steps off fails.
        const float tol = 1.5f / 255f;
        Assert.True(MathF.Abs(expected.R - actual.R) < tol && MathF.Abs(expected.G - actual.G) < tol &&
                    MathF.Abs(expected.B - actual.B) < tol && MathF.Abs(expected.A - actual.A) < tol,
            $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Each row lists the pixel already there, the colour laid over it and the expected result,
    /// four channels each. In the second row red is 1 * 0.5 + 0 * 0.5 = 0.5 and alpha is 0.5 + 1 *
    /// 0.5 = 1.
    /// </summary>
    [Theory]
    // Half red over nothing stays pure red (no dark fringe), just half covered.
    [InlineData(0f, 0f, 0f, 0f, 1f, 0f, 0f, 0.5f, 1f, 0f, 0f, 0.5f)]
    // Half red over opaque blue mixes evenly and stays opaque.
    [InlineData(0f, 0f, 1f, 1f, 1f, 0f, 0f, 0.5f, 0.5f, 0f, 0.5f, 1f)]
    // Full cover replaces.
    [InlineData(0f, 1f, 0f, 0.3f, 1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f)]
    public void Blending_is_straight_alpha_over(float dr, float dg, float db, float da, float sr, float sg, float sb, float sa,
        float er, float eg, float eb, float ea)
    {
        var t = new Texture(1, 1);
        t.SetPixel(0, 0, new Color(dr, dg, db, da));
        Art.Blend(t, 0, 0, new Color(sr, sg, sb, sa), 1f);
        Near(new Color(er, eg, eb, ea), t.GetPixel(0, 0));
    }

    [Fact]
    public void Gradient_passes_through_its_stops_and_fill_below_softens_only_the_edge_row()
    {
        var t = new Texture(2, 5);
        // With five rows, row y lies at y / 4. Row 1 is at 0.25, halfway from black to white,
        // hence mid grey.
        Art.Gradient(t, (0f, Color.Black), (0.5f, Color.White), (1f, Color.Red));
        Near(Color.Black, t.GetPixel(1, 0));
        Near(new Color(0.5f, 0.5f, 0.5f), t.GetPixel(1, 1));
        Near(Color.White, t.GetPixel(0, 2));
        Near(Color.Red, t.GetPixel(0, 4));

        var hill = new Texture(1, 4);
        // The edge at 1.25 cuts row 1, which spans 1 to 2, and leaves 0.75 of it covered. Row 0
        // stays empty, and the rows after it are full.
        Art.FillBelow(hill, _ => 1.25f, Color.Green, Color.Green);
        Assert.Equal(0f, hill.GetPixel(0, 0).A);
        Assert.Equal(0.75f, hill.GetPixel(0, 1).A, 2);
        Near(Color.Green, hill.GetPixel(0, 2));
        Near(Color.Green, hill.GetPixel(0, 3));
    }

    [Theory]
    [InlineData(256)]
    [InlineData(128)]
    public void The_icon_s_rim_is_whole_ink_all_round_and_nothing_is_drawn_over_it(int size)
    {
        var icon = GameIcon.Draw(size);
        // Lengths are written for a 256 pixel icon and scaled, so S(10) is 5 at 128.
        float S(float v) => v * size / 256f;
        var outer = new RectF(0, 0, size, size);
        var inner = new RectF(S(10), S(10), size - 2 * S(10), size - 2 * S(10));
        var ring = 0;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                // Distances are measured from the pixel's centre; they are negative inside a
                // rectangle and positive outside it.
                var p = new System.Numerics.Vector2(x + 0.5f, y + 0.5f);
                // A pixel and a half clear of both edges, so anti-aliasing does not count.
                if (TextureDraw.RoundedRectDistance(p, outer, S(52)) > -1.5f || TextureDraw.RoundedRectDistance(p, inner, S(44)) < 1.5f) continue;
                ring++;
                var c = icon.GetPixel(x, y);
                Assert.True(MathF.Abs(c.R - Palette.Ink.R) < 0.02f && MathF.Abs(c.G - Palette.Ink.G) < 0.02f && MathF.Abs(c.B - Palette.Ink.B) < 0.02f && c.A > 0.98f,
                    $"the rim at ({x}, {y}) of the {size} px icon is {c}");
            }
        // Guards against a scan that skips nearly everything and so passes: at 128 more than 256
        // pixels must have been compared.
        Assert.True(ring > size * 2, $"only {ring} rim pixels were checked");
    }
}

/*
 * Draws shapes into small textures and reads single pixels back through GetPixel to check
 * coverage, blending, clipping and gradients. Pixel (x, y) is judged by its centre at (x + 0.5, y
 * + 0.5), which explains the distances behind the expected alphas. The chosen pixels lie well
 * inside or outside a shape, except where the soft edge itself is tested.
 */
using System.Numerics;

namespace Dunko.Platform.Tests.Rendering;

public class TextureDrawTests
{
    private static float Alpha(Texture t, int x, int y) => t.GetPixel(x, y).A;

    [Fact]
    public void Circle_is_solid_inside_empty_outside_and_soft_at_the_edge()
    {
        var t = new Texture(20, 20);
        t.FillCircle(new Vector2(10, 10), 5, Color.Red);
        Assert.Equal(Color.Red, t.GetPixel(10, 10));
        Assert.Equal(0, Alpha(t, 1, 1));
        Assert.Equal(0, Alpha(t, 10, 16)); // centre 16.5 is 6.5 away
        var edge = Alpha(t, 13, 13); // centre 4.95 away: about half covered
        Assert.InRange(edge, 0.05f, 0.95f);
        // One draw call raises the version by one, however many pixels it touched.
        Assert.Equal(1, t.Version);
    }

    [Fact]
    public void Shapes_cover_the_right_pixels()
    {
        var rr = new Texture(20, 10);
        rr.FillRoundedRect(new RectF(0, 0, 20, 10), 4, Color.White);
        Assert.Equal(1, Alpha(rr, 10, 5));
        Assert.Equal(1, Alpha(rr, 10, 0)); // straight edge fully covered
        // This pixel's centre is 4.95 from the arc's centre at (4, 4), well beyond the radius of
        // 4.
        Assert.Equal(0, Alpha(rr, 0, 0)); // corner cut away

        var cap = new Texture(30, 10);
        cap.FillCapsule(new Vector2(5, 5), new Vector2(25, 5), 3, Color.White);
        Assert.Equal(1, Alpha(cap, 15, 5));
        // The centre (3.5, 4.5) is about 1.6 from the end point (5, 5), inside the radius of 3.
        Assert.Equal(1, Alpha(cap, 3, 4)); // round end reaches past the end point
        Assert.Equal(0, Alpha(cap, 15, 0));

        // concave "L": the notch stays empty
        var poly = new Texture(10, 10);
        poly.FillPolygon([new(0, 0), new(10, 0), new(10, 4), new(4, 4), new(4, 10), new(0, 10)], Color.White);
        Assert.Equal(1, Alpha(poly, 1, 8));
        Assert.Equal(1, Alpha(poly, 8, 1));
        Assert.Equal(0, Alpha(poly, 8, 8));

        var line = new Texture(10, 10);
        // A width of 2 around y = 5 covers y from 4 to 6, so row 4 is full, while row 7 with its
        // centre at 7.5 is untouched.
        line.DrawLine(new Vector2(0, 5), new Vector2(10, 5), 2, Color.White);
        Assert.Equal(1, Alpha(line, 5, 4));
        Assert.Equal(0, Alpha(line, 5, 7));
    }

    [Fact]
    public void Drawing_blends_over_what_is_there_and_clips_at_the_border()
    {
        var t = new Texture(4, 4);
        t.Clear(Color.Blue);
        // The circle is centred on the texture's corner and reaches far outside it; the part
        // outside must be dropped without an exception.
        t.FillCircle(new Vector2(0, 0), 10, Color.Red.WithAlpha(0.5f));
        var p = t.GetPixel(1, 1);
        // Half red over opaque blue gives 0.5 of both, and alpha stays 1. Rounding to two decimals
        // absorbs small storage errors.
        Assert.Equal(new Color(0.5f, 0, 0.5f, 1), p with { R = MathF.Round(p.R, 2), B = MathF.Round(p.B, 2) });

        // half-transparent over nothing keeps its colour and alpha
        var empty = new Texture(4, 4);
        empty.FillCircle(new Vector2(2, 2), 10, Color.Red.WithAlpha(0.5f));
        // Red stays 1 rather than 0.5: colour is not darkened by the empty pixel below it, and the
        // transparency is held by alpha alone.
        Assert.Equal(1, empty.GetPixel(2, 2).R, 2);
        Assert.Equal(0.5f, empty.GetPixel(2, 2).A, 2);
    }

    [Fact]
    public void Vertical_gradient_runs_from_top_row_to_bottom_row()
    {
        var t = new Texture(2, 3);
        t.VerticalGradient(Color.White, Color.Black);
        Assert.Equal(Color.White, t.GetPixel(1, 0));
        // The middle of three rows is halfway down, so white to black gives 0.5.
        Assert.Equal(0.5f, t.GetPixel(0, 1).R, 2);
        Assert.Equal(Color.Black, t.GetPixel(1, 2));
    }
}

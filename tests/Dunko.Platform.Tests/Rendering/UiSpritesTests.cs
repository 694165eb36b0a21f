using System.Numerics;

namespace Dunko.Platform.Tests.Rendering;

public class UiSpritesTests
{
    [Theory]
    // The border is the curve plus one clear texel around the shape.
    [InlineData(16f, 1f, 17)]
    [InlineData(16f, 2f, 33)]
    [InlineData(10.2f, 1f, 12)] // a fractional curve still ends inside the border
    public void The_border_covers_the_corner_curve_and_maps_to_reference_pixels(float radius, float resolution, int border)
    {
        var s = UiSprites.RoundedRect(radius, Color.White, resolution: resolution);
        Assert.Equal(new Vector4(border), s.Border);
        Assert.Equal(2 * border + 2, s.Texture.Width);
        var image = new UiImage { Sprite = s, Type = UiImageType.Sliced };
        Assert.Equal(border / resolution, image.ReferenceBorder.X, 4);

        var t = s.Texture;
        Assert.Equal(0f, t.GetPixel(1, 1).A);                      // the corner is cut away
        Assert.Equal(0f, t.GetPixel(border, 0).A);                 // the outermost texels are clear
        Assert.Equal(Color.White, t.GetPixel(border, 1));          // the straight top edge is solid
        Assert.Equal(Color.White, t.GetPixel(1, t.Height / 2));    // and so is the left one
        // The stretched middle rows and columns are uniform, so stretching them changes nothing.
        for (var i = 0; i < t.Width; i++) Assert.Equal(t.GetPixel(i, border), t.GetPixel(i, border + 1));
    }

    [Fact]
    public void An_outline_rings_a_see_through_fill_without_showing_under_it()
    {
        var fill = new Color(0, 0, 1, 0.5f);
        var ring = new Color(1, 0, 0, 1);
        var s = UiSprites.RoundedRect(8, fill, ring, outlineWidth: 3, resolution: 1);
        var t = s.Texture;
        var mid = t.Height / 2;
        Assert.Equal(0f, t.GetPixel(0, mid).A);
        Assert.Equal(ring, t.GetPixel(1, mid));
        Assert.Equal(ring, t.GetPixel(t.Width - 2, mid));
        var centre = t.GetPixel(t.Width / 2, mid);
        Assert.Equal((0f, 0f, 1f, 0.5f), (centre.R, centre.G, centre.B, MathF.Round(centre.A, 2)));
    }

    [Fact]
    public void A_ring_wider_than_the_radius_still_fits_in_the_border()
    {
        var s = UiSprites.RoundedRect(2, Color.White, Color.Black, outlineWidth: 6, resolution: 1);
        Assert.Equal(new Vector4(7), s.Border);
        Assert.Equal(Color.Black, s.Texture.GetPixel(5, s.Texture.Height / 2));
    }

    [Fact]
    public void Negative_sizes_are_refused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => UiSprites.RoundedRect(-1, Color.White));
        Assert.Throws<ArgumentOutOfRangeException>(() => UiSprites.RoundedRect(4, Color.White, resolution: 0));
    }
}

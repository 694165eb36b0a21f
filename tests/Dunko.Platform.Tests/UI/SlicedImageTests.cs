/*
 * Checks how a sprite's border reaches the draw list in screen pixels, and which borders and
 * multipliers are accepted. The drawing tests put an image in a UiFixture, set its sprite and
 * type, then read the items of BuildDrawList; the others need no scene. Border vectors run left,
 * bottom, right, top, in texels of the 40 by 40 texture made by Bordered.
 */
using System.Numerics;

namespace Dunko.Platform.Tests.UI;

public class SlicedImageTests
{
    /// <summary>
    /// An all-zero border counts as not given and becomes 4, 6, 8, 10, so this helper cannot make a
    /// borderless sprite.
    /// </summary>
    private static Sprite Bordered(float ppu = 100f, Vector4 border = default) =>
        new(new Texture(40, 40), pixelsPerUnit: ppu, border: border == default ? new Vector4(4, 6, 8, 10) : border);

    /// <summary>
    /// Each expected side is texels * canvas scale * 100 / sprite ppu / multiplier, with left and
    /// right also times the object's x scale. In the third row the left side is 4 * 0.5 * 100 / 200
    /// = 1.
    /// </summary>
    public static TheoryData<float, float, float, float, float, Vector4> Borders => new()
    {
        // screen width, screen height, sprite ppu, multiplier, object x scale, expected screen border
        { 1920, 1080, 100, 1, 1, new Vector4(4, 6, 8, 10) },
        { 3840, 2160, 100, 1, 1, new Vector4(8, 12, 16, 20) },      // the canvas scale carries over
        { 960, 540, 200, 1, 1, new Vector4(1, 1.5f, 2, 2.5f) },      // a denser sprite has smaller corners
        { 1920, 1080, 100, 4, 1, new Vector4(1, 1.5f, 2, 2.5f) },    // so has a higher multiplier
        { 1920, 1080, 100, 1, 3, new Vector4(12, 6, 24, 10) },       // a stretched object widens only left and right
    };

    [Theory]
    [MemberData(nameof(Borders))]
    public void A_sliced_image_carries_its_border_in_screen_pixels(float w, float h, float ppu, float multiplier, float scaleX, Vector4 expected)
    {
        using var f = new UiFixture(w, h);
        var go = f.Panel("panel", 10, 10, 300, 100);
        go.Transform.LocalScale = new Vector3(scaleX, 1, 1);
        var image = go.GetComponent<UiImage>()!;
        image.Sprite = Bordered(ppu);
        image.Type = UiImageType.Sliced;
        image.PixelsPerUnitMultiplier = multiplier;

        var item = Assert.Single(f.Ui.BuildDrawList());
        Assert.Equal(UiImageType.Sliced, item.ImageType);
        Assert.Same(image.Sprite, item.Sprite);
        Assert.Equal(expected, item.Border);
    }

    [Fact]
    public void Only_a_sliced_image_with_a_bordered_sprite_is_drawn_sliced()
    {
        using var f = new UiFixture();
        // The type stays at its default here, so a bordered sprite alone does not make the image
        // sliced.
        var simple = f.Panel("simple", 0, 0, 100, 100).GetComponent<UiImage>()!;
        simple.Sprite = Bordered();
        var noBorder = f.Panel("noBorder", 0, 0, 100, 100).GetComponent<UiImage>()!;
        noBorder.Sprite = new Sprite(new Texture(8, 8));
        noBorder.Type = UiImageType.Sliced;
        var noSprite = f.Panel("noSprite", 0, 0, 100, 100).GetComponent<UiImage>()!;
        noSprite.Type = UiImageType.Sliced;

        var items = f.Ui.BuildDrawList();
        Assert.Equal(3, items.Count);
        Assert.All(items, i => Assert.Equal((UiImageType.Simple, Vector4.Zero), (i.ImageType, i.Border)));
    }

    [Fact]
    public void The_multiplier_cannot_reach_zero_or_become_nan()
    {
        var image = new UiImage();
        image.PixelsPerUnitMultiplier = 0f;
        Assert.True(image.PixelsPerUnitMultiplier > 0f);
        // NaN falls back to exactly 1, while zero only has to end up positive.
        image.PixelsPerUnitMultiplier = float.NaN;
        Assert.Equal(1f, image.PixelsPerUnitMultiplier);
        image.Sprite = Bordered();
        image.Type = UiImageType.Sliced;
        image.PixelsPerUnitMultiplier = -5f;
        // A multiplier of zero would divide the border into infinity, which this check would
        // catch.
        Assert.True(float.IsFinite(image.ReferenceBorder.X));
    }

    [Theory]
    [InlineData(-1, 0, 0, 0)]
    [InlineData(0, float.NaN, 0, 0)]
    [InlineData(20, 0, 21, 0)]   // left + right wider than the 40-texel rect
    [InlineData(0, 30, 0, 11)]
    public void A_border_that_is_negative_or_does_not_fit_is_refused(float l, float b, float r, float t) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Bordered(border: new Vector4(l, b, r, t)));

    [Fact]
    public void A_border_may_fill_the_whole_rect_and_defaults_to_none()
    {
        // 20 + 20 and 0 + 40 equal the 40 texels exactly, so the limit is inclusive.
        Assert.True(Bordered(border: new Vector4(20, 0, 20, 40)).HasBorder);
        Assert.False(new Sprite(new Texture(4, 4)).HasBorder);
    }
}

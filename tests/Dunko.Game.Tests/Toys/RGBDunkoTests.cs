/*
 * Checks how the RGBDunko component moves colours round the hue circle, in scenes built by hand
 * and stepped with chosen frame times. Each test sets the component's kind, targets and speed,
 * calls FlushCreated before the first frame, and reads the result through Hue, the channel that
 * should move.
 */
using Dunko.Platform;
using Xunit;

namespace Dunko.Game.Tests.Toys;

public sealed class RGBDunkoTests
{
    private static float Hue(Color c)
    {
        Color.ToHsv(c, out var h, out _, out _);
        return h;
    }

    [Theory]
    // hue before, turns per second, frame time, hue after
    [InlineData(0.97f, 0.5f, 0.1f, 0f)]      // 1.02 wraps to exactly 0, not to 0.02
    [InlineData(0.25f, 0.5f, 0.1f, 0.3f)]
    [InlineData(0.995f, 0.1f, 0.05f, 0f)]
    public void Each_sprite_moves_on_from_its_own_hue_and_wraps_to_zero(float before, float speed, float dt, float after)
    {
        using var scene = new Scene(1);
        var go = scene.CreateObject("Skin");
        var a = go.AddComponent<SpriteRenderer>();
        var b = scene.CreateObject("Other").AddComponent<SpriteRenderer>();
        // A pale colour: the cycler pushes it to full saturation and brightness.
        a.Color = Color.Lerp(Color.FromHsv(before, 1f, 1f), Color.White, 0.4f).WithAlpha(0.5f);
        b.Color = Color.FromHsv(0.5f, 1f, 1f);
        var rgb = go.AddComponent<RGBDunko>();
        rgb.colorType = RGBDunko.CType.sprite;
        rgb.sprites = [a, b];
        rgb.transitionTime = speed;
        scene.FlushCreated();

        scene.RunFrame(dt);

        Assert.Equal(after, Hue(a.Color), 3);
        // The second sprite has its own start: at 0.5 turns per second and 0.1 s it reads 0.55
        // while the first may wrap to 0. One hue shared by both sprites would fail here.
        Assert.Equal(0.5f + speed * dt, Hue(b.Color), 3);
        Color.ToHsv(a.Color, out _, out var s, out var v);
        Assert.Equal((1f, 1f, 1f), (s, v, a.Color.A));
    }

    [Fact]
    public void The_image_kind_cycles_the_ui_image_and_leaves_the_sprites()
    {
        using var scene = new Scene(1);
        var go = scene.CreateObject("Button");
        var image = go.AddComponent<UiImage>();
        image.Color = Color.FromHsv(0.1f, 1f, 1f);
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Color = Color.FromHsv(0.1f, 1f, 1f);
        var rgb = go.AddComponent<RGBDunko>();
        rgb.colorType = RGBDunko.CType.image;
        rgb.image = image;
        rgb.sprites = [sprite];
        rgb.transitionTime = 0.5f;
        scene.FlushCreated();

        scene.RunFrame(0.2f);
        scene.RunFrame(0.2f);

        // Two frames of 0.2 s at 0.5 turns per second add 0.1 each, so 0.1 becomes 0.3. The sprite
        // is listed too, but the image kind must leave it at 0.1.
        Assert.Equal(0.3f, Hue(image.Color), 3);
        Assert.Equal(0.1f, Hue(sprite.Color), 3);
    }
}

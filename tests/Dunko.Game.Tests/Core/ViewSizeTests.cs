/*
 * Runs the game at three window sizes and turns world sizes into pixels with the camera's
 * PixelsPerUnit. Dunko's height is checked as a share of the window height, and each item that has
 * a prefab is spawned, measured over its sprites and removed again.
 */
using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game.Tests.Core;

/// <summary>How big things look in the window: Dunko easy to grab, every prop easy to see and hit.</summary>
public class ViewSizeTests
{
    private const float MinPropPixels = 20f;

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void Dunko_is_about_a_fifth_of_the_window_and_every_prop_at_least_twenty_pixels(int w, int hgt)
    {
        using var h = new GameHarness(beforeBuild: s => s.ScreenSize = new Vector2(w, hgt));
        h.LeaveMenu();
        var ppu = h.Camera.PixelsPerUnit;
        // With a 600 pixel high window this allows about 102 to 138 pixels.
        Assert.InRange(DunkoSkeleton.Height * ppu / hgt, 0.17f, 0.23f);

        foreach (var item in h.Controller.items.Where(i => i.prefab != null))
        {
            var go = h.Scene.Spawn(item.prefab!, new Vector2(0f, 4f));
            // The whole prop as drawn: an assembly's parts together.
            var min = new Vector2(float.MaxValue);
            // Both corners start inverted, so the first sprite sets them. A prop without sprites
            // gives a negative size and fails.
            var max = new Vector2(float.MinValue);
            foreach (var sr in go.GetComponentsInChildren<SpriteRenderer>())
            {
                var half = sr.Size * new Vector2(MathF.Abs(sr.Transform.LossyScale.X), MathF.Abs(sr.Transform.LossyScale.Y)) / 2f;
                min = Vector2.Min(min, sr.Transform.Position2D - half);
                max = Vector2.Max(max, sr.Transform.Position2D + half);
            }
            var size = (max - min) * ppu;
            Assert.True(MathF.Min(size.X, size.Y) >= MinPropPixels, $"{item.name} is drawn {size} px");
            h.Scene.Remove(go);
        }
    }
}

using System.Numerics;

namespace Dunko.Platform.Tests.Rendering;

public class CullingTests
{
    // The view is x -8..8, y -4.5..4.5 (16:9, size 4.5).
    private static (Scene scene, Camera cam) World()
    {
        var scene = new Scene { ScreenSize = new Vector2(1600, 900) };
        var cam = scene.CreateObject("cam").AddComponent<Camera>();
        cam.OrthographicSize = 4.5f;
        return (scene, cam);
    }

    [Theory]
    // x, y, angle, width, height, pivot x, pivot y, seen
    [InlineData(0f, 0f, 0f, 1f, 1f, 0.5f, 0.5f, true)]
    [InlineData(8.4f, 0f, 0f, 1f, 1f, 0.5f, 0.5f, true)]     // centre outside, edge inside
    [InlineData(9.2f, 0f, 0f, 1f, 1f, 0.5f, 0.5f, false)]
    [InlineData(0f, 5.5f, 90f, 3f, 0.2f, 0.5f, 0.5f, true)]  // a long plank stood up reaches down into the view
    [InlineData(0f, -6f, 0f, 1f, 1.4f, 0.5f, 0f, false)]     // below, pivot at its foot: reaches up to -4.6
    [InlineData(0f, -6f, 0f, 1f, 1.6f, 0.5f, 0f, true)]      // ... and this one to -4.4
    [InlineData(0f, 30f, 0f, 1f, 1f, 0.5f, 0.5f, false)]     // high up in a pile
    [InlineData(-30f, 0f, 0f, 1f, 1f, 0.5f, 0.5f, false)]
    public void Sprites_wholly_outside_the_view_are_left_out(float x, float y, float angle, float w, float h, float px, float py, bool seen)
    {
        var (scene, cam) = World();
        using var _ = scene;
        var go = scene.CreateObject("s");
        go.Transform.Position2D = new Vector2(x, y);
        go.Transform.LocalAngle = angle;
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = new Sprite(new Texture(10, 10), pivot: new Vector2(px, py));
        r.Size = new Vector2(w, h);

        Assert.Equal(seen ? 1 : 0, scene.Rendering.BuildDrawList(cam.ViewRect).Count);
        Assert.Single(scene.Rendering.BuildDrawList()); // without a view, everything
    }

    [Fact]
    public void Culling_follows_the_camera_and_keeps_the_draw_order_of_what_stays()
    {
        var (scene, cam) = World();
        using var _ = scene;
        for (var i = 0; i < 40; i++)
        {
            var r = scene.CreateObject("s" + i).AddComponent<SpriteRenderer>();
            r.Sprite = new Sprite(new Texture(1, 1, name: "s" + i));
            r.Size = Vector2.One;
            r.SortingOrder = i % 3;
            r.Transform.Position2D = new Vector2(i * 2f - 40f, 0);
        }
        // A line whose points are both outside, across the view; and one wide line just beyond the top.
        var across = scene.CreateObject("across").AddComponent<LineStrip>();
        across.SetPoints([new Vector2(-20, 1), new Vector2(20, 1)]);
        var wide = scene.CreateObject("wide").AddComponent<LineStrip>();
        wide.SetPoints([new Vector2(0, 5), new Vector2(1, 5)]);
        wide.StartWidth = 1.2f;
        wide.EndWidth = 0.1f;

        var all = scene.Rendering.BuildDrawList().Select(Name).ToList();
        var seen = scene.Rendering.BuildDrawList(cam.ViewRect).Select(Name).ToList();
        // Sprites at x -40, -38, ... : those within 8 + 0.71 of the centre, and both lines.
        var expected = all.Where(n => n.StartsWith("Line") || Math.Abs(int.Parse(n[1..]) * 2 - 40) <= 8).ToList();
        Assert.Equal(expected, seen);
        Assert.Equal(2, seen.Count(n => n.StartsWith("Line")));

        cam.Transform.Position2D = new Vector2(-30, 0);
        seen = scene.Rendering.BuildDrawList(cam.ViewRect).Select(Name).ToList();
        Assert.Contains("s5", seen);  // x = -30
        Assert.DoesNotContain("s20", seen); // x = 0
        Assert.DoesNotContain(seen, n => n.StartsWith("Line"));
    }

    [Fact]
    public void Particles_are_culled_one_by_one()
    {
        var (scene, cam) = World();
        using var _ = scene;
        var go = scene.CreateObject("fx");
        go.Transform.Position2D = new Vector2(8f, 0);
        var fx = go.AddComponent<ParticleEffect>();
        fx.Count = 200; fx.MinSpeed = fx.MaxSpeed = 10; fx.MinLifetime = fx.MaxLifetime = 5;
        fx.Gravity = Vector2.Zero; fx.Size = fx.EndSize = 0.1f;
        scene.RunFrame(0.02f);
        fx.Play();
        scene.RunFrame(0.1f);

        var seen = scene.Rendering.BuildDrawList(cam.ViewRect);
        Assert.InRange(seen.Count, 40, 160); // a burst on the right edge: some go left, some right
        Assert.All(seen, i => Assert.True(i.Position.X <= 8.2f));
    }

    private static string Name(DrawItem i) => i.Sprite?.Name ?? i.Kind.ToString();
}

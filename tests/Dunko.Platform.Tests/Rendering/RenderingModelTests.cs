/*
 * Checks what a scene reports for drawing, without comparing rendered pixels. The tests build a
 * Scene in code, add components to its objects, and read the result back from BuildDrawList,
 * MainCamera, the camera's mapping methods or an effect's own properties. Scene time moves when a
 * test calls RunFrame or RunFor, so play-on-start and particle ageing depend on the frames run
 * before an assertion. Vignette is tested on its own, because its AlphaAt is a plain function of
 * position and settings.
 */
using System.Numerics;

namespace Dunko.Platform.Tests.Rendering;

public class RenderingModelTests
{
    /// <summary>
    /// The default 200 by 100 pixels at 100 pixels per unit make a natural size of 2 by 1 units,
    /// which the expected sizes below build on.
    /// </summary>
    private static Sprite MakeSprite(int w = 200, int h = 100) => new(new Texture(w, h), pixelsPerUnit: 100);

    [Fact]
    public void Sprite_size_defaults_to_natural_size_and_follows_scale_and_flips()
    {
        using var scene = new Scene();
        var go = scene.CreateObject("s");
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = MakeSprite();
        go.Transform.LocalScale = new Vector3(-2, 3, 1);
        go.Transform.Position = new Vector3(1, 2, 0);
        go.Transform.LocalAngle = 30;

        var item = Assert.Single(scene.Rendering.BuildDrawList());
        // Natural size 2 by 1 times scale (-2, 3) gives 4 by 3: the size takes the magnitude of
        // the scale, and its sign goes into FlipX.
        Assert.Equal(new Vector2(4, 3), item.Size);
        Assert.True(item.FlipX); // negative x scale mirrors
        Assert.Equal(new Vector2(1, 2), item.Position);
        Assert.Equal(30, item.Rotation, 3);

        // An explicit Size replaces the natural size, but the scale still applies: 1 by 1 becomes
        // 2 by 3.
        r.Size = new Vector2(1, 1);
        r.FlipX = true; // flip on top of a mirror cancels
        item = Assert.Single(scene.Rendering.BuildDrawList());
        Assert.Equal(new Vector2(2, 3), item.Size);
        Assert.False(item.FlipX);
    }

    [Fact]
    public void Draw_list_is_sorted_by_order_and_stable_and_skips_what_is_not_drawn()
    {
        using var scene = new Scene();
        // The name goes to the texture and is read back through Sprite.Name, which is how the
        // assertions tell the draw items apart.
        SpriteRenderer Add(string name, int order)
        {
            var r = scene.CreateObject(name).AddComponent<SpriteRenderer>();
            r.Sprite = new Sprite(new Texture(1, 1, name: name));
            r.SortingOrder = order;
            return r;
        }
        // Two pairs share an order, so an unstable sort could show up as d before b or c before a.
        Add("a", 5); Add("b", 1); Add("c", 5); Add("d", 1);
        var hiddenFlag = Add("flagged", 0); hiddenFlag.Shown = false;
        var hiddenObj = Add("hidden", 0); hiddenObj.GameObject.Hide();
        var clear = Add("clear", 0); clear.Color = Color.Clear;
        var parent = scene.CreateObject("parent");
        // The child itself stays shown and is left out because its parent is hidden. Its order 2
        // places it between d (1) and the line (3) once the parent is shown again.
        var child = Add("child", 2); child.Transform.SetParent(parent.Transform);
        parent.Hide();
        var line = scene.CreateObject("line").AddComponent<LineStrip>();
        line.SortingOrder = 3;
        line.SetPoints([Vector2.Zero, Vector2.One]);

        // A line has no sprite, so the name falls back to its kind, "Line".
        var names = scene.Rendering.BuildDrawList().Select(i => i.Sprite?.Name ?? i.Kind.ToString()).ToArray();
        Assert.Equal(["b", "d", "Line", "a", "c"], names);

        parent.Show();
        scene.Remove(scene.Find("a"));
        // A frame runs between the removal and the next list, so the test makes no promise that a
        // removed object vanishes at once.
        scene.RunFrame(0.016f);
        names = scene.Rendering.BuildDrawList().Select(i => i.Sprite?.Name ?? i.Kind.ToString()).ToArray();
        Assert.Equal(["b", "d", "child", "Line", "c"], names);
    }

    [Fact]
    public void Line_in_local_space_follows_its_transform_and_needs_two_points()
    {
        using var scene = new Scene();
        var go = scene.CreateObject("l");
        var line = go.AddComponent<LineStrip>();
        line.StartWidth = 0.2f; line.EndWidth = 0.05f;
        // One point spans no segment, so the line adds no item to the list rather than an empty
        // one.
        line.SetPoints([new Vector2(1, 0)]);
        Assert.Empty(scene.Rendering.BuildDrawList());

        line.SetPoints([new Vector2(0, 0), new Vector2(1, 0)]);
        line.UseWorldSpace = false;
        go.Transform.Position = new Vector3(5, 5, 0);
        // Turning the local point (1, 0) by 90 degrees gives (0, 1), and adding the position (5,
        // 5) gives (5, 6). The second point is compared with a tolerance because the rotation goes
        // through floats.
        go.Transform.LocalAngle = 90;
        var item = Assert.Single(scene.Rendering.BuildDrawList());
        Assert.Equal(new Vector2(5, 5), item.Points![0]);
        Assert.Equal(5, item.Points[1].X, 4);
        Assert.Equal(6, item.Points[1].Y, 4);
        Assert.Equal((0.2f, 0.05f), (item.StartWidth, item.EndWidth));

        // In world space the points are taken as they are, so the position and angle set above no
        // longer matter.
        line.UseWorldSpace = true;
        Assert.Equal(new Vector2(1, 0), scene.Rendering.BuildDrawList()[0].Points![1]);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    public void Camera_maps_screen_and_world_both_ways(float w, float h)
    {
        using var scene = new Scene { ScreenSize = new Vector2(w, h) };
        var cam = scene.CreateObject("cam").AddComponent<Camera>();
        cam.OrthographicSize = 5;
        cam.Transform.Position = new Vector3(10, -2, -10);

        Assert.Equal(new Vector2(10, -2), cam.ScreenToWorld(new Vector2(w / 2, h / 2)));
        // Screen zero maps to the bottom left and the full screen size to the top right, so screen
        // y counts upwards here.
        var bottomLeft = cam.ScreenToWorld(Vector2.Zero);
        Assert.Equal(-7, bottomLeft.Y, 4); // size is half the height
        // Half the width is the half height times the aspect ratio. At 800 by 600 that is 5 * 800
        // / 600 = 6.67, which puts the left edge at 10 - 6.67 = 3.33.
        Assert.Equal(10 - 5 * w / h, bottomLeft.X, 3);
        var topRight = cam.ScreenToWorld(new Vector2(w, h));
        Assert.Equal(3, topRight.Y, 4);
        Assert.Equal(topRight.X - bottomLeft.X, cam.ViewRect.Width, 3);
        Assert.Equal(10, cam.ViewRect.Height, 4);

        var p = new Vector2(123, 456);
        var back = cam.WorldToScreen(cam.ScreenToWorld(p));
        Assert.Equal(p.X, back.X, 2);
        Assert.Equal(p.Y, back.Y, 2);
        // A view of zero height would map the whole screen onto one line and could not be mapped
        // back, so the setter throws.
        Assert.Throws<ArgumentOutOfRangeException>(() => cam.OrthographicSize = 0);
    }

    [Fact]
    public void Main_camera_is_the_set_one_else_the_first_shown_and_forgets_removed_cameras()
    {
        using var scene = new Scene();
        Assert.Null(scene.Rendering.MainCamera);
        var a = scene.CreateObject("a").AddComponent<Camera>();
        var b = scene.CreateObject("b").AddComponent<Camera>();
        // With no camera set, the one created first is chosen. Hiding its object passes the role
        // on to the next shown one.
        Assert.Same(a, scene.Rendering.MainCamera);
        a.GameObject.Hide();
        Assert.Same(b, scene.Rendering.MainCamera);
        // An explicit choice wins even though a's object is still hidden. It lasts until that
        // object is removed, after which the search for a shown camera applies again.
        scene.Rendering.MainCamera = a;
        Assert.Same(a, scene.Rendering.MainCamera);
        scene.Remove(a.GameObject);
        scene.RunFrame(0.016f);
        Assert.Same(b, scene.Rendering.MainCamera);
    }

    [Fact]
    public void Particles_burst_fall_fade_and_die_on_game_time()
    {
        // The fixed seed makes the burst repeatable from run to run.
        using var scene = new Scene(randomSeed: 7);
        var go = scene.CreateObject("fx");
        go.Transform.Position = new Vector3(0, 10, 0);
        var fx = go.AddComponent<ParticleEffect>();
        // Equal minimum and maximum take the chance out of speed and lifetime, so the checks below
        // can rely on exact values.
        fx.Count = 30; fx.MinSpeed = fx.MaxSpeed = 2; fx.MinLifetime = fx.MaxLifetime = 1;
        fx.Gravity = new Vector2(0, -10);
        fx.StartColor = Color.Red; fx.EndColor = Color.Red.WithAlpha(0);
        scene.RunFrame(0.016f);
        fx.Play();
        // Play emits the whole burst at once: 30 are alive before another frame has run.
        Assert.Equal(30, fx.AliveCount);

        scene.Time.TimeScale = 0;
        // One second is the full lifetime, so particles that aged on unscaled time would be dead
        // by now.
        scene.RunFor(1f);
        Assert.Equal(30, fx.AliveCount); // frozen while the game is paused

        scene.Time.TimeScale = 1;
        scene.RunFor(0.5f, 0.05f);
        var items = scene.Rendering.BuildDrawList();
        Assert.Equal(30, items.Count);
        // After half of a 1 s life, alpha has gone from 1 to about 0.5. Each particle has moved 2
        // * 0.5 = 1 unit from a centre that fell by 10 * 0.5 * 0.5 / 2 = 1.25, so they lie on a
        // ring of radius 1; the ranges leave room for stepping in 0.05 s.
        Assert.All(items, i =>
        {
            Assert.Equal(DrawKind.Particle, i.Kind);
            Assert.InRange(i.Color.A, 0.4f, 0.6f);
            // 2 m/s at most sideways in 0.5 s, and gravity pulls everything down about 1.25 m
            Assert.InRange(Vector2.Distance(i.Position, new Vector2(0, 10 - 1.25f)), 0.9f, 1.1f);
        });
        // The total is now 1.1 s of game time, past the 1 s lifetime.
        scene.RunFor(0.6f, 0.05f);
        Assert.Equal(0, fx.AliveCount);
        Assert.Empty(scene.Rendering.BuildDrawList());
    }

    [Fact]
    public void Particle_effect_can_play_on_start_within_a_cone()
    {
        using var scene = new Scene(randomSeed: 3);
        var fx = scene.CreateObject("fx").AddComponent<ParticleEffect>();
        fx.PlayOnStart = true; fx.SpreadDegrees = 20; fx.Gravity = Vector2.Zero; fx.Count = 10;
        // The first frame starts the component and emits the burst, with no call to Play.
        scene.RunFrame(0.02f);
        Assert.Equal(10, fx.AliveCount);
        // A second frame moves the particles off their origin; at the origin the strict
        // comparisons below would fail.
        scene.RunFrame(0.1f);
        // A 20 degree spread is 10 degrees to either side of straight up, and tan(10) is about
        // 0.18, just under the 0.2 allowed. Were it 20 degrees to either side, the limit would
        // have to be about 0.36.
        Assert.All(scene.Rendering.BuildDrawList(), i => Assert.True(i.Position.Y > 0 && MathF.Abs(i.Position.X) < i.Position.Y * 0.2f));
    }

    [Fact]
    public void Vignette_darkens_corners_more_than_the_centre_by_smoothness()
    {
        var v = new Vignette { Intensity = 0.8f, Smoothness = 0.5f };
        Assert.Equal(0, v.AlphaAt(0, 0)); // off by default
        v.Enabled = true;
        Assert.Equal(0, v.AlphaAt(0.5f, 0.5f));
        Assert.Equal(0.8f, v.AlphaAt(0, 0), 4);
        Assert.Equal(0.8f, v.AlphaAt(1, 1), 4);
        var mid = v.AlphaAt(0.1f, 0.5f); // 80 % of the way to the edge, past the soft start
        Assert.InRange(mid, 0.01f, 0.79f);
        v.Smoothness = 0.1f;
        // The point at x = 0.3 is 40 % of the way from the centre to the edge. A smoothness of 0.1
        // starts the darkening further out than that, while 1 starts it further in.
        Assert.Equal(0, v.AlphaAt(0.3f, 0.5f));
        v.Smoothness = 1f;
        Assert.True(v.AlphaAt(0.3f, 0.5f) > 0);
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(1.7f, 1.7f)]
    public void Global_light_accepts_brighter_and_darker_but_not_nonsense(float set, float expected)
    {
        using var scene = new Scene();
        // Negative values are raised to 0, NaN turns into 1, and values above 1 pass unchanged.
        scene.Rendering.GlobalLight.Intensity = set;
        Assert.Equal(expected, scene.Rendering.GlobalLight.Intensity);
    }
}

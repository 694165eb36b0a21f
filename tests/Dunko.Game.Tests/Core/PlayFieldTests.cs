using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game.Tests.Core;

/// <summary>The play field: walls at the window's edges, a ceiling and bed, the off-view marker.</summary>
public class PlayFieldTests
{
    public static readonly TheoryData<int, int> Windows = new() { { 800, 600 }, { 1280, 720 }, { 2560, 1080 } };

    private static GameHarness Sandbox(int w, int h, int seed = 7)
    {
        var harness = new GameHarness(seed, beforeBuild: s => s.ScreenSize = new Vector2(w, h));
        harness.LeaveMenu();
        return harness;
    }

    private static PlayField Field(GameHarness h) => h.Scene.FindFirst<PlayField>()!;

    private static RectF GameView(GameHarness h)
    {
        var half = new Vector2(h.Camera.OrthographicSize * h.Scene.ScreenSize.X / h.Scene.ScreenSize.Y, h.Camera.OrthographicSize);
        var centre = new Vector2(0f, Layout.CameraY);
        return RectF.FromMinMax(centre - half, centre + half);
    }

    private static IEnumerable<Rigidbody> Bones(GameHarness h) =>
        h.Controller.dunkoController!.GameObject.GetComponentsInChildren<Rigidbody>();

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_walls_stand_at_the_edges_of_this_window_and_follow_a_resize(int w, int hgt)
    {
        using var h = Sandbox(w, hgt);
        var f = Field(h);
        void Check()
        {
            var view = GameView(h);
            Assert.Equal(view.X + PlayField.WallInset, f.leftWall!.Transform.Position.X + f.leftWall.Size.X / 2f, 3);
            Assert.Equal(view.XMax - PlayField.WallInset, f.rightWall!.Transform.Position.X - f.rightWall.Size.X / 2f, 3);
            Assert.Equal(view.YMax + PlayField.CeilingGap, f.ceiling!.Transform.Position.Y - f.ceiling.Size.Y / 2f, 3);
            // Far thicker than the 2 units a body can move in one step.
            Assert.All(new[] { f.leftWall.Size.X, f.rightWall.Size.X, f.ceiling.Size.Y, f.bed!.Size.Y }, t => Assert.True(t >= 20f));
        }
        Check();
        h.Scene.ScreenSize = new Vector2(hgt * 2.4f, hgt);
        h.Frame();
        Check();
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void A_sideways_fling_ends_inside_this_windows_view_and_the_wall_hit_pays(int w, int hgt)
    {
        using var h = Sandbox(w, hgt);
        h.Seconds(1f);
        var c = h.Controller;
        foreach (var rb in Bones(h)) rb.Velocity = new Vector2(25f, 12f);
        h.Seconds(6f);
        Assert.True(GameView(h).Contains(c.dunko!.Position2D), $"he ended at {c.dunko.Position2D}, the view is {GameView(h)}");
        Assert.True(c.newStatus!.scorePoints > 0, "the wall is a hard hit like the floor");
    }

    [Fact]
    public void A_window_made_narrow_pushes_him_back_into_the_new_view()
    {
        using var h = Sandbox(2560, 1080);
        var c = h.Controller;
        h.Seconds(1f);
        foreach (var rb in Bones(h)) rb.Velocity = new Vector2(30f, 2f);
        h.Seconds(3f);
        Assert.True(c.dunko!.Position2D.X > 9f, $"he is at {c.dunko.Position2D}");

        h.Scene.ScreenSize = new Vector2(800, 600); // the right wall lands 5 units over him
        h.Seconds(4f);
        Assert.True(GameView(h).Contains(c.dunko.Position2D), $"he ended at {c.dunko.Position2D}, the view is {GameView(h)}");
    }

    [Fact]
    public void A_fluid_floor_has_a_bed_under_it()
    {
        using var h = Sandbox(1280, 720);
        var c = h.Controller;
        c.SetMap(Array.FindIndex(c.backgrounds, b => b.floorFloat));
        h.Frame();
        foreach (var rb in Bones(h)) rb.Velocity = new Vector2(0f, -100f);
        var lowest = float.MaxValue;
        for (var i = 0; i < 60 * 6; i++)
        {
            h.Frame();
            lowest = MathF.Min(lowest, c.dunko!.Position2D.Y);
        }
        Assert.True(lowest > PlayField.BedTop - 1f, $"he sank to {lowest}");
        Assert.True(GameView(h).Contains(c.dunko!.Position2D), $"he floats at {c.dunko.Position2D}");
    }

    [Fact]
    public void While_he_is_above_the_view_a_marker_on_its_top_edge_points_at_him()
    {
        using var h = Sandbox(1280, 720);
        var c = h.Controller;
        var marker = Field(h).marker!;
        var figure = Field(h).heightTxt!;
        var highest = 0;
        h.Seconds(1f);
        Assert.False(marker.IsShown);
        Assert.False(figure.GameObject.IsShown);

        foreach (var rb in Bones(h)) rb.Velocity = new Vector2(3f, 16f);
        var seen = 0;
        var view = GameView(h);
        for (var i = 0; i < 60 * 4; i++)
        {
            h.Frame();
            var p = c.dunko!.Position2D;
            Assert.Equal(p.Y > view.YMax, marker.IsShown);
            if (!marker.IsShown) continue;
            seen++;
            var m = marker.Transform.Position2D;
            Assert.Equal(p.X, m.X, 3);
            Assert.InRange(m.Y, view.YMax - 0.2f * view.Height, view.YMax - 0.1f * view.Height); // just under the money and Tools
            Assert.Equal(0f, marker.Transform.Angle, 1); // the arrow points straight up

            // Under the badge, the height above the view in whole metres.
            Assert.True(figure.GameObject.IsShown);
            var metres = Math.Max(1, (int)MathF.Round(p.Y - view.YMax));
            Assert.Equal(metres.ToString(System.Globalization.CultureInfo.InvariantCulture) + " m", figure.Text);
            highest = Math.Max(highest, metres);
            var label = h.Scene.Ui.GetScreenRect(figure.GameObject);
            var badge = h.ToScreen(m);
            Assert.Equal(badge.X, label.Center.X, 1f);
            Assert.InRange(label.YMax, 0f, badge.Y - 0.5f * Field(h).markerSize * h.Scene.ScreenSize.Y);
        }
        Assert.True(seen > 10, $"marker shown in {seen} frames");
        Assert.True(highest >= 4, $"he rose {highest} m above the view at most");
        Assert.False(marker.IsShown);
        Assert.False(figure.GameObject.IsShown);
    }

    /// <summary>
    /// With the Tools panel open he can lie behind it: the marker then stands at the panel's edge,
    /// in sight, and points at him; closing the panel shows him and takes the marker away.
    /// </summary>
    [Theory]
    [MemberData(nameof(Windows))]
    public void Behind_the_open_Tools_panel_the_marker_points_at_him_from_its_edge(int w, int hgt)
    {
        using var h = Sandbox(w, hgt);
        var c = h.Controller;
        var marker = Field(h).marker!;
        var figure = Field(h).heightTxt!;
        h.Seconds(1f);
        Assert.True(h.Press("Open Button"));
        h.Seconds(1f);
        var panel = h.Scene.Ui.GetScreenRect(c.sidebar!.GameObject);
        Assert.InRange(panel.X, 0.5f * w, w - 1f);
        Assert.False(marker.IsShown);

        // Dragged along the floor to the right and let go: he lies behind the panel.
        var start = c.dunko!.Position2D;
        var to = h.Camera.ScreenToWorld(new Vector2((panel.X + w) / 2f, 0f)).X;
        h.Down(0, start);
        h.Frame();
        for (var i = 1; i <= 30; i++)
        {
            h.Move(0, new Vector2(start.X + (to - start.X) * i / 30f, start.Y));
            h.Frame();
        }
        h.Up(0, new Vector2(to, start.Y));
        h.Seconds(2f);
        var him = h.ToScreen(c.dunko!.Position2D);
        Assert.True(him.X > panel.X && him.Y < hgt, $"he is at {him} on the screen, the panel starts at {panel.X}");

        Assert.True(marker.IsShown);
        var badge = h.ToScreen(marker.Transform.Position2D);
        var radius = 0.5f * Field(h).markerSize * hgt;
        Assert.InRange(badge.X + radius, panel.X - 0.1f * hgt, panel.X);
        Assert.InRange(marker.Transform.Angle, -135f, -45f); // pointing right, at him
        Assert.False(figure.GameObject.IsShown); // he is inside the view, only covered

        Assert.True(h.Press("Close Button"));
        h.Seconds(1f);
        Assert.False(marker.IsShown);
    }

    /// <summary>
    /// A flick straight up with the grab tool in the absolute sandbox: he flies past 100 m, which
    /// earns "Sky High", the marker stays on him all the way, and he falls back into the view.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void A_strong_fling_takes_him_past_100_m_for_Sky_High_with_the_marker_on_him(int w, int hgt)
    {
        using var h = Sandbox(w, hgt);
        var c = h.Controller;
        c.absoluteSandbox = true;
        var marker = Field(h).marker!;
        var view = GameView(h);
        h.Seconds(1f);
        Assert.Same(c.items[ItemIndex.Grab], c.currentItem);
        Assert.False(Achievements.instance!.AchievementUnlock(AchievementId.Height));

        var from = h.ToScreen(c.dunko!.Position2D);
        h.DownScreen(0, from);
        h.Frame();
        for (var i = 1; i <= 3; i++)
        {
            h.MoveScreen(0, new Vector2(from.X, from.Y + (hgt - 2 - from.Y) * i / 3f));
            h.Frame();
        }
        h.UpScreen(0, new Vector2(from.X, hgt - 2));

        var highest = float.MinValue;
        var back = false;
        for (var i = 0; i < 60 * 20 && !back; i++)
        {
            h.Frame();
            var p = c.dunko!.Position2D;
            highest = MathF.Max(highest, p.Y);
            if (p.Y > view.YMax)
            {
                Assert.True(marker.IsShown, $"no marker with him at {p}");
                Assert.Equal(p.X, marker.Transform.Position2D.X, 2);
            }
            back = highest > 100f && view.Contains(p);
        }
        Assert.True(highest > 100f, $"he rose to {highest}");
        Assert.True(Achievements.instance.AchievementUnlock(AchievementId.Height));
        Assert.True(back, $"he did not come back into the view, he is at {c.dunko!.Position2D}");
    }

    /// <summary>
    /// With gravity off nothing would bring him down from a high ceiling: the same strong throw
    /// keeps him inside the view, where he can be grabbed, and the ceiling goes back up with gravity.
    /// </summary>
    [Fact]
    public void With_gravity_off_a_strong_throw_keeps_him_in_the_view()
    {
        using var h = Sandbox(1280, 720);
        var c = h.Controller;
        var f = Field(h);
        c.absoluteSandbox = true;
        var view = GameView(h);
        h.Seconds(1f);
        h.Scene.Physics.Gravity = Vector2.Zero;
        h.Frame();
        Assert.Equal(view.YMax, f.ceiling!.Transform.Position.Y - f.ceiling.Size.Y / 2f, 3);

        var from = h.ToScreen(c.dunko!.Position2D);
        h.DownScreen(0, from);
        h.Frame();
        for (var i = 1; i <= 3; i++)
        {
            h.MoveScreen(0, new Vector2(from.X, from.Y + (718 - from.Y) * i / 3f));
            h.Frame();
        }
        h.UpScreen(0, new Vector2(from.X, 718));
        // A hit at the engine's top speed sinks into the ceiling for a step or two, no more.
        var outside = 0;
        for (var i = 0; i < 60 * 10; i++)
        {
            h.Frame();
            var p = c.dunko!.Position2D;
            Assert.True(p.Y < view.YMax + 2f, $"he is at {p}, above the view");
            if (!view.Contains(p)) outside++;
        }
        Assert.True(outside <= 6, $"out of the view in {outside} frames");

        h.Scene.Physics.Gravity = Layout.Gravity;
        h.Frame();
        Assert.Equal(view.YMax + PlayField.CeilingGap, f.ceiling.Transform.Position.Y - f.ceiling.Size.Y / 2f, 3);
    }

    /// <summary>
    /// A thousand seeded flings with the grab tool and blasts at the strongest settings, one after
    /// another as a player would give them; each time, once he has come to rest, his torso is in
    /// the view.
    /// </summary>
    internal static void AThousandStrongFlingsAndBlasts(int w, int hgt)
    {
        using var h = Sandbox(w, hgt, seed: w);
        var c = h.Controller;
        c.absoluteSandbox = true; // ten times stiffer springs and blasts
        var random = new Random(w * 31 + hgt);
        var view = GameView(h);
        var torso = c.dunko!.GameObject.GetComponent<Rigidbody>()!;
        var lost = new List<string>();
        Vector2 Anywhere() => new(random.NextSingle() * w, random.NextSingle() * hgt);

        for (var trial = 0; trial < 1000; trial++)
        {
            string what;
            if (random.Next(2) == 0)
            {
                // Down anywhere, a flick of 1 to 8 frames to anywhere (even past the window's edge), up.
                var from = Anywhere();
                var to = from + (Anywhere() - from) * 3f;
                var frames = random.Next(1, 9);
                what = $"fling {from} -> {to} in {frames}";
                h.DownScreen(0, from);
                h.Frame();
                for (var i = 1; i <= frames; i++)
                {
                    h.MoveScreen(0, Vector2.Lerp(from, to, i / (float)frames));
                    h.Frame();
                }
                h.UpScreen(0, to);
            }
            else
            {
                // The blast law of the explosives, strong enough that every bone leaves at the engine's top speed.
                var centre = c.dunko!.Position2D + new Vector2(random.NextSingle() * 4f - 2f, random.NextSingle() * 4f - 2f);
                what = $"blast at {centre}";
                foreach (var rb in Bones(h))
                {
                    var r = rb.Position - centre;
                    if (r.Length() < 3f) rb.AddImpulse(60f * c.GetSandboxMulti() * r);
                }
            }

            // Until he is back in the view and slow; the next throw catches him wherever he is.
            // A throw to the ceiling, far above the view, takes up to about 15 s there and back.
            var settled = 0;
            for (var i = 0; i < 30 * 25 && settled < 3; i++)
            {
                h.Scene.RunFrame(1f / 30f);
                settled = torso.Velocity.Length() < 2f && view.Contains(torso.Position) ? settled + 1 : 0;
            }
            if (!view.Contains(torso.Position)) lost.Add($"{trial}: {what} left him at {torso.Position}");
        }
        Assert.True(lost.Count == 0, string.Join("\n", lost.Take(10)));
    }
}

/// <summary>
/// The thousand flings per window shape, one class each so that the shapes run side by side
/// (each takes several seconds).
/// </summary>
public abstract class ThousandFlingsTests(int w, int hgt)
{
    [Fact]
    public void A_thousand_strong_flings_and_blasts_never_lose_him() => PlayFieldTests.AThousandStrongFlingsAndBlasts(w, hgt);
}

public sealed class ThousandFlingsAt800x600Tests() : ThousandFlingsTests(800, 600);

public sealed class ThousandFlingsAt1280x720Tests() : ThousandFlingsTests(1280, 720);

public sealed class ThousandFlingsAt2560x1080Tests() : ThousandFlingsTests(2560, 1080);

using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game.Tests.Hazards;

public class WeaponTests
{
    /// <summary>A weightless bullet with the given tag.</summary>
    private static Template Shot(string tag) => PropFixture.Make("Shot", go =>
    {
        go.Tag = tag;
        go.Layer = Layers.Shots;
        var rb = go.AddComponent<Rigidbody>();
        rb.GravityScale = 0f;
        rb.Mass = 1f;
        go.AddComponent<CircleCollider>().Radius = 0.05f;
    });

    private static Weapon Gun(PropFixture f, Vector2 at, float rate, string tag = "Bullet", int count = 1,
        bool scatter = false, bool second = false)
    {
        var gun = f.Scene.CreateObject("Gun");
        gun.Transform.Position2D = at;
        var w = gun.AddComponent<Weapon>();
        w.guntip = gun.CreateChild("Tip", new Vector3(0.5f, 0f, 0f)).Transform;
        w.secondgunTip = gun.CreateChild("Tip2", new Vector3(0.5f, -0.2f, 0f)).Transform;
        w.useSecondGunTip = second;
        w.fireRate = rate;
        w.bulletSpeed = 5f;
        w.bullet = Shot(tag);
        w.playSound = true;
        w.bulletCount = count;
        w.randomOffset = scatter;
        f.Scene.FlushCreated();
        return w;
    }

    [Fact]
    public void The_first_shot_comes_one_period_after_the_first_frame_and_each_next_from_the_frame_that_fired()
    {
        using var f = new PropFixture(new Vector2(-5f, 0f));
        const float dt = 0.07f; // not a divisor of the half-second period: the drift shows
        f.RunUntil(10f - dt / 2f, dt);
        var spawned = f.Scene.Time.Time;
        Gun(f, new Vector2(5f, 0f), 2f);
        var first = float.NaN;
        var shots = new List<float>();
        var seen = 0;
        while (shots.Count < 3)
        {
            f.Frame(dt);
            if (float.IsNaN(first)) first = f.Scene.Time.Time;
            var n = f.Alive("Shot").Count;
            if (n > seen) shots.Add(f.Scene.Time.Time);
            seen = n;
        }
        Assert.InRange(first - spawned, 0f, dt * 1.01f);
        // Each shot is the first frame after its due time; the next due time is half a second after it.
        var due = first + 0.5f;
        foreach (var t in shots)
        {
            Assert.InRange(t - due, 1e-5f, dt + 1e-4f);
            due = t + 0.5f;
        }
        Assert.Equal(3, f.Played("Shoot"));
        Assert.Equal(8 * dt - 0.5f, shots[1] - shots[0] - 0.5f, 3); // 0.5 s is 7.1 frames: 8 are needed
    }

    [Fact]
    public void Absolute_sandbox_fires_ten_times_as_fast()
    {
        using var f = new PropFixture(new Vector2(-5f, 0f));
        f.Sandbox = true;
        Gun(f, new Vector2(5f, 0f), 2f);
        f.F.Run(2.01f);
        // The first shot after 0.5 s, then one every 0.05 s (rounded up to the 0.02 s frames).
        Assert.InRange(f.Alive("Shot").Count, 20, 27);
    }

    [Fact]
    public void The_gun_turns_its_right_axis_at_dunko()
    {
        using var f = new PropFixture(new Vector2(-3f, -4f));
        var w = Gun(f, new Vector2(0f, 0f), 0.1f);
        f.Frames(1);
        var right = w.Transform.Right;
        Assert.Equal(-0.6f, right.X, 4);
        Assert.Equal(-0.8f, right.Y, 4);
    }

    [Fact]
    public void Scatter_around_a_tip_turned_350_degrees_stays_within_20_degrees_and_3_tenths()
    {
        // Dunko at 350 degrees from the gun, so the tip's angle reads -10 and must count as 350.
        var dir = new Vector2(MathF.Cos(-10f * MathF.PI / 180f), MathF.Sin(-10f * MathF.PI / 180f));
        using var f = new PropFixture(dir * 20f);
        var w = Gun(f, Vector2.Zero, 2f, count: 60, scatter: true);
        f.F.Run(0.51f);
        var shots = f.Alive("Shot");
        Assert.Equal(60, shots.Count);
        var tip = w.guntip!.Position2D;
        var angles = shots.Select(s =>
        {
            var a = s.Transform.Angle;
            return a < 0f ? a + 360f : a;
        }).ToList();
        // 330..370 reads as 330..360 and 0..10.
        Assert.All(angles, a => Assert.True(a >= 330f - 1e-3f || a <= 10f + 1e-3f, $"{a}"));
        Assert.Contains(angles, a => a > 350f);
        Assert.Contains(angles, a => a < 10f);
        Assert.All(shots, s =>
        {
            // Spawn offset: the velocity after one step has moved it a little, along its own direction.
            var v = s.GetComponent<Rigidbody>()!.Velocity;
            var heading = MathF.Atan2(v.Y, v.X) * 180f / MathF.PI;
            Assert.Equal(s.Transform.Angle, heading, 2);
        });
        Assert.All(shots, s => Assert.True(Vector2.Distance(s.Transform.Position2D, tip) < 0.3f * 1.5f + 0.2f));
        // They have not moved yet (the shot came after this frame's step): the scatter spreads to
        // both sides of the tip's angle and of its place, by up to 20 degrees and 0.3 each way.
        var turns = angles.Select(a => (a - 350f + 540f) % 360f - 180f).ToList();
        var offsets = shots.Select(s => s.Transform.Position2D - tip).ToList();
        foreach (var (spread, limit) in new[] { (turns, 20f), (offsets.Select(o => o.X).ToList(), 0.3f), (offsets.Select(o => o.Y).ToList(), 0.3f) })
        {
            Assert.All(spread, v => Assert.InRange(v, -limit - 1e-3f, limit + 1e-3f));
            Assert.True(spread.Min() < -limit / 2f && spread.Max() > limit / 2f, $"one-sided: {spread.Min()} .. {spread.Max()}");
        }
        Assert.Equal(1, f.Played("Shoot")); // one sound per shot, not per bullet
    }

    [Theory]
    // bullet tag, bullets per shot, left after 10 s
    [InlineData("Bullet", 6, 3)]        // only the first barrel's bullets time out
    [InlineData("BounceBullet", 3, 0)]  // the second barrel fires only bullets the ground swallows
    public void A_second_barrel_doubles_the_bullets_but_only_the_first_barrels_time_out(string tag, int perShot, int left)
    {
        using var f = new PropFixture(new Vector2(-400f, 0f)); // far off: nothing hits him
        var w = Gun(f, Vector2.Zero, 2f, tag, count: 3, second: true);
        f.F.Run(0.51f);
        Assert.Equal(perShot, f.Alive("Shot").Count);
        w.GameObject.SetActive(false); // no more shots
        f.F.Run(10f);
        Assert.Equal(left, f.Alive("Shot").Count);
    }
}

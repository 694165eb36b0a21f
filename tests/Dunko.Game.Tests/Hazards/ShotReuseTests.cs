using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game.Tests.Hazards;

/// <summary>Past the cap a plain bullet is reused in place of a new copy; nothing may tell the two apart.</summary>
public class ShotReuseTests
{
    // The plain bullet with a small cap, so a few guns fill it.
    private static Template CappedBullet(int limit, bool reusable) => new("Bullet", s =>
    {
        var go = s.Spawn(Arsenal.PlainBullet);
        var c = go.GetComponent<Crowd>()!;
        c.limit = limit;
        c.reusable = reusable;
        return go;
    });

    private const int Cap = 10;

    private sealed record Run(List<string> Frames, long Money, int Reused, int Swallowed);

    // A fast shotgun (seeded scatter) firing at a hit sensor in front of a floor that swallows
    // what misses; uneven frames. Each frame records the money and every live shot's place.
    private static Run Shoot(bool reusable)
    {
        using var f = new PropFixture(new Vector2(4f, 1.5f));
        Layers.Configure(f.Scene.Physics);
        f.F.Floor(0f).AddComponent<Ground>();
        var target = f.Scene.CreateObject("Sensor");
        target.Transform.Position2D = new Vector2(4f, 1.5f);
        target.AddComponent<CircleCollider>().Radius = 0.6f;
        target.AddComponent<DunkoCollision>().dunko = f.F.SpawnRig(new Vector2(-300f, 0f));
        f.Controller.dunko = f.DunkoBody; // the guns aim at the sensor, not at the far rig
        f.Scene.FlushCreated();
        var gun = f.Spawn(Arsenal.Shotgun(), new Vector2(0f, 1.5f));
        var w = gun.GetComponent<Weapon>()!;
        w.bullet = CappedBullet(Cap, reusable);
        w.fireRate = 7f; // a sandbox's rate, but hits still pay

        var frames = new Random(7);
        var log = new List<string>();
        var firstBorn = new Dictionary<long, long>(); // object id -> the first shot it carried
        var last = new Dictionary<long, Vector2>();
        var reused = 0;
        var swallowed = 0;
        while (f.Scene.Time.Time < 6f)
        {
            f.Frame(0.007f + (float)frames.NextDouble() * 0.045f);
            var shots = f.Scene.FindAll<Crowd>().Where(c => c.kind == Arsenal.ShotKind).OrderBy(c => c.Born).ToList();
            Assert.True(shots.Count <= Cap);
            foreach (var gone in last.Keys.Except(shots.Select(c => c.Born)).ToList())
            {
                if (last[gone].Y < 0.4f) swallowed++;
                last.Remove(gone);
            }
            foreach (var c in shots)
            {
                last[c.Born] = c.Transform.Position2D;
                if (!firstBorn.TryAdd(c.GameObject.Id, c.Born) && firstBorn[c.GameObject.Id] != c.Born)
                {
                    firstBorn[c.GameObject.Id] = c.Born;
                    reused++;
                }
            }
            log.Add($"{f.Scene.Time.Time:F3} ${f.Money}: " + string.Join(" ", shots.Select(c =>
            {
                var rb = c.GameObject.GetComponent<Rigidbody>()!;
                return $"#{c.Born} {c.Transform.Position2D.X:F3},{c.Transform.Position2D.Y:F3} v{rb.Velocity.X:F2},{rb.Velocity.Y:F2}";
            })));
        }
        return new Run(log, f.Money, reused, swallowed);
    }

    [Fact]
    public void Reused_bullets_hit_score_fly_and_go_exactly_as_fresh_ones_do()
    {
        var fresh = Shoot(reusable: false);
        var reused = Shoot(reusable: true);
        Assert.Equal(0, fresh.Reused);
        Assert.True(reused.Reused > 20, $"only {reused.Reused} shots reused ({fresh.Money}$, {fresh.Swallowed} swallowed)");
        // All three ends of a shot happen: a hit on the sensor (money), the floor, the cap.
        Assert.True(fresh.Money >= 25, $"{fresh.Money}$ from hits");
        Assert.True(fresh.Swallowed > 5, $"{fresh.Swallowed} swallowed by the floor");
        Assert.Equal(fresh.Money, reused.Money);
        Assert.Equal(fresh.Swallowed, reused.Swallowed);
        Assert.Equal(fresh.Frames, reused.Frames);
    }

    [Fact]
    public void A_reused_bullet_lives_its_full_time_from_its_new_shot_and_a_reset_clears_the_roll()
    {
        // Bullets dropped from the tip come to rest on a plain floor; three of them take turns.
        using var f = new PropFixture(new Vector2(5f, 0.3f));
        Layers.Configure(f.Scene.Physics);
        f.F.Floor(0f);
        var gun = f.Spawn(Arsenal.Pistol(), new Vector2(0f, 1f));
        var w = gun.GetComponent<Weapon>()!;
        w.bullet = CappedBullet(3, reusable: true);
        w.bulletSpeed = 0f;
        var frames = new Random(3);
        HashSet<long>? objects = null;
        while (f.Scene.Time.Time < Weapon.BulletLife + 4f)
        {
            f.Frame(0.01f + (float)frames.NextDouble() * 0.04f);
            var ids = f.Scene.FindAll<Crowd>().Select(c => c.GameObject.Id).ToHashSet();
            if (objects == null && ids.Count == 3) objects = ids;
            // The first copies' own ten seconds ran out long ago; reused, they must not go then.
            if (objects != null) Assert.Equal(objects, ids);
        }
        Assert.NotNull(objects);
        Assert.True(f.Scene.FindAll<Crowd>().Max(c => c.Born) > 15);

        f.Controller.ResetItems();
        f.Frames(1);
        Assert.Empty(f.Scene.FindWithTag("Bullet"));
        Assert.Equal(0, Crowd.Count(f.Scene, Arsenal.ShotKind));
    }

    private sealed class Touches : Behaviour
    {
        public int count;

        protected override void OnCollisionBegin(Collision collision) => count++;
    }

    // The tip just above the floor: each shot drops onto the spot the last one lies on.
    private static (int Shots, int Touches) DropInPlace(bool reusable)
    {
        using var f = new PropFixture(new Vector2(50f, 0.005f));
        Layers.Configure(f.Scene.Physics);
        var floor = f.F.Floor(0f).AddComponent<Touches>();
        var gun = f.Spawn(Arsenal.Pistol(), new Vector2(0f, 0.005f));
        var w = gun.GetComponent<Weapon>()!;
        w.bullet = CappedBullet(1, reusable);
        w.bulletSpeed = 0f;
        var frames = new Random(5);
        while (f.Scene.Time.Time < 5f) f.Frame(0.01f + (float)frames.NextDouble() * 0.04f);
        return ((int)f.Scene.FindAll<Crowd>().Single().Born + 1, floor.count);
    }

    [Fact]
    public void A_bullet_reused_where_it_lay_meets_the_floor_as_new_contacts()
    {
        var fresh = DropInPlace(reusable: false);
        var reused = DropInPlace(reusable: true);
        Assert.True(fresh.Shots >= 6, $"{fresh.Shots} shots");
        Assert.True(fresh.Touches >= fresh.Shots, $"{fresh.Touches} touches");
        Assert.Equal(fresh, reused);
    }

    [Fact]
    public void A_bullet_held_by_a_spring_is_passed_over_and_the_next_oldest_reused()
    {
        using var f = new PropFixture(new Vector2(50f, 0f));
        var t = CappedBullet(2, reusable: true);
        var held = f.Spawn(t, new Vector2(0f, 5f));
        var free = f.Spawn(t, new Vector2(2f, 5f));
        foreach (var g in new[] { held, free }) g.GetComponent<Crowd>()!.template = t;
        var glue = f.Body(new Vector2(0f, 6f), "Glue");
        glue.GameObject.AddComponent<SpringJoint>().ConnectedBody = held.GetComponent<Rigidbody>();
        f.Frames(1);

        var at = new Vector3(-3f, 1f, 0f);
        Assert.Same(free, Crowd.Reuse(f.Scene, Arsenal.ShotKind, t, at, Quaternion.Identity));
        Assert.Equal(new Vector2(-3f, 1f), free.Transform.Position2D);
        // Oldest again, the held one is passed over again.
        Assert.Same(free, Crowd.Reuse(f.Scene, Arsenal.ShotKind, t, at, Quaternion.Identity));
        Assert.Equal(0, held.GetComponent<Crowd>()!.Born);
    }
}

using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game.Tests.Hazards;

/// <summary>The caps on live shots and standing trees.</summary>
public class CrowdTests
{
    private static List<GameObject> Roll(Scene scene, string kind) =>
        scene.FindAll<Crowd>().Where(c => c.kind == kind).Select(c => c.GameObject).OrderBy(g => g.Id).ToList();

    [Fact]
    public void Many_sandbox_guns_at_uneven_frames_never_pass_the_cap_and_lose_each_kinds_oldest_shots_first()
    {
        // Dunko far off and no floor: nothing but the cap removes a shot in these few seconds.
        using var f = new PropFixture(new Vector2(-400f, 0f));
        Layers.Configure(f.Scene.Physics);
        f.Sandbox = true;
        var guns = new[] { Arsenal.Shotgun(), Arsenal.BounceGun(), Arsenal.Pistol(), Arsenal.DoubleBarrel(), Arsenal.RocketLauncher() };
        // Fifteen guns make three of each type on a grid five wide: i = 7 is the pistol at (4, 2).
        for (var i = 0; i < 15; i++) f.Spawn(guns[i % guns.Length], new Vector2(i % 5 * 2f, i / 5 * 2f));

        // The fixed seed repeats the same frame lengths, 8 to 48 ms, on each run, so a failure can
        // be reproduced.
        var frames = new Random(15);
        // Every shot of each template, oldest first: a reused bullet joins again as a new one.
        var seen = new Dictionary<string, List<long>>();
        var capped = false;
        var shotsAfterCap = 0;
        while (f.Scene.Time.Time < 6f)
        {
            var sounds = f.Played("Shoot");
            f.Frame(0.008f + (float)frames.NextDouble() * 0.04f);
            var alive = Roll(f.Scene, Arsenal.ShotKind);
            Assert.True(alive.Count <= Arsenal.MaxShots, $"{alive.Count} shots at {f.Scene.Time.Time:F2} s");
            // The count Crowd keeps must agree with a fresh search of the scene, or the cap would
            // work from a stale number.
            Assert.Equal(alive.Count, Crowd.Count(f.Scene, Arsenal.ShotKind));
            foreach (var kind in alive.Select(g => g.GetComponent<Crowd>()!).GroupBy(c => c.GameObject.Name))
            {
                var born = kind.Select(c => c.Born).Order().ToList();
                if (!seen.TryGetValue(kind.Key, out var all)) seen[kind.Key] = all = new List<long>();
                // Born starts at 0, so -1 lets the first shot through; after that only higher
                // numbers are new.
                var newest = all.Count == 0 ? -1 : all[^1];
                all.AddRange(born.Where(b => b > newest));
                // What is left of each kind is always its newest ones, with none missing between.
                Assert.Equal(all.Skip(all.Count - born.Count), born);
            }
            // This reads capped before the line below sets it, so the frame that first reaches the
            // cap is not counted.
            if (capped) shotsAfterCap += f.Played("Shoot") - sounds;
            capped |= alive.Count == Arsenal.MaxShots;
        }
        Assert.True(capped, "the guns never reached the cap");
        var total = seen.Values.Sum(l => l.Count);
        Assert.True(total > 3 * Arsenal.MaxShots, $"{total} shots in all");
        // The guns go on at their sandbox rate (about 100 shots a second here) after the cap bites.
        Assert.True(shotsAfterCap > 300, $"{shotsAfterCap} shots after the cap");
    }

    [Fact]
    public void A_shot_removed_some_other_way_leaves_the_count_at_once()
    {
        using var f = new PropFixture(new Vector2(-400f, 0f));
        var shot = PropFixture.Make("Shot", go =>
        {
            var c = go.AddComponent<Crowd>();
            c.kind = "Test";
            c.limit = 3;
        });
        var a = f.Spawn(shot, Vector2.Zero);
        var b = f.Spawn(shot, Vector2.Zero);
        var c = f.Spawn(shot, Vector2.Zero);
        f.Scene.Remove(b); // the ground swallowed it, say
        f.Frames(1);
        var d = f.Spawn(shot, Vector2.Zero);
        f.Frames(1);
        Assert.True(a.IsAlive && c.IsAlive && d.IsAlive, "a place freed by another removal was not reused");
        // With a, c and d alive, e is a fourth against the limit of 3, so the oldest, a, has to
        // go.
        var e = f.Spawn(shot, Vector2.Zero);
        f.Frames(1);
        Assert.False(a.IsAlive);
        Assert.True(c.IsAlive && d.IsAlive && e.IsAlive);
        Assert.Equal(3, Crowd.Count(f.Scene, "Test"));
    }

    [Theory]
    [InlineData("Bullet")]
    [InlineData("Tree")]
    public void The_real_template_carries_its_cap(string kind)
    {
        using var f = new PropFixture(new Vector2(-400f, 0f));
        var (template, roll, cap) = kind == "Bullet"
            ? (Arsenal.PlainBullet, Arsenal.ShotKind, Arsenal.MaxShots)
            : (SmallProps.Tree(), SmallProps.TreeKind, SmallProps.MaxTrees);
        // Four more than the cap are spawned, so exactly the first four must go; they stand in
        // rows of 20, with i = 23 at (6, 3).
        var all = Enumerable.Range(0, cap + 4).Select(i => f.Spawn(template, new Vector2(i % 20 * 2f, i / 20 * 3f))).ToList();
        f.Frames(1);
        Assert.All(all.Take(4), g => Assert.False(g.IsAlive));
        Assert.All(all.Skip(4), g => Assert.True(g.IsAlive));
        Assert.Equal(cap, Roll(f.Scene, roll).Count);
    }
}

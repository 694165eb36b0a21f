using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game.Tests.Ragdoll;

/// <summary>
/// The engine sleeps a whole touching group at once, so a Dunko who never sleeps keeps every
/// pile against him awake. Standing still he sleeps with it, and anything that reaches him
/// wakes all of him. Seeded uneven frames, never the physics step.
/// </summary>
public class SleepTests
{
    private static IReadOnlyList<Rigidbody> Bones(Dunko d) => d.GameObject.GetComponentsInChildren<Rigidbody>().ToList();

    private static void RunUneven(RagdollFixture f, Random rng, float seconds)
    {
        for (var t = 0f; t < seconds;)
        {
            var frame = 0.008f + (float)rng.NextDouble() * 0.03f;
            f.Scene.RunFrame(frame);
            t += frame;
        }
    }

    /// <summary>Dunko standing on the floor with a row of crates against his right side.</summary>
    private static (Dunko Dunko, List<Rigidbody> Crates) PileAgainstHim(RagdollFixture f, int crates)
    {
        f.Floor(0f);
        var d = f.SpawnTemplate(Vector2.Zero);
        f.Run(1f);
        var list = new List<Rigidbody>();
        // The first crate touches his arm (from 0.9 on the row stops short of him and sleeps anyway).
        for (var i = 0; i < crates; i++)
        {
            var c = f.Scene.Spawn(Props.Crate(), new Vector2(0.8f + i * 1.01f, 0.5f));
            list.Add(c.GetComponent<Rigidbody>()!);
        }
        // The second layer leans on the first, so the group is more than one row.
        for (var i = 0; i < crates / 2; i++)
        {
            var c = f.Scene.Spawn(Props.Crate(), new Vector2(1.3f + i * 1.01f, 1.52f));
            list.Add(c.GetComponent<Rigidbody>()!);
        }
        return (d, list);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void APileAgainstAStillDunkoFallsAsleepWithHim(int seed)
    {
        using var f = new RagdollFixture();
        var (d, crates) = PileAgainstHim(f, 8);
        RunUneven(f, new Random(seed), 10f);
        Assert.All(crates, c => Assert.False(c.IsAwake, $"crate at {c.Position} still awake, {c.Velocity.Length():0.000} m/s"));
        Assert.All(Bones(d), b => Assert.False(b.IsAwake, $"{b.GameObject.Name} still awake"));
        Assert.True(d.IsStanding);
        Assert.True(MathF.Abs(d.body!.Angle) < 5f, $"asleep leaning {d.body.Angle}°");
    }

    /// <summary>
    /// Dunko standing between two piles that press on both his arms, one held over 20° off its
    /// rest angle: the muscles push into the crates, and his joints never quite settle.
    /// </summary>
    private static (Dunko Dunko, List<Rigidbody> Crates) Squeezed(RagdollFixture f)
    {
        f.Floor(0f);
        var d = f.SpawnTemplate(Vector2.Zero);
        f.Run(1f);
        var list = new List<Rigidbody>();
        for (var i = 0; i < 300; i++)
        {
            var column = i % 20;
            var side = i / 20 % 2 == 0 ? 1f : -1f;
            var c = f.Scene.Spawn(Props.Crate(), new Vector2(side * (0.8f + column * 1.01f), 0.5f + i / 40 * 1.02f));
            list.Add(c.GetComponent<Rigidbody>()!);
        }
        return (d, list);
    }

    private static void AllAsleep(RagdollFixture f, Random rng, IEnumerable<Rigidbody> bodies, float within)
    {
        var all = bodies.ToList();
        var start = f.Scene.Time.Time;
        while (all.Any(b => b.IsAwake) && f.Scene.Time.Time - start < within) RunUneven(f, rng, 0.1f);
        Assert.All(all, b => Assert.False(b.IsAwake, $"{b.GameObject.Name} at {b.Position} still awake after {within} s, {b.Velocity.Length():0.000} m/s"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void SqueezedBetweenTwoPilesHeFallsAsleepWithThemAndTheRopeStillWakesHim(int seed)
    {
        using var f = new RagdollFixture();
        var rng = new Random(seed);
        var (d, crates) = Squeezed(f);
        var bones = Bones(d);
        AllAsleep(f, rng, crates.Concat(bones), 20f);
        Assert.True(d.IsStanding);
        Assert.True(MathF.Abs(d.body!.Angle) < 5f, $"asleep leaning {d.body.Angle}°");
        // The piles hold his arms off their pose: asleep, he is left as he is held.
        var arms = d.muscles.Where(m => m.bone!.GameObject.Name.StartsWith("UpperArm")).ToList();
        Assert.Contains(arms, m => MathF.Abs(m.restRotation - m.bone!.Rotation) > 20f);

        // The rope still wakes all of him and pulls him up out from between them.
        var torso = d.body;
        var y = torso.Position.Y;
        var spring = Rope(torso);
        RunUneven(f, rng, 0.05f);
        Assert.All(bones, b => Assert.True(b.IsAwake, $"{b.GameObject.Name} still asleep on the rope"));
        for (var t = 0f; t < 1.5f; t += 0.02f)
        {
            spring.ConnectedAnchor = new Vector2(0f, y + 0.5f + 3f * t);
            RunUneven(f, rng, 0.02f);
        }
        Assert.True(torso.Position.Y > y + 1f, $"lifted only from {y} to {torso.Position.Y}");
    }

    [Theory]
    [InlineData(8)]
    [InlineData(9)]
    public void BuriedUnderCratesHeLiesStillWithThemAndGetsUpOnceTheyAreGone(int seed)
    {
        using var f = new RagdollFixture();
        var rng = new Random(seed);
        f.Floor(0f);
        var d = f.SpawnTemplate(new Vector2(0f, 0.3f));
        d.GameObject.Transform.LocalAngle = 90f;
        d.Collide(5f);
        RunUneven(f, rng, 1.5f);
        var torso = d.body!;
        var crates = new List<Rigidbody>();
        for (var row = 0; row < 4; row++)
            for (var col = -3; col <= 3; col++)
                crates.Add(f.Scene.Spawn(Props.Crate(), new Vector2(torso.Position.X + col * 1.02f, 1.2f + row * 1.02f)).GetComponent<Rigidbody>()!);
        RunUneven(f, rng, 3f);
        var kicks = f.Kicks;
        // Pinned, he does not try to get up: no kick, no thrashing, so he and the crates fall asleep.
        for (var t = f.Scene.Time.Time; f.Scene.Time.Time - t < 12f;)
        {
            RunUneven(f, rng, 0.1f);
            Assert.False(d.IsStanding, $"tried to get up under the crates at {f.Scene.Time.Time:0.0} s");
        }
        Assert.Equal(kicks, f.Kicks);
        Assert.All(crates.Concat(Bones(d)), b => Assert.False(b.IsAwake, $"{b.GameObject.Name} at {b.Position} still awake"));
        // Taken off him, he gets up.
        foreach (var c in crates) f.Scene.Remove(c.GameObject);
        RunUneven(f, rng, 8f);
        Assert.True(d.IsStanding);
        Assert.True(torso.Position.Y > 1.1f && MathF.Abs(torso.Angle) < 10f, $"torso at {torso.Position}, {torso.Angle}°");
    }

    [Fact]
    public void Buried_by_rows_of_crates_across_the_field_his_caught_limbs_come_to_rest_and_he_gets_up_loose_once_freed()
    {
        using var h = new GameHarness();
        h.LeaveMenu();
        h.Seconds(2f);
        var d = h.Controller.dunkoController!;
        var bones = d.GameObject.GetComponentsInChildren<Rigidbody>();
        var drag = bones.Select(b => b.AngularDrag).ToArray();
        var field = h.Scene.FindAll<PlayField>().First().View;
        var across = (int)((field.Width - 0.5f) / 1.04f);
        var crates = new List<GameObject>();
        for (var i = 0; i < 150; i++)
        {
            var x = (i % across) * 1.04f - across * 0.52f + 0.3f + (i / across % 2) * 0.2f + field.X + field.Width / 2f;
            crates.Add(h.Scene.Spawn(Props.Crate(), new Vector3(x, 0.6f + i / across * 1.02f, 0f), Quaternion.Identity));
        }
        // A limp forearm caught between crates shivered against its elbow for ever and kept all of them awake.
        var asleep = false;
        for (var t = 0f; t < 25f && !asleep; t += 0.5f)
        {
            h.Seconds(0.5f);
            asleep = bones.All(b => !b.IsAwake) && crates.All(c => c.GetComponent<Rigidbody>() is not { IsAwake: true });
        }
        Assert.True(asleep, $"still awake after 25 s: {bones.Count(b => b.IsAwake)} bones, {crates.Count(c => c.GetComponent<Rigidbody>()!.IsAwake)} crates");
        Assert.False(d.IsStanding);

        foreach (var c in crates) h.Scene.Remove(c);
        h.Seconds(8f);
        Assert.True(d.IsStanding);
        Assert.Equal(drag, bones.Select(b => b.AngularDrag).ToArray());
    }

    // The grab tool's spring on his torso, held half a metre above it.
    private static SpringJoint Rope(Transform torso)
    {
        var spring = torso.GameObject.AddComponent<SpringJoint>();
        spring.Frequency = 3f;
        spring.DampingRatio = 0.5f;
        spring.Distance = 0.5f;
        spring.ConnectedAnchor = torso.Position2D + new Vector2(0f, 0.5f);
        return spring;
    }

    private static Dunko Asleep(RagdollFixture f, int seed)
    {
        var (d, _) = PileAgainstHim(f, 4);
        RunUneven(f, new Random(seed), 10f);
        Assert.All(Bones(d), b => Assert.False(b.IsAwake, $"{b.GameObject.Name} still awake"));
        return d;
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    public void ACrateDroppedOnASleepingDunkoHitsHimAndHeGetsUpAgain(int seed)
    {
        using var f = new RagdollFixture();
        var rng = new Random(seed);
        var d = Asleep(f, seed);
        var kicks = f.Kicks;
        var money = f.Money;
        f.Scene.Spawn(Props.Crate(), d.body!.Position2D + new Vector2(-0.3f, 3f));
        while (d.IsStanding && f.Scene.Time.Time < 30f) RunUneven(f, rng, 0.01f);
        Assert.False(d.IsStanding, "the crate never knocked him down");
        Assert.All(Bones(d), b => Assert.True(b.IsAwake, $"{b.GameObject.Name} slept through the hit"));
        Assert.True(f.Kicks > kicks);
        Assert.True(f.Money > money);
        // Down for 2.5 s, then up again.
        RunUneven(f, rng, 6f);
        Assert.True(d.IsStanding);
        Assert.True(d.body.Position.Y > 1.1f && MathF.Abs(d.body.Angle) < 10f, $"torso at {d.body.Position}, {d.body.Angle}°");
        // Once he stands still again (his legs now hold him over his feet), he sleeps again.
        RunUneven(f, rng, 10f);
        Assert.All(Bones(d), b => Assert.False(b.IsAwake, $"{b.GameObject.Name} awake again for good"));
        Assert.True(d.IsStanding);
    }

    [Fact]
    public void AGrabWakesAllOfHimAndLiftsHim()
    {
        using var f = new RagdollFixture();
        var rng = new Random(6);
        var d = Asleep(f, 6);
        var torso = d.body!;
        var y = torso.Position.Y;
        var spring = Rope(torso);
        RunUneven(f, rng, 0.05f);
        Assert.All(Bones(d), b => Assert.True(b.IsAwake, $"{b.GameObject.Name} still asleep on the rope"));
        for (var t = 0f; t < 1f; t += 0.02f)
        {
            spring.ConnectedAnchor = torso.Position2D + new Vector2(0f, 0.5f) + new Vector2(0f, 3f * t);
            RunUneven(f, rng, 0.02f);
        }
        Assert.True(torso.Position.Y > y + 1f, $"lifted only from {y} to {torso.Position.Y}");
        Assert.True(Bones(d).Min(b => b.Position.Y) > 0.3f, "his feet still on the floor");
    }

    [Fact]
    public void ABlastWakesAllOfHimAndThrowsHim()
    {
        using var f = new RagdollFixture();
        var rng = new Random(7);
        var d = Asleep(f, 7);
        var torso = d.body!;
        var start = torso.Position2D;
        var kicks = f.Kicks;
        var bomb = f.Scene.CreateObject("Bomb");
        bomb.Transform.Position2D = start + new Vector2(-1.5f, -0.8f);
        var e = bomb.AddComponent<Explosive>();
        e.explosionRadius = 3f;
        e.explosionForce = 6f;
        f.Scene.FlushCreated();
        e.Explode(false);
        RunUneven(f, rng, 0.05f);
        Assert.All(Bones(d), b => Assert.True(b.IsAwake, $"{b.GameObject.Name} slept through the blast"));
        RunUneven(f, rng, 1f);
        Assert.True(Vector2.Distance(start, torso.Position2D) > 1f, $"moved only to {torso.Position2D}");
        Assert.True(f.Kicks > kicks, "the blast threw him into nothing he felt");
    }
}

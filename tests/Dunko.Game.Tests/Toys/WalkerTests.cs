using System.Numerics;
using Dunko.Game.Tests.Hazards;
using Dunko.Platform;

namespace Dunko.Game.Tests.Toys;

/// <summary>How the robot, Willy and the tree guy step, aim and fire, on rigs of floating bones whose velocities show every impulse.</summary>
public class WalkerTests
{
    private sealed record Rig(GameObject Root, Rigidbody Torso, Rigidbody Left, Rigidbody Right, Rigidbody ArmA, Rigidbody ArmB);

    private static Rig Build(PropFixture f, Vector2 at)
    {
        var root = f.Scene.CreateObject("Creature");
        root.Transform.Position2D = at;
        Rigidbody Bone(string name, Vector2 local)
        {
            var go = root.CreateChild(name, new Vector3(local, 0f));
            var rb = go.AddComponent<Rigidbody>();
            rb.GravityScale = 0f;
            rb.AngularDrag = 0f;
            rb.SleepingAllowed = false;
            return rb;
        }
        return new Rig(root, Bone("Torso", Vector2.Zero), Bone("LegLeft", new Vector2(-0.2f, -1f)), Bone("LegRight", new Vector2(0.2f, -1f)),
            Bone("ArmA", new Vector2(0.3f, 0.2f)), Bone("ArmB", new Vector2(-0.3f, 0.2f)));
    }

    // A muzzle along the arm's local down axis, which is what the aim points at Dunko.
    private static Transform Tip(Rigidbody arm)
    {
        var tip = arm.GameObject.CreateChild("Tip", new Vector3(0f, -0.5f, 0f)).Transform;
        tip.LocalAngle = -90f;
        return tip;
    }

    private static Template Shot(string name) => PropFixture.Make(name, go => go.AddComponent<Rigidbody>().GravityScale = 0f);

    private static Muscle Aim(Rigidbody arm) => new() { bone = arm, restRotation = 0f, force = 1000f };

    private static PelgrumRobot Robot(PropFixture f, Rig rig, bool left = true, float fireRate = 2f)
    {
        var r = rig.Root.AddComponent<PelgrumRobot>();
        r.goLeft = left;
        r.goRight = !left;
        r.rbLeft = rig.Left;
        r.rbRight = rig.Right;
        r.walkLeftVector = new Vector2(-2f, 1f);
        r.walkRightVector = new Vector2(3f, 1.5f);
        r.MoveDelay = 0.5f;
        r.guntip = Tip(rig.ArmA);
        r.fireRate = fireRate;
        r.bulletPrefab = Shot("Shot");
        r.bulletSpeed = 3f;
        r.aimMuscles = [Aim(rig.ArmA)];
        r.body = rig.Torso.Transform;
        f.Scene.FlushCreated();
        return r;
    }

    private static Willy Willy(PropFixture f, Rig rig, float fireRate = 1f, float fireRate2 = 4f)
    {
        var w = rig.Root.AddComponent<Willy>();
        w.guntip = Tip(rig.ArmA);
        w.secondGunTip = Tip(rig.ArmB);
        w.fireRate = fireRate;
        w.fireRate2 = fireRate2;
        w.bulletPrefab = Shot("Shot");
        w.bullet2Prefab = Shot("Shot2");
        w.bulletSpeed = 3f;
        w.bullet2Speed = 3f;
        w.aimMuscles = [Aim(rig.ArmA), Aim(rig.ArmB)];
        w.body = rig.Torso.Transform;
        f.Scene.FlushCreated();
        return w;
    }

    [Theory]
    // creature, Dunko's place from the creature's torso
    [InlineData("Robot", -3f, 4f)]   // up and to the left: a = -53.13, rest -143.13
    [InlineData("Robot", 2f, -1f)]
    [InlineData("Willy", -3f, 4f)]
    [InlineData("Willy", 4f, 3f)]
    public void The_arms_point_the_guns_at_dunko_wherever_he_is(string kind, float dx, float dy)
    {
        using var f = new PropFixture(new Vector2(dx, dy));
        var rig = Build(f, Vector2.Zero);
        Muscle[] aims = kind == "Robot" ? Robot(f, rig, fireRate: 4f).aimMuscles : Willy(f, rig, 4f, 4f).aimMuscles;
        f.F.Run(0.3f);

        var rest = MathF.Atan2(-dy, -dx) * 180f / MathF.PI - 90f;
        Assert.All(aims, m => Assert.Equal(rest, m.restRotation, 3));
        // Every shot flies along the line from the torso to him.
        var toDunko = Vector2.Normalize(f.DunkoBody.Position2D - rig.Torso.Transform.Position2D);
        var shots = f.Scene.Objects.Where(o => o.IsAlive && o.Name.StartsWith("Shot", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(shots);
        Assert.All(shots, s =>
        {
            var heading = Vector2.Normalize(s.GetComponent<Rigidbody>()!.Velocity);
            Assert.True(Vector2.Dot(toDunko, heading) > 0.99f, $"{s.Name} heads {heading}, Dunko lies {toDunko}");
        });
    }

    [Theory]
    // creature, absolute sandbox, fewest and most first-gun shots, and second-gun shots, in 1.59 s
    [InlineData("Robot", false, 3, 3, 0, 0)]      // 2 a second: at 0.5, 1.0, 1.5
    [InlineData("Robot", true, 19, 23, 0, 0)]     // the first after 1 / rate, then 20 a second
    [InlineData("Willy", false, 1, 1, 6, 6)]      // 1 and 4 a second
    [InlineData("Willy", true, 5, 7, 44, 55)]     // 10 and 40 a second after their first
    public void The_absolute_sandbox_makes_the_guns_fire_ten_times_as_fast(string kind, bool sandbox, int fewest, int most, int fewest2, int most2)
    {
        using var f = new PropFixture(new Vector2(-400f, 0f));
        f.Sandbox = sandbox;
        var rig = Build(f, Vector2.Zero);
        if (kind == "Robot") Robot(f, rig);
        else Willy(f, rig);
        const float dt = 1f / 256f; // exact in binary; each shot still waits for a frame past its time
        f.RunUntil(1.59f, dt);
        Assert.InRange(f.Alive("Shot").Count, fewest, most);
        Assert.InRange(f.Alive("Shot2").Count, fewest2, most2);
    }

    // When each leg's velocity changed, and by how much (the step impulses, as the bones feel
    // nothing else), with the way the walker was going as the frame began (as its first frame
    // ended: it picks its first way on it, before its first step).
    private static List<(float Time, Vector2 Right, Vector2 Left, Vector2 Way)> Steps(PropFixture f, Rig rig, Func<Vector2> way, float seconds)
    {
        var steps = new List<(float, Vector2, Vector2, Vector2)>();
        var (r, l) = (rig.Right.Velocity, rig.Left.Velocity);
        while (f.Scene.Time.Time < seconds)
        {
            var first = f.Scene.Time.Time == 0f;
            var going = way();
            f.Frame(0.01f);
            if (first) going = way();
            var (dr, dl) = (rig.Right.Velocity - r, rig.Left.Velocity - l);
            if (dr.Length() > 1e-4f || dl.Length() > 1e-4f) steps.Add((f.Scene.Time.Time, dr, dl, going));
            (r, l) = (rig.Right.Velocity, rig.Left.Velocity);
        }
        return steps;
    }

    [Theory]
    [InlineData("RobotLeft")]
    [InlineData("RobotRight")]
    [InlineData("TreeGuy")]
    public void A_walker_swings_one_leg_swaps_a_tenth_later_and_starts_the_next_pair_after_its_delay(string kind)
    {
        using var f = new PropFixture(new Vector2(-400f, 0f));
        var rig = Build(f, Vector2.Zero);
        const float delay = 0.45f;
        Func<Vector2> way;
        if (kind == "TreeGuy")
        {
            var t = rig.Root.AddComponent<TreeGuy>();
            t.rbLeft = rig.Left;
            t.rbRight = rig.Right;
            t.walkLeftVector = new Vector2(-2f, 1f);
            t.walkRightVector = new Vector2(3f, 1.5f);
            t.MoveDelay = delay;
            t.body = rig.Torso.Transform;
            f.Scene.FlushCreated();
            way = () => t.goLeft ? t.walkLeftVector : t.walkRightVector;
        }
        else
        {
            var r = Robot(f, rig, left: kind == "RobotLeft", fireRate: 0.01f);
            r.MoveDelay = delay;
            way = () => r.goLeft ? r.walkLeftVector : r.walkRightVector;
        }

        // Long enough for the tree guy to walk both ways: he draws a new way every second.
        var steps = Steps(f, rig, way, 6f);
        Assert.InRange(steps.Count, 26, 28);
        var start = steps[0].Time;
        for (var i = 0; i < steps.Count; i++)
        {
            var pair = i / 2;
            var second = i % 2 == 1;
            var first = steps[i - (second ? 1 : 0)];
            var v = first.Way;
            var at = pair * delay + (second ? 0.1f : 0f);
            Assert.InRange(steps[i].Time - start, at - 0.02f * (pair + 1), at + 0.02f * (pair + 1));
            // The swinging leg gets the whole vector, the standing one half of it back: the right one first.
            var (right, left) = second ? (-0.5f * v, v) : (v, -0.5f * v);
            Assert.True(Vector2.Distance(right, steps[i].Right) < 1e-3f && Vector2.Distance(left, steps[i].Left) < 1e-3f,
                $"step {i} at {steps[i].Time}: right {steps[i].Right}, left {steps[i].Left}, going {v}");
        }
        if (kind == "TreeGuy") Assert.Equal(2, steps.Select(s => s.Way).Distinct().Count());
    }
}

/// <summary>Walking makes no garbage of its own: each pair costs only the scheduler's entry for its step two.</summary>
public class WalkerGarbageTests
{
    // The same delayed call on the walker's own timing, with one delegate made once: what any
    // pair must cost at least.
    private sealed class Metronome : Behaviour
    {
        public float delay;
        private float _next;
        private Action? _tick;
        public int ticks;

        protected override void Update()
        {
            if (Time.Time <= _next) return;
            Invoke(_tick ??= Tick, 0.1f);
            _next = Time.Time + delay;
        }

        private void Tick() => ticks++;
    }

    private static long BytesOver(PropFixture f, int frames)
    {
        for (var i = 0; i < 100; i++) f.Frame(0.01f); // past the first frames' one-off set-up
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++) f.Frame(0.01f);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void A_walking_creature_allocates_no_more_per_pair_than_its_delayed_step()
    {
        const float delay = 0.2f;
        const int frames = 400; // twenty pairs
        long walking, ticking;
        using (var f = new PropFixture(new Vector2(-400f, 0f)))
        {
            var root = f.Scene.CreateObject("Creature");
            Rigidbody Bone(string name, Vector2 at)
            {
                var rb = root.CreateChild(name, new Vector3(at, 0f)).AddComponent<Rigidbody>();
                rb.GravityScale = 0f;
                rb.SleepingAllowed = false;
                return rb;
            }
            var r = root.AddComponent<PelgrumRobot>();
            r.goLeft = true;
            r.rbLeft = Bone("LegLeft", new Vector2(-0.2f, -1f));
            r.rbRight = Bone("LegRight", new Vector2(0.2f, -1f));
            r.walkLeftVector = new Vector2(-0.01f, 0f);
            r.MoveDelay = delay;
            r.fireRate = 0.001f; // no shot in the run
            r.body = Bone("Torso", Vector2.Zero).Transform;
            f.Scene.FlushCreated();
            walking = BytesOver(f, frames);
            Assert.True(r.rbRight.Velocity.X < -0.1f, "it walked");
        }
        using (var f = new PropFixture(new Vector2(-400f, 0f)))
        {
            var m = f.Scene.CreateObject("Metronome").AddComponent<Metronome>();
            m.delay = delay;
            f.Scene.FlushCreated();
            ticking = BytesOver(f, frames);
            Assert.InRange(m.ticks, 20, 30);
        }
        // A new delegate per step two is 64 bytes a pair, 1280 over the run.
        Assert.True(walking - ticking < 640, $"walking {walking} B, the bare delayed calls {ticking} B");
    }
}

/*
 * Checks how four creatures walk, aim, shoot, explode and plant trees, using bare rigs in a
 * PropFixture that also holds Dunko. Build makes four floating bones, and Kaboom, Robot and
 * Planter each add one creature component, fill in its fields and flush the scene; the Willy test
 * does this inline. Tests place Dunko, run frames, and read bone velocities, living objects, money
 * and played sounds. Dunko's position is part of each setup, since it steers the kaboom and draws
 * the robot's aim.
 */
using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game.Tests.Hazards;

/// <summary>The four creatures on small rigs: floating bones whose velocities show every impulse.</summary>
public class CreatureTests
{
    private sealed class Rig
    {
        public required GameObject Root;
        public required Rigidbody Torso, Left, Right, Arm;
    }

    private static Rig Build(PropFixture f, Vector2 at)
    {
        var root = f.Scene.CreateObject("Creature");
        root.Transform.Position2D = at;
        // With no gravity, no angular drag and no sleeping, a bone that is left alone keeps its
        // velocity, so what a test reads is the sum of the creature's pushes.
        Rigidbody Bone(string name, Vector2 local)
        {
            var go = root.CreateChild(name, new Vector3(local, 0f));
            go.Layer = Layers.Creatures;
            var rb = go.AddComponent<Rigidbody>();
            rb.GravityScale = 0f;
            rb.AngularDrag = 0f;
            rb.SleepingAllowed = false;
            return rb;
        }
        return new Rig
        {
            Root = root,
            Torso = Bone("Torso", Vector2.Zero),
            Left = Bone("LegLeft", new Vector2(-0.2f, -1f)),
            Right = Bone("LegRight", new Vector2(0.2f, -1f)),
            Arm = Bone("Arm", new Vector2(0.3f, 0.2f)),
        };
    }

    private static readonly Template Shot = PropFixture.Make("Shot", go =>
    {
        var rb = go.AddComponent<Rigidbody>();
        rb.GravityScale = 0f;
    });

    /// <summary>
    /// Named apart from Shot so that the shots of Willy's two guns can be counted separately.
    /// </summary>
    private static readonly Template Shot2 = PropFixture.Make("Shot2", go => go.AddComponent<Rigidbody>().GravityScale = 0f);

    private static ExplosiveDunko Kaboom(PropFixture f, Vector2 at, out Rig rig)
    {
        rig = Build(f, at);
        var bang = rig.Torso.GameObject.AddComponent<Explosive>();
        // Far above the walking speeds used here, which leaves nearness to Dunko as the trigger
        // under test.
        bang.minRelativeVelocity = 100f;
        bang.explosionRadius = 3f;
        bang.explosionForce = 1f;
        bang.explosionScore = 20;
        var e = rig.Root.AddComponent<ExplosiveDunko>();
        e.minDistanceToDunko = 1.5f;
        e.body = rig.Torso.Transform;
        e.rbLeft = rig.Left;
        e.rbRight = rig.Right;
        e.walkLeftVector = new Vector2(-2f, 1f);
        e.walkRightVector = new Vector2(3f, 1f);
        e.MoveDelay = 1f;
        e.muscles = [new Muscle { bone = rig.Torso, restRotation = 0f, force = 5f }];
        // Flushed only after every field is set, so the creature starts with its full setup; the
        // other builders keep the same order.
        f.Scene.FlushCreated();
        return e;
    }

    [Theory]
    // Dunko's x, the creature's x: which way it walks, and the first step's impulses
    [InlineData(-4f, 0f, true)]
    [InlineData(4f, 0f, false)]
    [InlineData(3f, 3f, false)]   // level with him: the left test is strictly less-than
    public void The_kaboom_walks_toward_dunko_and_swings_the_right_leg_first(float dunkoX, float x, bool left)
    {
        // Dunko hangs 20 units up, so even at the same x he is well outside the 1.5 at which the
        // kaboom blows up.
        using var f = new PropFixture(new Vector2(dunkoX, 20f));
        var e = Kaboom(f, new Vector2(x, 0f), out var rig);
        f.Frames(1);
        Assert.Equal(left, e.goLeft);
        Assert.Equal(!left, e.goRight);
        var v = left ? e.walkLeftVector : e.walkRightVector;
        Assert.Equal(v, rig.Right.Velocity);
        // The trailing leg gets half the push, backwards. For a walk vector of (-2, 1) the right
        // leg moves at (-2, 1) and the left at (1, -0.5).
        Assert.Equal(-0.5f * v, rig.Left.Velocity);
        f.F.Run(0.12f); // step two, 0.1 s later: the legs swap
        // Velocities add up: the right leg goes from v to 0.5v by a push of -0.5v, and the left
        // from -0.5v to 0.5v by a push of v. That is the first step with the legs exchanged.
        Assert.Equal(0.5f * v, rig.Right.Velocity);
        Assert.Equal(0.5f * v, rig.Left.Velocity);
    }

    [Fact]
    public void The_kaboom_waits_out_stopped_time_then_blows_up_once_beside_dunko()
    {
        // One unit away, inside the 1.5 limit from the start, so only the stopped clock holds the
        // explosion back.
        using var f = new PropFixture(new Vector2(1f, 0f));
        Kaboom(f, Vector2.Zero, out var rig);
        f.Scene.Time.TimeScale = 0f;
        f.Frames(5);
        Assert.Single(f.Alive("Creature"));
        Assert.Equal(0, f.Money);

        f.Scene.Time.TimeScale = 1f;
        f.Frames(2);
        Assert.Empty(f.Alive("Creature")); // the whole figure goes
        // The score of one explosion; a second one in the two frames would pay 40.
        Assert.Equal(20, f.Money);
        Assert.Equal(1, f.Played("Explosion"));
        Assert.False(rig.Torso.GameObject.IsAlive);
    }

    private static PelgrumRobot Robot(PropFixture f, Vector2 at, bool left, bool right, out Rig rig)
    {
        rig = Build(f, at);
        var r = rig.Root.AddComponent<PelgrumRobot>();
        r.goLeft = left;
        r.goRight = right;
        r.rbLeft = rig.Left;
        r.rbRight = rig.Right;
        r.walkLeftVector = new Vector2(-2f, 1f);
        r.walkRightVector = new Vector2(2f, 1f);
        r.MoveDelay = 0.5f;
        r.guntip = rig.Arm.GameObject.CreateChild("Tip", new Vector3(0f, -0.5f, 0f)).Transform;
        // The arm hangs along its own negative Y axis, and this turns the muzzle the same way, so
        // a bullet leaves along the arm.
        r.guntip.LocalAngle = -90f;
        r.fireRate = 2f;
        r.bulletPrefab = Shot;
        r.bulletSpeed = 3f;
        r.aimMuscles = [new Muscle { bone = rig.Arm, restRotation = 0f, force = 1000f }];
        r.body = rig.Torso.Transform;
        f.Scene.FlushCreated();
        return r;
    }

    [Fact]
    public void A_robot_with_both_directions_set_aims_and_fires_but_never_walks()
    {
        using var f = new PropFixture(new Vector2(-6f, 0f)); // straight to his left: a = 0
        var r = Robot(f, Vector2.Zero, true, true, out var rig);
        // At two shots a second they fall due every 0.5 s, and the run ends shortly after the
        // third. It is also longer than the 0.5 s MoveDelay, so a robot that could walk would have
        // moved its legs.
        f.F.Run(1.59f);
        Assert.Equal(Vector2.Zero, rig.Left.Velocity);
        Assert.Equal(Vector2.Zero, rig.Right.Velocity);
        // Turning the hanging arm by -90 degrees takes its direction from (0, -1) to (-1, 0),
        // straight at Dunko.
        Assert.Equal(-90f, r.aimMuscles[0].restRotation, 3);
        Assert.Equal(3, f.Alive("Shot").Count); // at 0.5, 1.0, 1.5 s
        Assert.Equal(3, f.Played("Shoot"));
        // The arm hangs its muzzle at Dunko, and the bullets fly at him.
        var shot = f.Alive("Shot")[^1].GetComponent<Rigidbody>()!;
        // Almost all of the bullet speed of 3 must point left; the margins allow for an arm that
        // has not quite settled.
        Assert.True(shot.Velocity.X < -2.9f && MathF.Abs(shot.Velocity.Y) < 0.2f, shot.Velocity.ToString());

        // Creature bullets go 10 s after the shot.
        var oldest = f.Alive("Shot")[0];
        // Brings the clock to 10.4 s. The oldest shot left at about 0.5 s and is due to go near
        // 10.5 s, so it must be there now and gone at 10.6 s.
        f.F.Run(10.5f - 1.59f - 0.1f);
        Assert.True(oldest.IsAlive);
        f.F.Run(0.2f);
        Assert.False(oldest.IsAlive);
    }

    [Fact]
    public void A_robot_walks_only_its_template_direction_whatever_dunko_does()
    {
        using var f = new PropFixture(new Vector2(-6f, 0f));
        var r = Robot(f, Vector2.Zero, false, true, out var rig);
        f.Frames(1);
        Assert.Equal(r.walkRightVector, rig.Right.Velocity);
        // Dunko began on the far side from the walk and now changes sides, so following or fleeing
        // him would turn a flag at one of the two places.
        f.DunkoBody.Position2D = new Vector2(6f, 0f);
        f.F.Run(2f);
        Assert.False(r.goLeft);
        Assert.True(r.goRight);
    }

    [Fact]
    public void Willy_fires_four_second_gun_shots_to_each_first_gun_shot_each_with_its_sound()
    {
        using var f = new PropFixture(new Vector2(-6f, 0f));
        var rig = Build(f, Vector2.Zero);
        var w = rig.Root.AddComponent<Willy>();
        w.guntip = rig.Arm.Transform;
        w.secondGunTip = rig.Torso.Transform;
        w.fireRate = 1f;
        w.fireRate2 = 4f;
        w.bulletPrefab = Shot;
        w.bullet2Prefab = Shot2;
        w.bulletSpeed = 1f;
        w.bullet2Speed = 1f;
        w.body = rig.Torso.Transform;
        f.Scene.FlushCreated();
        const float dt = 1f / 256f; // exact in binary; each shot still waits for a frame past its time
        // Ends just short of 8 s, before the first gun's eighth shot. It is also under the 10 s
        // that creature bullets last, so the living shots are all the shots fired.
        f.RunUntil(7.99f, dt);
        var first = f.Alive("Shot").Count;
        var second = f.Alive("Shot2").Count;
        Assert.Equal(7, first);
        // Seven shots at one a second go with 28 to 32 at four a second; the range allows for
        // shots slipping to a later frame and for those after the seventh.
        Assert.InRange(second, 4 * first, 4 * first + 4);
        Assert.Equal(first + second, f.Played("Shoot"));
    }

    private static TreeGuy Planter(PropFixture f, Template tree)
    {
        var rig = Build(f, Vector2.Zero);
        var t = rig.Root.AddComponent<TreeGuy>();
        t.rbLeft = rig.Left;
        t.rbRight = rig.Right;
        t.walkLeftVector = new Vector2(-1f, 0f);
        t.walkRightVector = new Vector2(1f, 0f);
        t.MoveDelay = 0.5f;
        t.treePrefab = tree;
        // Trees are set at the torso, which floats with the rig, so the tests count trees and do
        // not check where they stand.
        t.treePos = rig.Torso.Transform;
        t.body = rig.Torso.Transform;
        f.Scene.FlushCreated();
        return t;
    }

    /// <summary>
    /// One in five gives a mean of 8 trees for 40 attempts and 40 for 200. The limits lie about two
    /// to three standard deviations out, 2.5 and 5.7 trees, so they catch a wrong rate but not a
    /// small change in it.
    /// </summary>
    [Theory]
    // absolute sandbox, seconds, attempts, fewest and most trees for one in five
    [InlineData(false, 40f, 40, 3, 15)]
    [InlineData(true, 20f, 200, 28, 52)]   // ten attempts a second, about two trees
    public void The_tree_guy_tries_to_plant_every_second_and_succeeds_one_time_in_five(bool sandbox, float seconds, int attempts, int min, int max)
    {
        using var f = new PropFixture(new Vector2(0f, 30f));
        f.Sandbox = sandbox;
        var tree = PropFixture.Make("Sapling", go => go.Tag = "Tree");
        var t = Planter(f, tree);
        var flips = 0;
        var last = t.goLeft;
        var trees = 0;
        var seen = 0;
        var step = 0.02f;
        for (var time = 0f; time < seconds + 1f - 1e-4f; time += step)
        {
            f.Frame(step);
            // Drawing the same direction again leaves no trace, so only about half the attempts
            // count. The limits further down come to 10 to 31 flips for 40 attempts and 50 to 151
            // for 200.
            if (t.goLeft != last) flips++;
            last = t.goLeft;
            var n = f.Scene.Objects.Count(o => o.IsAlive && o.Name == "Sapling");
            // Only rises are added, so a tree that is removed does not lower the total.
            if (n > seen) trees += n - seen;
            seen = n;
        }
        Assert.InRange(trees, min, max);
        // A new direction is drawn at every attempt: about half of them turn him round.
        Assert.InRange(flips, attempts / 4, attempts * 3 / 4 + 1);
        Assert.Equal(t.goLeft, !t.goRight);
    }

    [Fact]
    public void A_planted_tree_stands_for_45_seconds()
    {
        using var f = new PropFixture(new Vector2(0f, 30f));
        // Ten attempts a second instead of one, so the wait for a first tree is short.
        f.Sandbox = true;
        var t = Planter(f, PropFixture.Make("Sapling", _ => { }));
        // NaN stands for no tree seen yet. The loop has no time limit and ends only when a tree
        // appears.
        var firstSeen = float.NaN;
        while (float.IsNaN(firstSeen))
        {
            f.Frame(0.02f);
            if (f.Alive("Sapling").Count > 0) firstSeen = f.Scene.Time.Time;
        }
        t.GameObject.SetActive(false); // stop planting; the delayed calls of a hidden object wait
        var first = f.Alive("Sapling")[0];
        // The tree is noticed at most about a frame of 0.02 s after planting, well within the 0.1
        // s left on each side of 45 s.
        f.RunUntil(firstSeen + 44.9f);
        Assert.True(first.IsAlive);
        f.RunUntil(firstSeen + 45.1f);
        // The planter is still hidden, so the removal must not depend on a delayed call of its
        // own.
        Assert.False(first.IsAlive);
    }
}

/*
 * Drops boxes onto a floor and checks what collision-begin reports contain, who receives them and
 * what a listener may do while handling one. Recorders and callbacks are attached first, then Run
 * advances the scene and gathers the reports, and the assertions read them afterwards. Each test
 * builds its own scene, so no physics state carries over. The expected values follow from the
 * start positions, with the floor's top at y = 0.
 */
using System.Numerics;
using static Dunko.Platform.Tests.Physics.PhysicsFixture;

namespace Dunko.Platform.Tests.Physics;

public class CollisionReportTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(5f)]
    public void DroppedBoxReportsOneBeginWithImpactSpeed(float height)
    {
        using var s = new Scene();
        var floor = Floor(s);
        floor.Tag = "Ground";
        var floorRec = floor.AddComponent<HitRecorder>();
        // The centre starts half a box above the drop height, so the bottom face falls exactly
        // that height: 1 m gives sqrt(2 * 9.81 * 1) = 4.43 m/s, 5 m gives 9.90. The 5% band
        // absorbs the error of discrete steps.
        var box = Box(s, new Vector2(0, height + 0.5f), Vector2.One);
        var rec = box.AddComponent<HitRecorder>();

        s.Run(3f);

        var hit = Assert.Single(rec.Hits);
        var expected = MathF.Sqrt(2f * 9.81f * height);
        Assert.InRange(hit.RelativeVelocity.Length(), expected * 0.95f, expected * 1.05f);
        Assert.Same(floor, hit.GameObject);
        Assert.Equal("Ground", hit.Tag);
        Assert.Null(hit.Rigidbody);
        Assert.Same(box.GetComponent<BoxCollider>(), hit.Collider);
        Assert.True(hit.Normal.Y < -0.99f, $"normal {hit.Normal} should point from the box to the floor");
        Assert.InRange(hit.Point.Y, -0.1f, 0.1f);

        // Both sides get a report of the one contact, each from its own view: the other object is
        // swapped and the relative velocity changes sign.
        var other = Assert.Single(floorRec.Hits);
        Assert.Same(box, other.GameObject);
        Assert.Same(box.Body(), other.Rigidbody);
        Assert.Equal(-hit.RelativeVelocity, other.RelativeVelocity);
    }

    private class BaseListener : Behaviour
    {
        public int Heard;
        protected internal override void OnCollisionBegin(Collision collision) => Heard++;
    }

    /// <summary>
    /// Declares no override of its own, so it hears collisions only if the inherited one counts as
    /// listening.
    /// </summary>
    private sealed class DerivedListener : BaseListener;

    private sealed class Quiet : Behaviour
    {
        protected internal override void Update() { }
    }

    [Fact]
    public void Reports_cost_no_garbage_and_go_only_to_behaviours_that_listen_inherited_or_not()
    {
        using var s = new Scene();
        Floor(s).AddComponent<Quiet>();
        var listener = Box(s, new Vector2(-3, 1.5f), Vector2.One);
        listener.AddComponent<Quiet>();
        var derived = listener.AddComponent<DerivedListener>();
        var quiet = new List<GameObject>();
        for (var i = 0; i < 20; i++)
        {
            // Boxes 1 m wide at a 1.2 m pitch leave 0.2 m gaps, and the listener stands apart at x
            // = -3. Nobody touches a neighbour, so a drop gives the listener one report, from the
            // floor.
            var box = Box(s, new Vector2(i * 1.2f, 1.5f), Vector2.One);
            box.AddComponent<Quiet>();
            quiet.Add(box);
        }
        s.Run(2f);
        Assert.Equal(1, derived.Heard);

        // Lift them all and drop them again, twice: the second time every list and pool is sized,
        // the contacts come from the engine's pool and the listener's report is a value.
        var before = 0L;
        for (var drop = 0; drop < 2; drop++)
        {
            foreach (var box in quiet.Append(listener))
            {
                box.Transform.Position2D += new Vector2(0, 1.5f);
                box.Body().Velocity = Vector2.Zero;
            }
            // Overwritten on each pass, so only the second drop is measured. It is read after the
            // lifting loop, whose Append iterator allocates, and it counts this thread alone.
            before = GC.GetAllocatedBytesForCurrentThread();
            s.Run(2f);
        }
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
        // One landing before the loop and two inside it.
        Assert.Equal(3, derived.Heard);
        Assert.All(quiet, box => Assert.InRange(box.Transform.Position2D.Y, 0.4f, 0.6f));
    }

    [Fact]
    public void TriggersAndDisabledBehavioursGetNoReports()
    {
        using var s = new Scene();
        // The zone fills y = 1.5 to 2.5 right under the falling box, so the box must cross it to
        // reach the floor. A report from the trigger would show up as a second hit in either
        // recorder.
        var zone = Box(s, new Vector2(0, 2), new Vector2(4, 1), dynamic: false);
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var zoneRec = zone.AddComponent<HitRecorder>();
        Floor(s);
        var box = Box(s, new Vector2(0, 4), Vector2.One);
        var rec = box.AddComponent<HitRecorder>();
        var off = box.AddComponent<HitRecorder>();
        off.Enabled = false;

        s.Run(2f);

        Assert.Empty(zoneRec.Hits);
        var hit = Assert.Single(rec.Hits);
        Assert.Equal("floor", hit.GameObject.Name);
        Assert.Empty(off.Hits);
    }

    [Fact]
    public void ChildColliderReportsToItsObjectAndToTheBodyObject()
    {
        using var s = new Scene();
        Floor(s);
        var root = s.CreateObject("car");
        root.Transform.Position2D = new Vector2(0, 2);
        root.AddComponent<Rigidbody>();
        var rootRec = root.AddComponent<HitRecorder>();
        // The root has the body but no collider, and the child has the collider but no body. The
        // bumper's bottom is 0.5 + 0.1 m below the root, which puts the resting root at y = 0.6.
        var part = root.CreateChild("bumper", new Vector3(0, -0.5f, 0));
        part.AddComponent<BoxCollider>().Size = new Vector2(1, 0.2f);
        var partRec = part.AddComponent<HitRecorder>();

        s.Run(2f);

        Assert.Same(root.Body(), part.GetComponent<Collider>()!.AttachedRigidbody);
        Assert.Single(partRec.Hits);
        Assert.Single(rootRec.Hits);
        Assert.InRange(root.Transform.Position.Y, 0.55f, 0.65f); // bumper bottom rests on the floor
    }

    [Fact]
    public void RemovingAndSpawningInsideAReportIsSafe()
    {
        using var s = new Scene();
        Floor(s);
        var boxes = new List<GameObject>();
        var spawned = 0;
        // Staggered heights make the boxes land at different times, so later landings happen in a
        // scene that earlier reports have already changed.
        for (var i = 0; i < 5; i++) boxes.Add(Box(s, new Vector2(i * 2f, 1f + i * 0.3f), Vector2.One));
        foreach (var b in boxes)
        {
            var rec = b.AddComponent<HitRecorder>();
            rec.OnHit = c =>
            {
                // Remove the body and the other side, change shapes and spawn a new body, all mid-report.
                s.Remove(c.Collider!.AttachedRigidbody!);
                // The body was removed just above, so this removes an object whose body is already
                // on its way out. The lines below then keep using the same collider and body,
                // which must not log an error.
                s.Remove(rec.GameObject);
                c.Collider.IsTrigger = true;
                c.OtherCollider!.Friction = 0.9f;
                Ball(s, c.Point + new Vector2(0, 3), 0.3f);
                spawned++;
                c.Collider.AttachedRigidbody!.AddImpulse(Vector2.UnitY);
            };
        }
        s.Run(2f);

        Assert.DoesNotContain(s.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.All(boxes, b => Assert.False(b.IsAlive));
        Assert.True(spawned >= 5);
        // The floor has no Rigidbody component, so once the boxes are gone only the spawned balls
        // are found.
        Assert.Equal(spawned, s.FindAll<Rigidbody>().Count);
        Assert.Equal(spawned + 1, s.Physics.BodyCount); // the balls and the floor; removed bodies left the engine
    }

    [Fact]
    public void ReportsComeInTheSameOrderForTheSameScene()
    {
        static List<string> Play()
        {
            using var s = new Scene();
            Floor(s);
            var log = new List<string>();
            for (var i = 0; i < 12; i++)
            {
                // Four columns of three boxes, 0.1 m apart sideways and 4.8 m apart within a
                // column, so boxes land on each other as well as on the floor.
                var go = Box(s, new Vector2(i % 4 * 0.7f, 1f + i * 1.2f), new Vector2(0.6f, 0.6f), name: $"b{i}");
                go.AddComponent<HitRecorder>().OnHit = c => log.Add($"{s.Time.FrameCount}:{go.Name}>{c.GameObject.Name}");
            }
            s.Run(4f);
            return log;
        }
        // More than 12 entries means some box reported more than once. The frame number in each
        // entry makes a shift in time fail the comparison, not just a change of order.
        var first = Play();
        Assert.True(first.Count > 12);
        Assert.Equal(first, Play());
    }
}

using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using static Dunko.Platform.Tests.Physics.PhysicsFixture;

namespace Dunko.Platform.Tests.Physics;

/// <summary>
/// Most of a settled pile removed in one frame: the bodies leave the engine in one pass. The
/// survivors must go on exactly as if each removed body had been taken out on its own.
/// </summary>
public class MassRemovalTests
{
    private const int Columns = 12, Rows = 8;
    // Frames shorter than the physics step: some frames have no step, the clearing one included.
    private const float Frame = 1f / 60f;

    private sealed class Pile
    {
        public Scene Scene = null!;
        public readonly List<GameObject> Gone = new();
        public readonly List<GameObject> Tops = new();   // rest on removed boxes
        public readonly List<GameObject> Beside = new(); // a column nobody touches
        public GameObject Shelf = null!, Hanging = null!, Wall = null!;
        public HitRecorder TopHits = null!;
        public readonly List<Vector2> GonePlaces = new();
    }

    // Seeded jitter so the columns lean and touch in many ways.
    private static Pile Build(bool batch, int seed)
    {
        var p = new Pile { Scene = new Scene() };
        var s = p.Scene;
        s.Physics.Removal.BatchDisabled = !batch;
        var rng = new Random(seed);
        Floor(s);
        p.Wall = Box(s, new Vector2(-20, 5), new Vector2(1, 10), dynamic: false, name: "wall");
        p.Shelf = Box(s, new Vector2(30, 6), new Vector2(6, 0.5f), dynamic: false, name: "shelf");
        for (var c = 0; c < Columns; c++)
        {
            var x = c * 1.3f - 9f + (float)(rng.NextDouble() - 0.5) * 0.2f;
            for (var r = 0; r < Rows; r++)
            {
                var pos = new Vector2(x + (float)(rng.NextDouble() - 0.5) * 0.02f, 0.5f + r);
                var box = Box(s, pos, Vector2.One, name: "gone");
                if (r == Rows - 1) { box.Name = "top"; p.Tops.Add(box); }
                else p.Gone.Add(box);
            }
        }
        for (var r = 0; r < 5; r++) p.Beside.Add(Box(s, new Vector2(22, 0.5f + r), Vector2.One, name: "beside"));
        // A ball hung from a box that goes: it must drop free.
        var anchor = Box(s, new Vector2(30, 6.5f), new Vector2(0.5f, 0.5f), name: "gone");
        p.Gone.Add(anchor);
        p.Hanging = Ball(s, new Vector2(30f, 3f), 0.3f, name: "hanging");
        var rope = p.Hanging.AddComponent<SpringJoint>();
        rope.ConnectedBody = anchor.Body();
        rope.Frequency = 0f;
        rope.Distance = 3.5f;
        p.TopHits = p.Tops[0].AddComponent<HitRecorder>();
        return p;
    }

    private static void Clear(Pile p)
    {
        var s = p.Scene;
        // Long enough for the pile to fall asleep: the boxes on top must be woken by the removal.
        for (var i = 0; i < 300; i++) s.RunFrame(Frame);
        Assert.All(p.Tops, t => Assert.False(t.Body().IsAwake));
        foreach (var g in p.Gone) { p.GonePlaces.Add(g.Transform.Position2D); s.Remove(g); }
        s.Remove(p.Wall);
        p.GonePlaces.Add(p.Wall.Transform.Position2D);
        s.RunFrame(Frame);
        p.TopHits.Hits.Clear();
    }

    [Fact]
    public void Survivors_fall_land_and_keep_simulating_as_with_one_by_one_removal()
    {
        var batch = Build(batch: true, seed: 7);
        var single = Build(batch: false, seed: 7);
        try
        {
            Clear(batch);
            Clear(single);
            Assert.Equal(1, batch.Scene.Physics.Removal.Batches);
            Assert.Equal(0, single.Scene.Physics.Removal.Batches);

            // Right after the clearing frame: the same bodies, joints and contacts in the engine.
            foreach (var p in new[] { batch, single })
            {
                Assert.Equal(p.Tops.Count + p.Beside.Count + 3, p.Scene.Physics.BodyCount); // + floor, shelf, ball
                Assert.Equal(0, p.Scene.Physics.JointCount);
                CheckEngine(p.Scene);
            }
            Assert.Equal(single.Scene.Physics.Aether.ContactCount, batch.Scene.Physics.Aether.ContactCount);

            for (var i = 0; i < 150; i++) { batch.Scene.RunFrame(Frame); single.Scene.RunFrame(Frame); }
            foreach (var p in new[] { batch, single })
            {
                // The boxes that stood on the removed ones came down onto the floor.
                Assert.All(p.Tops, t => Assert.InRange(t.Transform.Position.Y, 0.45f, 0.55f));
                Assert.Contains(p.TopHits.Hits, h => h.GameObject.Name == "floor");
                Assert.DoesNotContain(p.TopHits.Hits, h => !h.GameObject.IsAlive);
                Assert.InRange(p.Hanging.Transform.Position.Y, 0.25f, 0.35f);
                CheckEngine(p.Scene);
            }
            for (var i = 0; i < batch.Beside.Count; i++)
            {
                Assert.InRange(batch.Beside[i].Transform.Position.Y, 0.45f + i, 0.55f + i);
                Assert.Equal(single.Beside[i].Transform.Position2D.X, batch.Beside[i].Transform.Position2D.X, 3);
            }
            for (var i = 0; i < batch.Tops.Count; i++)
                Assert.True(Vector2.Distance(single.Tops[i].Transform.Position2D, batch.Tops[i].Transform.Position2D) < 0.05f, $"top {i}");
        }
        finally
        {
            batch.Scene.Dispose();
            single.Scene.Dispose();
        }
    }

    [Fact]
    public void Removed_bodies_meet_no_rays_queries_or_new_bodies()
    {
        var p = Build(batch: true, seed: 3);
        using var s = p.Scene;
        Clear(p);
        Assert.Equal(1, s.Physics.Removal.Batches);
        foreach (var at in p.GonePlaces)
        {
            Assert.DoesNotContain(s.Physics.Overlapping(at, 0.3f), c => !c.GameObject.IsAlive);
            Assert.False(s.Physics.OverlapPoint(at) is { } hit && !hit.GameObject.IsAlive);
        }
        Assert.Null(s.Physics.RayCast(new Vector2(-25, 5), Vector2.UnitX, 4f)); // where the wall stood
        // The survivors are still found by the rebuilt broad phase.
        Assert.Equal("shelf", s.Physics.RayCast(new Vector2(30, 10), -Vector2.UnitY)!.Value.GameObject.Name);
        Assert.Equal("beside", s.Physics.RayCast(new Vector2(15, 0.5f), Vector2.UnitX)!.Value.GameObject.Name);
        // New bodies collide with the survivors and fall through the space the removed ones held.
        var onShelf = Box(s, new Vector2(30, 8), Vector2.One, name: "new");
        var throughPile = Box(s, new Vector2(-5.1f, 12), new Vector2(0.5f, 0.5f), name: "new");
        for (var i = 0; i < 120; i++) s.RunFrame(Frame);
        Assert.InRange(onShelf.Transform.Position.Y, 6.7f, 6.8f);
        Assert.InRange(throughPile.Transform.Position.Y, 0.2f, 1.6f);
        CheckEngine(s);
    }

    [Fact]
    public void A_removal_hook_that_queries_mid_pass_sees_none_of_the_removed()
    {
        var p = Build(batch: true, seed: 11);
        using var s = p.Scene;
        for (var i = 0; i < 60; i++) s.RunFrame(Frame);
        // Ten columns go before the hook runs (in one pass, as the hook's ray makes them leave),
        // the rest after it: the ray crosses both.
        const int probeAt = 10 * (Rows - 1);
        var seen = new List<(GameObject? Hit, bool Alive)>();
        var prober = p.Gone[probeAt].AddComponent<RemovalProbe>();
        prober.Probe = () =>
        {
            var hit = s.Physics.RayCast(new Vector2(-15, 2.5f), Vector2.UnitX, 40f)?.GameObject;
            seen.Add((hit, hit is { IsAlive: true }));
        };
        foreach (var g in p.Gone) s.Remove(g);
        s.RunFrame(Frame);
        // The columns removed before the hook are gone; the first one still standing is hit.
        var (first, alive) = Assert.Single(seen);
        Assert.True(alive, first?.Name);
        Assert.Same(p.Gone[probeAt + 2], first); // the eleventh column, third row
        Assert.Equal(1, s.Physics.Removal.Batches); // the rest went one by one
        Assert.Equal(p.Tops.Count + p.Beside.Count + 4, s.Physics.BodyCount); // the wall stays
        CheckEngine(s);
    }

    private sealed class RemovalProbe : Behaviour
    {
        public Action? Probe;
        protected internal override void OnRemoved() => Probe?.Invoke();
    }

    // The engine's own bookkeeping after a removal: every contact in the world's list joins two
    // live bodies and sits in both bodies' edge lists, the counts agree, and every live fixture
    // has its proxies in the broad phase.
    private static void CheckEngine(Scene s)
    {
        var w = s.Physics.Aether;
        var inList = new HashSet<nkast.Aether.Physics2D.Dynamics.Contacts.Contact>();
        var head = w.ContactManager.ContactList;
        for (var c = head.Next; c != head; c = c.Next)
        {
            Assert.Same(c, c.Next.Prev);
            Assert.Same(w, c.FixtureA.Body.World);
            Assert.Same(w, c.FixtureB.Body.World);
            Assert.True(inList.Add(c));
        }
        Assert.Equal(w.ContactCount, inList.Count);
        var edges = 0;
        var proxies = 0;
        foreach (var b in w.BodyList)
        {
            Assert.Same(w, b.World);
            for (var e = b.ContactList; e != null; e = e.Next)
            {
                Assert.Contains(e.Contact, inList);
                Assert.True(e.Contact.FixtureA.Body == b || e.Contact.FixtureB.Body == b);
                edges++;
            }
            foreach (var f in b.FixtureList)
            {
                proxies += f.ProxyCount;
                for (var i = 0; i < f.ProxyCount; i++) Assert.Equal(f, w.ContactManager.BroadPhase.GetProxy(f.Proxies[i].ProxyId).Fixture);
            }
        }
        Assert.Equal(2 * inList.Count, edges);
        Assert.Equal(proxies, w.ProxyCount);
    }
}

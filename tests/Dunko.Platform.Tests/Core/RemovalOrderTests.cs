using System.Numerics;

namespace Dunko.Platform.Tests.Core;

/// <summary>Removal is constant-time per object, yet every order the frame relies on survives it.</summary>
public class RemovalOrderTests
{
    [Fact]
    public void Registry_keeps_insertion_order_through_removals_and_compaction()
    {
        var r = new OrderedRegistry<string>();
        var items = Enumerable.Range(0, 20).Select(i => "i" + i).ToArray();
        foreach (var i in items) r.Add(i);
        r.Add(items[3]); // already in: no second slot
        foreach (var i in items.Where((_, k) => k % 3 != 1)) Assert.True(r.Remove(i));
        Assert.False(r.Remove(items[0]));
        r.Add("late");
        var kept = items.Where((_, k) => k % 3 == 1).Append("late").ToArray();
        Assert.Equal(kept, r.ToList());
        r.Compact();
        Assert.Equal(kept.Length, r.SlotCount);
        Assert.Equal(kept, Enumerable.Range(0, r.SlotCount).Select(k => r[k]));
        // After compaction the index still finds every item where it now sits.
        Assert.True(r.Remove("late"));
        Assert.True(r.Remove(kept[0]));
        Assert.Equal(kept[1..^1], r.ToList());
    }

    [Fact]
    public void Draw_order_of_equal_orders_stays_creation_order_after_many_removals()
    {
        using var scene = new Scene();
        var all = new List<SpriteRenderer>();
        for (var i = 0; i < 40; i++)
        {
            var r = scene.CreateObject("s" + i).AddComponent<SpriteRenderer>();
            r.Sprite = new Sprite(new Texture(1, 1, name: "s" + i));
            all.Add(r);
        }
        // Remove most of them, from the front and the middle, so the lists close up.
        for (var i = 0; i < 40; i++) if (i % 5 != 4) scene.Remove(all[i].GameObject);
        scene.RunFrame(0.02f);
        for (var i = 40; i < 43; i++)
        {
            var r = scene.CreateObject("s" + i).AddComponent<SpriteRenderer>();
            r.Sprite = new Sprite(new Texture(1, 1, name: "s" + i));
        }
        var names = scene.Rendering.BuildDrawList().Select(d => d.Sprite!.Name).ToArray();
        Assert.Equal(["s4", "s9", "s14", "s19", "s24", "s29", "s34", "s39", "s40", "s41", "s42"], names);
        Assert.Equal(11, scene.Objects.Count(o => o.IsAlive));
        // The dead are swept out of the scene's lists by the next frame, the order kept.
        scene.RunFrame(0.02f);
        Assert.Equal(names, scene.Objects.Select(o => o.Name));
    }

    [Fact]
    public void Removed_children_leave_their_parent_together_and_the_rest_keep_their_order()
    {
        using var scene = new Scene();
        var holder = scene.CreateObject("holder");
        var kids = Enumerable.Range(0, 30).Select(i => scene.CreateObject("k" + i, holder.Transform)).ToList();
        var grandchild = scene.CreateObject("g", kids[7].Transform);
        var seen = new List<int>();
        // A removal hook that looks at the holder mid-pass sees its live children in order.
        kids[29].AddComponent<OnRemovedProbe>().Hook = () => seen.Add(holder.Transform.Children.Count(c => c.GameObject.IsAlive));
        scene.RunFrame(0.02f);
        foreach (var i in new[] { 3, 0, 29, 7, 12, 13, 28 }) scene.Remove(kids[i]);
        scene.Remove(grandchild); // already going with its parent
        scene.RunFrame(0.02f);

        var left = Enumerable.Range(0, 30).Except([3, 0, 29, 7, 12, 13, 28]).Select(i => "k" + i);
        Assert.Equal(left, holder.Transform.Children.Select(c => c.GameObject.Name));
        Assert.All(new[] { 3, 0, 29, 7 }, i => Assert.Null(kids[i].Transform.Parent));
        Assert.False(grandchild.IsAlive);
        Assert.Equal([28], seen); // 3 and 0 went before it; 7, 12, 13 and 28 after
        // A child added afterwards goes to the end, as ever.
        scene.CreateObject("late", holder.Transform);
        Assert.Equal("late", holder.Transform.Children[^1].GameObject.Name);
        Assert.Equal(24, holder.Transform.ChildCount);
    }

    private sealed class OnRemovedProbe : Behaviour
    {
        public Action? Hook;
        protected internal override void OnRemoved() => Hook?.Invoke();
    }

    [Fact]
    public void A_child_body_still_follows_its_moving_parent_body_after_an_earlier_body_is_removed()
    {
        using var s = new Scene();
        var floor = s.CreateObject("floor");
        floor.Transform.Position2D = new Vector2(0, -20);
        floor.AddComponent<BoxCollider>().Size = new Vector2(100, 1);
        // Bodies made before the pair and removed: a swap-remove would put the child before its parent.
        var early = Enumerable.Range(0, 3).Select(i =>
        {
            var go = s.CreateObject("early" + i);
            go.Transform.Position2D = new Vector2(20 + i * 2, 0);
            go.AddComponent<Rigidbody>();
            go.AddComponent<CircleCollider>();
            return go;
        }).ToList();
        var parent = s.CreateObject("parent");
        var prb = parent.AddComponent<Rigidbody>();
        parent.AddComponent<BoxCollider>();
        var child = s.CreateObject("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(3, 0, 0);
        var crb = child.AddComponent<Rigidbody>();
        child.AddComponent<CircleCollider>();
        s.FlushCreated();
        s.RunFrame(0.02f);
        foreach (var go in early) s.Remove(go);
        s.RunFrame(0.02f);

        prb.Velocity = new Vector2(2, 0);
        prb.AngularVelocity = 90;
        crb.Velocity = new Vector2(-1, 3);
        for (var i = 0; i < 30; i++)
        {
            s.RunFrame(1f / 60f);
            Assert.True(Vector2.Distance(child.Transform.Position2D, crb.Position) < 1e-4f, $"frame {i}: child {child.Transform.Position2D} vs its body {crb.Position}");
        }
    }

    [Fact]
    public void Removing_one_owner_cancels_only_its_own_calls_and_sequences()
    {
        using var scene = new Scene();
        var a = scene.CreateObject("a").AddComponent<Counter>();
        var b = scene.CreateObject("b").AddComponent<Counter>();
        scene.RunFrame(0.02f);
        a.Begin(); b.Begin();
        a.CancelInvoke(a.Tick); // by name, on a only
        scene.Remove(b.GameObject);
        scene.RunFor(0.5f);
        Assert.Equal((0, 31), (a.Ticks, a.Steps)); // a's sequence runs on (its start and 30 frames), its call was cancelled
        Assert.Equal((0, 2), (b.Ticks, b.Steps)); // its start and the frame of its removal, nothing after
        Assert.True(a.IsInvoking(a.Tick) == false && scene.Scheduler.RunningSequences == 1);
    }

    private sealed class Counter : Behaviour
    {
        public int Ticks, Steps;
        public void Tick() => Ticks++;
        public void Begin()
        {
            Invoke(Tick, 0.1f);
            StartSequence(Steps_());
        }
        private System.Collections.IEnumerator Steps_()
        {
            while (true) { Steps++; yield return null; }
        }
    }
}

using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;
using AXf = nkast.Aether.Physics2D.Common.Transform;

namespace Dunko.Platform;

/// <summary>
/// Takes bodies out of the engine. Removed bodies wait until the removal pass (or whatever else
/// queued them) is over and then leave together.
/// <para>
/// The engine removes one body at a time: it searches and shifts its body list, unlinks every
/// contact on both sides and rebalances the broad-phase tree for every proxy. Clearing thousands
/// of bodies that way costs milliseconds. When a large share leaves at once it goes in one pass
/// instead: contacts among leavers are simply dropped, survivors only lose their edges to
/// leavers (and wake where they were pushed, as the engine does), and the tree is built again
/// from the survivors' proxies.
/// </para>
/// <para>
/// This reaches into the engine's private state (the pinned 2.2.0 build). On another build the
/// accessors fail once, before anything is changed, and the engine's own removal is used.
/// </para>
/// </summary>
internal sealed class BodyRemoval
{
    // Fewer leavers than this, or a small share of the world, go one by one.
    internal const int BatchMinimum = 64;

    private readonly AWorld _world;
    private readonly List<Body> _leaving = new(64);
    private readonly List<Body> _oneBody = new(1);
    private readonly List<Contact> _kept = new();
    private bool _listStale;
    private bool _plain;
    private bool _batchProbed, _batchUsable;

    internal BodyRemoval(AWorld world) => _world = world;

    /// <summary>Bodies waiting to leave.</summary>
    internal int Waiting => _leaving.Count;

    /// <summary>How many drains went in one pass (tests check that the fast path ran).</summary>
    internal int Batches { get; private set; }

    /// <summary>Switches the one-pass removal off (tests compare it with the engine's own).</summary>
    internal bool BatchDisabled { get; set; }

    internal void Queue(Body body)
    {
        if (body.World == _world) _leaving.Add(body);
    }

    /// <summary>Removes every queued body from the engine.</summary>
    internal void Drain()
    {
        if (_leaving.Count == 0) return;
        try
        {
            var list = BodyListOf(_world.BodyList);
            if (_leaving.Count >= BatchMinimum && _leaving.Count * 4 >= list.Count && CanBatch())
            {
                Batches++;
                RemoveBatch(list);
            }
            else
            {
                for (var i = 0; i < _leaving.Count; i++)
                    if (_leaving[i].World == _world) RemoveOne(_leaving[i]);
            }
        }
        finally { _leaving.Clear(); }
    }

    /// <summary>Drops removed bodies from the engine's list before anything reads it.</summary>
    internal void CompactList()
    {
        if (!_listStale) return;
        _listStale = false;
        BodyListOf(_world.BodyList).RemoveAll(static b => b.World == null);
    }

    internal void Clear() => _leaving.Clear();

    // ---- one at a time ----

    // The engine takes each removed body out of its list with a search and a shift of everything
    // after it. Each removal is shown a list of just that body instead; the real list loses all
    // removed bodies in one pass before anything reads it again.
    private void RemoveOne(Body body)
    {
        if (!_plain)
        {
            try
            {
                ref var list = ref BodyListOf(_world.BodyList);
                var real = list;
                _oneBody.Add(body);
                list = _oneBody;
                try { _world.Remove(body); }
                finally
                {
                    list = real;
                    _oneBody.Clear();
                }
                _listStale = true;
                return;
            }
            catch (MissingMemberException) { _plain = true; } // another engine build: the plain way
        }
        _world.Remove(body);
    }

    // ---- all at once ----

    private bool CanBatch()
    {
        if (_plain || BatchDisabled) return false;
        var cm = _world.ContactManager;
        // Listeners the engine would call for each removed body or ended contact: nobody here
        // subscribes to them, but if someone did, the engine's own way keeps their calls.
        if (_world.BodyRemoved != null || _world.FixtureRemoved != null || cm.EndContact != null) return false;
        if (cm.BroadPhase is not DynamicTreeBroadPhase) return false;
        if (!_batchProbed)
        {
            _batchProbed = true;
            _batchUsable = Probe(cm);
        }
        return _batchUsable;
    }

    // Binds every accessor once with writes that change nothing, so a missing member shows up
    // before the first real pass and never halfway through one.
    private bool Probe(ContactManager cm)
    {
        try
        {
            var head = cm.ContactList;
            SetNext(head, head.Next);
            SetPrev(head, head.Prev);
            SetIslandFlag(head, IslandFlag(head));
            var edge = new ContactEdge();
            SetEdgeNext(edge, null);
            SetEdgePrev(edge, null);
            SetContactCount(cm, cm.ContactCount);
            var body = _leaving[0];
            SetContactList(body, body.ContactList);
            _ = WorldOf(body);
            _ = CollisionHandlerOf(body);
            _ = SeparationHandlerOf(body);
            var fixture = new Fixture(new CircleShape(1f, 1f));
            SetProxyCount(fixture, fixture.ProxyCount);
            var bp = (DynamicTreeBroadPhase)cm.BroadPhase;
            _ = BroadPhase<FixtureProxy>.Tree(bp);
            _ = BroadPhase<FixtureProxy>.MoveCount(bp);
            _ = BroadPhase<FixtureProxy>.ProxyCount(bp);
            _ = BodyListOf(_world.BodyList);
            return true;
        }
        catch (MissingMemberException) { return false; }
    }

    private void RemoveBatch(List<Body> bodies)
    {
        var cm = _world.ContactManager;
        var bp = (DynamicTreeBroadPhase)cm.BroadPhase;

        // Joints go the engine's way (there are few); then a leaver is known by having no world.
        var leavers = 0;
        for (var i = 0; i < _leaving.Count; i++)
        {
            var b = _leaving[i];
            if (b.World != _world) continue;
            for (var je = b.JointList; je != null;)
            {
                var next = je.Next;
                _world.Remove(je.Joint);
                je = next;
            }
            _leaving[leavers++] = b;
        }
        _leaving.RemoveRange(leavers, _leaving.Count - leavers);
        for (var i = 0; i < _leaving.Count; i++) WorldOf(_leaving[i]) = null;

        // Survivors lose their edges to leavers. The contacts they keep are collected once each
        // (flagged on the way; the solver clears the flag at the start of every step) and become
        // the world's whole contact list: contacts among leavers are never visited. The kept
        // contacts come in body order then; only the order of the engine's contact callbacks
        // within one step depends on it, never the simulation.
        var kept = _kept;
        kept.Clear();
        // The island flag marks a contact kept; the engine's last solve leaves it set on every
        // contact of an awake island (only the continuous pass, which we keep off, clears it).
        var listHead = cm.ContactList;
        for (var c = listHead.Next; c != listHead; c = c.Next) SetIslandFlag(c, false);
        var survivorProxies = 0;
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.World == null) continue;
            // The edge list is threaded again through the edges it keeps.
            ContactEdge? first = null, last = null;
            for (var e = b.ContactList; e != null; e = e.Next)
            {
                if (e.Other.World == null)
                {
                    // As the engine does: a body that was pushed wakes up, so nothing floats.
                    if (!b.Awake && e.Contact is { Manifold.PointCount: > 0 } c && !c.FixtureA.IsSensor && !c.FixtureB.IsSensor) b.Awake = true;
                    continue;
                }
                if (last == null) first = e;
                else SetEdgeNext(last, e);
                SetEdgePrev(e, last);
                last = e;
                var kc = e.Contact;
                if (!IslandFlag(kc))
                {
                    SetIslandFlag(kc, true);
                    kept.Add(kc);
                }
            }
            if (last != null) SetEdgeNext(last, null);
            if (b.ContactList != first) SetContactList(b, first);
            var fixtures = b.FixtureList;
            for (var f = 0; f < fixtures.Count; f++) survivorProxies += fixtures[f].ProxyCount;
        }
        var head = cm.ContactList;
        Contact before = head;
        for (var i = 0; i < kept.Count; i++)
        {
            var c = kept[i];
            SetIslandFlag(c, false);
            SetPrev(c, before);
            SetNext(before, c);
            before = c;
        }
        SetNext(before, head);
        SetPrev(head, before);
        SetContactCount(cm, kept.Count);
        kept.Clear();

        var leaverProxies = 0;
        for (var i = 0; i < _leaving.Count; i++)
        {
            var b = _leaving[i];
            SetContactList(b, null);
            CollisionHandlerOf(b) = null;
            SeparationHandlerOf(b) = null;
            var fixtures = b.FixtureList;
            for (var f = 0; f < fixtures.Count; f++) leaverProxies += fixtures[f].ProxyCount;
        }

        if (leaverProxies >= survivorProxies) RebuildTree(bp, bodies);
        else
        {
            for (var i = 0; i < _leaving.Count; i++)
            {
                var fixtures = _leaving[i].FixtureList;
                for (var f = 0; f < fixtures.Count; f++)
                {
                    var fx = fixtures[f];
                    for (var p = 0; p < fx.ProxyCount; p++)
                    {
                        bp.RemoveProxy(fx.Proxies[p].ProxyId);
                        fx.Proxies[p].ProxyId = -1;
                    }
                    SetProxyCount(fx, 0);
                }
            }
        }
        _listStale = true;
    }

    // A fresh tree holds only the survivors. Each re-added proxy is queued for a pair search, as a
    // new one is, so nothing that overlaps goes without a contact.
    private void RebuildTree(DynamicTreeBroadPhase bp, List<Body> bodies)
    {
        for (var i = 0; i < _leaving.Count; i++)
        {
            var fixtures = _leaving[i].FixtureList;
            for (var f = 0; f < fixtures.Count; f++)
            {
                var fx = fixtures[f];
                for (var p = 0; p < fx.ProxyCount; p++) fx.Proxies[p].ProxyId = -1;
                SetProxyCount(fx, 0);
            }
        }
        BroadPhase<FixtureProxy>.Tree(bp) = new DynamicTree<FixtureProxy>();
        BroadPhase<FixtureProxy>.MoveCount(bp) = 0;
        BroadPhase<FixtureProxy>.ProxyCount(bp) = 0;
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.World == null) continue;
            var fixtures = b.FixtureList;
            if (fixtures.Count == 0) continue;
            b.GetTransform(out AXf xf);
            for (var f = 0; f < fixtures.Count; f++)
            {
                var fx = fixtures[f];
                for (var p = 0; p < fx.ProxyCount; p++)
                {
                    ref var proxy = ref fx.Proxies[p];
                    fx.Shape.ComputeAABB(out proxy.AABB, ref xf, proxy.ChildIndex);
                    proxy.ProxyId = bp.AddProxy(ref proxy.AABB);
                    bp.SetProxy(proxy.ProxyId, ref proxy);
                }
            }
        }
    }

    // ---- the engine's private members ----

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_list")]
    private static extern ref List<Body> BodyListOf(BodyCollection bodies);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_world")]
    private static extern ref AWorld? WorldOf(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "onCollisionEventHandler")]
    private static extern ref OnCollisionEventHandler? CollisionHandlerOf(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "onSeparationEventHandler")]
    private static extern ref OnSeparationEventHandler? SeparationHandlerOf(Body body);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_ContactList")]
    private static extern void SetContactList(Body body, ContactEdge? edge);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_Next")]
    private static extern void SetNext(Contact contact, Contact? next);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_Prev")]
    private static extern void SetPrev(Contact contact, Contact? prev);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "get_IslandFlag")]
    private static extern bool IslandFlag(Contact contact);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_IslandFlag")]
    private static extern void SetIslandFlag(Contact contact, bool value);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_Next")]
    private static extern void SetEdgeNext(ContactEdge edge, ContactEdge? next);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_Prev")]
    private static extern void SetEdgePrev(ContactEdge edge, ContactEdge? prev);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_ContactCount")]
    private static extern void SetContactCount(ContactManager manager, int count);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_ProxyCount")]
    private static extern void SetProxyCount(Fixture fixture, int count);

    private static class BroadPhase<T> where T : struct
    {
        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_tree")]
        public static extern ref DynamicTree<T> Tree(DynamicTreeBroadPhase<T> bp);

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_moveCount")]
        public static extern ref int MoveCount(DynamicTreeBroadPhase<T> bp);

        [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_proxyCount")]
        public static extern ref int ProxyCount(DynamicTreeBroadPhase<T> bp);
    }
}

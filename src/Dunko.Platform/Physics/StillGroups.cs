using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Dynamics;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Dunko.Platform;

/// <summary>
/// Puts to sleep every touching group whose bodies have all been still for <see cref="StillFor"/>
/// seconds, still meaning slower than the engine's own sleep tolerances or not moved beyond
/// <see cref="Drift"/> and <see cref="Turn"/> since. The engine waits, besides, until its
/// position pass settles within one step, and a joint resting on its limit, a tall stack under
/// its own weight or a limb pressed into a pile sits right at that pass's tolerance for ever:
/// still, never asleep, a full step each frame. The two measures cover each other: a limb held
/// in place can keep a solver's residual spin, and a pile pushed apart by the position pass
/// creeps with no velocity at all. A group reached by anything that moves stays awake.
/// </summary>
internal sealed class StillGroups
{
    public const float StillFor = 1f;
    public const float Drift = 0.01f;
    public const float Turn = 1f * MathF.PI / 180f;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_sleepTime")]
    private static extern ref float SleepTimeOf(Body body);

    private static bool _noEngineClock;

    // Sized for a big pile up front: growing them while a scene settles would be garbage in a still frame.
    private readonly List<Body> _stack = new(1024);
    private readonly List<Body> _group = new(1024);
    private int _mark;

    public void Sleep(AWorld world, float dt)
    {
        var bodies = world.BodyList;
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.World == null || b.BodyType == BodyType.Static || b.Tag is not Rigidbody rb) continue;
            Clock(b, rb, dt);
        }
        // Marks of this pass are above this; a body marked earlier in it belongs to a group already judged.
        var passStart = _mark;
        for (var i = 0; i < bodies.Count; i++)
        {
            var b = bodies[i];
            if (b.World == null || !b.Awake || b.Tag is not Rigidbody rb || !Still(b, rb) || rb.StillMark > passStart) continue;
            if (!AllStill(b, rb, passStart)) continue;
            foreach (var g in _group)
            {
                g.Awake = false;
                // Woken again, it must keep still a whole while before this puts it back to sleep.
                ((Rigidbody)g.Tag).StillTime = 0f;
            }
        }
        _stack.Clear();
        _group.Clear();
    }

    // How long the body has stayed within the drift and turn of where its clock started.
    private static void Clock(Body b, Rigidbody rb, float dt)
    {
        var at = b.Position;
        var angle = b.Rotation;
        var dx = at.X - rb.StillAt.X;
        var dy = at.Y - rb.StillAt.Y;
        if (!b.Awake || !b.Enabled || dx * dx + dy * dy > Drift * Drift || MathF.Abs(angle - rb.StillAngle) > Turn)
        {
            rb.StillAt = at;
            rb.StillAngle = angle;
            rb.StillTime = 0f;
            return;
        }
        rb.StillTime += dt;
    }

    private static bool Still(Body b, Rigidbody rb) =>
        b.SleepingAllowed && b.Enabled && (rb.StillTime >= StillFor || EngineClock(b) >= StillFor);

    // The engine's own sleep clock: how long the body has been slower than its tolerances.
    private static float EngineClock(Body b)
    {
        if (_noEngineClock) return 0f;
        try { return SleepTimeOf(b); }
        catch (MissingFieldException) { _noEngineClock = true; return 0f; } // another engine build
    }

    private bool AllStill(Body seed, Rigidbody seedRb, int passStart)
    {
        var mark = ++_mark;
        _stack.Clear();
        _group.Clear();
        seedRb.StillMark = mark;
        _stack.Add(seed);
        while (_stack.Count > 0)
        {
            var b = _stack[^1];
            _stack.RemoveAt(_stack.Count - 1);
            if (!b.Awake || !Still(b, (Rigidbody)b.Tag)) return false;
            _group.Add(b);
            for (var ce = b.ContactList; ce != null; ce = ce.Next)
            {
                var c = ce.Contact;
                if (!c.Enabled || !c.IsTouching || c.FixtureA.IsSensor || c.FixtureB.IsSensor) continue;
                if (!Reach(ce.Other, mark, passStart)) return false;
            }
            for (var je = b.JointList; je != null; je = je.Next)
            {
                if (!je.Joint.Enabled) continue;
                if (!Reach(je.Other, mark, passStart)) return false;
            }
        }
        return true;
    }

    // Queues a neighbour; false when the group cannot sleep (it joins a group judged awake).
    private bool Reach(Body other, int mark, int passStart)
    {
        // The engine's groups stop at static bodies.
        if (other.BodyType == BodyType.Static) return true;
        if (other.Tag is not Rigidbody rb) return false;
        if (rb.StillMark == mark) return true;
        if (rb.StillMark > passStart) return false;
        rb.StillMark = mark;
        _stack.Add(other);
        return true;
    }
}

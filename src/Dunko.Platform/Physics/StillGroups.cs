using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Dynamics;
using AWorld = nkast.Aether.Physics2D.Dynamics.World;

namespace Dunko.Platform;

/// <summary>
/// Puts to sleep every touching group whose bodies have all stayed still for <see cref="StillFor"/>
/// seconds. The engine itself waits, besides, until its position pass settles in one step, and a
/// joint resting on its limit or a tall stack under its own weight sits right at that pass's
/// tolerance for ever: a still ragdoll or pile then never sleeps and costs a full step each frame.
/// "Still" is the engine's own measure (its sleep clock, reset whenever a body moves faster than
/// its sleep tolerances), so nothing that moves is stopped, and twice the engine's wait keeps a
/// fresh overlap being pushed apart from freezing midway.
/// </summary>
internal sealed class StillGroups
{
    public const float StillFor = 1f;

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_sleepTime")]
    private static extern ref float SleepTimeOf(Body body);

    private readonly List<Body> _stack = new();
    private readonly List<Body> _group = new();
    private int _mark;
    private bool _unavailable;

    public void Sleep(AWorld world)
    {
        if (_unavailable) return;
        try
        {
            var bodies = world.BodyList;
            // Marks of this pass are above this; a body marked earlier in it belongs to a group already judged.
            var passStart = _mark;
            for (var i = 0; i < bodies.Count; i++)
            {
                var b = bodies[i];
                if (b.World == null || b.BodyType == BodyType.Static || !b.Awake || !b.Enabled || !Still(b)) continue;
                if (b.Tag is not Rigidbody rb || rb.StillMark > passStart) continue;
                if (AllStill(b, passStart)) foreach (var g in _group) g.Awake = false;
            }
        }
        catch (MissingFieldException) { _unavailable = true; } // another engine build: its own rule only
        finally
        {
            _stack.Clear();
            _group.Clear();
        }
    }

    private static bool Still(Body b) => b.SleepingAllowed && SleepTimeOf(b) >= StillFor;

    private bool AllStill(Body seed, int passStart)
    {
        var mark = ++_mark;
        _stack.Clear();
        _group.Clear();
        ((Rigidbody)seed.Tag).StillMark = mark;
        _stack.Add(seed);
        while (_stack.Count > 0)
        {
            var b = _stack[^1];
            _stack.RemoveAt(_stack.Count - 1);
            if (!Still(b)) return false;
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

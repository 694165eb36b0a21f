using Dunko.Platform;

namespace Dunko.Game;

/// <summary>The hit sensor of one ragdoll part: pays for props by their hit value and passes fast contacts on.</summary>
public sealed class DunkoCollision : Behaviour
{
    public Dunko? dunko;

    protected override void OnCollisionBegin(Collision collision) => Sense(collision);

    internal void Sense(Collision collision)
    {
        if (dunko == null) return;
        if (collision.GameObject.GetComponent<HitValue>() is { } value && !Pay(value, collision)) return;
        var s = collision.RelativeVelocity.Length();
        if (s > dunko.maxPushForce) dunko.Collide(s);
    }

    // What the prop's value says; false when the contact ends there.
    private bool Pay(HitValue value, Collision collision)
    {
        if (value.spent)
        {
            var explosive = collision.GameObject.GetComponent<Explosive>();
            if (explosive != null)
            {
                explosive.Explode();
                return false;
            }
            // Touching two parts in one step must not pay twice for a shot already on its way out.
            if (collision.GameObject.IsRemoving) return false;
            Controller.instance?.TakeScore(value.points);
            dunko!.Shot(GameObject.GetComponent<Rigidbody>(), collision.Point, collision.RelativeVelocity);
            Remove(collision.GameObject);
            return false;
        }
        // A pad's further contacts within its interval are the same hit, not new ones.
        if (collision.GameObject.GetComponent<PadSpring>() is { } pad && !pad.CountsHit()) return false;

        dunko!.controller?.TakeScore(value.points);
        if (value.stopsDead && collision.Rigidbody != null) collision.Rigidbody.Velocity = System.Numerics.Vector2.Zero;
        if (value.sound) SoundManager.instance?.Play("Hit", false);
        return value.impact;
    }
}

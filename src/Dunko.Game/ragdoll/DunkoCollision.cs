using Dunko.Platform;

namespace Dunko.Game;

/// <summary>The hit sensor of one ragdoll part: scores tagged props and passes fast contacts on.</summary>
public sealed class DunkoCollision : Behaviour
{
    public Dunko? dunko;

    protected override void OnCollisionBegin(Collision collision) => Sense(collision);

    internal void Sense(Collision collision)
    {
        if (dunko == null) return;
        var tag = collision.Tag;
        if (tag == "BEAN")
        {
            dunko.CollideBEAN();
            if (collision.Rigidbody != null) collision.Rigidbody.Velocity = System.Numerics.Vector2.Zero;
            SoundManager.instance?.Play("Hit", false);
            return;
        }
        if (tag == "Bullet")
        {
            var explosive = collision.GameObject.GetComponent<Explosive>();
            if (explosive != null)
            {
                explosive.Explode();
                return;
            }
            // Touching two parts in one step must not pay twice for a bullet already on its way out.
            if (collision.GameObject.IsRemoving) return;
            Controller.instance?.TakeScore(5);
            dunko.Shot(GameObject.GetComponent<Rigidbody>(), collision.Point, collision.RelativeVelocity);
            Remove(collision.GameObject);
            return;
        }
        if (tag == "BounceBullet") Controller.instance?.TakeScore(5);

        // A pad's further contacts within its interval are the same hit, not new ones.
        if (tag == "Jumppad" && collision.GameObject.GetComponent<PadSpring>() is { } pad && !pad.CountsHit()) return;

        var scored = true;
        switch (tag)
        {
            case "Ball": dunko.CollideBall(); break;
            case "Jumppad": dunko.CollideJumppad(); break;
            case "Katana": dunko.CollideKatana(); break;
            case "Car": dunko.CollideCar(); break;
            case "Banana": dunko.CollideBanana(); break;
            case "Tree": dunko.CollideTree(); break;
            default: scored = false; break;
        }
        if (scored) SoundManager.instance?.Play("Hit", false);

        var s = collision.RelativeVelocity.Length();
        if (s > dunko.maxPushForce) dunko.Collide(s);
    }
}

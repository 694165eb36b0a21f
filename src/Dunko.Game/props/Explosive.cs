using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game;

/// <summary>
/// An explosive prop: bursts when it strikes something hard enough (or when told to), pushes
/// every body in its circle outward by a force that grows with the distance, and pays its score.
/// </summary>
public class Explosive : Behaviour
{
    public float minRelativeVelocity;
    public float explosionRadius;
    /// <summary>Impulse per unit of distance from the centre.</summary>
    public float explosionForce;
    public Template? explosionEffect;
    public int explosionScore;
    /// <summary>The self-triggered explosion removes the parent (the whole assembly).</summary>
    public bool p;
    /// <summary>The self-triggered explosion keeps its blast picture 10 s instead of 2 s.</summary>
    public bool smoke;

    // Two contacts in one step, or a contact and a range test, must not blow it up twice; and one
    // already on its way out (a reset, the shot cap) goes quietly.
    private bool exploded;
    private readonly List<Collider> found = new();

    public bool HasExploded => exploded;

    protected override void OnCollisionBegin(Collision collision) => Trigger(collision);

    internal void Trigger(Collision collision)
    {
        // A rocket striking Dunko is his hit sensor's to set off, with the quiet explosion.
        if (GameObject.CompareTag("Bullet") && collision.GameObject.GetComponent<DunkoCollision>() != null) return;
        Struck(collision.RelativeVelocity.Length());
    }

    /// <summary>
    /// The trigger test for a contact of the given speed. Whatever removes the explosive on a
    /// contact (the ground swallowing a rocket) runs it first, or the removal would silence it.
    /// </summary>
    public void Struck(float speed)
    {
        if (speed > minRelativeVelocity) Explode(p);
    }

    /// <summary>The full explosion; <paramref name="p"/> removes the parent instead of this object.</summary>
    public void Explode(bool p)
    {
        if (exploded || IsGoing(GameObject)) return;
        exploded = true;
        SoundManager.instance?.Play("Explosion");
        if (Controller.instance is { useScreenShake: 1 }) Screenshake.instance?.Shake(0.35f, 0.3f);
        Blast(smoke ? 10f : 2f, 1f);
        var parent = Transform.Parent;
        Remove(p && parent != null ? parent.GameObject : GameObject);
    }

    /// <summary>The quiet explosion of a rocket striking Dunko: no sound, a short blast, sandbox-strong pushes.</summary>
    public void Explode()
    {
        if (exploded || IsGoing(GameObject)) return;
        exploded = true;
        Blast(2f, Controller.instance?.GetSandboxMulti() ?? 1f);
        Remove(GameObject);
    }

    private void Blast(float effectTime, float multi)
    {
        var centre = Transform.Position;
        if (explosionEffect != null) Remove(Spawn(explosionEffect, centre, Quaternion.Identity), effectTime);

        var c = new Vector2(centre.X, centre.Y);
        Scene.Physics.OverlapCircle(c, explosionRadius, found);
        Controller.instance?.TakeScore(explosionScore);
        foreach (var collider in found)
        {
            var rb = collider.GameObject.GetComponent<Rigidbody>();
            // A body removed earlier in this step is already gone as far as the game knows.
            if (rb == null || rb.IsRemoved || IsGoing(collider.GameObject)) continue;
            var pos = collider.Transform.Position2D;
            rb.AddImpulse(explosionForce * multi * (pos - c));
        }
        found.Clear();
    }

    private static bool IsGoing(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            if (t.GameObject.IsRemoving || !t.GameObject.IsAlive) return true;
        return false;
    }
}

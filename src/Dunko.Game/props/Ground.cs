using Dunko.Platform;

namespace Dunko.Game;

/// <summary>The floor swallows the bullets that reach it; a rocket bursts on it first.</summary>
public sealed class Ground : Behaviour
{
    protected override void OnCollisionBegin(Collision collision)
    {
        if (collision.Tag != "Bullet") return;
        // The floor's report may come before the rocket's own, and one on its way out goes quietly.
        collision.GameObject.GetComponent<Explosive>()?.Struck(collision.RelativeVelocity.Length());
        Remove(collision.GameObject);
    }
}

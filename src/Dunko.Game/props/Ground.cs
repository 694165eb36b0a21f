using Dunko.Platform;

namespace Dunko.Game;

/// <summary>The floor swallows plain bullets that reach it.</summary>
public sealed class Ground : Behaviour
{
    protected override void OnCollisionBegin(Collision collision)
    {
        if (collision.Tag == "Bullet") Remove(collision.GameObject);
    }
}

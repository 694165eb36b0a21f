using Dunko.Platform;

namespace Dunko.Game;

// Local stand-in until the ragdoll branch's explosive seam merges.
public sealed class Explosive : Behaviour
{
    public void Explode() { }
}

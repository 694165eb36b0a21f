using Dunko.Platform;

namespace Dunko.Game;

// Local stand-in until the ragdoll branch merges.
public static class Layers
{
    public const int Default = 0, Ground = 8, Dunko = 9, Props = 10;

    public static void Configure(PhysicsWorld world) => world.IgnoreLayerCollision(Dunko, Dunko);
}

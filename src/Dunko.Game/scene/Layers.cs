using Dunko.Platform;

namespace Dunko.Game;

/// <summary>The physics layers of the game and who collides with whom.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int Ground = 8;
    public const int Dunko = 9;
    public const int Props = 10;

    public static int Mask(int layer) => 1 << layer;

    /// <summary>
    /// The ragdoll's own parts never touch each other: the hinges hold them together, and
    /// overlapping limbs would otherwise push the figure apart.
    /// </summary>
    public static void Configure(PhysicsWorld world) => world.IgnoreLayerCollision(Dunko, Dunko);
}

using Dunko.Platform;

namespace Dunko.Game;

/// <summary>The physics layers of the game and who collides with whom.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int Ground = 8;
    public const int Dunko = 9;
    public const int Props = 10;
    /// <summary>Guns and their bullets: a shotgun's pellets start on top of each other and inside the gun.</summary>
    public const int Shots = 11;
    /// <summary>The walking creatures' bones, which overlap at the joints like Dunko's.</summary>
    public const int Creatures = 12;
    /// <summary>Trees: planted side by side and growing, they would shove each other into a heap.</summary>
    public const int Trees = 13;

    public static int Mask(int layer) => 1 << layer;

    /// <summary>
    /// The game's rules for the whole world, set where the world is made. The ragdoll's own parts
    /// never touch each other: the hinges hold them together, and overlapping limbs would
    /// otherwise push the figure apart. No ray reports the collider it starts in (a shot from
    /// inside a gun, a ground check from inside a foot).
    /// </summary>
    public static void Configure(PhysicsWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.QueriesStartInColliders = false;
        world.IgnoreLayerCollision(Dunko, Dunko);
        world.IgnoreLayerCollision(Shots, Shots);
        world.IgnoreLayerCollision(Creatures, Creatures);
        world.IgnoreLayerCollision(Trees, Trees);
    }
}

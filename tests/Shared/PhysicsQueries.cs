namespace Dunko.Platform;

internal static class PhysicsQueries
{
    /// <summary>The colliders overlapping the circle, in a list of the test's own.</summary>
    public static List<Collider> Overlapping(this PhysicsWorld world, System.Numerics.Vector2 center, float radius, int layerMask = ~0)
    {
        var found = new List<Collider>();
        world.OverlapCircle(center, radius, found, layerMask);
        return found;
    }
}

namespace Dunko.Platform;

/// <summary>Base of the 2D collider shapes (filled in by the physics system).</summary>
public abstract class Collider : Component
{
}

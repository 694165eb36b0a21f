namespace Dunko.Platform;

/// <summary>A 2D rigid body (filled in by the physics system).</summary>
public class Rigidbody : Component
{
}

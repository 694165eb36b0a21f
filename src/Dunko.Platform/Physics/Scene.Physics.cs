namespace Dunko.Platform;

public sealed partial class Scene
{
    private readonly PhysicsWorld _physics;

    /// <summary>The scene's 2D physics world (created on first use).</summary>
    public PhysicsWorld Physics => _physics;
}

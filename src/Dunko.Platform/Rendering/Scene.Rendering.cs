namespace Dunko.Platform;

public sealed partial class Scene
{
    private readonly RenderingSystem _rendering;

    /// <summary>What the world looks like: cameras, drawables, light and vignette.</summary>
    public RenderingSystem Rendering => _rendering;
}

namespace Dunko.Platform;

public sealed partial class Scene
{
    private readonly ServiceSystem _services;

    /// <summary>Web pages, quitting and the picture gallery.</summary>
    public ServiceSystem Services => _services;
}

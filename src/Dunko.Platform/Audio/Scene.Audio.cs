namespace Dunko.Platform;

public sealed partial class Scene
{
    private readonly AudioSystem _audio;

    /// <summary>Mixer, listener, backend and the sources that play through them.</summary>
    public AudioSystem Audio => _audio;
}

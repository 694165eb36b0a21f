using Dunko.Platform;

namespace Dunko.Game;

// Placeholder: the camera shake is being built.
public sealed class Screenshake : Behaviour
{
    public static Screenshake? instance;
    public void Shake(float duration, float magnitude) { }
}

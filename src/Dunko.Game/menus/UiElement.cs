using Dunko.Platform;

namespace Dunko.Game;

public enum UiType { slider = 0, button = 1 }

// Placeholder: the settings widget is being built.
public sealed class UiElement : Behaviour
{
    public UiType type;
    public float val;
    public bool state;
    public void SetState(bool on) => state = on;
}

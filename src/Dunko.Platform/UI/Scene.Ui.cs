namespace Dunko.Platform;

public sealed partial class Scene
{
    private readonly UiSystem _ui;

    /// <summary>The UI: layout, hit-testing, presses, focus and the draw list.</summary>
    public UiSystem Ui => _ui;
}

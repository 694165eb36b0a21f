using System.Numerics;

namespace Dunko.Platform;

/// <summary>
/// Root of a UI tree. Its children are laid out in reference pixels and scaled to the screen,
/// matching width and height in log space (0 = width only, 1 = height only).
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1920, 1080);

    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>The smallest scale it takes, so a small window still shows it at a readable size; 0 = none.</summary>
    public float MinScaleFactor { get; set; }

    /// <summary>Canvases draw in ascending sort order; a higher one is on top and wins hit tests.</summary>
    public int SortOrder { get; set; }

    /// <summary>Screen pixels per reference pixel for the given screen size.</summary>
    public float ScaleFactorFor(Vector2 screenSize)
    {
        // A zero-sized window (minimised) must not give infinities.
        var sw = MathF.Max(1f, screenSize.X);
        var sh = MathF.Max(1f, screenSize.Y);
        var rw = MathF.Max(1f, ReferenceResolution.X);
        var rh = MathF.Max(1f, ReferenceResolution.Y);
        var m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        var log = MathF.Log2(sw / rw) * (1f - m) + MathF.Log2(sh / rh) * m;
        return MathF.Max(MathF.Pow(2f, log), MinScaleFactor);
    }

    public float ScaleFactor => ScaleFactorFor(Scene.ScreenSize);

    internal long CreationOrder => Order;

    protected internal override void OnAttached() => Scene.Ui.Register(this);

    protected internal override void OnDetached() => Scene.Ui.Unregister(this);
}

using System.Numerics;

namespace Dunko.Platform;

/// <summary>
/// Layout of a UI object inside its parent's rect, in reference pixels. The anchors are fractions
/// of the parent rect; the pivot is a fraction of this rect; <see cref="AnchoredPosition"/> places
/// the pivot relative to the anchor point; <see cref="SizeDelta"/> is the size beyond the anchors'
/// span. The object's transform scale and z angle apply about the pivot.
/// An object without one fills its parent's rect.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Stretches over the whole parent rect (anchors 0..1, no size delta, centred).</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Current size in reference pixels (anchors' span of the parent rect plus the size delta).</summary>
    public Vector2 Size => Scene.Ui.GetLocalRect(this).Size;

    /// <summary>This rect in screen pixels.</summary>
    public RectF ScreenRect => Scene.Ui.GetScreenRect(this);

    /// <summary>The object's rect transform, added if it has none yet.</summary>
    public static RectTransform Of(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
}

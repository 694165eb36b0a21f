using System.Numerics;

namespace Dunko.Platform;

/// <summary>Base of UI components that can be switched off without hiding their object.</summary>
public abstract class UiComponent : Component
{
    public bool Enabled { get; set; } = true;

    /// <summary>The object's rect transform, added if it has none yet.</summary>
    public RectTransform RectTransform => Platform.RectTransform.Of(GameObject);

    internal bool IsActiveAndEnabled => Enabled && IsActive;
}

/// <summary>Something drawn: an image or a text.</summary>
public abstract class UiGraphic : UiComponent
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether touches hit this graphic (and so count as over UI).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>
    /// A looping decoration (a breathing caption): when nothing else on screen changes and no one
    /// is at the controls, the host may show its changes at a low rate instead of every frame.
    /// </summary>
    public bool Ambient { get; set; }
}

public enum UiImageType
{
    /// <summary>The whole sprite is stretched over the rect.</summary>
    Simple,

    /// <summary>Nine patches: corners keep their size, edges stretch one way, the centre both ways.</summary>
    Sliced,
}

public sealed class UiImage : UiGraphic
{
    /// <summary>A canvas has this many reference pixels per world unit; a sprite at this density has 1 texel per reference pixel.</summary>
    public const float ReferencePixelsPerUnit = 100f;

    private float _pixelsPerUnitMultiplier = 1f;

    /// <summary>Null draws a plain rectangle in <see cref="UiGraphic.Color"/>.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Sliced needs a sprite with a border; without one the image is drawn simple.</summary>
    public UiImageType Type { get; set; } = UiImageType.Simple;

    /// <summary>
    /// Higher values make a sliced image's corners smaller: a border of b texels covers
    /// b * (100 / sprite pixels per unit) / multiplier reference pixels.
    /// </summary>
    public float PixelsPerUnitMultiplier
    {
        get => _pixelsPerUnitMultiplier;
        // Zero or less would give infinite corners; keep a tiny positive floor instead.
        set => _pixelsPerUnitMultiplier = float.IsNaN(value) ? 1f : MathF.Max(0.01f, value);
    }

    /// <summary>True when this image is drawn as nine patches.</summary>
    public bool IsSliced => Type == UiImageType.Sliced && Sprite is { HasBorder: true };

    /// <summary>The sprite's border in reference pixels (left, bottom, right, top); zero when not sliced.</summary>
    public Vector4 ReferenceBorder =>
        IsSliced ? Sprite!.Border * (ReferencePixelsPerUnit / Sprite.PixelsPerUnit / _pixelsPerUnitMultiplier) : Vector4.Zero;
}

public sealed class UiText : UiGraphic
{
    private string _text = "";

    // Labels rarely mean to catch touches; a label over the playing field must not count as UI.
    public UiText() { RaycastTarget = false; Color = Color.Black; }

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>Font size in reference pixels.</summary>
    public float FontSize { get; set; } = 14f;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public bool Bold { get; set; }

    /// <summary>
    /// Best fit: when above 0, the host may draw the text smaller, down to this size, so that it fits
    /// its rect without breaking a word.
    /// </summary>
    public float MinFontSize { get; set; }

    /// <summary>The input field that shows its text here (for the caret).</summary>
    internal UiInputField? OwnerField { get; set; }
}

/// <summary>Outline around the graphics of the same object.</summary>
public sealed class UiOutline : UiComponent
{
    public Color EffectColor { get; set; } = new(0, 0, 0, 0.5f);

    /// <summary>Offset in reference pixels; the outline is as thick as the larger component.</summary>
    public Vector2 EffectDistance { get; set; } = new(1f, -1f);

    internal float Width => MathF.Max(MathF.Abs(EffectDistance.X), MathF.Abs(EffectDistance.Y));
}

/// <summary>Clips everything below this object to its rect (drawing and touches), like a scroll view's viewport.</summary>
public sealed class UiMask : UiComponent
{
}

namespace Dunko.Platform;

public enum UiDrawKind { Image, Text }

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// One thing the host draws for the UI, already laid out in screen pixels (origin bottom-left, y up)
/// with group alpha multiplied in. The host only draws these, in list order.
/// </summary>
public readonly record struct UiDrawItem(
    UiDrawKind Kind,
    RectF Rect,            // screen pixels, scaled from the reference resolution
    float Rotation,        // degrees CCW about the rect centre
    Color Color,           // group alpha already multiplied in
    Sprite? Sprite,        // Image: null = plain filled rectangle; the sprite is stretched over Rect
    string? Text,          // Text: may contain '\n'; the host wraps it inside Rect
    float FontSize,        // Text: pixel size on screen
    TextAnchor Alignment,  // Text: where in Rect
    Color OutlineColor,    // outline colour (alpha multiplied), drawn around the image or text
    float OutlineWidth,    // outline thickness in screen pixels; 0 = no outline
    RectF? Clip,           // scroll-view mask in screen pixels; null = no clipping
    int CaretIndex,        // Text of a focused input field: caret before this char index; -1 = none
    bool Bold = false,     // Text: bold face
    UiImageType ImageType = UiImageType.Simple, // Image: Sliced only when the sprite has a border
    System.Numerics.Vector4 Border = default,   // Image, sliced: fixed edges in screen pixels (left, bottom, right, top), before any shrinking to fit Rect
    float MinFontSize = 0f,                     // Text: best fit down to this pixel size; 0 = FontSize only
    bool Ambient = false);                      // a looping decoration (UiGraphic.Ambient)

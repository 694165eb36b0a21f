using System.Numerics;
using Dunko.Platform;

namespace Dunko.Game;

/// <summary>
/// Shows that a scrolling list goes on: a soft fade at each edge beyond which more lies, and a thin
/// thumb whose length and place tell how much of the list is in view. Sits on the list's viewport.
/// </summary>
public sealed class ScrollHints : Behaviour
{
    /// <summary>Reference pixels of scroll over which a fade comes in fully.</summary>
    public const float FadeDistance = 60f;

    public UiScrollView? scroll;
    public UiImage? topFade, bottomFade;

    /// <summary>The thumb's track, stretched along the view; the thumb is its child.</summary>
    public RectTransform? track, thumb;

    /// <summary>The shortest thumb, in reference pixels.</summary>
    public float minThumb = 40f;

    /// <summary>How far the list goes on above and below the view, in screen pixels.</summary>
    public (float above, float below) Beyond()
    {
        if (scroll?.Content == null) return (0f, 0f);
        var (c, v) = Rects(scroll);
        return Beyond(c, v);
    }

    private static (float above, float below) Beyond(RectF c, RectF v) =>
        (MathF.Max(0f, c.YMax - v.YMax), MathF.Max(0f, v.Y - c.Y));

    private Canvas? _canvas;

    protected override void Update() => Refresh();

    public void Refresh()
    {
        if (scroll?.Content == null) return;
        _canvas ??= GameObject.GetComponentInParent<Canvas>();
        var scale = _canvas?.ScaleFactor ?? 1f;
        var (content, view) = Rects(scroll);
        var (above, below) = Beyond(content, view);
        Fade(topFade, above / (FadeDistance * scale));
        Fade(bottomFade, below / (FadeDistance * scale));

        if (track == null || thumb == null) return;
        var overflows = content.Height > view.Height + 0.5f;
        if (track.GameObject.IsShown != overflows) track.GameObject.SetActive(overflows);
        if (!overflows) return;
        // The thumb is as long a share of the track as the view is of the list, and as far down it
        // as the view is down the list; in anchors, so it follows the track's size.
        var trackHeight = MathF.Max(1f, Scene.Ui.GetScreenRect(track).Height);
        var share = Math.Clamp(MathF.Max(view.Height / content.Height, minThumb * scale / trackHeight), 0f, 1f);
        var top = 1f - (1f - share) * (1f - scroll.VerticalNormalizedPosition);
        var min = new Vector2(0f, top - share);
        var max = new Vector2(1f, top);
        if (thumb.AnchorMin != min) thumb.AnchorMin = min;
        if (thumb.AnchorMax != max) thumb.AnchorMax = max;
    }

    private (RectF content, RectF view) Rects(UiScrollView s) =>
        (Scene.Ui.GetScreenRect(s.Content!), Scene.Ui.GetScreenRect(s.Viewport ?? RectTransform.Of(s.GameObject)));

    private static void Fade(UiImage? image, float amount)
    {
        if (image == null) return;
        var a = Math.Clamp(amount, 0f, 1f);
        var shown = a > 0.01f;
        if (image.GameObject.IsShown != shown) image.GameObject.SetActive(shown);
        if (!shown) return;
        var c = image.Color;
        if (c.A != a) image.Color = new Color(c.R, c.G, c.B, a);
    }
}

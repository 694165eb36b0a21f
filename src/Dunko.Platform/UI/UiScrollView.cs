using System.Numerics;

namespace Dunko.Platform;

/// <summary>
/// Scrolls its <see cref="Content"/> inside <see cref="Viewport"/> by dragging or the wheel, kept
/// within the content's edges. Switching it off (Enabled = false) stops scrolling; the clipping stays.
/// </summary>
public sealed class UiScrollView : UiComponent
{
    public RectTransform? Content { get; set; }

    /// <summary>The visible area; null = this object's rect.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }

    /// <summary>Reference pixels per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    /// <summary>Whether the viewport clips what lies inside it.</summary>
    public bool Clip { get; set; } = true;

    internal GameObject ViewportObject => Viewport?.GameObject ?? GameObject;

    /// <summary>Moves the content by a distance in reference pixels, then keeps it inside its bounds.</summary>
    public void ScrollBy(Vector2 delta)
    {
        if (Content == null) return;
        if (!Horizontal) delta.X = 0;
        if (!Vertical) delta.Y = 0;
        Content.AnchoredPosition += delta;
        ClampContent();
    }

    /// <summary>1 = top of the content in view, 0 = bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            if (Content == null) return 1f;
            var (c, v) = Rects();
            var overflow = c.Height - v.Height;
            return overflow <= 0 ? 1f : Math.Clamp(1f - (c.YMax - v.YMax) / overflow, 0f, 1f);
        }
        set
        {
            if (Content == null) return;
            var (c, v) = Rects();
            var overflow = MathF.Max(0, c.Height - v.Height);
            var wantedTop = v.YMax + (1f - Math.Clamp(value, 0f, 1f)) * overflow;
            MoveScreen(new Vector2(0, wantedTop - c.YMax));
        }
    }

    internal void ScrollByScreen(Vector2 screenDelta)
    {
        if (Content == null) return;
        var s = Scene.Ui.GetParentScale(Content);
        ScrollBy(new Vector2(s.X == 0 ? 0 : screenDelta.X / s.X, s.Y == 0 ? 0 : screenDelta.Y / s.Y));
    }

    private (RectF content, RectF view) Rects() =>
        (Scene.Ui.GetScreenRect(Content!), Scene.Ui.GetScreenRect(ViewportObject));

    private void ClampContent()
    {
        var (c, v) = Rects();
        var d = Vector2.Zero;
        if (Vertical)
        {
            if (c.Height <= v.Height || c.YMax < v.YMax) d.Y = v.YMax - c.YMax; // short content sits at the top
            else if (c.Y > v.Y) d.Y = v.Y - c.Y;
        }
        if (Horizontal)
        {
            if (c.Width <= v.Width || c.X > v.X) d.X = v.X - c.X;
            else if (c.XMax < v.XMax) d.X = v.XMax - c.XMax;
        }
        MoveScreen(d);
    }

    private void MoveScreen(Vector2 screenDelta)
    {
        if (screenDelta == Vector2.Zero) return;
        var s = Scene.Ui.GetParentScale(Content!);
        Content!.AnchoredPosition += new Vector2(s.X == 0 ? 0 : screenDelta.X / s.X, s.Y == 0 ? 0 : screenDelta.Y / s.Y);
    }

    protected internal override void OnAttached() => Scene.Ui.Register(this);
    protected internal override void OnDetached() => Scene.Ui.Unregister(this);
}

using System.Numerics;

namespace Dunko.Platform;

public enum UiDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A UI element that takes presses: a button, a slider or an input field.</summary>
public abstract class UiSelectable : UiComponent
{
    public bool Interactable { get; set; } = true;

    /// <summary>Shown, enabled, interactable, and no canvas group above switches interaction off.</summary>
    public bool IsInteractable
    {
        get
        {
            if (!Interactable || !IsActiveAndEnabled) return false;
            for (var t = Transform; t != null; t = t.Parent)
            {
                var g = t.GameObject.GetComponent<CanvasGroup>();
                if (g != null && !g.Interactable) return false;
            }
            return true;
        }
    }

    /// <summary>A finger went down on it.</summary>
    internal virtual void PointerPressed(Vector2 screen) { }

    /// <summary>The pressing finger moved (only for elements that keep the drag).</summary>
    internal virtual void PointerDragged(Vector2 screen) { }

    /// <summary>Pressed and released over it.</summary>
    internal virtual void Clicked() { }

    /// <summary>True when dragging on it moves the element itself instead of a scroll view behind.</summary>
    internal virtual bool KeepsDrag => false;

    internal static bool IsHorizontal(UiDirection d) => d is UiDirection.LeftToRight or UiDirection.RightToLeft;
    internal static bool IsReversed(UiDirection d) => d is UiDirection.RightToLeft or UiDirection.TopToBottom;
}

/// <summary>Fires <see cref="onClick"/> when pressed and released over the same button.</summary>
public sealed class UiButton : UiSelectable
{
    public UiButton() => onClick = new UiEvent(this);

    public UiEvent onClick { get; }

    internal override void Clicked() => onClick.Invoke();
}

/// <summary>An on/off switch: a click flips <see cref="IsOn"/>, and each change is raised once with the new state.</summary>
public sealed class UiToggle : UiSelectable
{
    private bool _on;

    public UiToggle() => onValueChanged = new UiEvent<bool>(this);

    public UiEvent<bool> onValueChanged { get; }

    public bool IsOn { get => _on; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool on) => Set(on, false);

    internal override void Clicked() => IsOn = !_on;

    private void Set(bool on, bool notify)
    {
        if (on == _on) return;
        _on = on;
        if (notify && IsAttached) onValueChanged.Invoke(on);
    }
}

/// <summary>A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, set by pressing or dragging along the track.</summary>
public sealed class UiSlider : UiSelectable
{
    private float _min, _max = 1f, _value;
    private bool _wholeNumbers;
    private RectTransform? _fill, _handle;

    public UiSlider() => onValueChanged = new UiEvent<float>(this);

    public UiEvent<float> onValueChanged { get; }

    public UiDirection Direction { get; set; } = UiDirection.LeftToRight;

    public float MinValue { get => _min; set { _min = value; Set(_value, true); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, true); } }

    /// <summary>Values are rounded to whole numbers.</summary>
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); } }

    public float Value { get => _value; set => Set(value, true); }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    /// <summary>The value as a fraction 0..1 of the range.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Stretched from the start of the track to the value.</summary>
    public RectTransform? FillRect { get => _fill; set { _fill = value; UpdateVisuals(); } }

    /// <summary>Moved along the track to the value; its parent rect is the track.</summary>
    public RectTransform? HandleRect { get => _handle; set { _handle = value; UpdateVisuals(); } }

    internal override bool KeepsDrag => true;

    internal override void PointerPressed(Vector2 screen) => SetFromScreen(screen);
    internal override void PointerDragged(Vector2 screen) => SetFromScreen(screen);

    private void SetFromScreen(Vector2 screen)
    {
        var track = Scene.Ui.GetScreenRect(TrackObject());
        float t;
        if (IsHorizontal(Direction)) t = track.Width <= 0 ? 0f : (screen.X - track.X) / track.Width;
        else t = track.Height <= 0 ? 0f : (screen.Y - track.Y) / track.Height;
        t = Math.Clamp(t, 0f, 1f);
        NormalizedValue = IsReversed(Direction) ? 1f - t : t;
    }

    private GameObject TrackObject()
    {
        var area = (_handle ?? _fill)?.Transform.Parent;
        return area?.GameObject.GetComponent<RectTransform>() != null ? area.GameObject : GameObject;
    }

    private void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) v = _min;
        v = Math.Clamp(v, MathF.Min(_min, _max), MathF.Max(_min, _max));
        if (_wholeNumbers) v = MathF.Round(v);
        var changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify && IsAttached) onValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        var n = NormalizedValue;
        var rev = IsReversed(Direction);
        var horizontal = IsHorizontal(Direction);
        if (_fill != null)
        {
            var (a, b) = rev ? (1f - n, 1f) : (0f, n);
            _fill.AnchorMin = horizontal ? new Vector2(a, 0f) : new Vector2(0f, a);
            _fill.AnchorMax = horizontal ? new Vector2(b, 1f) : new Vector2(1f, b);
        }
        if (_handle != null)
        {
            var p = rev ? 1f - n : n;
            _handle.AnchorMin = horizontal ? new Vector2(p, 0f) : new Vector2(0f, p);
            _handle.AnchorMax = horizontal ? new Vector2(p, 1f) : new Vector2(1f, p);
        }
    }
}

/// <summary>A bar whose handle covers <see cref="Size"/> of its area (a health bar), placed at <see cref="Value"/>.</summary>
public sealed class UiBar : UiComponent
{
    private float _size = 1f, _value;
    private RectTransform? _handle;

    public UiDirection Direction { get; set; } = UiDirection.LeftToRight;

    public float Size { get => _size; set { _size = Clamp01(value); UpdateVisuals(); } }

    /// <summary>Where the handle sits in the free space, 0..1.</summary>
    public float Value { get => _value; set { _value = Clamp01(value); UpdateVisuals(); } }

    /// <summary>The handle whose anchors follow size and value.</summary>
    public RectTransform? HandleRect { get => _handle; set { _handle = value; UpdateVisuals(); } }

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    private void UpdateVisuals()
    {
        if (_handle == null) return;
        var lo = _value * (1f - _size);
        var hi = lo + _size;
        if (UiSelectable.IsReversed(Direction)) (lo, hi) = (1f - hi, 1f - lo);
        var horizontal = UiSelectable.IsHorizontal(Direction);
        _handle.AnchorMin = horizontal ? new Vector2(lo, 0f) : new Vector2(0f, lo);
        _handle.AnchorMax = horizontal ? new Vector2(hi, 1f) : new Vector2(1f, hi);
    }
}

namespace Dunko.Platform;

/// <summary>Alpha and touch switches for a whole subtree; nested groups multiply.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Off: buttons, sliders and fields below ignore touches (but still block them).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Off: nothing below is hit by touches; they pass through to what lies behind.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}

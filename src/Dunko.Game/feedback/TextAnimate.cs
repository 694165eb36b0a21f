using Dunko.Platform;

namespace Dunko.Game;

/// <summary>Makes a label breathe: its font size climbs and falls in a triangle wave on game time.</summary>
public sealed class TextAnimate : Behaviour
{
    public float scaleAddition;
    /// <summary>Font-size units per second of game time.</summary>
    public float magnitude;
    public float scale;
    public UiText? text;

    protected override void Start()
    {
        text = GameObject.GetComponent<UiText>();
        if (text != null) scale = text.FontSize;
    }

    protected override void Update()
    {
        if (text == null) return;
        var t = Time.Time * magnitude;
        var l = scaleAddition;
        var period = 2f * l;
        // A zero swing would divide by zero; the label then simply stays at its base size.
        var w = period > 0f ? Math.Clamp(t - period * MathF.Floor(t / period), 0f, period) : 0f;
        text.FontSize = scale + (l - MathF.Abs(w - l));
    }
}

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
        if (text == null) return;
        scale = text.FontSize;
        // It swings for ever: the window may show the swing at a low rate while no one plays.
        text.Ambient = true;
    }

    protected override void Update()
    {
        if (text == null) return;
        var l = scaleAddition;
        // Without a swing the wave would divide by zero: the label simply keeps its base size.
        if (!(l > 0f)) { text.FontSize = scale; return; }
        var t = Time.Time * magnitude;
        var w = Math.Clamp(t - 2f * l * MathF.Floor(t / (2f * l)), 0f, 2f * l);
        text.FontSize = scale + (l - MathF.Abs(w - l));
    }
}

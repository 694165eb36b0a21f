/*
 * Holds a colour as four floats and converts it from bytes and hex text, and to and from hue,
 * saturation and value. FromHex parses digit pairs and hands them to FromBytes, which scales
 * 0..255 down to 0..1. Channels are stored unclamped, so a caller that passes values outside 0..1
 * keeps them through WithAlpha, Lerp and multiplication. ToHsv drops alpha and FromHsv gives back
 * alpha 1.
 */
namespace Dunko.Platform;

/// <summary>An RGBA colour with 0..1 channels.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>"#RRGGBB" or "#RRGGBBAA".</summary>
    public static Color FromHex(string hex)
    {
        var h = hex.TrimStart('#');
        if (h.Length != 6 && h.Length != 8) throw new FormatException($"Not a colour: {hex}");
        // Reads the two hex digits at i: in "#FF8000", P(2) parses "80" to 128, which becomes
        // about 0.502. Non-hex digits such as "GG" throw FormatException.
        byte P(int i) => Convert.ToByte(h.Substring(i, 2), 16);
        return FromBytes(P(0), P(2), P(4), h.Length == 8 ? P(6) : (byte)255);
    }

    public Color WithAlpha(float a) => this with { A = a };

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>Hue, saturation and value, each 0..1.</summary>
    public static void ToHsv(Color c, out float h, out float s, out float v)
    {
        var max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        var min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        var d = max - min;
        v = max;
        s = max <= 0f ? 0f : d / max;
        // A grey has no hue, and d would be a zero divisor below; s and v are already set here.
        if (d <= 0f) { h = 0f; return; }
        float hh;
        // Adding 6 when blue exceeds green keeps the hue from going negative: (1, 0, 0.5) gives
        // -0.5 + 6 = 5.5, so h is about 0.917.
        if (max == c.R) hh = (c.G - c.B) / d + (c.G < c.B ? 6f : 0f);
        else if (max == c.G) hh = (c.B - c.R) / d + 2f;
        else hh = (c.R - c.G) / d + 4f;
        h = hh / 6f;
    }

    /// <summary>Colour from hue, saturation and value (0..1; hue wraps), alpha 1.</summary>
    public static Color FromHsv(float h, float s, float v)
    {
        h -= MathF.Floor(h);
        s = Math.Clamp(s, 0f, 1f);
        var i = (int)MathF.Floor(h * 6f);
        var f = h * 6f - i;
        var p = v * (1 - s);
        var q = v * (1 - f * s);
        var t = v * (1 - (1 - f) * s);
        // A tiny negative hue can round to exactly 1 when wrapped, making i 6; the modulo returns
        // it to sector 0 with f = 0, the same colour as hue 0.
        return (i % 6) switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }
}

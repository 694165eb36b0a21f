using Dunko.Platform;

namespace Dunko.Game;

/// <summary>
/// Colour cycling: every frame each sprite (or the one UI image) moves on around the hue circle
/// from its own current colour, at full saturation and brightness.
/// </summary>
public sealed class RGBDunko : Behaviour
{
    public enum CType
    {
        image = 0,
        sprite = 1,
    }

    public CType colorType;
    private float hue, sat, bri;
    public SpriteRenderer[] sprites = Array.Empty<SpriteRenderer>();
    public UiImage? image;
    /// <summary>Hue turns per second.</summary>
    public float transitionTime;

    protected override void Update()
    {
        if (colorType == CType.sprite)
        {
            foreach (var s in sprites)
            {
                if (s == null) continue;
                s.Color = Next(s.Color);
            }
        }
        else if (image != null)
        {
            image.Color = Next(image.Color);
        }
    }

    private Color Next(Color current)
    {
        Color.ToHsv(current, out hue, out sat, out bri);
        sat = 1f;
        bri = 1f;
        var h = hue + transitionTime * Time.DeltaTime;
        // The wrap lands on exactly 0, not on h - 1.
        if (h >= 1f) h = 0f;
        hue = h;
        return Color.FromHsv(h, sat, bri);
    }
}

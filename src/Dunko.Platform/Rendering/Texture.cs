namespace Dunko.Platform;

/// <summary>RGBA pixels, row 0 at the top. <see cref="Version"/> changes when the pixels change so a host can re-upload.</summary>
public sealed class Texture : IDeferred
{
    private readonly byte[] _pixels;
    private volatile Action<Texture>? _painter;
    private bool _painting;

    public Texture(int width, int height, byte[]? rgba = null, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        if (rgba != null && rgba.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.", nameof(rgba));
        Width = width;
        Height = height;
        _pixels = rgba ?? new byte[width * height * 4];
        Name = name;
    }

    /// <summary>
    /// A texture whose pixels are painted the first time anything reads them, so start-up pays
    /// only for the pictures its first frame shows. <paramref name="anyThread"/>: the painter
    /// touches nothing but this texture, so a host may paint it ahead on a worker thread
    /// (<see cref="Platform.Deferred.RunNext"/>). <paramref name="soon"/>: the first frames are likely
    /// to show it, so a worker paints it before the other waiting any-thread pictures.
    /// </summary>
    public static Texture Deferred(int width, int height, Action<Texture> paint, string name = "", bool anyThread = false, bool soon = false)
    {
        ArgumentNullException.ThrowIfNull(paint);
        var t = new Texture(width, height, null, name) { _painter = paint };
        Platform.Deferred.Enqueue(t, anyThread, soon);
        return t;
    }

    public int Width { get; }
    public int Height { get; }
    public string Name { get; set; }

    /// <summary>False while a deferred texture waits for its first read.</summary>
    public bool IsPainted => _painter == null;

    bool IDeferred.IsReady => IsPainted;
    void IDeferred.Make() => Paint();

    /// <summary>Row-major RGBA bytes, straight (not premultiplied) alpha.</summary>
    public byte[] Pixels
    {
        get
        {
            if (_painter != null) Paint();
            return _pixels;
        }
    }

    // One painter runs once; a reader on another thread waits for it, the painter itself reads its
    // canvas. A painter that throws is tried again by the next reader, who then sees the fault.
    private void Paint()
    {
        lock (_pixels)
        {
            var painter = _painter;
            if (painter == null || _painting) return;
            _painting = true;
            try
            {
                painter(this);
                _painter = null;
            }
            finally { _painting = false; }
        }
    }

    public int Version { get; private set; }

    /// <summary>Call after changing <see cref="Pixels"/>.</summary>
    public void MarkChanged() => Version++;

    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        var i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.R); Pixels[i + 1] = ToByte(c.G); Pixels[i + 2] = ToByte(c.B); Pixels[i + 3] = ToByte(c.A);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>
/// A region of a texture with a pivot (0..1 within the region, 0,0 = bottom-left), pixels per world
/// unit and an optional border for nine-slice drawing.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture texture, RectF? rect = null, System.Numerics.Vector2? pivot = null, float pixelsPerUnit = 100f,
        System.Numerics.Vector4 border = default)
    {
        Texture = texture;
        Rect = rect ?? new RectF(0, 0, texture.Width, texture.Height);
        Pivot = pivot ?? new System.Numerics.Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit > 0 ? pixelsPerUnit : throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit));
        // NaN fails these comparisons too, so it is refused with the negatives.
        if (!(border.X >= 0 && border.Y >= 0 && border.Z >= 0 && border.W >= 0))
            throw new ArgumentOutOfRangeException(nameof(border), "Border widths cannot be negative.");
        if (border.X + border.Z > Rect.Width || border.Y + border.W > Rect.Height)
            throw new ArgumentOutOfRangeException(nameof(border), "The border does not fit inside the sprite's rect.");
        Border = border;
    }

    /// <summary>
    /// Fixed edges for sliced drawing, in texture pixels: X = left, Y = bottom, Z = right, W = top.
    /// Zero everywhere (the default) means no border.
    /// </summary>
    public System.Numerics.Vector4 Border { get; }

    public bool HasBorder => Border != System.Numerics.Vector4.Zero;

    public Texture Texture { get; }

    /// <summary>Region in texture pixels (X, Y from the texture's top-left).</summary>
    public RectF Rect { get; }

    public System.Numerics.Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }

    /// <summary>Natural size in world units.</summary>
    public System.Numerics.Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    public string Name => Texture.Name;
}

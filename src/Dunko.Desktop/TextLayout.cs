using FontStashSharp;

namespace Dunko.Desktop;

/// <summary>
/// Lays a label out the way the window draws it: the font at its pixel size, word-wrapped to the
/// rect's width, shrunk step by step down to its best-fit size when it would not fit. The layout
/// tests measure with this same code. Layouts are remembered: the same label in the same box is
/// laid out once, not again in every frame (which made the window's garbage).
/// </summary>
internal sealed class TextLayout(FontSystem regular, FontSystem bold)
{
    private readonly record struct Key(string Text, int Size, int Min, bool Bold, float Width, float Height);

    private sealed record Laid(List<(string Text, int Start)> Lines, DynamicSpriteFont Font, int Size, float LineHeight, bool Fits);

    // Labels whose text changes every frame would grow it for ever: it starts afresh when full.
    private const int CacheLimit = 1024;
    private readonly Dictionary<Key, Laid> _cache = new();
    private Func<string, float>? _measure;
    private DynamicSpriteFont _font = null!;

    public List<(string Text, int Start)> Lines { get; private set; } = new();
    public DynamicSpriteFont Font => _font;
    public int Size { get; private set; }
    public float LineHeight { get; private set; }
    public float BlockHeight => LineHeight * Lines.Count;

    public float Measure(string s) => s.Length == 0 ? 0f : _font.MeasureString(s).X;

    /// <summary>Lays out <paramref name="text"/>; true when it fits the box (no word broken, no line below its foot).</summary>
    public bool Layout(string text, float fontSize, float minFontSize, bool isBold, float width, float height)
    {
        var size = PixelSize(fontSize);
        var min = minFontSize > 0f ? Math.Min(size, PixelSize(minFontSize)) : size;
        var key = new Key(text, size, min, isBold, width, height);
        if (!_cache.TryGetValue(key, out var laid))
        {
            if (_cache.Count >= CacheLimit) _cache.Clear();
            laid = LayOut(text, size, min, isBold, width, height);
            _cache.Add(key, laid);
        }
        Lines = laid.Lines;
        _font = laid.Font;
        Size = laid.Size;
        LineHeight = laid.LineHeight;
        return laid.Fits;
    }

    private Laid LayOut(string text, int size, int min, bool isBold, float width, float height)
    {
        var fonts = isBold ? bold : regular;
        var lines = new List<(string Text, int Start)>();
        Lines = lines;
        while (true)
        {
            Size = size;
            _font = fonts.GetFont(size);
            LineHeight = _font.LineHeight;
            TextWrap.Wrap(text, width, _measure ??= Measure, lines);
            var fits = Fits(text, width, height);
            if (fits || size <= min) return new Laid(lines, _font, size, LineHeight, fits);
            size--;
        }
    }

    private static int PixelSize(float size) => Math.Clamp((int)MathF.Round(size), 1, 512);

    // Half a pixel of slack for the rounding of the canvas scale.
    private bool Fits(string text, float width, float height)
    {
        if (BlockHeight > height + 0.5f) return false;
        foreach (var word in text.Split([' ', '\n'], StringSplitOptions.RemoveEmptyEntries))
            if (Measure(word) > width + 0.5f) return false;
        return true;
    }
}
